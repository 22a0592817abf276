using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Haulpad.Engine;

public enum QueryTriggerInteraction { Ignore, Collide }

/// <summary>What a ray met: the point, the surface normal there, how far along the ray, and the collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    public Transform transform => collider.transform;
}

/// <summary>Queries and settings of the current runtime's physics world.</summary>
public static class Physics
{
    public const int DefaultLayer = 0;
    public const int IgnoreRaycastLayer = 2;
    /// <summary>Every layer but "ignore raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = -1;

    private static PhysicsSystem Sys => Runtime.Current.Physics;

    /// <summary>In m/s²; (0, −9.81, 0) by default.</summary>
    public static Vector3 gravity { get => Sys.Gravity; set => Sys.Gravity = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
        => Sys.Raycast(origin, direction, maxDistance, layerMask, triggers == QueryTriggerInteraction.Collide, null, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
        => Sys.Raycast(origin, direction, maxDistance, layerMask, triggers == QueryTriggerInteraction.Collide, null, out hit);

    /// <summary>A ray that passes through one body's own colliders (a wheel looking for the ground under its car).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Rigidbody? ignore, int layerMask = DefaultRaycastLayers)
        => Sys.Raycast(origin, direction, maxDistance, layerMask, false, ignore, out hit);

    /// <summary>
    /// A box of <paramref name="halfExtents"/> turned by <paramref name="orientation"/>, swept from <paramref name="center"/>
    /// along <paramref name="direction"/>: the first collider it would meet within <paramref name="maxDistance"/>
    /// (distance 0 when it overlaps one already). Triggers and <paramref name="ignore"/>'s own colliders are passed
    /// through; with <paramref name="bodiesOnly"/> so are the static colliders; a hit that <paramref name="accept"/>
    /// turns down is passed through too, and the sweep looks on behind it.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance,
        Rigidbody? ignore = null, Predicate<Collider>? accept = null, bool bodiesOnly = false, int layerMask = DefaultRaycastLayers)
        => Sys.BoxCast(center, halfExtents, orientation, direction, maxDistance, layerMask, ignore, accept, bodiesOnly, out hit);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Sys.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Sys.GetIgnoreLayerCollision(layer1, layer2);
}

public sealed partial class PhysicsSystem
{
    private readonly Jitter2.Collision.DynamicTree.RayCastFilterPre rayPre;
    private int rayMask;
    private bool rayTriggers;
    private Rigidbody? rayIgnore;
    private readonly Jitter2.Collision.DynamicTree.SweepCastFilterPre sweepPre;
    private readonly Jitter2.Collision.DynamicTree.SweepCastFilterPost sweepPost;
    private Predicate<Collider>? sweepAccept;
    private bool sweepBodiesOnly;

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs) return false;
        var c = cs.Collider;
        if (!rayTriggers && c.isTrigger) return false;
        if ((rayMask & (1 << (c.gameObject.layer & 31))) == 0) return false;
        return rayIgnore == null || c.Owner != rayIgnore;
    }

    private bool SweepPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs) return false;
        var c = cs.Collider;
        // Most of what a sweep along a street passes is static (ground, kerbs, buildings): turned away first.
        if (sweepBodiesOnly && c.Owner == null) return false;
        if (c.isTrigger) return false;
        if ((rayMask & (1 << (c.gameObject.layer & 31))) == 0) return false;
        return rayIgnore == null || c.Owner != rayIgnore;
    }

    private bool SweepPostFilter(Jitter2.Collision.DynamicTree.SweepCastResult result)
        => sweepAccept == null || result.Entity is IColliderShape cs && sweepAccept(cs.Collider);

    /// <summary>The first collider a swept box meets, against the world as of the last step (plus colliders added since).</summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Quaternion orientation, Vector3 direction, float maxDistance, int layerMask,
        Rigidbody? ignore, Predicate<Collider>? accept, bool bodiesOnly, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance >= 0f) || !float.IsFinite(len)) return false;
        Rebuild();
        var dir = direction / len;
        // Past only bodies, the tree's walk through the static city is mostly wasted: the few bodies' boxes looked at
        // first answer "nothing there" for most sweeps, the answer the walk would give.
        if (bodiesOnly && !AnyBodyBoxMeets(center, halfExtents, orientation, dir, maxDistance, layerMask, ignore)) return false;
        rayMask = layerMask; rayTriggers = false; rayIgnore = ignore; sweepAccept = accept; sweepBodiesOnly = bodiesOnly;
        bool ok;
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        try
        {
            JVector half = halfExtents, at = center, d = dir;
            JQuaternion turn = orientation;
            float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
            ok = World.DynamicTree.SweepCastBox(half, turn, at, d, max, sweepPre, sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        }
        finally { rayIgnore = null; sweepAccept = null; sweepBodiesOnly = false; }
        if (!ok || proxy is not IColliderShape cs) return false;
        var n = (Vector3)normal;
        float nl = n.Length();
        hit = new RaycastHit
        {
            point = pointB,
            normal = nl > 1e-9f ? -n / nl : -dir,
            distance = lambda,
            collider = cs.Collider,
        };
        return true;
    }

    /// <summary>Slack round the swept box, far beyond the sweep's own tolerance, so a body the sweep could touch is
    /// never turned away by the boxes.</summary>
    private const float SweepBoundsSlack = 0.1f;

    // The bounds of every shape on a body where it stands (min x y z, max x y z a shape), with its collider; made
    // again once bodies moved (a step) or shapes changed (a rebuild), so many sweeps between two steps share them.
    private float[] bodyBoxes = new float[6 * 64];
    private Collider[] bodyBoxColliders = new Collider[64];
    private int bodyBoxCount;
    private long poseEpoch, bodyBoxEpoch = -1;

    private void RefreshBodyBoxes()
    {
        if (bodyBoxEpoch == poseEpoch) return;
        bodyBoxEpoch = poseEpoch;
        int n = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var cols = bodies[i].Colliders;
            for (int j = 0; j < cols.Count; j++)
            {
                var col = cols[j];
                if (col.Body is not { } body) continue;
                var turn = body.Orientation;
                var at = body.Position;
                for (int k = 0; k < col.Shapes.Count; k++)
                {
                    if (n == bodyBoxColliders.Length)
                    {
                        Array.Resize(ref bodyBoxColliders, n * 2);
                        Array.Resize(ref bodyBoxes, 6 * n * 2);
                    }
                    col.Shapes[k].CalculateBoundingBox(turn, at, out var box);
                    int o = 6 * n;
                    bodyBoxes[o] = box.Min.X; bodyBoxes[o + 1] = box.Min.Y; bodyBoxes[o + 2] = box.Min.Z;
                    bodyBoxes[o + 3] = box.Max.X; bodyBoxes[o + 4] = box.Max.Y; bodyBoxes[o + 5] = box.Max.Z;
                    bodyBoxColliders[n++] = col;
                }
            }
        }
        Array.Clear(bodyBoxColliders, n, bodyBoxCount > n ? bodyBoxCount - n : 0);
        bodyBoxCount = n;
    }

    /// <summary>Whether the bounds of the box swept from <paramref name="center"/> meet the bounds of a shape of any
    /// non-trigger collider on a body (not <paramref name="ignore"/>, in <paramref name="layerMask"/>). False means a
    /// sweep that passes static colliders cannot meet anything.</summary>
    private bool AnyBodyBoxMeets(Vector3 center, Vector3 halfExtents, Quaternion orientation, Vector3 dir, float maxDistance,
        int layerMask, Rigidbody? ignore)
    {
        if (!float.IsFinite(maxDistance)) return true;
        RefreshBodyBoxes();
        // The turned box's bounds, stretched along the sweep.
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        var extent = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z)
            + new Vector3(SweepBoundsSlack);
        var end = center + dir * maxDistance;
        var lo = Vector3.Min(center, end) - extent;
        var hi = Vector3.Max(center, end) + extent;
        var b = bodyBoxes;
        for (int i = 0, o = 0; i < bodyBoxCount; i++, o += 6)
        {
            if (b[o] > hi.X || b[o + 3] < lo.X || b[o + 2] > hi.Z || b[o + 5] < lo.Z || b[o + 1] > hi.Y || b[o + 4] < lo.Y) continue;
            var col = bodyBoxColliders[i];
            if (col.isTrigger || col.Owner == ignore || (layerMask & (1 << (col.gameObject.layer & 31))) == 0) continue;
            return true;
        }
        return false;
    }

    /// <summary>The nearest hit along a ray against the world as of the last step (plus colliders added since).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, Rigidbody? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f) || !float.IsFinite(len)) return false;
        Rebuild();
        var dir = direction / len;
        rayMask = layerMask; rayTriggers = hitTriggers; rayIgnore = ignore;
        bool ok;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
            ok = World.DynamicTree.RayCast(origin, dir, max, rayPre, null, out proxy, out normal, out lambda);
        }
        finally { rayIgnore = null; }
        if (!ok || proxy is not IColliderShape cs) return false;
        var n = (Vector3)normal;
        float nl = n.Length();
        hit = new RaycastHit
        {
            point = origin + dir * lambda,
            normal = nl > 1e-9f ? n / nl : -dir,
            distance = lambda,
            collider = cs.Collider,
        };
        return true;
    }
}
