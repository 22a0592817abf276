using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Rendering;

public class OcclusionTests
{
    // An eye 1.5 m up at the origin looking down −Z, 60° tall, 16:9, near plane 0.3 m.
    private static readonly Vector3 Eye = new(0, 1.5f, 0);

    private static Occlusion View(bool perspective = true)
    {
        var o = new Occlusion();
        var projection = perspective
            ? Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, 0.3f, 1000f)
            : Matrix4x4.CreateOrthographic(40 * 16f / 9f, 40, 0.3f, 1000f);
        o.Begin(Matrix4x4.CreateLookAt(Eye, Eye - Vector3.UnitZ, Vector3.UnitY), projection, Eye, 0.3f, perspective);
        return o;
    }

    private static (Vector3, Vector3) Box(float x, float y, float z, float w, float h, float d)
        => (new Vector3(x - w / 2, y, z - d / 2), new Vector3(x + w / 2, y + h, z + d / 2));

    // A building 20 m wide and 20 m tall whose front is 20 m ahead (and 10 m deep), and boxes to test against it.
    [Theory]
    [InlineData(0, 0, -40, 4, 4, 4, true)]      // a car's size straight behind it
    [InlineData(0, 0, -100, 30, 8, 30, true)]   // a block far behind: smaller on screen than the building
    [InlineData(0, 0, -26, 4, 4, 4, true)]      // within the building, behind its front: the rays enter the walls first
    [InlineData(0, 0, -19, 4, 4, 4, false)]     // reaching out in front of its front
    [InlineData(0, 0, -10, 4, 4, 4, false)]     // in front of it
    [InlineData(25, 0, -40, 10, 4, 4, false)]   // behind but reaching out past its side
    [InlineData(0, 18, -60, 4, 80, 4, true)]    // a tower rising above it, but past the top of the view: it fills the top
    [InlineData(0, 18, -200, 4, 200, 4, true)]  // so, farther off
    [InlineData(0, 0, -60, 4, 4, 200, false)]   // a long row reaching past the camera
    public void What_stands_wholly_behind_a_building_is_hidden_and_nothing_else(float x, float y, float z, float w, float h, float d, bool hidden)
    {
        var o = View();
        var (lo, hi) = Box(0, 0, -25, 20, 20, 10);
        o.Add(lo, hi);
        var (a, b) = Box(x, y, z, w, h, d);
        Assert.Equal(hidden, o.Hides(a, b));
    }

    [Fact]
    public void A_wall_running_past_the_camera_still_hides_what_is_behind_its_part_in_view()
    {
        // Along the left of the street, from 60 m behind the eye to 100 m ahead: its corners behind are cut at the near
        // plane, and what is behind its nearer stretch is nearer than its far end.
        var o = View();
        var (lo, hi) = Box(-12, 0, -20, 6, 20, 160);
        o.Add(lo, hi);
        Assert.True(o.Hides(Box(-30, 0, -30, 6, 6, 6).Item1, Box(-30, 0, -30, 6, 6, 6).Item2));
        Assert.False(o.Hides(Box(0, 0, -30, 4, 4, 4).Item1, Box(0, 0, -30, 4, 4, 4).Item2)); // in the street
    }

    [Fact]
    public void Nothing_is_hidden_from_inside_an_occluder_nor_in_an_orthographic_view_nor_without_occluders()
    {
        var behind = Box(0, 0, -60, 4, 4, 4);
        var inside = View();
        inside.Add(Box(0, 0, 0, 40, 20, 40).Item1, Box(0, 0, 0, 40, 20, 40).Item2); // the eye stands in it
        Assert.False(inside.Hides(behind.Item1, behind.Item2));
        Assert.Equal(0, inside.Occluders);

        var flat = View(perspective: false);
        flat.Add(Box(0, 0, -25, 40, 20, 10).Item1, Box(0, 0, -25, 40, 20, 10).Item2);
        Assert.False(flat.Hides(behind.Item1, behind.Item2));

        Assert.False(View().Hides(behind.Item1, behind.Item2));
    }

    // Rows of buildings: several occluders together hide what no one of them hides alone, and what shows between
    // them is still drawn. A building 20 m tall ahead on the left, another 15 m behind it reaching from x = left
    // to the right, and a tower behind both across the line where the first ends.
    [Theory]
    [InlineData(-4f, 20f, true)]    // the second reaches behind the first on screen: together they hide the tower
    [InlineData(4f, 20f, false)]    // a gap between them: the tower is seen through it
    [InlineData(-4f, 12f, false)]   // the second lower: the tower rises above it
    public void Occluders_together_hide_what_is_behind_both_and_not_what_shows_between(float left, float height, bool hidden)
    {
        var o = View();
        var (l1, h1) = Box(-10, 0, -25, 20, 20, 10);
        var (l2, h2) = Box(left + 10, 0, -40, 20, height, 10);
        o.Add(l1, h1);
        o.Add(l2, h2);
        var (a, b) = Box(0, 0, -70, 4, 30, 4);
        Assert.Equal(hidden, o.Hides(a, b));
        // Neither hides it alone.
        var one = View();
        one.Add(l1, h1);
        Assert.False(one.Hides(a, b));
    }

    [Fact]
    public void A_row_of_buildings_seen_along_its_street_hides_the_next_street_behind_it()
    {
        // Buildings 15 m along the street's left side, 0.6 m apart, and a car-sized box in the street behind them.
        var o = View();
        for (int i = 0; i < 8; i++) { var (lo, hi) = Box(-14, 0, -10 - i * 15.6f, 12, 16, 15); o.Add(lo, hi); }
        var (a, b) = Box(-34, 0, -70, 4, 3, 20);
        Assert.True(o.Hides(a, b));
        var (c, d) = Box(-5, 0, -70, 4, 3, 20); // in the street itself
        Assert.False(o.Hides(c, d));
    }

    [Fact]
    public void Nothing_said_hidden_shows_from_the_eye()
    {
        // Random streets of boxes, one wall beside the eye running past it (cut by the near plane), and small boxes
        // just behind the occluders' corners, where their outlines end: wherever a box is said hidden, every point of
        // its surface on screen is behind some occluder on the way from the eye.
        var rng = new Random(7);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        int saidHidden = 0;
        for (int scene = 0; scene < 400; scene++)
        {
            float near = scene % 2 == 0 ? 0.3f : 2f; // a far near plane cuts into the wall beside the eye in view
            var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, near, 1000f);
            var eye = new Vector3(R(-5, 5), R(1, 12), R(-5, 5));
            float yaw = R(0, MathF.Tau), pitch = R(-0.4f, 0.2f);
            var forward = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch));
            var view = Matrix4x4.CreateLookAt(eye, eye + forward, Vector3.UnitY);
            var o = new Occlusion();
            o.Begin(view, projection, eye, near, perspective: true);
            var solids = new List<(Vector3, Vector3)>();
            void Solid(Vector3 lo, Vector3 hi)
            {
                if (Vector3.Clamp(eye, lo, hi) == eye) return;
                solids.Add((lo, hi));
                o.Add(lo, hi);
            }
            for (int i = 0; i < 12; i++)
            {
                var c = new Vector3(R(-60, 60), 0, R(-60, 60));
                var size = new Vector3(R(4, 25), R(3, 30), R(4, 25));
                Solid(new Vector3(c.X - size.X / 2, 0, c.Z - size.Z / 2), new Vector3(c.X + size.X / 2, size.Y, c.Z + size.Z / 2));
            }
            float side = eye.X - R(0.6f, 3f);
            Solid(new Vector3(side - 10, 0, eye.Z - 80), new Vector3(side, R(3, 20), eye.Z + 40));
            for (int t = 0; t < 30; t++)
            {
                // Just past a corner of an occluder as seen from the eye, a little off its line.
                var (slo, shi) = solids[rng.Next(solids.Count)];
                int k = rng.Next(8);
                var corner = new Vector3((k & 1) != 0 ? shi.X : slo.X, (k & 2) != 0 ? shi.Y : slo.Y, (k & 4) != 0 ? shi.Z : slo.Z);
                var ray = corner - eye;
                var c = eye + ray * R(1.02f, 2.5f) + new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)) * ray.Length() * 0.01f;
                // Or beyond the wall beside the eye, where it may be seen through the wall's cut.
                if (t % 3 == 0) c = new Vector3(side - 10 - R(0.5f, 20), R(0, 10), eye.Z + R(-30, 10));
                var h = new Vector3(R(0.05f, 1.5f), R(0.05f, 1.5f), R(0.05f, 1.5f));
                var (lo, hi) = (c - h, c + h);
                if (!o.Hides(lo, hi)) continue;
                saidHidden++;
                for (int n = 0; n < 300; n++)
                {
                    // A point on the box's surface: one coordinate at a face.
                    var p = new Vector3(R(lo.X, hi.X), R(lo.Y, hi.Y), R(lo.Z, hi.Z));
                    switch (n % 6)
                    {
                        case 0: p.X = lo.X; break; case 1: p.X = hi.X; break;
                        case 2: p.Y = lo.Y; break; case 3: p.Y = hi.Y; break;
                        case 4: p.Z = lo.Z; break; default: p.Z = hi.Z; break;
                    }
                    var clip = Vector4.Transform(new Vector4(Vector3.Transform(p, view), 1), projection);
                    if (clip.W <= near || MathF.Abs(clip.X / clip.W) > 1 || MathF.Abs(clip.Y / clip.W) > 1) continue;
                    // What lies before the near plane is not drawn, and does not hide.
                    float from = near / clip.W;
                    Assert.True(solids.Any(s => Blocks(eye, p, from, s.Item1, s.Item2)), $"scene {scene}: a point of a box said hidden is in sight");
                }
            }
        }
        Assert.True(saidHidden > 500, $"only {saidHidden} boxes were said hidden: the check looked at too few");
    }

    /// <summary>True when the segment from the eye to the point enters the box (the eye is outside it) before the point
    /// and no sooner than the share <paramref name="from"/> of the way (a face nearer than the near plane is not drawn,
    /// and the inside of a box shows nothing).</summary>
    private static bool Blocks(Vector3 eye, Vector3 point, float from, Vector3 lo, Vector3 hi)
    {
        var d = point - eye;
        float enter = 0, leave = 0.999f;
        for (int k = 0; k < 3; k++)
        {
            float o = k == 0 ? eye.X : k == 1 ? eye.Y : eye.Z, v = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float a = k == 0 ? lo.X : k == 1 ? lo.Y : lo.Z, b = k == 0 ? hi.X : k == 1 ? hi.Y : hi.Z;
            if (MathF.Abs(v) < 1e-9f) { if (o < a || o > b) return false; continue; }
            float t0 = (a - o) / v, t1 = (b - o) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0); leave = MathF.Min(leave, t1);
            if (enter > leave) return false;
        }
        return enter >= from;
    }
}
