namespace Haulpad.Engine;

/// <summary>
/// Plays clips on an object's parts: one clip at a time, a cross-fade blending the pose held when it began into
/// the new clip, and clip events as playback passes them. Shared by <see cref="Animation"/> and <see cref="Animator"/>;
/// advanced by them with the scaled frame time.
/// </summary>
internal sealed class ClipPlayer
{
    private sealed class Binding
    {
        public required Transform Part;
        public LocalPose Rest;     // the part's pose before any clip moved it
        public LocalPose FadeFrom; // the pose when the running cross-fade began
    }

    private readonly Transform owner;
    private readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Binding?> bindings = new(StringComparer.Ordinal);
    private readonly List<AnimationEvent> due = new();
    private AnimationState? previous;
    private float fadeLength, fadeElapsed;
    private bool fading;

    public ClipPlayer(Transform owner) { this.owner = owner; }

    public AnimationState? Current { get; private set; }
    public IEnumerable<AnimationState> States => states.Values;

    public AnimationState? this[string name] => states.GetValueOrDefault(name);

    public void Add(AnimationClip clip) => states[clip.name] = new AnimationState(clip);

    public bool IsPlaying(string name) => Current is { enabled: true } c && c.name == name;

    public bool Play(string name)
    {
        if (!Find(name, out var s)) return false;
        foreach (var other in states.Values) { other.weight = 0; other.enabled = false; }
        fading = false;
        previous = null;
        Begin(s);
        s.weight = 1;
        Current = s;
        ApplyPose();
        return true;
    }

    /// <summary>Fades into the clip over <paramref name="seconds"/>. A clip already playing goes on undisturbed.</summary>
    public bool CrossFade(string name, float seconds)
    {
        if (!Find(name, out var s)) return false;
        if (s == Current && s.enabled) return true;
        if (!(seconds > 0) || Current == null) return Play(name);
        Bind(s.clip);
        foreach (var b in bindings.Values) if (b != null) b.FadeFrom = LocalPose.Of(b.Part);
        foreach (var other in states.Values) if (other != s) other.enabled = false;
        previous = Current == s ? null : Current;
        if (previous != null) previous.weight = 1;
        Current = s;
        Begin(s);
        s.weight = 0;
        fadeLength = seconds;
        fadeElapsed = 0;
        fading = true;
        return true;
    }

    public void Stop()
    {
        foreach (var s in states.Values) { s.enabled = false; s.weight = 0; }
        fading = false;
        previous = null;
        Current = null;
    }

    /// <summary>Moves playback on by <paramref name="dt"/> scaled seconds, poses the parts, then calls the events passed.</summary>
    public void Advance(float dt)
    {
        var s = Current;
        if (s == null) return;
        if (s.enabled) Run(s, dt);
        if (fading)
        {
            fadeElapsed += dt;
            float w = Math.Clamp(fadeElapsed / fadeLength, 0f, 1f);
            s.weight = w;
            if (previous != null) previous.weight = 1 - w;
            if (w >= 1) { fading = false; previous = null; }
        }
        ApplyPose();
        if (due.Count == 0) return;
        // Copied out first: an event may play another clip, which refills the list.
        var calls = due.ToArray();
        due.Clear();
        foreach (var e in calls) e.Method(owner.gameObject);
    }

    private void Run(AnimationState s, float dt)
    {
        var clip = s.clip;
        float from = s.time, to = from + dt * s.speed;
        bool ends = !clip.loop && to >= clip.length;
        if (ends) to = clip.length;
        CollectEvents(clip, from, to, s.fresh);
        s.fresh = false;
        s.time = to;
        if (ends) s.enabled = false;
    }

    // Events with from < t ≤ to on the clip's own timeline (from ≤ t at a fresh start), every cycle of a loop.
    private void CollectEvents(AnimationClip clip, float from, float to, bool fresh)
    {
        var events = clip.Events;
        if (events.Count == 0 || to < from) return;
        float len = clip.length;
        if (!clip.loop)
        {
            foreach (var e in events) if ((e.Time > from || (fresh && e.Time == from)) && e.Time <= to) due.Add(e);
            return;
        }
        double cycle = Math.Floor(from / len);
        for (double start = cycle * len; start <= to; start += len)
            foreach (var e in events)
            {
                // In a loop the end of one cycle is the start of the next.
                double at = start + (e.Time >= len ? 0 : e.Time);
                if ((at > from || (fresh && at == from)) && at <= to) due.Add(e);
            }
    }

    private void Begin(AnimationState s)
    {
        s.time = 0;
        s.enabled = true;
        s.fresh = true;
        Bind(s.clip);
    }

    private void ApplyPose()
    {
        var s = Current;
        if (s == null) return;
        float w = fading ? s.weight : 1f;
        foreach (var (path, b) in bindings)
        {
            if (b == null || b.Part.isDestroyed) continue;
            var target = s.clip.Sample(path, s.time, b.Rest);
            (fading ? LocalPose.Lerp(b.FadeFrom, target, w) : target).ApplyTo(b.Part);
        }
    }

    private void Bind(AnimationClip clip)
    {
        foreach (var p in clip.Parts)
        {
            if (bindings.ContainsKey(p.Path)) continue;
            var t = p.Path.Length == 0 ? owner : owner.Find(p.Path);
            if (t == null) Debug.Log($"{owner.name}: clip '{clip.name}' names a part '{p.Path}' that is not there; it is left out.");
            bindings[p.Path] = t == null ? null : new Binding { Part = t, Rest = LocalPose.Of(t) };
        }
    }

    private bool Find(string name, out AnimationState s)
    {
        if (states.TryGetValue(name, out s!)) return true;
        Debug.Log($"{owner.name}: no clip named '{name}' to play.");
        return false;
    }
}
