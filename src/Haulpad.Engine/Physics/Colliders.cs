using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Haulpad.Engine;

/// <summary>A box of <see cref="size"/> (full extents) around the centre.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 extent = Vector3.One;
    public Vector3 size { get => extent; set { extent = value; Reshape(); } }

    internal override RigidBodyShape BuildConvex(Vector3 scale, out Quaternion axis)
    {
        axis = Quaternion.Identity;
        var s = Vector3.Max(Vector3.Abs(extent * scale), new Vector3(0.001f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A ball; its radius follows the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float r = 0.5f;
    public float radius { get => r; set { r = value; Reshape(); } }

    internal override RigidBodyShape BuildConvex(Vector3 scale, out Quaternion axis)
    {
        axis = Quaternion.Identity;
        return new SphereShape(MathF.Max(0.001f, r * MaxAbs(scale)));
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>Shared by the capsule and the cylinder: a radius, a full height and an axis (0 = X, 1 = Y, 2 = Z).</summary>
public abstract class AxialCollider : Collider
{
    private float r = 0.5f, h = 2f;
    private int dir = 1;
    public float radius { get => r; set { r = value; Reshape(); } }
    public float height { get => h; set { h = value; Reshape(); } }
    public int direction { get => dir; set { dir = Math.Clamp(value, 0, 2); Reshape(); } }

    /// <summary>Radius and height in world units, and the rotation from Y onto the axis.</summary>
    protected (float Radius, float Height) Scaled(Vector3 scale, out Quaternion axis)
    {
        var a = Vector3.Abs(scale);
        float along = dir == 0 ? a.X : dir == 1 ? a.Y : a.Z;
        float across = dir == 0 ? MathF.Max(a.Y, a.Z) : dir == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        axis = dir == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2)
             : dir == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)
             : Quaternion.Identity;
        return (MathF.Max(0.001f, r * across), MathF.Max(0.001f, h * along));
    }
}

/// <summary>A capsule whose <see cref="AxialCollider.height"/> includes both round ends.</summary>
public sealed class CapsuleCollider : AxialCollider
{
    internal override RigidBodyShape BuildConvex(Vector3 scale, out Quaternion axis)
    {
        var (rad, hei) = Scaled(scale, out axis);
        return new CapsuleShape(rad, MathF.Max(0f, hei - 2 * rad));
    }
}

/// <summary>A cylinder (wheels, posts, tanks).</summary>
public sealed class CylinderCollider : AxialCollider
{
    internal override RigidBodyShape BuildConvex(Vector3 scale, out Quaternion axis)
    {
        var (rad, hei) = Scaled(scale, out axis);
        return new CylinderShape(hei, rad);
    }
}

/// <summary>Triangles of a mesh for ramps and roads. Static only: under a body it is ignored with a note in the log,
/// since a hollow surface has no volume to weigh; as a trigger it reports nothing. A triangle's front is the side its
/// corners run counter-clockwise, as <see cref="Mesh"/> builds its shapes: rays hit fronts only.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? shared;
    public Mesh? sharedMesh { get => shared; set { shared = value; Reshape(); } }

    internal override RigidBodyShape BuildConvex(Vector3 scale, out Quaternion axis)
        => throw new InvalidOperationException("A mesh collider is made of triangles, not one convex shape.");
}
