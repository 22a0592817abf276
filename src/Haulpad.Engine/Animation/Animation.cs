namespace Haulpad.Engine;

/// <summary>
/// Plays named clips on this object and its parts: <see cref="Play"/> starts one at once, <see cref="CrossFade"/>
/// blends the clips playing into the new one over a time. Advanced in LateUpdate on scaled time, so the pose follows
/// whatever game code chose this frame. Naming a clip it does not have logs a line and changes nothing.
/// </summary>
public sealed class Animation : Component
{
    private ClipPlayer? player;
    private readonly List<AnimationClip> pending = new();

    /// <summary>The clip started when the component first runs, if <see cref="playAutomatically"/>.</summary>
    public AnimationClip? clip { get; set; }
    public bool playAutomatically { get; set; } = true;

    private ClipPlayer Player
    {
        get
        {
            if (player != null) return player;
            player = new ClipPlayer(transform);
            foreach (var c in pending) player.Add(c);
            pending.Clear();
            return player;
        }
    }

    /// <summary>Adds a clip (replacing one of the same name). The first clip added becomes the default.</summary>
    public void AddClip(AnimationClip c)
    {
        if (player != null) player.Add(c); else { pending.RemoveAll(p => p.name == c.name); pending.Add(c); }
        clip ??= c;
    }

    public AnimationState? this[string name] => Player[name];
    /// <summary>The state of the clip playing now (or that last played), null before any.</summary>
    public AnimationState? current => Player.Current;
    public AnimationClip? currentClip => Player.Current?.clip;
    public bool isPlaying => Player.Current is { enabled: true };
    public bool IsPlaying(string name) => Player.IsPlaying(name);

    public bool Play() => clip != null && Player.Play(clip.name);
    public bool Play(string name) => Player.Play(name);
    /// <summary>Blends into the clip over <paramref name="fadeLength"/> seconds; one already playing goes on.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f) => Player.CrossFade(name, fadeLength);
    public void Stop() => Player.Stop();

    protected internal override void Start()
    {
        if (playAutomatically && clip != null && Player.Current == null) Player.Play(clip.name);
    }

    protected internal override void LateUpdate() => player?.Advance(Time.deltaTime);
}
