using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Haulpad.Engine;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1, FreezePositionY = 1 << 2, FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4, FreezeRotationY = 1 << 5, FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>
/// A simulated body. Colliders on this object and its children make up its shape. Its transform follows the body
/// after each physics step; setting the transform from code moves the body there (a teleport, keeping its velocity).
/// Units: kilograms, metres, seconds; angular values in radians per second.
/// </summary>
public class Rigidbody : Component
{
    private float bodyMass = 1f;
    private float linearDrag, angularDragValue = 0.05f;
    private bool gravity = true;
    private bool kinematic;
    private RigidbodyConstraints frozen;
    private Vector3 com;
    private Vector3 cachedVelocity, cachedAngular;
    private bool ccd;

    internal JBody? Body;
    internal PhysicsSystem? System;
    /// <summary>This body's row in the system's body table while it is in the world, else -1.</summary>
    internal int Row = -1;
    internal readonly List<Collider> Colliders = new(2);
    internal bool MassDirty;

    public float mass
    {
        get => bodyMass;
        set { bodyMass = MathF.Max(1e-4f, value); System?.RefreshMass(this); }
    }

    /// <summary>Linear drag: the share of velocity lost per second (0 = none).</summary>
    public float drag { get => linearDrag; set { linearDrag = MathF.Max(0f, value); System?.MarkDampingDirty(); } }
    public float angularDrag { get => angularDragValue; set { angularDragValue = MathF.Max(0f, value); System?.MarkDampingDirty(); } }

    public bool useGravity
    {
        get => gravity;
        set { gravity = value; if (Body != null) { Body.AffectedByGravity = value; if (value) Body.SetActivationState(true); } }
    }

    /// <summary>Moved only by its transform or <see cref="MovePosition"/>; feels no forces, pushes dynamic bodies.
    /// Switching it on stops the body where it stands; switching it off lets it fall or roll on from rest.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            cachedVelocity = Vector3.Zero; cachedAngular = Vector3.Zero;
            if (Body != null)
            {
                System!.KinematicChanged(this, value);
                Body.Velocity = Vector3.Zero;
                Body.AngularVelocity = Vector3.Zero;
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                Body.AffectedByGravity = gravity;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Frozen world axes of motion.</summary>
    public RigidbodyConstraints constraints
    {
        get => frozen;
        set { frozen = value; if (Body != null) Body.AllowedMotion = PhysicsSystem.ToMotionAxes(value); }
    }

    /// <summary>
    /// A kinematic body walked by code (an on-foot character) that should still be told when it runs into another
    /// kinematic body, such as traffic. The solver never pairs two kinematic bodies, so these touches are found by
    /// an overlap query after each step and sent as collision messages; no push results.
    /// </summary>
    public bool reportKinematicContacts
    {
        get => reportsKinematic;
        set { if (reportsKinematic == value) return; reportsKinematic = value; System?.MarkProbesDirty(); }
    }
    private bool reportsKinematic;

    /// <summary>Continuous collision detection for fast bodies.</summary>
    public bool continuousCollision { get => ccd; set { ccd = value; if (Body != null) Body.EnableCcd = value; } }

    public Vector3 velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : cachedVelocity;
        set { cachedVelocity = value; if (Body != null && !kinematic) { Body.Velocity = value; if (value != Vector3.Zero) Body.SetActivationState(true); } }
    }

    public Vector3 angularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : cachedAngular;
        set { cachedAngular = value; if (Body != null && !kinematic) { Body.AngularVelocity = value; if (value != Vector3.Zero) Body.SetActivationState(true); } }
    }

    /// <summary>Centre of mass in local space (unscaled). Lower it to keep a car on its wheels.</summary>
    public Vector3 centerOfMass
    {
        get => com;
        set
        {
            com = value;
            // The body sits at its centre of mass: move it so the transform stays where it is.
            if (Body != null) Body.Position = transform.position + Vector3.Transform(com, transform.rotation);
            if (System != null) { System.CentreMoved(this); System.MarkShapesDirty(this); }
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => transform.position + Vector3.Transform(com, transform.rotation);

    public Vector3 position => transform.position;
    public Quaternion rotation => transform.rotation;

    /// <summary>True while the body rests and the solver skips it. Sleep never swallows a trigger or collision message.</summary>
    public bool IsSleeping() => Body != null && !kinematic && !Body.IsActive;

    /// <summary>Kinematic: glides there during the next step, pushing what is in the way. Dynamic: placed there at once.</summary>
    public virtual void MovePosition(Vector3 p)
    {
        if (kinematic && Body != null) { System!.GlideTo(this, p); if (!Body.IsActive) Body.SetActivationState(true); }
        else transform.position = p;
    }

    public virtual void MoveRotation(Quaternion r)
    {
        if (kinematic && Body != null) { System!.TurnTo(this, Quaternion.Normalize(r)); if (!Body.IsActive) Body.SetActivationState(true); }
        else transform.rotation = r;
    }

    public virtual void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || kinematic || !Finite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: { Jitter2.LinearMath.JVector f = force; Body.AddForce(f, true); break; }
            case ForceMode.Acceleration: { Jitter2.LinearMath.JVector f = force * bodyMass; Body.AddForce(f, true); break; }
            case ForceMode.Impulse: Body.Velocity += (Jitter2.LinearMath.JVector)(force / bodyMass); Body.SetActivationState(true); break;
            case ForceMode.VelocityChange: Body.Velocity += (Jitter2.LinearMath.JVector)force; Body.SetActivationState(true); break;
        }
    }

    public virtual void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || kinematic || !Finite(force)) return;
        if (mode == ForceMode.Acceleration) force *= bodyMass;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            Jitter2.LinearMath.JVector f = force, p = worldPoint;
            Body.AddForce(f, p, true);
            return;
        }
        if (mode == ForceMode.VelocityChange) force *= bodyMass;
        Jitter2.LinearMath.JVector imp = force, at = worldPoint;
        Body.ApplyImpulse(imp, at, true);
    }

    /// <summary>Adds a world-space torque (N·m), or an impulse of it.</summary>
    public virtual void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || kinematic || !Finite(torque)) return;
        var invI = Body.Data.InverseInertiaWorld;
        Jitter2.LinearMath.JVector t = torque;
        switch (mode)
        {
            case ForceMode.Force: Body.Torque += t; Body.SetActivationState(true); break;
            case ForceMode.Impulse: Body.AngularVelocity += Jitter2.LinearMath.JVector.Transform(t, invI); Body.SetActivationState(true); break;
            case ForceMode.Acceleration: Body.Torque += Jitter2.LinearMath.JVector.Transform(t, Inverse(invI)); Body.SetActivationState(true); break;
            case ForceMode.VelocityChange: Body.AngularVelocity += t; Body.SetActivationState(true); break;
        }
    }

    private static Jitter2.LinearMath.JSymmetricMatrix Inverse(Jitter2.LinearMath.JSymmetricMatrix m)
    {
        Jitter2.LinearMath.JSymmetricMatrix.Inverse(m, out var inv);
        return inv;
    }

    public virtual void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);
    public virtual void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public virtual Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return cachedVelocity + Vector3.Cross(cachedAngular, worldPoint - worldCenterOfMass);
        return (Vector3)Body.Velocity + Vector3.Cross(Body.AngularVelocity, worldPoint - (Vector3)Body.Position);
    }

    protected internal override void OnEnable() => Runtime.Current.GetSystem<PhysicsSystem>();

    public virtual void WakeUp() => Body?.SetActivationState(true);
    public virtual void Sleep() { if (Body != null && !kinematic) Body.SetActivationState(false); }

    /// <summary>The pose to draw this body at, between the last two physics steps:
    /// <paramref name="alpha"/> is <see cref="TimeState.FixedStepAlpha"/> (0 = the step before last, 1 = the last).</summary>
    public void GetInterpolatedPose(float alpha, out Vector3 position, out Quaternion rotation)
    {
        if (Body == null) { position = transform.position; rotation = transform.rotation; return; }
        System!.InterpolatedPose(this, Math.Clamp(alpha, 0f, 1f), out position, out rotation);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal void ApplyCachedVelocity()
    {
        if (Body == null || kinematic) return;
        Body.Velocity = cachedVelocity;
        Body.AngularVelocity = cachedAngular;
    }

    internal void CacheVelocity()
    {
        if (Body == null) return;
        cachedVelocity = Body.Velocity;
        cachedAngular = Body.AngularVelocity;
    }
}
