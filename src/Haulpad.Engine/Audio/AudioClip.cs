namespace Haulpad.Engine;

/// <summary>Mono PCM samples (−1..1) at a sample rate. Immutable by convention: the front end uploads a clip once.</summary>
public sealed class AudioClip
{
    public string name { get; }
    private float[]? data;
    private readonly Task<float[]>? coming;

    /// <summary>The samples; for a clip still being made, waits for them (<see cref="isReady"/> says whether it would).</summary>
    public float[] samples => data ??= coming!.GetAwaiter().GetResult();
    /// <summary>False while the samples of a clip made in the background are not there yet: it is not played until they are.</summary>
    public bool isReady => data != null || coming!.IsCompletedSuccessfully;
    public int frequency { get; }
    public int channels => 1;
    /// <summary>Length in seconds at pitch 1.</summary>
    public float length => samples.Length / (float)frequency;

    public AudioClip(string name, float[] samples, int frequency = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be positive.");
        this.name = name; data = samples; this.frequency = frequency;
    }

    /// <summary>A clip whose samples are still being made (a long tune): a scene can hold it at once and it plays as
    /// soon as they are ready.</summary>
    public AudioClip(string name, Task<float[]> coming, int frequency)
    {
        ArgumentNullException.ThrowIfNull(coming);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be positive.");
        this.name = name; this.coming = coming; this.frequency = frequency;
    }

    /// <summary>The samples as signed 16-bit integers, clipped to range.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) s = 0;
            pcm[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
        return pcm;
    }

    /// <summary>The clip's WAV image, made once (<see cref="PrepareWav"/> makes it ahead, off the frame); not to be changed.</summary>
    public byte[] wavImage => wav ??= ToWav();
    private byte[]? wav;

    /// <summary>Makes the WAV image now (on a worker thread, before a level needs the clip).</summary>
    public void PrepareWav() => _ = wavImage;

    /// <summary>A 16-bit mono WAV file of the clip, in memory (for players that load from a file image).</summary>
    public byte[] ToWav()
    {
        var pcm = ToPcm16();
        int dataBytes = pcm.Length * 2;
        var wav = new byte[44 + dataBytes];
        using (var w = new BinaryWriter(new MemoryStream(wav)))
        {
            w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
            w.Write(frequency); w.Write(frequency * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(dataBytes);
            foreach (var s in pcm) w.Write(s);
        }
        return wav;
    }

    public override string ToString() => name;
}
