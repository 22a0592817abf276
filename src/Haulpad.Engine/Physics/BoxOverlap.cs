using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Haulpad.Engine;

/// <summary>
/// Whether two boxes overlap, by the separating axes (the boxes' own nine and the nine crossings of their edges):
/// a trigger test of two boxes, which most of the game's are, in a tenth of the time of the general convex test.
/// </summary>
internal static class BoxOverlap
{
    /// <summary>A box in the world: centre, its three axes (unit) and half its size along each.</summary>
    internal struct Frame
    {
        public Vector3 Centre, X, Y, Z, Half;
    }

    /// <summary>A box in its body's frame: where its centre sits, how it is turned, half its size.</summary>
    internal struct Local
    {
        public Vector3 Offset, Half;
        public Quaternion Turn;
    }

    /// <summary>A box shape's place on its body; false for a shape that is no box.</summary>
    public static bool TryLocal(RigidBodyShape shape, out Local l)
    {
        switch (shape)
        {
            case OwnedBox box:
                l = new Local { Offset = Vector3.Zero, Turn = Quaternion.Identity, Half = (Vector3)box.Size * 0.5f };
                return true;
            case PlacedShape { OriginalShape: BoxShape inner } placed:
                l = new Local { Offset = placed.Translation, Turn = placed.Turn, Half = (Vector3)inner.Size * 0.5f };
                return true;
            default:
                l = default;
                return false;
        }
    }

    /// <summary>The world frame of a box shape as its body now stands; false for a shape that is no box.</summary>
    public static bool TryFrame(RigidBodyShape shape, out Frame f)
    {
        if (!TryLocal(shape, out var l)) { f = default; return false; }
        var body = shape.RigidBody;
        Place(body.Position, body.Orientation, l, out f);
        return true;
    }

    /// <summary>The world frame of a box placed on a body standing at <paramref name="at"/>, turned by <paramref name="ori"/>.</summary>
    public static void Place(Vector3 at, Quaternion ori, in Local l, out Frame f)
    {
        Turn(ori, l, out f, out var offset, out _);
        f.Centre = at + offset;
    }

    /// <summary>What of a box's frame follows from its body's turn alone: its axes, where its centre sits from the
    /// body's, and half its bounds along the world axes (a hair larger, so rounding never makes them miss a touch).
    /// A body that moves without turning (a car down a street) keeps them from step to step.</summary>
    public static void Turn(Quaternion ori, in Local l, out Frame f, out Vector3 offset, out Vector3 extent)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Concatenate(l.Turn, ori));
        offset = Vector3.Transform(l.Offset, ori);
        f.Centre = offset;
        f.X = new Vector3(m.M11, m.M12, m.M13);
        f.Y = new Vector3(m.M21, m.M22, m.M23);
        f.Z = new Vector3(m.M31, m.M32, m.M33);
        f.Half = l.Half;
        extent = Vector3.Abs(f.X) * f.Half.X + Vector3.Abs(f.Y) * f.Half.Y + Vector3.Abs(f.Z) * f.Half.Z + new Vector3(1e-4f);
    }

    /// <summary>True when no axis separates the two boxes (touching counts as overlapping).</summary>
    public static bool Overlap(in Frame a, in Frame b)
    {
        // Nearly parallel edges make a crossing axis of almost no length, where rounding could call a separation:
        // a little slack on the turn's terms keeps those from ever separating boxes that meet.
        const float Slack = 1e-5f;
        var t3 = b.Centre - a.Centre;
        float t0 = Vector3.Dot(t3, a.X), t1 = Vector3.Dot(t3, a.Y), t2 = Vector3.Dot(t3, a.Z);
        float r00 = Vector3.Dot(a.X, b.X), r01 = Vector3.Dot(a.X, b.Y), r02 = Vector3.Dot(a.X, b.Z);
        float r10 = Vector3.Dot(a.Y, b.X), r11 = Vector3.Dot(a.Y, b.Y), r12 = Vector3.Dot(a.Y, b.Z);
        float r20 = Vector3.Dot(a.Z, b.X), r21 = Vector3.Dot(a.Z, b.Y), r22 = Vector3.Dot(a.Z, b.Z);
        float q00 = MathF.Abs(r00) + Slack, q01 = MathF.Abs(r01) + Slack, q02 = MathF.Abs(r02) + Slack;
        float q10 = MathF.Abs(r10) + Slack, q11 = MathF.Abs(r11) + Slack, q12 = MathF.Abs(r12) + Slack;
        float q20 = MathF.Abs(r20) + Slack, q21 = MathF.Abs(r21) + Slack, q22 = MathF.Abs(r22) + Slack;
        float a0 = a.Half.X, a1 = a.Half.Y, a2 = a.Half.Z, b0 = b.Half.X, b1 = b.Half.Y, b2 = b.Half.Z;

        // a's axes
        if (MathF.Abs(t0) > a0 + b0 * q00 + b1 * q01 + b2 * q02) return false;
        if (MathF.Abs(t1) > a1 + b0 * q10 + b1 * q11 + b2 * q12) return false;
        if (MathF.Abs(t2) > a2 + b0 * q20 + b1 * q21 + b2 * q22) return false;
        // b's axes
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > a0 * q00 + a1 * q10 + a2 * q20 + b0) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > a0 * q01 + a1 * q11 + a2 * q21 + b1) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > a0 * q02 + a1 * q12 + a2 * q22 + b2) return false;
        // a's axis i crossed with b's axis j
        if (MathF.Abs(t2 * r10 - t1 * r20) > a1 * q20 + a2 * q10 + b1 * q02 + b2 * q01) return false;
        if (MathF.Abs(t2 * r11 - t1 * r21) > a1 * q21 + a2 * q11 + b0 * q02 + b2 * q00) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > a1 * q22 + a2 * q12 + b0 * q01 + b1 * q00) return false;
        if (MathF.Abs(t0 * r20 - t2 * r00) > a0 * q20 + a2 * q00 + b1 * q12 + b2 * q11) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > a0 * q21 + a2 * q01 + b0 * q12 + b2 * q10) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > a0 * q22 + a2 * q02 + b0 * q11 + b1 * q10) return false;
        if (MathF.Abs(t1 * r00 - t0 * r10) > a0 * q10 + a1 * q00 + b1 * q22 + b2 * q21) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > a0 * q11 + a1 * q01 + b0 * q22 + b2 * q20) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > a0 * q12 + a1 * q02 + b0 * q21 + b1 * q20) return false;
        return true;
    }
}
