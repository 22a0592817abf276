namespace Haulpad.Engine;

/// <summary>
/// A clip player for scene machinery that starts moving when something switches it on: each time the component
/// becomes enabled (and its object active) it plays <see cref="defaultClip"/> from the start. Scenes leave it
/// disabled until then. Advanced in LateUpdate on scaled time; disabled, it holds its pose.
/// </summary>
public sealed class Animator : Component
{
    private ClipPlayer? player;
    private readonly List<AnimationClip> clips = new();

    public AnimationClip? defaultClip { get; set; }

    private ClipPlayer Player
    {
        get
        {
            if (player != null) return player;
            player = new ClipPlayer(transform);
            foreach (var c in clips) player.Add(c);
            return player;
        }
    }

    /// <summary>Adds a clip; the first one added becomes the default.</summary>
    public void AddClip(AnimationClip c)
    {
        clips.RemoveAll(p => p.name == c.name);
        clips.Add(c);
        player?.Add(c);
        defaultClip ??= c;
    }

    public AnimationState? this[string name] => Player[name];
    public AnimationState? current => Player.Current;
    public bool IsPlaying(string name) => Player.IsPlaying(name);
    public bool Play(string name) => Player.Play(name);
    public bool CrossFade(string name, float fadeLength) => Player.CrossFade(name, fadeLength);

    protected internal override void OnEnable()
    {
        if (defaultClip == null) return;
        if (Player[defaultClip.name]?.clip != defaultClip) Player.Add(defaultClip);
        Player.Play(defaultClip.name);
    }

    protected internal override void LateUpdate() => player?.Advance(Time.deltaTime);
}
