using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Haulpad.Engine;

/// <summary>
/// A shape on an object that physics collides with. On an object with a <see cref="Rigidbody"/> above it (itself or an
/// ancestor) it joins that body as part of one compound; with none it is static. A trigger only reports overlaps.
/// Sizes are in the object's own units and follow its scale as it was when the collider joined the world.
/// </summary>
public abstract class Collider : Component
{
    private bool trigger;
    private Vector3 centre;
    private PhysicMaterial? physicMaterial;

    /// <summary>A volume that reports enter, stay and exit and never pushes.</summary>
    public bool isTrigger { get => trigger; set { if (trigger == value) return; trigger = value; Reshape(); } }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center { get => centre; set { centre = value; Reshape(); } }

    /// <summary>Friction and bounce; null uses the body's defaults.</summary>
    public PhysicMaterial? material { get => physicMaterial; set { physicMaterial = value; Reshape(); } }

    /// <summary>The body this collider is part of, or null when it is static.</summary>
    public Rigidbody? attachedRigidbody => Owner;

    // Bookkeeping kept by the physics system.
    internal Rigidbody? Owner;
    internal Jitter2.Dynamics.RigidBody? Body;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal bool Registered, Attached, ShapeDirty;
    /// <summary>In the system's trigger list (as it was a trigger when attached).</summary>
    internal bool ListedAsTrigger;
    /// <summary>The static body this collider shares with the others on its object, when it has no body above it.</summary>
    internal PhysicsSystem.SharedStaticBody? SharedStatic;
    internal int Id;
    internal Transform? WatchedTransform;
    internal Action? OnMoved;
    internal bool Moved;
    internal PhysicsSystem? System;

    /// <summary>The convex shape in the collider's own frame around <see cref="center"/>, with the object's scale applied;
    /// <paramref name="axis"/> turns Jitter's Y-axis shapes onto the collider's direction.</summary>
    internal abstract RigidBodyShape BuildConvex(Vector3 scale, out Quaternion axis);

    protected internal override void OnEnable() => Runtime.Current.GetSystem<PhysicsSystem>();

    /// <summary>A change of size or kind: the shape is rebuilt before the next step.</summary>
    protected void Reshape()
    {
        ShapeDirty = true;
        System?.MarkTopologyDirty();
    }
}

/// <summary>Surface response of a collider: friction 0..1 and more, bounce 0..1.</summary>
public sealed class PhysicMaterial
{
    public float friction = 0.6f;
    public float bounciness;
    public PhysicMaterial(float friction = 0.6f, float bounciness = 0f) { this.friction = friction; this.bounciness = bounciness; }
}

/// <summary>One contact point of a collision, in world space; the normal points towards the receiving body.</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public float separation;
}

/// <summary>What a collision message carries: the other collider, its body and object, and the first contact.</summary>
public sealed class Collision
{
    public Collider? collider { get; internal set; }
    /// <summary>The other side's body, or null when it is static.</summary>
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    /// <summary>The other side's object: its body's object when it has one, as the rules compare tags on bodies.</summary>
    public GameObject gameObject => rigidbody?.gameObject ?? collider?.gameObject ?? throw new InvalidOperationException("Collision without a collider.");
    public Transform transform => gameObject.transform;
    public ContactPoint contact { get; internal set; }
    /// <summary>Velocity of the other side relative to the receiver at the contact, in m/s.</summary>
    public Vector3 relativeVelocity { get; internal set; }
}
