namespace Haulpad.Engine.Raylib;

/// <summary>Something that can play clips: the sound device, or a test's recorder.</summary>
internal interface ISoundOutput
{
    /// <summary>Starts a clip from the top; looping clips repeat without a gap. Returns a handle.</summary>
    int Start(AudioClip clip, bool loop);
    void Pause(int voice);
    void Resume(int voice);
    /// <summary>Stops and forgets the voice.</summary>
    void Release(int voice);
    /// <summary>Volume and pitch now, once a frame while it plays (streams also refill here).</summary>
    void Update(int voice, float volume, float pitch);
}

/// <summary>
/// Keeps an output in step with the engine's sound state after each frame: a source starts again when its play count
/// changes, holds while it or the listener is paused, goes on at no volume while muted, and is let go when it stops,
/// changes clip or leaves the audio system; each new one-shot voice starts once and holds with the listener too.
/// Allocates only when a sound starts.
/// </summary>
internal sealed class AudioMirror
{
    private readonly ISoundOutput output;

    private sealed class Voice
    {
        public int Handle = -1;
        public AudioClip? Clip;
        public int PlayCount = -1;
        public bool Held;
        public int Seen;
    }

    private readonly Dictionary<AudioSource, Voice> sources = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, Voice> oneShots = new();
    private readonly List<AudioSource> goneSources = new();
    private readonly List<long> goneShots = new();
    private long lastShotId;
    private int stamp;

    public AudioMirror(ISoundOutput output) { this.output = output; }

    /// <summary>How many sounds were started on the output.</summary>
    public int Starts { get; private set; }

    public void Sync(AudioSystem system)
    {
        stamp++;
        var list = system.Sources;
        for (int i = 0; i < list.Count; i++) SyncSource(list[i]);
        foreach (var (s, v) in sources) if (v.Seen != stamp) goneSources.Add(s);
        foreach (var s in goneSources) { Release(sources[s]); sources.Remove(s); }
        goneSources.Clear();

        var shots = system.OneShots;
        for (int i = 0; i < shots.Count; i++)
        {
            var o = shots[i];
            if (o.id > lastShotId)
            {
                lastShotId = o.id;
                oneShots[o.id] = new Voice { Handle = output.Start(o.clip, false), Clip = o.clip, PlayCount = 0 };
                Starts++;
            }
            if (!oneShots.TryGetValue(o.id, out var v)) continue;
            v.Seen = stamp;
            bool hold = o.source.HeldByListener;
            if (hold != v.Held) { if (hold) output.Pause(v.Handle); else output.Resume(v.Handle); v.Held = hold; }
            if (!hold) output.Update(v.Handle, o.isAudible ? o.effectiveVolume : 0f, Math.Max(0.05f, o.source.pitch));
        }
        // Voices the engine has ended (clip over, or the source stopped) are let go.
        foreach (var (id, v) in oneShots) if (v.Seen != stamp) goneShots.Add(id);
        foreach (var id in goneShots) { output.Release(oneShots[id].Handle); oneShots.Remove(id); }
        goneShots.Clear();
    }

    private void SyncSource(AudioSource s)
    {
        if (!sources.TryGetValue(s, out var v)) { v = new Voice(); sources[s] = v; }
        v.Seen = stamp;
        var clip = s.clip;
        if (!ReferenceEquals(clip, v.Clip)) { Release(v); v.Clip = clip; }
        if (clip == null) return;
        if (s.playing && s.playCount != v.PlayCount && clip.isReady)
        {
            // A new Play: from the top.
            Release(v);
            v.Clip = clip;
            v.PlayCount = s.playCount;
            v.Handle = output.Start(clip, s.loop);
            v.Held = false;
            Starts++;
        }
        if (v.Handle < 0) return;
        if (!s.playing) { Release(v); v.PlayCount = s.playCount; return; }
        bool hold = s.sourcePaused || s.HeldByListener;
        if (hold != v.Held) { if (hold) output.Pause(v.Handle); else output.Resume(v.Handle); v.Held = hold; }
        if (!hold) output.Update(v.Handle, s.effectiveVolume, Math.Max(0.05f, s.pitch));
    }

    private void Release(Voice v)
    {
        if (v.Handle >= 0) output.Release(v.Handle);
        v.Handle = -1;
        v.Held = false;
    }

    /// <summary>Lets every voice go (closing down).</summary>
    public void Clear()
    {
        foreach (var v in sources.Values) Release(v);
        foreach (var v in oneShots.Values) Release(v);
        sources.Clear();
        oneShots.Clear();
    }
}
