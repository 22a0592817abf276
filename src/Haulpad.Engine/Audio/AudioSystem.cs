namespace Haulpad.Engine;

/// <summary>A one-shot sound started by <see cref="AudioSource.PlayOneShot"/>; it ends when its clip does.
/// Read it during the frame only: an ended voice object is reused for a later sound (with a new id).</summary>
public sealed class OneShotVoice
{
    /// <summary>Unique within the runtime; never reused.</summary>
    public long id { get; internal set; }
    public AudioSource source { get; internal set; } = null!;
    public AudioClip clip { get; internal set; } = null!;
    public float volumeScale { get; internal set; }
    /// <summary>Seconds into the clip.</summary>
    public double time { get; internal set; }
    public float effectiveVolume => source.effectiveVolume * volumeScale;
    public bool isAudible => !source.mute && !source.HeldByListener;
}

/// <summary>
/// The sound state of one runtime: the enabled sources, the one-shot voices, the listener's pause and volume.
/// At the start of each frame, playback advances by the frame's unscaled time times each source's pitch; clips
/// that end stop (or wrap when looping). At the end of the frame, sources enabled with play-on-enable start.
/// The front end mirrors <see cref="Sources"/> and <see cref="OneShots"/> after each frame: a source's
/// <see cref="AudioSource.playCount"/> changing means start again, a voice id it has not seen means start it.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private Runtime? rt;
    private readonly List<AudioSource> sources = new();
    private readonly List<OneShotVoice> oneShots = new();
    private int nextSourceId;
    private long nextVoiceId;

    internal bool listenerPaused;
    internal float listenerVolume = 1f;

    public bool ListenerPaused => listenerPaused;
    public float ListenerVolume => listenerVolume;

    private float musicVolume = 1f, effectsVolume = 1f;

    /// <summary>The player's volume for sources marked <see cref="AudioSource.music"/>, 0..1, on top of the listener's.</summary>
    public float MusicVolume { get => musicVolume; set => musicVolume = Volume(value); }
    /// <summary>The player's volume for every other source and one-shot, 0..1.</summary>
    public float EffectsVolume { get => effectsVolume; set => effectsVolume = Volume(value); }

    private static float Volume(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);
    public IReadOnlyList<AudioSource> Sources => sources;
    public IReadOnlyList<OneShotVoice> OneShots => oneShots;

    public void Attach(Runtime runtime) => rt = runtime;

    internal void Register(AudioSource s)
    {
        if (s.id == 0) s.id = ++nextSourceId;
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Unregister(AudioSource s) => sources.Remove(s);

    // Ended voices are reused (the front end knows them by id, never by object), so playing sounds allocates nothing.
    private readonly Stack<OneShotVoice> spare = new();

    internal void StartOneShot(AudioSource s, AudioClip clip, float volumeScale)
    {
        var v = spare.Count > 0 ? spare.Pop() : new OneShotVoice();
        v.id = ++nextVoiceId; v.source = s; v.clip = clip; v.time = 0;
        v.volumeScale = float.IsNaN(volumeScale) ? 0 : Math.Max(0, volumeScale);
        oneShots.Add(v);
    }

    internal void StopOneShots(AudioSource s)
    {
        for (int i = oneShots.Count - 1; i >= 0; i--) if (oneShots[i].source == s) End(i);
    }

    private void End(int index)
    {
        spare.Push(oneShots[index]);
        oneShots.RemoveAt(index);
    }

    public void BeginFrame() => Advance(rt?.Clock.UnscaledDeltaTime ?? 0f);

    /// <summary>Moves playback on by <paramref name="seconds"/> of real time.</summary>
    internal void Advance(float seconds)
    {
        if (seconds <= 0) return;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            // A clip still being made has not started to sound: its playback waits for it.
            if (!s.playing || s.sourcePaused || s.HeldByListener || s.clip == null || !s.clip.isReady) continue;
            s.position += seconds * Rate(s.pitch);
            double len = s.clip.length;
            if (s.position < len) continue;
            if (s.loop && len > 0) s.position %= len;
            else { s.playing = false; s.position = 0; }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            if (v.source.HeldByListener) continue;
            v.time += seconds * Rate(v.source.pitch);
            if (v.time >= v.clip.length) End(i);
        }
    }

    /// <summary>Playback speed for a pitch: zero, negative or not a number holds the sound.</summary>
    private static float Rate(float pitch) => float.IsFinite(pitch) && pitch > 0 ? pitch : 0f;

    public void EndFrame()
    {
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.autoPlayPending) s.Play();
        }
    }
}
