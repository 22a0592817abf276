namespace Haulpad.Engine;

/// <summary>A one-shot sound started by <see cref="AudioSource.PlayOneShot"/>; it ends when its clip does.</summary>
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
    public IReadOnlyList<AudioSource> Sources => sources;
    public IReadOnlyList<OneShotVoice> OneShots => oneShots;

    public void Attach(Runtime runtime) => rt = runtime;

    internal void Register(AudioSource s)
    {
        if (s.id == 0) s.id = ++nextSourceId;
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Unregister(AudioSource s) => sources.Remove(s);

    internal void StartOneShot(AudioSource s, AudioClip clip, float volumeScale)
        => oneShots.Add(new OneShotVoice { id = ++nextVoiceId, source = s, clip = clip, volumeScale = float.IsNaN(volumeScale) ? 0 : Math.Max(0, volumeScale) });

    internal void StopOneShots(AudioSource s)
    {
        for (int i = oneShots.Count - 1; i >= 0; i--) if (oneShots[i].source == s) oneShots.RemoveAt(i);
    }

    public void BeginFrame() => Advance(rt?.Clock.UnscaledDeltaTime ?? 0f);

    /// <summary>Moves playback on by <paramref name="seconds"/> of real time.</summary>
    internal void Advance(float seconds)
    {
        if (seconds <= 0) return;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.playing || s.sourcePaused || s.HeldByListener || s.clip == null) continue;
            s.position += seconds * Math.Max(0f, s.pitch);
            double len = s.clip.length;
            if (s.position < len) continue;
            if (s.loop && len > 0) s.position %= len;
            else { s.playing = false; s.position = 0; }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            if (v.source.HeldByListener) continue;
            v.time += seconds * Math.Max(0f, v.source.pitch);
            if (v.time >= v.clip.length) oneShots.RemoveAt(i);
        }
    }

    public void EndFrame()
    {
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.autoPlayPending) s.Play();
        }
    }
}
