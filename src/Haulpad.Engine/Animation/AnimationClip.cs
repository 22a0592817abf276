using System.Numerics;

namespace Haulpad.Engine;

/// <summary>
/// A named, keyframed motion of an object's parts: local position, rotation and scale curves per part, found by a
/// path of child names below the animated object ("Body/LegFL"; "" is the object itself), plus events at times.
/// Keys are interpolated linearly (rotations along the shortest arc). Times in seconds, rotations in Euler degrees.
/// A clip is plain data and may be shared by many objects.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<PartCurves> parts = new();
    private readonly Dictionary<string, PartCurves> byPath = new(StringComparer.Ordinal);
    private readonly List<AnimationEvent> events = new();

    public string name { get; }
    /// <summary>Seconds; a looping clip repeats with this period, a single one holds its last pose after it.</summary>
    public float length { get; }
    public bool loop { get; set; }

    // Lists, not interfaces, so walking them each frame allocates nothing.
    internal List<PartCurves> Parts => parts;
    internal List<AnimationEvent> Events => events;

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!(length > 0) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts a positive time.");
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public AnimationClip Position(string path, params (float time, Vector3 value)[] keys)
    {
        Part(path).Position = Curve(keys, k => k);
        return this;
    }

    /// <summary>Rotation keys as Euler angles in degrees (Z, then X, then Y, like the transform).</summary>
    public AnimationClip Rotation(string path, params (float time, Vector3 euler)[] keys)
    {
        Part(path).Rotation = Curve(keys, MathEx.Euler);
        return this;
    }

    public AnimationClip Scale(string path, params (float time, Vector3 value)[] keys)
    {
        Part(path).Scale = Curve(keys, k => k);
        return this;
    }

    /// <summary>Calls <paramref name="method"/> each time playback passes <paramref name="time"/> (once per cycle of a loop).</summary>
    public AnimationClip AddEvent(float time, Action method) => AddEvent(time, _ => method());

    /// <summary>As <see cref="AddEvent(float, Action)"/>, handing the method the animated object, for clips shared by many.</summary>
    public AnimationClip AddEvent(float time, Action<GameObject> method)
    {
        float t = Math.Clamp(time, 0f, length);
        int i = events.FindLastIndex(e => e.Time <= t) + 1; // kept in time order, ties in the order added
        events.Insert(i, new AnimationEvent(t, method));
        return this;
    }

    /// <summary>The clip's local pose of one part at a clip time (wrapped for a loop, clamped otherwise);
    /// channels the clip does not animate come from <paramref name="rest"/>.</summary>
    public LocalPose Sample(string path, float time, LocalPose rest)
    {
        return byPath.TryGetValue(path, out var p) ? p.Sample(WrapTime(time), rest) : rest;
    }

    internal float WrapTime(float time)
    {
        if (loop)
        {
            float t = time % length;
            return t < 0 ? t + length : t;
        }
        return Math.Clamp(time, 0f, length);
    }

    private PartCurves Part(string path)
    {
        if (!byPath.TryGetValue(path, out var p))
        {
            byPath[path] = p = new PartCurves(path);
            parts.Add(p);
        }
        return p;
    }

    private static Curve<TOut> Curve<TIn, TOut>((float time, TIn value)[] keys, Func<TIn, TOut> convert)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        var sorted = keys.OrderBy(k => k.time).ToArray();
        var times = new float[sorted.Length];
        var values = new TOut[sorted.Length];
        for (int i = 0; i < sorted.Length; i++) { times[i] = sorted[i].time; values[i] = convert(sorted[i].value); }
        return new Curve<TOut>(times, values);
    }
}

/// <summary>A part's local position, rotation and scale.</summary>
public readonly record struct LocalPose(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public static LocalPose Of(Transform t) => new(t.localPosition, t.localRotation, t.localScale);

    public void ApplyTo(Transform t)
    {
        t.localPosition = Position;
        t.localRotation = Rotation;
        t.localScale = Scale;
    }

    public static LocalPose Lerp(in LocalPose a, in LocalPose b, float w) => new(
        Vector3.Lerp(a.Position, b.Position, w),
        Quaternion.Slerp(a.Rotation, b.Rotation, w),
        Vector3.Lerp(a.Scale, b.Scale, w));
}

internal readonly record struct AnimationEvent(float Time, Action<GameObject> Method);

internal sealed class PartCurves(string path)
{
    public readonly string Path = path;
    public Curve<Vector3>? Position, Scale;
    public Curve<Quaternion>? Rotation;

    public LocalPose Sample(float t, LocalPose rest) => new(
        Position?.Sample(t, Vector3.Lerp) ?? rest.Position,
        Rotation?.Sample(t, Quaternion.Slerp) ?? rest.Rotation,
        Scale?.Sample(t, Vector3.Lerp) ?? rest.Scale);
}

internal sealed class Curve<T>(float[] times, T[] values)
{
    public T Sample(float t, Func<T, T, float, T> lerp)
    {
        if (t <= times[0]) return values[0];
        int last = times.Length - 1;
        if (t >= times[last]) return values[last];
        int i = Array.BinarySearch(times, t);
        if (i >= 0) return values[i];
        int hi = ~i, lo = hi - 1;
        float span = times[hi] - times[lo];
        return span <= 0 ? values[hi] : lerp(values[lo], values[hi], (t - times[lo]) / span);
    }
}
