using System.Numerics;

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

/// <summary>A simulated body. Colliders on this object and its children make up its shape.</summary>
public class Rigidbody : Component
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public RigidbodyConstraints constraints;

    private bool kinematic;
    /// <summary>Moved only by its transform or <see cref="MovePosition"/>; feels no forces, pushes dynamic bodies.
    /// Switching it on stops the body where it stands.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set { if (kinematic == value) return; kinematic = value; if (value) { velocity = Vector3.Zero; angularVelocity = Vector3.Zero; } }
    }

    public Vector3 velocity;
    public Vector3 angularVelocity;
    /// <summary>Centre of mass in local space.</summary>
    public Vector3 centerOfMass;

    public Vector3 position => transform.position;
    public Quaternion rotation => transform.rotation;

    public virtual void MovePosition(Vector3 p) => transform.position = p;
    public virtual void MoveRotation(Quaternion r) => transform.rotation = r;
    public virtual void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public virtual void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) { }
    public virtual void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public virtual void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);
    public virtual Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - transform.position);
    public virtual void WakeUp() { }
    public virtual void Sleep() { }
}
