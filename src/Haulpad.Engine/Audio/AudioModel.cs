namespace Haulpad.Engine;

/// <summary>Mono 16-bit-range PCM samples (−1..1) at a sample rate.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float[] samples { get; }
    public int frequency { get; }
    public float length => samples.Length / (float)frequency;

    public AudioClip(string name, float[] samples, int frequency = 44100)
    {
        this.name = name; this.samples = samples; this.frequency = frequency;
    }

    public override string ToString() => name;
}

/// <summary>Plays a clip at this object's place. The front end turns its state into sound.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    /// <summary>Seconds into the clip.</summary>
    public float time;
    public bool isPlaying { get; internal set; }
    internal bool paused;

    public void Play() { if (clip == null) return; isPlaying = true; time = 0; }
    public void Stop() { isPlaying = false; time = 0; }
    public void Pause() { paused = true; }
    public void UnPause() { paused = false; }
    public void PlayOneShot(AudioClip c, float volumeScale = 1f) { }
}

/// <summary>The ears of the scene. Pausing it pauses every source; resuming goes on where they were.</summary>
public sealed class AudioListener : Component
{
    public static bool pause { get; set; }
    public static float volume { get; set; } = 1f;
}
