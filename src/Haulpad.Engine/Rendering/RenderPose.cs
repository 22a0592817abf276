using System.Numerics;

namespace Haulpad.Engine;

/// <summary>
/// Where to draw things: a transform moved by physics changes only at fixed steps (50 a second), so drawing it as
/// it stands would stutter against a 60 Hz screen. Anything on a rigid body (the body's object or its children) is
/// drawn at the body's pose interpolated between its last two steps, and cameras that follow or ride on a body
/// use the same pose, so the two never shake against each other. Everything else is drawn where it is.
/// </summary>
public static class RenderPose
{
    /// <summary>The world matrix to draw <paramref name="t"/> with this frame.</summary>
    public static Matrix4x4 Of(Transform t) => Of(t, t.gameObject.GetComponentInParent<Rigidbody>());

    /// <summary>The world matrix to draw a renderer with this frame (its body is remembered, not looked up).</summary>
    public static Matrix4x4 Of(MeshRenderer r) => Of(r.transform, r.attachedRigidbody);

    /// <summary>The world matrix to draw <paramref name="t"/> with, riding on <paramref name="body"/> (its own or an
    /// ancestor's body, or null).</summary>
    // Optimised at its first call rather than run precompiled, where the matrix arithmetic stays calls until the runtime
    // finds it hot: in a new process, not before a level's first frames (the window compiles it ahead, on a worker).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static Matrix4x4 Of(Transform t, Rigidbody? body)
    {
        if (body == null || !body.isActiveAndEnabled) return t.localToWorldMatrix;
        var rt = Runtime.CurrentOrNull;
        if (rt == null) return t.localToWorldMatrix;
        var bodyDrawn = BodyDrawn(body, rt.Clock.FixedStepAlpha);
        var bt = body.transform;
        if (ReferenceEquals(bt, t)) return bodyDrawn;
        // The part's place on the body stays as it is; only the body's pose is smoothed. The place is taken from the
        // local poses between them, not from the part's world pose: the part's cached world pose is left stale, so
        // the physics writing the body's pose each step has no parts to mark stale again (a city's traffic has
        // fifteen hundred).
        if (t.TryMatrixIn(bt, out var onBody)) return onBody * bodyDrawn;
        var world = t.localToWorldMatrix;
        if (!Matrix4x4.Invert(bt.localToWorldMatrix, out var inv)) return world;
        return world * inv * bodyDrawn;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static Matrix4x4 BodyDrawn(Rigidbody body, float alpha)
    {
        body.GetInterpolatedPose(alpha, out var pos, out var rot);
        // A body at the top of its tree is scaled by its own scale: read so, its world pose is not refreshed for it.
        var t = body.transform;
        var scale = t.parent == null ? t.localScale : t.lossyScale;
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
    }

    /// <summary>The position to draw <paramref name="t"/> at this frame.</summary>
    public static Vector3 PositionOf(Transform t)
    {
        var m = Of(t);
        return new Vector3(m.M41, m.M42, m.M43);
    }
}
