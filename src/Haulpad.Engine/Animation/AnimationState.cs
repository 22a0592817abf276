namespace Haulpad.Engine;

/// <summary>Playback of one clip on one object: where it is and how much it counts in the pose.</summary>
public sealed class AnimationState
{
    internal bool fresh; // not advanced since it (re)started, so events at its start are still due
    internal float fadeFrom, fadeTo; // weights at the start and the end of the running cross-fade

    public AnimationClip clip { get; }
    public string name => clip.name;
    public float length => clip.length;
    /// <summary>Seconds since the clip started; keeps growing over the cycles of a loop.</summary>
    public float time { get; set; }
    public float normalizedTime => time / clip.length;
    /// <summary>Playback rate; 1 is the clip's own pace.</summary>
    public float speed { get; set; } = 1f;
    /// <summary>Its share of the pose, 0..1: rises over a cross-fade into it while the others fall.</summary>
    public float weight { get; internal set; }
    /// <summary>Whether the clip is advancing (a clip fading out goes on too); a single clip stops at its end
    /// and holds its last pose for as long as it has weight.</summary>
    public bool enabled { get; internal set; }

    internal AnimationState(AnimationClip clip) { this.clip = clip; }
}
