using Haulpad.Engine;

namespace Haulpad.World;

/// <summary>
/// Every sound of the game, synthesised on first use and kept for the life of the process (clips are shared,
/// never changed). Loops are built to join without a click: periodic tones use whole cycles of the loop, noise
/// is made periodic and filtered round twice, and note tails wrap over the loop point.
/// </summary>
public static class GameSounds
{
    private const int FxRate = 44100;
    private const int MusicRate = 22050;

    private static readonly Lazy<AudioClip> engineHum = new(MakeEngineHum);
    private static readonly Lazy<AudioClip> rotor = new(MakeRotor);
    private static readonly Lazy<AudioClip> footsteps = new(MakeFootsteps);
    private static readonly Lazy<AudioClip> typing = new(MakeTyping);
    private static readonly Lazy<AudioClip> coin = new(MakeCoin);
    private static readonly Lazy<AudioClip> checkpoint = new(MakeCheckpoint);
    private static readonly Lazy<AudioClip> alert = new(MakeAlert);
    private static readonly Lazy<AudioClip> click = new(MakeClick);
    private static readonly Lazy<AudioClip> kick = new(MakeKick);
    private static readonly Lazy<AudioClip> getUp = new(MakeGetUp);
    private static readonly Lazy<AudioClip> success = new(MakeSuccess);
    private static readonly Lazy<AudioClip> failure = new(MakeFailure);
    private static readonly Lazy<AudioClip> splash = new(MakeSplash);
    private static readonly Lazy<AudioClip> rain = new(MakeRain);
    // The tunes take a few tenths of a second each: made in the background, so a scene that holds one never waits.
    private static readonly Lazy<AudioClip> mode1 = new(() => InBackground("Mode1Music", MakeMode1Music));
    private static readonly Lazy<AudioClip> mode2 = new(() => InBackground("Mode2Music", MakeMode2Music));

    private static AudioClip InBackground(string name, Func<AudioClip> make)
        => new(name, Task.Run(() => make().samples), MusicRate);

    /// <summary>Engine loop (1 s) at idle pitch; raise the source's pitch with speed (<see cref="EnginePitch"/>).</summary>
    public static AudioClip EngineHum => engineHum.Value;
    /// <summary>Rotor loop (1 s): six blade passes over a turbine whine.</summary>
    public static AudioClip HelicopterRotor => rotor.Value;
    /// <summary>Footstep loop (0.5 s, two steps); the walking character plays it at pitch 0.5, a step every half second.</summary>
    public static AudioClip Footsteps => footsteps.Value;
    /// <summary>Typing loop (0.21 s, three ticks, one per typed character of the briefing).</summary>
    public static AudioClip TypingTick => typing.Value;
    public static AudioClip CoinChime => coin.Value;
    public static AudioClip CheckpointChime => checkpoint.Value;
    /// <summary>Last-seconds alert loop (0.5 s, one beep), in step with the countdown's half-second blink.</summary>
    public static AudioClip TimeAlert => alert.Value;
    public static AudioClip ButtonClick => click.Value;
    /// <summary>The walking character's kick: a swish and a thud.</summary>
    public static AudioClip Kick => kick.Value;
    /// <summary>The walking character getting up: a rustle.</summary>
    public static AudioClip GetUp => getUp.Value;
    public static AudioClip LevelComplete => success.Value;
    public static AudioClip LevelFailed => failure.Value;
    /// <summary>A body falling into water: a thump and a hiss of spray.</summary>
    public static AudioClip Splash => splash.Value;
    /// <summary>Rain ambience loop (2 s): soft broadband hiss with scattered drops.</summary>
    public static AudioClip Rain => rain.Value;
    /// <summary>Background tune of mode 1 (loop, about 34 s): bright, in C major.</summary>
    public static AudioClip Mode1Music => mode1.Value;
    /// <summary>Background tune of modes 2 to 5 (loop, 32 s): driving, in A minor.</summary>
    public static AudioClip Mode2Music => mode2.Value;

    /// <summary>Every clip (generating the ones not made yet).</summary>
    public static IReadOnlyList<AudioClip> All => new[]
    {
        EngineHum, HelicopterRotor, Footsteps, TypingTick, CoinChime, CheckpointChime, TimeAlert, ButtonClick,
        Kick, GetUp, LevelComplete, LevelFailed, Splash, Rain, Mode1Music, Mode2Music,
    };

    /// <summary>Makes a fresh copy of every clip, bypassing the cache (for measuring).</summary>
    internal static AudioClip[] SynthesizeAll() => new[]
    {
        MakeEngineHum(), MakeRotor(), MakeFootsteps(), MakeTyping(), MakeCoin(), MakeCheckpoint(), MakeAlert(), MakeClick(),
        MakeKick(), MakeGetUp(), MakeSuccess(), MakeFailure(), MakeSplash(), MakeRain(), MakeMode1Music(), MakeMode2Music(),
    };

    /// <summary>Makes every clip now, the two tunes in parallel with the effects.</summary>
    public static void Preload()
    {
        Parallel.Invoke(() => _ = Mode1Music, () => _ = Mode2Music, () => _ = All.Count);
    }

    /// <summary>The engine loop's pitch for a speed in km/h: 0.75 at rest rising to 2 at 150 km/h and above.</summary>
    public static float EnginePitch(float speedKmh)
    {
        if (!float.IsFinite(speedKmh)) return 0.75f;
        return 0.75f + Math.Clamp(MathF.Abs(speedKmh), 0f, 150f) / 150f * 1.25f;
    }

    // ---- effects ----

    /// <summary>A loop of filtered white noise that repeats exactly every buffer length.</summary>
    private static float[] PeriodicNoise(double seconds, float cutoff, uint seed)
    {
        var b = new SynthBuffer(seconds, FxRate, loop: true);
        var n = new NoiseSource(seed);
        for (int i = 0; i < b.samples.Length; i++) b.samples[i] = n.Next();
        b.Lowpass(cutoff);
        b.Lowpass(cutoff);
        return b.samples;
    }

    private static AudioClip MakeEngineHum()
    {
        // 50 Hz firing tone with falling harmonics, a 25 Hz throb and a little rumble; all whole cycles per second.
        var b = new SynthBuffer(1.0, FxRate, loop: true);
        var rumble = PeriodicNoise(1.0, 250, 11);
        var s = b.samples;
        var level = new float[9];
        for (int k = 1; k <= 8; k++) level[k] = 1 / MathF.Pow(k, 1.3f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)FxRate;
            float v = 0;
            for (int k = 1; k <= 8; k++) v += MathF.Sin(2 * MathF.PI * 50 * k * t + k * 0.7f) * level[k];
            v *= 1 + 0.25f * MathF.Sin(2 * MathF.PI * 25 * t);
            s[i] = v * 0.5f + rumble[i] * 2.5f;
        }
        b.Lowpass(900);
        b.Master(0.7f);
        return b.ToClip("EngineHum");
    }

    private static AudioClip MakeRotor()
    {
        var b = new SynthBuffer(1.0, FxRate, loop: true);
        var air = PeriodicNoise(1.0, 450, 23);
        var s = b.samples;
        const float blades = 6; // passes a second
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)FxRate;
            float since = t * blades % 1f / blades;
            float chop = MathF.Exp(-since * 16);
            s[i] = air[i] * 3f * chop
                 + MathF.Sin(2 * MathF.PI * 36 * t) * 0.5f * chop
                 + MathF.Sin(2 * MathF.PI * 880 * t) * 0.03f + MathF.Sin(2 * MathF.PI * 1320 * t) * 0.015f;
        }
        b.Master(0.75f);
        return b.ToClip("HelicopterRotor");
    }

    /// <summary>Adds a decaying burst: filtered noise and a low tone, starting at <paramref name="at"/> seconds.</summary>
    private static void Thump(SynthBuffer b, double at, float noiseCut, float noiseDecay, float toneHz, float toneDecay, float noiseGain, float toneGain, uint seed, double length)
    {
        var n = new NoiseSource(seed);
        var f = new OnePole(noiseCut, b.rate);
        long start = (long)(at * b.rate);
        int count = (int)(length * b.rate);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)b.rate;
            float v = f.Low(n.Next()) * noiseGain * MathF.Exp(-t * noiseDecay)
                    + MathF.Sin(2 * MathF.PI * toneHz * t) * toneGain * MathF.Exp(-t * toneDecay);
            b.Add(start + i, v * MathF.Min(1, t * 2000)); // a 0.5 ms rise avoids a click
        }
    }

    private static AudioClip MakeRain()
    {
        var b = new SynthBuffer(2.0, FxRate, loop: true);
        var hiss = PeriodicNoise(2.0, 1200, 41);
        var s = b.samples;
        for (int i = 0; i < s.Length; i++) s[i] = hiss[i] * 3f;
        // Drops: short ticks spread over the loop, none across the join.
        var n = new NoiseSource(42);
        for (int k = 0; k < 60; k++)
        {
            long at = 8 + (long)((n.Next() * 0.5f + 0.5f) * (s.Length - 420)); // clear of the join
            float gain = 0.15f + 0.1f * (n.Next() * 0.5f + 0.5f);
            for (int j = 0; j < 400; j++)
                s[at + j] += n.Next() * gain * MathF.Exp(-j / 60f) * MathF.Min(1f, j / 8f);
        }
        b.Master(0.5f);
        return b.ToClip("Rain");
    }

    private static AudioClip MakeFootsteps()
    {
        var b = new SynthBuffer(0.5, FxRate, loop: true);
        Thump(b, 0.00, 1300, 55, 85, 40, 2.2f, 0.6f, 3, 0.2);
        Thump(b, 0.25, 1000, 60, 75, 45, 1.9f, 0.5f, 4, 0.2);
        b.Master(0.6f);
        return b.ToClip("Footsteps");
    }

    private static AudioClip MakeTyping()
    {
        var b = new SynthBuffer(0.21, FxRate, loop: true);
        float[] tones = { 2300, 2050, 2450 };
        for (int k = 0; k < 3; k++)
        {
            var n = new NoiseSource((uint)(40 + k));
            var hp = new OnePole(3000, FxRate);
            long start = (long)((k * 0.07 + 0.002) * FxRate); // the loop point falls in the quiet before a tick
            for (int i = 0; i < 0.03 * FxRate; i++)
            {
                float t = i / (float)FxRate;
                float rise = MathF.Min(1, t * 4000);
                b.Add(start + i, rise * (hp.High(n.Next()) * 0.6f * MathF.Exp(-t * 380) + MathF.Sin(2 * MathF.PI * tones[k] * t) * 0.35f * MathF.Exp(-t * 260)));
            }
        }
        b.Master(0.45f);
        return b.ToClip("TypingTick");
    }

    private static readonly Instrument Bell = new(Waveform.Sine, new Envelope(0.002f, 0.45f, 0f, 0.25f)) { octave = 0.3f, gain = 0.6f };

    private static AudioClip MakeCoin()
    {
        var b = new SynthBuffer(0.75, FxRate, loop: false);
        b.Note(0.00, 0.08, Synth.MidiToHz(Synth.NoteNumber("B5")), Bell);
        b.Note(0.08, 0.40, Synth.MidiToHz(Synth.NoteNumber("E6")), Bell);
        b.FadeEdges();
        b.Master(0.7f);
        return b.ToClip("CoinChime");
    }

    private static AudioClip MakeCheckpoint()
    {
        var b = new SynthBuffer(1.0, FxRate, loop: false);
        string[] notes = { "C6", "E6", "G6", "C7" };
        for (int k = 0; k < notes.Length; k++)
            b.Note(k * 0.07, k == notes.Length - 1 ? 0.5 : 0.12, Synth.MidiToHz(Synth.NoteNumber(notes[k])), Bell, k == 3 ? 0.7f : 1f);
        b.FadeEdges();
        b.Master(0.7f);
        return b.ToClip("CheckpointChime");
    }

    private static AudioClip MakeAlert()
    {
        var b = new SynthBuffer(0.5, FxRate, loop: true);
        var beep = new Instrument(Waveform.Square, new Envelope(0.004f, 0.02f, 0.8f, 0.02f)) { cutoff = 2500, gain = 0.5f };
        b.Note(0, 0.12, 880, beep);
        b.Master(0.6f);
        return b.ToClip("TimeAlert");
    }

    private static AudioClip MakeClick()
    {
        var b = new SynthBuffer(0.08, FxRate, loop: false);
        var blip = new Instrument(Waveform.Sine, new Envelope(0.001f, 0.045f, 0f, 0.01f)) { drop = 7, dropTime = 0.03f };
        b.Note(0, 0.05, 1100, blip);
        Thump(b, 0, 5000, 400, 0, 1, 0.25f, 0, 7, 0.02);
        b.FadeEdges(0.002f);
        b.Master(0.55f);
        return b.ToClip("ButtonClick");
    }

    private static AudioClip MakeKick()
    {
        var b = new SynthBuffer(0.45, FxRate, loop: false);
        var n = new NoiseSource(51);
        var lp = new OnePole(2500, FxRate);
        var hp = new OnePole(500, FxRate);
        for (int i = 0; i < 0.25 * FxRate; i++)
        {
            float t = i / (float)FxRate;
            float swell = MathF.Sin(MathF.PI * t / 0.25f);
            b.Add(i, hp.High(lp.Low(n.Next())) * swell * swell * 0.8f);
        }
        Thump(b, 0.2, 700, 35, 70, 25, 1.2f, 0.9f, 52, 0.25);
        b.FadeEdges();
        b.Master(0.75f);
        return b.ToClip("Kick");
    }

    private static AudioClip MakeSplash()
    {
        var b = new SynthBuffer(1.4, FxRate, loop: false);
        var n = new NoiseSource(71);
        var lp = new OnePole(3200, FxRate);
        var wash = new OnePole(900, FxRate);
        for (int i = 0; i < b.samples.Length; i++)
        {
            float t = i / (float)FxRate;
            float slap = t < 0.12f ? MathF.Exp(-t * 30f) : 0f;
            // The wash: noise swelling and dying, with a slow gurgle on its loudness.
            float body = MathF.Exp(-t * 2.6f) * MathF.Min(1f, t * 12f) * (0.7f + 0.3f * MathF.Sin(2 * MathF.PI * 7 * t + MathF.Sin(2 * MathF.PI * 3 * t)));
            float v = n.Next();
            b.samples[i] = lp.Low(v) * slap * 1.2f + wash.Low(v) * body * 1.6f;
        }
        b.FadeEdges();
        b.Master(0.75f);
        return b.ToClip("Splash");
    }

    private static AudioClip MakeGetUp()
    {
        var b = new SynthBuffer(0.7, FxRate, loop: false);
        var n = new NoiseSource(61);
        var lp = new OnePole(1800, FxRate);
        for (int i = 0; i < b.samples.Length; i++)
        {
            float t = i / (float)FxRate;
            float shape = MathF.Sin(MathF.PI * t / 0.7f) * (0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 9 * t));
            b.samples[i] = lp.Low(n.Next()) * shape;
        }
        b.FadeEdges();
        b.Master(0.5f);
        return b.ToClip("GetUp");
    }

    private static readonly Instrument Pluck = new(Waveform.Triangle, new Envelope(0.003f, 0.3f, 0.25f, 0.3f)) { octave = 0.2f, gain = 0.5f };

    private static AudioClip MakeSuccess()
    {
        var b = new SynthBuffer(1.7, FxRate, loop: false);
        b.Score(Synth.ParseNotes("C5:.25 E5:.25 G5:.25 C6:.25 C5+E5+G5+C6:2"), 0.48, Pluck, 0.8f, 0.95);
        b.FadeEdges();
        b.Master(0.7f);
        return b.ToClip("LevelComplete");
    }

    private static AudioClip MakeFailure()
    {
        var b = new SynthBuffer(1.4, FxRate, loop: false);
        var soft = Pluck with { cutoff = 1600, detuneCents = 12 };
        b.Score(Synth.ParseNotes("G4:.5 E4:.5 C4+Eb4:1.5"), 0.42, soft, 0.8f, 0.95);
        b.FadeEdges();
        b.Master(0.65f);
        return b.ToClip("LevelFailed");
    }

    // ---- music ----

    /// <summary>One bar of harmony: the chord's notes (close to middle C) and the bass root.</summary>
    private readonly record struct Bar(int[] chord, int root);

    private static Bar Chord(string name) => name switch
    {
        "C" => new(new[] { 60, 64, 67 }, 36),
        "G" => new(new[] { 59, 62, 67 }, 43),
        "Am" => new(new[] { 57, 60, 64 }, 45),
        "F" => new(new[] { 57, 60, 65 }, 41),
        "Em" => new(new[] { 59, 64, 67 }, 40),
        _ => throw new ArgumentException($"No voicing for chord {name}."),
    };

    /// <summary>Pad, arpeggio and bass for a chord sequence, one chord a bar of four beats.</summary>
    private static void Accompany(SynthBuffer b, string[] chords, double beat, Instrument pad, Instrument arp, Instrument bass, bool drivingBass)
    {
        int[] arpPattern = { 0, 1, 2, 1, 3, 2, 1, 2 };
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var c = Chord(chords[bar]);
            double t0 = bar * 4 * beat;
            foreach (var n in c.chord) b.Note(t0, 4 * beat, Synth.MidiToHz(n), pad, 1f, (uint)(bar * 7 + n));
            for (int e = 0; e < 8; e++)
            {
                int k = arpPattern[e];
                // In the pad's octave, below the tune, so the two do not crowd each other.
                int note = k == 3 ? c.chord[0] + 12 : c.chord[k];
                b.Note(t0 + e * beat / 2, beat / 2 * 0.8, Synth.MidiToHz(note), arp, e % 2 == 0 ? 1f : 0.7f);
            }
            if (drivingBass)
            {
                for (int e = 0; e < 8; e++)
                    b.Note(t0 + e * beat / 2, beat / 2 * 0.7, Synth.MidiToHz(c.root + (e == 6 ? 7 : 0)), bass, e % 2 == 0 ? 1f : 0.75f);
            }
            else
            {
                b.Note(t0, 1.4 * beat, Synth.MidiToHz(c.root), bass);
                b.Note(t0 + 1.5 * beat, 0.45 * beat, Synth.MidiToHz(c.root), bass, 0.8f);
                b.Note(t0 + 2 * beat, 0.9 * beat, Synth.MidiToHz(c.root + 7), bass, 0.9f);
                b.Note(t0 + 3 * beat, 0.9 * beat, Synth.MidiToHz(c.root), bass, 0.9f);
            }
        }
    }

    private static readonly Instrument KickDrum = new(Waveform.Sine, new Envelope(0.001f, 0.2f, 0f, 0.05f)) { drop = 24, dropTime = 0.05f, gain = 0.55f };
    private static readonly Instrument Hat = new(Waveform.Noise, new Envelope(0.001f, 0.03f, 0f, 0.01f)) { gain = 0.05f };
    private static readonly Instrument Clap = new(Waveform.Noise, new Envelope(0.001f, 0.09f, 0f, 0.04f)) { cutoff = 2600, gain = 0.2f };

    /// <summary>Soft drums: kicks and claps on the given beats of each bar, a hat on every off-beat.</summary>
    private static void Drums(SynthBuffer b, int bars, double beat, double[] kicks, double[] claps)
    {
        uint seed = 100;
        for (int bar = 0; bar < bars; bar++)
        {
            double t0 = bar * 4 * beat;
            foreach (var k in kicks) b.Note(t0 + k * beat, 0.15, 55, KickDrum);
            foreach (var c in claps) b.Note(t0 + c * beat, 0.08, 1, Clap, 1f, seed++);
            for (int e = 0; e < 8; e++) if (e % 2 == 1) b.Note(t0 + e * beat / 2, 0.03, 1, Hat, 1f, seed++);
        }
    }

    private static AudioClip MakeMode1Music()
    {
        const double beat = 60.0 / 112;
        string[] chords = { "C", "G", "Am", "F", "C", "G", "F", "G", "Am", "F", "C", "G", "F", "G", "C", "C" };
        var b = new SynthBuffer(chords.Length * 4 * beat, MusicRate, loop: true);
        var pad = new Instrument(Waveform.Saw, new Envelope(0.3f, 0.6f, 0.7f, 0.7f)) { detuneCents = 9, cutoff = 850, gain = 0.07f };
        var arp = new Instrument(Waveform.Triangle, new Envelope(0.003f, 0.18f, 0f, 0.12f)) { cutoff = 3200, gain = 0.09f };
        var bass = new Instrument(Waveform.Triangle, new Envelope(0.005f, 0.2f, 0.6f, 0.08f)) { cutoff = 420, octave = 0.3f, gain = 0.32f };
        var lead = new Instrument(Waveform.Sine, new Envelope(0.02f, 0.2f, 0.6f, 0.16f)) { octave = 0.25f, vibratoHz = 5, vibratoDepth = 0.004f, gain = 0.24f };
        Accompany(b, chords, beat, pad, arp, bass, drivingBass: false);
        Drums(b, chords.Length, beat, new[] { 0.0, 2.0 }, new[] { 1.0, 3.0 });
        b.Score(Synth.ParseNotes(
            "E5:1 G5:.5 A5:.5 G5:1 E5:1 | D5:1 D5:.5 E5:.5 D5:1 B4:1 | C5:1 E5:.5 A5:.5 A5:1 G5:1 | A5:1.5 G5:.5 F5:1 C5:1 | " +
            "E5:1 G5:.5 A5:.5 C6:1 A5:1 | G5:1 D5:.5 E5:.5 D5:2 | C5:1 F5:1 A5:1 G5:1 | G5:2 R:1 D5:1 | " +
            "E5:1 A5:.5 G5:.5 E5:1 C5:1 | F5:1 A5:1 C6:1.5 A5:.5 | G5:1 E5:.5 G5:.5 C6:1 G5:1 | B5:1 A5:.5 G5:.5 D5:2 | " +
            "A5:1 G5:.5 F5:.5 C5:1 F5:1 | G5:1 B5:1 D6:1 B5:1 | C6:2 G5:1 E5:1 | C5:3 R:1"), beat, lead, 1f, 0.92);
        b.Master(0.8f, 1.1f);
        return b.ToClip("Mode1Music");
    }

    private static AudioClip MakeMode2Music()
    {
        const double beat = 0.5; // 120 beats a minute
        string[] chords = { "Am", "F", "C", "G", "Am", "F", "G", "G", "F", "G", "Em", "Am", "F", "G", "Am", "Am" };
        var b = new SynthBuffer(chords.Length * 4 * beat, MusicRate, loop: true);
        var pad = new Instrument(Waveform.Triangle, new Envelope(0.25f, 0.5f, 0.75f, 0.6f)) { detuneCents = 7, cutoff = 1200, gain = 0.1f };
        var arp = new Instrument(Waveform.Triangle, new Envelope(0.002f, 0.12f, 0f, 0.08f)) { cutoff = 2800, gain = 0.07f };
        var bass = new Instrument(Waveform.Saw, new Envelope(0.004f, 0.12f, 0.5f, 0.05f)) { cutoff = 480, gain = 0.24f };
        var lead = new Instrument(Waveform.Square, new Envelope(0.01f, 0.15f, 0.55f, 0.14f)) { duty = 0.25f, cutoff = 2000, vibratoHz = 5.5f, vibratoDepth = 0.003f, gain = 0.15f };
        Accompany(b, chords, beat, pad, arp, bass, drivingBass: true);
        Drums(b, chords.Length, beat, new[] { 0.0, 1.5, 2.0 }, new[] { 1.0, 3.0 });
        b.Score(Synth.ParseNotes(
            "A4:1 C5:.5 E5:.5 D5:1 C5:1 | A4:1.5 C5:.5 F5:1 E5:1 | E5:1 G5:.5 E5:.5 D5:1 C5:1 | D5:2 B4:1 G4:1 | " +
            "A4:1 E5:1 A5:1 G5:.5 E5:.5 | F5:1 E5:.5 D5:.5 C5:1 A4:1 | B4:1 D5:1 G5:1 D5:1 | D5:3 R:1 | " +
            "C5:1 F5:.5 A5:.5 G5:1 F5:1 | D5:1 G5:.5 B5:.5 A5:1 G5:1 | E5:1.5 G5:.5 B5:1 G5:1 | A5:2 E5:1 C5:1 | " +
            "A5:1 G5:.5 F5:.5 E5:1 C5:1 | D5:1 E5:.5 D5:.5 B4:1 G4:1 | A4:1 C5:1 E5:1 G5:1 | A5:3 R:1"), beat, lead, 1f, 0.9);
        b.Master(0.8f, 1.1f);
        return b.ToClip("Mode2Music");
    }
}
