namespace Haulpad.Engine;

/// <summary>
/// Plays clips on an object's parts. The pose is the weighted blend of every clip with weight: a cross-fade moves
/// the new clip's weight to 1 and every other's to 0 over its time, while all of them go on advancing, so fading
/// back into a clip that is still fading out picks it up where it is. Clip events fire as playback passes them.
/// Shared by <see cref="Animation"/> and <see cref="Animator"/>, which advance it with the scaled frame time.
/// </summary>
internal sealed class ClipPlayer
{
    private sealed class Binding
    {
        public required string Path;
        public required Transform Part;
        public LocalPose Rest; // the part's pose before any clip moved it; what a clip that skips the part gives
    }

    private readonly Transform owner;
    private readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);
    private readonly List<AnimationState> order = new(); // the states in the order added, for a stable blend
    private readonly Dictionary<string, Binding?> bindings = new(StringComparer.Ordinal);
    private readonly List<Binding> bound = new();
    private readonly List<AnimationEvent> due = new();
    private float fadeLength, fadeElapsed;
    private bool fading;
    private bool settled; // nothing advances or fades and the pose is applied: nothing to do until the next play

    public ClipPlayer(Transform owner) { this.owner = owner; }

    /// <summary>The clip last played or faded into.</summary>
    public AnimationState? Current { get; private set; }

    public AnimationState? this[string name] => states.GetValueOrDefault(name);

    public void Add(AnimationClip clip)
    {
        var s = new AnimationState(clip);
        if (states.TryGetValue(clip.name, out var old))
        {
            order[order.IndexOf(old)] = s;
            if (Current == old) Current = null;
        }
        else order.Add(s);
        states[clip.name] = s;
    }

    public bool IsPlaying(string name) => Current is { enabled: true } c && c.name == name;

    public bool Play(string name)
    {
        if (!Find(name, out var s)) return false;
        foreach (var other in order) { other.weight = 0; other.enabled = false; }
        fading = false;
        Restart(s);
        s.weight = 1;
        Current = s;
        ApplyPose();
        return true;
    }

    /// <summary>Fades into the clip over <paramref name="seconds"/>. The clip already playing goes on undisturbed;
    /// one still fading out carries on from where it is; any other starts from its beginning.</summary>
    public bool CrossFade(string name, float seconds)
    {
        if (!Find(name, out var s)) return false;
        if (s == Current && s.enabled) return true;
        if (!(seconds > 0) || Current == null) return Play(name);
        if (!s.enabled || s.weight <= 0) Restart(s);
        foreach (var other in order)
        {
            other.fadeFrom = other.weight;
            other.fadeTo = other == s ? 1 : 0;
        }
        Current = s;
        fadeLength = seconds;
        fadeElapsed = 0;
        fading = true;
        settled = false;
        return true;
    }

    public void Stop()
    {
        foreach (var s in order) { s.enabled = false; s.weight = 0; }
        fading = false;
        settled = false;
        Current = null;
    }

    /// <summary>Moves playback on by <paramref name="dt"/> scaled seconds, poses the parts, then calls the events passed.</summary>
    public void Advance(float dt)
    {
        if (Current == null || settled) return;
        bool running = false;
        foreach (var s in order)
            if (s.enabled && (s.weight > 0 || (fading && s.fadeTo > 0)))
            {
                Run(s, dt);
                running |= s.enabled;
            }
        if (fading)
        {
            fadeElapsed += dt;
            float f = Math.Clamp(fadeElapsed / fadeLength, 0f, 1f);
            foreach (var s in order) s.weight = s.fadeFrom + (s.fadeTo - s.fadeFrom) * f;
            if (f >= 1)
            {
                fading = false;
                foreach (var s in order) if (s.weight <= 0) s.enabled = false;
            }
        }
        ApplyPose();
        settled = !running && !fading;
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
        if (!clip.loop)
        {
            foreach (var e in events) if ((e.Time > from || (fresh && e.Time == from)) && e.Time <= to) due.Add(e);
            return;
        }
        float len = clip.length;
        for (double start = Math.Floor(from / len) * len; start <= to; start += len)
            foreach (var e in events)
            {
                // In a loop the end of one cycle is the start of the next.
                double at = start + (e.Time >= len ? 0 : e.Time);
                if ((at > from || (fresh && at == from)) && at <= to) due.Add(e);
            }
    }

    private void Restart(AnimationState s)
    {
        s.time = 0;
        s.enabled = true;
        s.fresh = true;
        settled = false;
        Bind(s.clip);
    }

    // A running weighted mean, so each part needs no buffer: the k-th clip pulls the blend by its share so far.
    private void ApplyPose()
    {
        foreach (var b in bound)
        {
            if (b.Part.isDestroyed) continue;
            float total = 0;
            LocalPose pose = b.Rest;
            foreach (var s in order)
            {
                if (s.weight <= 0) continue;
                total += s.weight;
                var sample = s.clip.Sample(b.Path, s.time, b.Rest);
                pose = total == s.weight ? sample : LocalPose.Lerp(pose, sample, s.weight / total);
            }
            if (total > 0) pose.ApplyTo(b.Part);
        }
    }

    private void Bind(AnimationClip clip)
    {
        var parts = clip.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var path = parts[i].Path;
            if (bindings.ContainsKey(path)) continue;
            var t = path.Length == 0 ? owner : owner.Find(path);
            if (t == null)
            {
                Debug.Log($"{owner.name}: clip '{clip.name}' names a part '{path}' that is not there; it is left out.");
                bindings[path] = null;
                continue;
            }
            var b = new Binding { Path = path, Part = t, Rest = LocalPose.Of(t) };
            bindings[path] = b;
            bound.Add(b);
        }
    }

    private bool Find(string name, out AnimationState s)
    {
        if (states.TryGetValue(name, out s!)) return true;
        Debug.Log($"{owner.name}: no clip named '{name}' to play.");
        return false;
    }
}
