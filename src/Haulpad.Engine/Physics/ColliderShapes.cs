using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haulpad.Engine;

/// <summary>A Jitter shape that knows the collider it was made for, so contacts and hits lead back to game objects
/// without a lookup.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

/// <summary>A convex collider shape placed in its body's frame (offset from the centre of mass, turned onto its axis).</summary>
internal sealed class PlacedShape : TransformedShape, IColliderShape
{
    public Collider Collider { get; }
    /// <summary>The turn <see cref="TransformedShape.Transformation"/> was made from.</summary>
    public System.Numerics.Quaternion Turn { get; }
    public PlacedShape(Collider collider, RigidBodyShape inner, JVector offset, System.Numerics.Quaternion turn) : base(inner, offset, JMatrix.CreateFromQuaternion(turn))
    {
        Collider = collider;
        Turn = turn;
    }
}

// Shapes that sit right at their body's origin skip the placement wrapper: the support map is called often.
internal sealed class OwnedBox : BoxShape, IColliderShape
{
    public Collider Collider { get; }
    public OwnedBox(Collider collider, JVector size) : base(size) { Collider = collider; }
}

internal sealed class OwnedSphere : SphereShape, IColliderShape
{
    public Collider Collider { get; }
    public OwnedSphere(Collider collider, float radius) : base(radius) { Collider = collider; }
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    public Collider Collider { get; }
    public MeshTriangleShape(Collider collider, TriangleMesh mesh, int index) : base(mesh, index) { Collider = collider; }
}
