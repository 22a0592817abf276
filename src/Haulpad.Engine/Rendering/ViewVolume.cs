using System.Numerics;

namespace Haulpad.Engine;

/// <summary>What a camera can see this frame: the six planes of its view, and how far scenery is drawn. Used to skip
/// whatever lies wholly outside.</summary>
public struct ViewVolume
{
    private Plane left, right, bottom, top, near, far;
    private Vector3 eye;
    private float reachSquared;

    /// <summary>The volume of a view and projection (row vectors, as System.Numerics builds them: clip depth 0 to 1),
    /// seen from <paramref name="eye"/>, with nothing drawn farther than <paramref name="drawDistance"/> metres.</summary>
    public static ViewVolume From(Matrix4x4 view, Matrix4x4 projection, Vector3 eye, float drawDistance)
    {
        var m = view * projection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewVolume
        {
            left = P(c4 + c1), right = P(c4 - c1), bottom = P(c4 + c2), top = P(c4 - c2), near = P(c3), far = P(c4 - c3),
            eye = eye,
            reachSquared = drawDistance * drawDistance,
        };
    }

    /// <summary>The volume of an engine camera drawing into a picture of the given aspect, with its pose as drawn.</summary>
    public static ViewVolume Of(Camera cam, Matrix4x4 pose, float aspect, float drawDistance)
    {
        var eye = new Vector3(pose.M41, pose.M42, pose.M43);
        // The pose may carry scale: build the view from its directions only.
        var view = Matrix4x4.Identity;
        Matrix4x4.Invert(pose, out view);
        var fwd = -new Vector3(pose.M31, pose.M32, pose.M33);
        var up = new Vector3(pose.M21, pose.M22, pose.M23);
        if (fwd.LengthSquared() > 1e-8f && up.LengthSquared() > 1e-8f) view = Matrix4x4.CreateLookAt(eye, eye + Vector3.Normalize(fwd), Vector3.Normalize(up));
        return From(view, cam.ProjectionMatrix(aspect), eye, drawDistance);
    }

    private static Plane P(Vector4 v)
    {
        float len = new Vector3(v.X, v.Y, v.Z).Length();
        return len > 1e-12f ? new Plane(v.X / len, v.Y / len, v.Z / len, v.W / len) : new Plane(0, 0, 0, 1);
    }

    /// <summary>How far the view reaches, in metres.</summary>
    public readonly float Reach => MathF.Sqrt(reachSquared);

    /// <summary>The same view reaching no farther than <paramref name="reach"/> metres.</summary>
    public readonly ViewVolume Within(float reach)
    {
        var v = this;
        v.reachSquared = MathF.Min(reachSquared, MathF.Max(0f, reach) * MathF.Max(0f, reach));
        return v;
    }

    /// <summary>False when the box lies wholly outside the view or wholly beyond the draw distance.</summary>
    public readonly bool Sees(Vector3 min, Vector3 max)
    {
        var nearest = Vector3.Clamp(eye, min, max);
        if (Vector3.DistanceSquared(nearest, eye) > reachSquared) return false;
        return Inside(left, min, max) && Inside(right, min, max) && Inside(bottom, min, max)
            && Inside(top, min, max) && Inside(near, min, max) && Inside(far, min, max);
    }

    /// <summary>False when the ball lies wholly outside the view or wholly beyond the draw distance.</summary>
    public readonly bool Sees(Vector3 centre, float radius)
    {
        float reach = MathF.Sqrt(reachSquared) + radius;
        if (Vector3.DistanceSquared(centre, eye) > reach * reach) return false;
        return Ahead(left, centre, radius) && Ahead(right, centre, radius) && Ahead(bottom, centre, radius)
            && Ahead(top, centre, radius) && Ahead(near, centre, radius) && Ahead(far, centre, radius);
    }

    private static bool Ahead(Plane p, Vector3 c, float r) => Vector3.Dot(p.Normal, c) + p.D >= -r;

    // The box corner farthest along the plane's normal must be on the inner side.
    private static bool Inside(Plane p, Vector3 min, Vector3 max)
    {
        var n = p.Normal;
        var v = new Vector3(n.X >= 0 ? max.X : min.X, n.Y >= 0 ? max.Y : min.Y, n.Z >= 0 ? max.Z : min.Z);
        return Vector3.Dot(n, v) + p.D >= 0;
    }
}
