using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Haulpad.Engine;

/// <summary>
/// The rigid-body world of one runtime, on Jitter2 in its deterministic solve mode, stepped single-threaded so runs
/// repeat exactly. Each fixed step: bodies take up transforms set by code, the world steps, transforms follow the
/// bodies, then trigger and collision messages go out. Created the first time a body or collider is enabled.
/// </summary>
public sealed partial class PhysicsSystem : IEngineSystem
{
    internal readonly World World;
    private Runtime? rt;

    private readonly List<Rigidbody> bodies = new(64);
    private readonly List<Collider> colliders = new(512);
    private readonly List<Collider> staticColliders = new(512);
    // Statics whose transform changed since the last step (told by the transform, not polled).
    private readonly List<Collider> movedStatics = new(16);
    private readonly List<Collider> triggers = new(32);
    private readonly uint[] layerCollides = new uint[32];
    private bool topologyDirty, massDirty;
    private int nextColliderId = 1;

    /// <summary>Kinematic moves longer than this in one step are jumps (respawn, placement), not pushes.</summary>
    private const float TeleportDistance = 2f;

    public PhysicsSystem()
    {
        World = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
            AllowDeactivation = true,
        };
        Array.Fill(layerCollides, uint.MaxValue);
        contactFilter = new ContactFilter(this);
        World.NarrowPhaseFilter = contactFilter;
        World.BroadPhaseFilter = new PairFilter(this);
        rayPre = RayPreFilter;
        sweepPre = SweepPreFilter;
        sweepPost = SweepPostFilter;
    }

    int IEngineSystem.Order => -100;

    void IEngineSystem.Attach(Runtime runtime) => rt = runtime;

    public Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Number of bodies and colliders taking part now (for tools and tests).</summary>
    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    // ---- layers -------------------------------------------------------------------------------------------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "Layers run from 0 to 31.");
        if (ignore) { layerCollides[a] &= ~(1u << b); layerCollides[b] &= ~(1u << a); }
        else { layerCollides[a] |= 1u << b; layerCollides[b] |= 1u << a; }
        // Pairs already touching must be looked at again.
        foreach (var body in bodies) body.Body?.SetActivationState(true);
        triggerGridDirty = true;
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (layerCollides[a & 31] & (1u << (b & 31))) == 0;

    internal bool LayersCollide(Collider a, Collider b) => (layerCollides[a.gameObject.layer & 31] & (1u << (b.gameObject.layer & 31))) != 0;

    // ---- lifecycle hooks ----------------------------------------------------------------------------------------

    void IEngineSystem.OnComponentEnabledChanged(Component c, bool enabled)
    {
        if (c is Rigidbody rb)
        {
            if (enabled) AddBody(rb); else RemoveBody(rb);
        }
        else if (c is Collider col)
        {
            if (enabled) Register(col); else Unregister(col);
        }
    }

    void IEngineSystem.OnComponentDestroyed(Component c)
    {
        if (c is Rigidbody rb && rb.Body != null) RemoveBody(rb);
        else if (c is Collider col && col.Registered) Unregister(col);
    }

    void IEngineSystem.BeginFrame() => FlushPending();

    // A new scene's colliders join the world as it wakes (the frame that swaps scenes draws little), not in its
    // first frame, which runs every Start and draws the whole scene for the first time.
    void IEngineSystem.OnSceneLoaded(Scene scene) => Rebuild();

    void IEngineSystem.EndFrame() => FlushPending();

    public void Dispose() => World.Dispose();

    internal void MarkTopologyDirty() => topologyDirty = true;

    internal void MarkProbesDirty() => probesDirty = true;

    internal void MarkShapesDirty(Rigidbody rb)
    {
        foreach (var c in rb.Colliders) c.ShapeDirty = true;
        topologyDirty = true;
    }

    internal void RefreshMass(Rigidbody rb)
    {
        rb.MassDirty = true;
        massDirty = true;
    }

    private void AddBody(Rigidbody rb)
    {
        if (rb.Body != null) return;
        rb.System = this;
        var b = World.CreateRigidBody();
        b.Tag = rb;
        var t = rb.transform;
        var rot = t.rotation;
        b.Position = t.position + Vector3.Transform(rb.centerOfMass, rot);
        b.Orientation = rot;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.useGravity;
        b.AllowedMotion = ToMotionAxes(rb.constraints);
        b.EnableCcd = rb.continuousCollision;
        b.SetMassInertia(rb.mass);
        rb.Body = b;
        rb.ApplyCachedVelocity();
        AddRow(rb, b, t);
        bodies.Add(rb);
        topologyDirty = true;
    }

    private void RemoveBody(Rigidbody rb)
    {
        if (rb.Body == null) return;
        rb.CacheVelocity();
        for (int i = rb.Colliders.Count - 1; i >= 0; i--) Detach(rb.Colliders[i]);
        World.Remove(rb.Body);
        rb.Body = null;
        RemoveRow(rb);
        bodies.RemoveAt(bodies.IndexOf(rb));
        topologyDirty = true;
    }

    private void Register(Collider col)
    {
        if (col.Registered) return;
        col.System = this;
        col.Registered = true;
        if (col.Id == 0) col.Id = nextColliderId++;
        colliders.Add(col);
        topologyDirty = true;
    }

    private void Unregister(Collider col)
    {
        if (!col.Registered) return;
        col.Registered = false;
        Detach(col);
        colliders.RemoveFromEnd(col);
        DropPairsOf(col);
    }

    // ---- building shapes ----------------------------------------------------------------------------------------

    /// <summary>Binds every collider to the body above it (or to a static body of its own) after objects, bodies or
    /// shapes changed. Cheap when nothing did.</summary>
    internal void Rebuild()
    {
        if (leavingStatics.Count > 0) ReleaseLeavingStatics();
        if (topologyDirty)
        {
            topologyDirty = false;
            poseEpoch++;
            probesDirty = true;
            massDirty = true;
            Transform? lastAt = null;
            Rigidbody? lastOwner = null;
            for (int i = 0; i < colliders.Count; i++)
            {
                var col = colliders[i];
                // Colliders on one object come in a row (a city's holder of static boxes has a thousand).
                var at = col.transform;
                var owner = at == lastAt ? lastOwner : FindOwner(col);
                lastAt = at;
                lastOwner = owner;
                if (col.Attached && (col.Owner != owner || col.ShapeDirty)) Detach(col);
                if (!col.Attached) Attach(col, owner);
            }
        }
        if (!massDirty) return;
        massDirty = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.MassDirty) continue;
            rb.MassDirty = false;
            rb.Body!.SetMassInertia(rb.mass);
        }
    }

    private static Rigidbody? FindOwner(Collider col)
    {
        for (var t = col.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.Body != null) return rb;
        }
        return null;
    }

    private void Attach(Collider col, Rigidbody? owner)
    {
        var t = col.transform;
        var scale = t.lossyScale;
        col.ShapeDirty = false;
        col.Attached = true;
        col.Owner = owner;

        if (col is MeshCollider mesh)
        {
            if (owner != null)
            {
                rt?.Log.Info($"Mesh collider on '{col.name}' is under a body and is ignored: mesh colliders are static only.");
                return;
            }
            AttachMesh(mesh, scale);
            return;
        }

        var inner = col.BuildConvex(scale, out var axis);
        Vector3 offset;
        Quaternion turn;
        JBody body;
        if (owner == null)
        {
            body = StaticBodyFor(col, t);
            offset = col.center * scale;
            turn = axis;
            AddStatic(col);
        }
        else
        {
            body = owner.Body!;
            var bt = owner.transform;
            var inv = Quaternion.Conjugate(bt.rotation);
            var rel = Quaternion.Normalize(inv * t.rotation);
            offset = Vector3.Transform(t.position - bt.position, inv) + Vector3.Transform(col.center * scale, rel) - owner.centerOfMass;
            turn = Quaternion.Normalize(rel * axis);
            owner.Colliders.Add(col);
            owner.MassDirty = true;
        }
        RigidBodyShape placed = offset.LengthSquared() < 1e-12f && MathF.Abs(turn.W) > 0.9999999f
            ? inner switch
            {
                BoxShape box => new OwnedBox(col, box.Size),
                SphereShape ball => new OwnedSphere(col, ball.Radius),
                _ => new PlacedShape(col, inner, offset, turn),
            }
            : new PlacedShape(col, inner, offset, turn);
        body.AddShape(placed, MassInertiaUpdateMode.Preserve);
        if (col.material != null) { body.Friction = col.material.friction; body.Restitution = col.material.bounciness; }
        col.Body = body;
        col.Shapes.Add(placed);
        if (col.isTrigger) { triggers.Add(col); col.ListedAsTrigger = true; triggerGridDirty = true; }
    }

    /// <summary>The static body of the colliders on one object (of one material): a city holds a thousand static
    /// boxes on a handful of objects, and one body with many shapes is far cheaper to make and let go than as many bodies.</summary>
    private JBody StaticBodyFor(Collider col, Transform t)
    {
        var key = (t, col.material, col.isTrigger);
        var shared = lastShared; // colliders on one object come in a row
        if (shared == null || shared.Released || shared.Key != key)
        {
            if (!sharedStatics.TryGetValue(key, out shared))
            {
                var body = World.CreateRigidBody();
                body.MotionType = MotionType.Static;
                body.Position = t.position;
                body.Orientation = t.rotation;
                body.Tag = t;
                sharedStatics[key] = shared = new SharedStaticBody(key, body);
                // The body follows its object: one watch per body, not one per collider on it.
                var s = shared;
                shared.OnMoved = () => { if (s.Moved) return; s.Moved = true; movedShared.Add(s); };
                t.PoseChanged += shared.OnMoved;
            }
            lastShared = shared;
        }
        shared.Users++;
        col.SharedStatic = shared;
        return shared.Body;
    }

    internal sealed class SharedStaticBody
    {
        public readonly (Transform, PhysicMaterial?, bool) Key;
        public readonly JBody Body;
        public int Users;
        /// <summary>Shapes of colliders detached since the last rebuild, still in the body until then.</summary>
        public readonly List<RigidBodyShape> Leaving = new();
        public bool Pending, Moved, Released;
        public Action? OnMoved;
        public SharedStaticBody((Transform, PhysicMaterial?, bool) key, JBody body) { Key = key; Body = body; }
    }

    private readonly Dictionary<(Transform, PhysicMaterial?, bool), SharedStaticBody> sharedStatics = new();
    private readonly List<SharedStaticBody> leavingStatics = new();
    private readonly List<SharedStaticBody> movedShared = new();
    private SharedStaticBody? lastShared;

    private void ReleaseLeavingStatics()
    {
        foreach (var shared in leavingStatics)
        {
            shared.Pending = false;
            if (shared.Users == 0)
            {
                World.Remove(shared.Body);
                sharedStatics.Remove(shared.Key);
                shared.Key.Item1.PoseChanged -= shared.OnMoved;
                shared.Released = true;
            }
            else foreach (var s in shared.Leaving) shared.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            shared.Leaving.Clear();
        }
        leavingStatics.Clear();
    }

    private void AttachMesh(MeshCollider col, Vector3 scale)
    {
        var m = col.sharedMesh;
        if (m == null || m.triangles.Length < 3) return;
        var verts = new JVector[m.vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = m.vertices[i] * scale + col.center * scale;
        var tm = new TriangleMesh(verts, m.triangles, true);
        var body = World.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Position = col.transform.position;
        body.Orientation = col.transform.rotation;
        body.Tag = col;
        var shapes = new List<RigidBodyShape>(tm.Indices.Length);
        for (int i = 0; i < tm.Indices.Length; i++) shapes.Add(new MeshTriangleShape(col, tm, i));
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        if (col.material != null) { body.Friction = col.material.friction; body.Restitution = col.material.bounciness; }
        col.Body = body;
        col.Shapes.AddRange(shapes);
        AddStatic(col);
    }

    private void AddStatic(Collider col)
    {
        staticColliders.Add(col);
        if (col.SharedStatic != null) return; // its body watches the object
        col.OnMoved ??= () => { if (col.Moved) return; col.Moved = true; movedStatics.Add(col); };
        col.WatchedTransform = col.transform;
        col.WatchedTransform.PoseChanged += col.OnMoved;
    }

    private void Detach(Collider col)
    {
        if (!col.Attached) return;
        var owner = col.Owner;
        if (owner != null)
        {
            if (owner.Body != null)
                foreach (var s in col.Shapes) owner.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Remove(col);
            owner.MassDirty = true;
            topologyDirty = true;
        }
        else if (col.Body != null)
        {
            if (col.SharedStatic is { } shared)
            {
                // Let go at the next rebuild (before any step or query): a scene torn down drops the whole body then,
                // not its shapes one by one.
                col.SharedStatic = null;
                shared.Users--;
                shared.Leaving.AddRange(col.Shapes);
                if (!shared.Pending) { shared.Pending = true; leavingStatics.Add(shared); }
            }
            else World.Remove(col.Body);
            staticColliders.RemoveFromEnd(col);
            if (col.WatchedTransform != null) { col.WatchedTransform.PoseChanged -= col.OnMoved; col.WatchedTransform = null; }
        }
        if (col.ListedAsTrigger) { col.ListedAsTrigger = false; triggers.RemoveFromEnd(col); triggerGridDirty = true; }
        col.Shapes.Clear();
        col.Owner = null;
        col.Body = null;
        col.Attached = false;
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    // ---- the step -----------------------------------------------------------------------------------------------

    void IEngineSystem.FixedStep(float dt) => Step(dt);

    /// <summary>One physics step of <paramref name="dt"/> seconds with its messages.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        FlushPending();
        Rebuild();
        PullTransforms(dt);
        stepStamp++;
        World.Step(dt, false);
        poseEpoch++;
        PushTransforms();
        FindTriggerPairs();
        FindKinematicTouches();
        DiffContacts();
        Dispatch();
    }
}
