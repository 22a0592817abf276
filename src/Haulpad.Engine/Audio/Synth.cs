namespace Haulpad.Engine;

public enum Waveform { Sine, Triangle, Saw, Square, Noise }

/// <summary>Oscillators and note helpers for making sounds from nothing. Phases are in cycles (0..1).</summary>
public static class Synth
{
    public static float Oscillator(Waveform wave, double phase, ref NoiseSource noise, float duty = 0.5f)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Waveform.Sine => MathF.Sin((float)(p * 2 * Math.PI)),
            Waveform.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Waveform.Saw => (float)(2 * p - 1),
            // Less the pulse's mean, so a narrow pulse does not push the mix off centre.
            Waveform.Square => (p < duty ? 1f : -1f) - (2 * duty - 1),
            _ => noise.Next(),
        };
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A note name such as "C4", "F#5" or "Bb3" as a MIDI number.</summary>
    public static int NoteNumber(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new FormatException("Empty note name.");
        int step = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"'{name}' is not a note name."),
        };
        int i = 1;
        if (i < name.Length && name[i] == '#') { step++; i++; }
        else if (i < name.Length && name[i] == 'b') { step--; i++; }
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"'{name}' has no octave.");
        return (octave + 1) * 12 + step;
    }

    /// <summary>Reads a line of notes "E5:1 G5:.5 R:1 C5+E5:2", each a note (or "R" for a rest, or notes joined by '+'
    /// for a chord) and a length in beats, one after another from beat 0.</summary>
    public static List<ScoreNote> ParseNotes(string line, double startBeat = 0)
    {
        var notes = new List<ScoreNote>();
        double beat = startBeat;
        foreach (var token in line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            int colon = token.IndexOf(':');
            if (colon <= 0) throw new FormatException($"'{token}' needs a length, as in C4:1.");
            double beats = double.Parse(token.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
            var pitch = token[..colon];
            if (pitch != "R")
                foreach (var n in pitch.Split('+')) notes.Add(new ScoreNote(beat, beats, NoteNumber(n)));
            beat += beats;
        }
        return notes;
    }
}

/// <summary>A note of a score: when it starts and how long it lasts, in beats, and its MIDI number.</summary>
public readonly record struct ScoreNote(double beat, double beats, int note);

/// <summary>White noise from a 32-bit xorshift: the same seed gives the same sound on every machine.</summary>
public struct NoiseSource
{
    private uint state;
    public NoiseSource(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed; }

    public float Next()
    {
        if (state == 0) state = 0x9E3779B9u;
        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }
}

/// <summary>A one-pole filter: <see cref="Low"/> smooths above the cut-off, <see cref="High"/> keeps what the low pass removes.</summary>
public struct OnePole
{
    private readonly float a;
    private float z;

    public OnePole(float cutoffHz, int sampleRate)
    {
        a = 1f - MathF.Exp(-2f * MathF.PI * Math.Max(1f, cutoffHz) / sampleRate);
        z = 0;
    }

    public float Low(float x) => z += a * (x - z);
    public float High(float x) => x - Low(x);
}

/// <summary>Attack, decay to a sustain level while the note is held, then release, in seconds.</summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    /// <summary>Level at <paramref name="t"/> seconds after the start of a note held for <paramref name="held"/> seconds.</summary>
    public float Level(float t, float held)
    {
        if (t < 0) return 0;
        if (t >= held)
        {
            float atRelease = Held(held);
            return release <= 0 ? 0 : atRelease * MathF.Max(0, 1 - (t - held) / release);
        }
        return Held(t);
    }

    private float Held(float t)
    {
        if (t < attack) return attack <= 0 ? 1 : t / attack;
        t -= attack;
        if (t < decay) return 1 - (1 - sustain) * (t / decay);
        return sustain;
    }
}

/// <summary>How a note sounds: a waveform (with an optional detuned twin and octave), its envelope and colour.</summary>
public sealed record Instrument(Waveform wave, Envelope envelope)
{
    public float gain { get; init; } = 1f;
    /// <summary>Low-pass (two-pole) cut-off in Hz; 0 leaves the tone bright.</summary>
    public float cutoff { get; init; }
    /// <summary>A second voice this many cents sharp, for width (0: none).</summary>
    public float detuneCents { get; init; }
    /// <summary>Level of a sine an octave up.</summary>
    public float octave { get; init; }
    public float vibratoHz { get; init; }
    /// <summary>Vibrato depth as a fraction of the frequency.</summary>
    public float vibratoDepth { get; init; }
    /// <summary>The pitch starts this many semitones higher and falls to the note over <see cref="dropTime"/> seconds (drums).</summary>
    public float drop { get; init; }
    public float dropTime { get; init; } = 0.1f;
    public float duty { get; init; } = 0.5f;
}

/// <summary>
/// A mono buffer that notes and effects are mixed into. A looping buffer wraps what runs past its end back to its
/// start, so release tails carry over the loop point and the loop is seamless.
/// </summary>
public sealed class SynthBuffer
{
    public float[] samples { get; }
    public int rate { get; }
    public bool loop { get; }

    public SynthBuffer(double seconds, int rate, bool loop)
    {
        this.rate = rate; this.loop = loop;
        samples = new float[Math.Max(1, (int)Math.Round(seconds * rate))];
    }

    public double seconds => samples.Length / (double)rate;

    public void Add(long index, float v)
    {
        if (loop) samples[(int)(((index % samples.Length) + samples.Length) % samples.Length)] += v;
        else if (index >= 0 && index < samples.Length) samples[index] += v;
    }

    /// <summary>Mixes one note in: <paramref name="start"/> and <paramref name="duration"/> (held time) in seconds.</summary>
    public void Note(double start, double duration, float hz, Instrument ins, float velocity = 1f, uint seed = 1)
    {
        var env = ins.envelope;
        int n = (int)((duration + env.release) * rate);
        long first = (long)Math.Round(start * rate);
        var noise = new NoiseSource(seed);
        // Two poles: a gentler, rounder tone than one, still cheap.
        var filter = new OnePole(ins.cutoff > 0 ? ins.cutoff : rate / 2f, rate);
        var filter2 = filter;
        double ph1 = 0, ph2 = 0, ph3 = 0;
        float detune = MathF.Pow(2f, ins.detuneCents / 1200f);
        float held = (float)duration;
        float g = ins.gain * velocity;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float f = hz;
            if (ins.drop != 0) f *= MathF.Pow(2f, ins.drop * MathF.Max(0, 1 - t / ins.dropTime) / 12f);
            if (ins.vibratoDepth > 0) f *= 1 + ins.vibratoDepth * MathF.Sin(2 * MathF.PI * ins.vibratoHz * t);
            float s = Synth.Oscillator(ins.wave, ph1, ref noise, ins.duty);
            if (ins.detuneCents != 0) s = 0.5f * (s + Synth.Oscillator(ins.wave, ph2, ref noise, ins.duty));
            if (ins.octave > 0) s += ins.octave * MathF.Sin((float)(ph3 * 2 * Math.PI));
            ph1 += f / rate; ph2 += f * detune / rate; ph3 += 2 * f / rate;
            if (ins.cutoff > 0) s = filter2.Low(filter.Low(s));
            Add(first + i, s * env.Level(t, held) * g);
        }
    }

    /// <summary>Plays a score (notes in beats) at a tempo, each note held for <paramref name="legato"/> of its length.</summary>
    public void Score(IEnumerable<ScoreNote> notes, double beatSeconds, Instrument ins, float velocity = 1f, double legato = 0.9, int transpose = 0)
    {
        uint seed = 1;
        foreach (var n in notes)
            Note(n.beat * beatSeconds, n.beats * beatSeconds * legato, Synth.MidiToHz(n.note + transpose), ins, velocity, seed++);
    }

    /// <summary>A low pass over the whole buffer. A loop is filtered twice round so the filter has settled at the join.</summary>
    public void Lowpass(float cutoffHz)
    {
        var f = new OnePole(cutoffHz, rate);
        if (loop) foreach (var s in samples) f.Low(s);
        for (int i = 0; i < samples.Length; i++) samples[i] = f.Low(samples[i]);
    }

    /// <summary>Removes any offset, rounds off peaks gently, then scales so the loudest sample is <paramref name="peak"/>.</summary>
    public void Master(float peak = 0.8f, float drive = 1.2f)
    {
        // Block any offset first (a 15 Hz high pass; round the loop once to settle it).
        var dc = new OnePole(15, rate);
        if (loop) foreach (var x in samples) dc.High(x);
        for (int i = 0; i < samples.Length; i++) samples[i] = dc.High(samples[i]);
        float max = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float s = MathF.Tanh(samples[i] * drive);
            samples[i] = s;
            max = MathF.Max(max, MathF.Abs(s));
        }
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    /// <summary>Fades the first and last few milliseconds of a one-shot so it starts and ends without a click.</summary>
    public void FadeEdges(float seconds = 0.004f)
    {
        int n = Math.Min(samples.Length / 2, (int)(seconds * rate));
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            samples[i] *= k;
            samples[samples.Length - 1 - i] *= k;
        }
    }

    public AudioClip ToClip(string name) => new(name, samples, rate);
}
