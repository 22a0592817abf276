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
