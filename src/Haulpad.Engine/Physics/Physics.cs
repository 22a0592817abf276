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

    private static PhysicsSystem Sys => Runtime.Current.GetSystem<PhysicsSystem>();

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

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Sys.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Sys.GetIgnoreLayerCollision(layer1, layer2);
}

public sealed partial class PhysicsSystem
{
    private readonly Jitter2.Collision.DynamicTree.RayCastFilterPre rayPre;
    private int rayMask;
    private bool rayTriggers;
    private Rigidbody? rayIgnore;

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs) return false;
        var c = cs.Collider;
        if (!rayTriggers && c.isTrigger) return false;
        if ((rayMask & (1 << (c.gameObject.layer & 31))) == 0) return false;
        return rayIgnore == null || c.Owner != rayIgnore;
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
