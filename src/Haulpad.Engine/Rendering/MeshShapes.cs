using System.Numerics;

namespace Haulpad.Engine;

/// <summary>The procedural shapes the game's models are built from. All are centred on the origin unless said
/// otherwise, face outwards (counter-clockwise seen from outside) and carry normals and UVs.</summary>
public sealed partial class Mesh
{
    /// <summary>Collects vertices and triangles for a shape.</summary>
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> T = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv) { V.Add(v); N.Add(n); U.Add(uv); return V.Count - 1; }
        public void Tri(int a, int b, int c) { T.Add(a); T.Add(b); T.Add(c); }
        public Mesh Build(string name) => new(name, V.ToArray(), N.ToArray(), U.ToArray(), T.ToArray());
    }

    /// <summary>A flat square of the given size in the XZ plane, facing up, with UVs repeating <paramref name="uvRepeat"/> times.</summary>
    public static Mesh Plane(Vector2 size, float uvRepeat = 1f, string name = "Plane")
    {
        var b = new Builder();
        float hx = size.X / 2, hz = size.Y / 2;
        int i0 = b.Add(new(-hx, 0, hz), Vector3.UnitY, new(0, 0));
        int i1 = b.Add(new(hx, 0, hz), Vector3.UnitY, new(uvRepeat, 0));
        int i2 = b.Add(new(hx, 0, -hz), Vector3.UnitY, new(uvRepeat, uvRepeat));
        int i3 = b.Add(new(-hx, 0, -hz), Vector3.UnitY, new(0, uvRepeat));
        b.Tri(i0, i1, i2); b.Tri(i0, i2, i3);
        return b.Build(name);
    }

    /// <summary>A cylinder along Y of the given radius and full height, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, string name = "Cylinder")
        => Frustum(radius, radius, height, segments, name);

    /// <summary>A cone along Y: base of the given radius at −height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16, string name = "Cone")
        => Frustum(radius, 0f, height, segments, name);

    /// <summary>Sides of the plainer version of a round shape with more of them (see <see cref="Mesh.far"/>).</summary>
    private const int FarSegments = 8;

    private static Mesh Frustum(float r0, float r1, float height, int segments, string name)
    {
        segments = Math.Max(3, segments);
        var mesh = FrustumOf(r0, r1, height, segments, name);
        if (segments > FarSegments)
        {
            // Both rings' corners lie on the circle: the plainer one's sides cut in by at most its sagitta, and the
            // finer one's lie between the circle and those.
            mesh.far = FrustumOf(r0, r1, height, FarSegments, name);
            mesh.farError = MathF.Max(r0, r1) * (1 - MathF.Cos(MathF.PI / FarSegments));
        }
        return mesh;
    }

    private static Mesh FrustumOf(float r0, float r1, float height, int segments, string name)
    {
        var b = new Builder();
        float h = height / 2;
        // Side: a seam of duplicated vertices so UVs wrap once; normals lean by the slope.
        float slope = (r0 - r1) / Math.Max(height, 1e-6f);
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            var n = Vector3.Normalize(new Vector3(c, slope, -s));
            b.Add(new(c * r0, -h, -s * r0), n, new(i / (float)segments, 1));
            b.Add(new(c * r1, h, -s * r1), n, new(i / (float)segments, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int k = i * 2;
            b.Tri(k, k + 2, k + 3);
            if (r1 > 0) b.Tri(k, k + 3, k + 1);
        }
        Cap(b, r0, -h, -Vector3.UnitY, segments);
        if (r1 > 0) Cap(b, r1, h, Vector3.UnitY, segments);
        return b.Build(name);
    }

    private static void Cap(Builder b, float r, float y, Vector3 n, int segments)
    {
        int centre = b.Add(new(0, y, 0), n, new(0.5f, 0.5f));
        int first = b.V.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            b.Add(new(c * r, y, -s * r), n, new(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (int i = 0; i < segments; i++)
        {
            int p = first + i, q = first + (i + 1) % segments;
            if (n.Y > 0) b.Tri(centre, p, q); else b.Tri(centre, q, p);
        }
    }

    /// <summary>A UV sphere of the given radius.</summary>
    public static Mesh Sphere(float radius, int rings = 12, int segments = 20, string name = "Sphere")
    {
        rings = Math.Max(2, rings); segments = Math.Max(3, segments);
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI; // 0 at the top
            float y = MathF.Cos(phi), ring = MathF.Sin(phi);
            for (int s = 0; s <= segments; s++)
            {
                float th = s / (float)segments * MathF.Tau;
                var n = new Vector3(MathF.Cos(th) * ring, y, -MathF.Sin(th) * ring);
                b.Add(n * radius, n, new(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                if (r > 0) b.Tri(a, c, a + 1);
                if (r < rings - 1) b.Tri(a + 1, c, c + 1);
            }
        return b.Build(name);
    }

    /// <summary>A ramp of the given full size: the floor spans the box, the back (+Z) is full height and the slope
    /// falls to the floor at the front (−Z), so a vehicle coming from the front drives up it.</summary>
    public static Mesh Wedge(Vector3 size, string name = "Wedge")
    {
        var b = new Builder();
        var h = size / 2;
        Vector3 fl = new(-h.X, -h.Y, -h.Z), fr = new(h.X, -h.Y, -h.Z);
        Vector3 bl = new(-h.X, -h.Y, h.Z), br = new(h.X, -h.Y, h.Z);
        Vector3 tl = new(-h.X, h.Y, h.Z), tr = new(h.X, h.Y, h.Z);
        var centre = new Vector3(0, -h.Y / 3, h.Z / 3);
        void Face(params Vector3[] p)
        {
            var n = Vector3.Normalize(Vector3.Cross(p[1] - p[0], p[2] - p[0]));
            // Face outwards whatever order the corners came in.
            if (Vector3.Dot(n, p[0] - centre) < 0) { Array.Reverse(p); n = -n; }
            int first = b.V.Count;
            for (int i = 0; i < p.Length; i++) b.Add(p[i], n, Corner4[i]);
            for (int i = 1; i + 1 < p.Length; i++) b.Tri(first, first + i, first + i + 1);
        }
        Face(fl, fr, br, bl);   // floor
        Face(fl, fr, tr, tl);   // slope
        Face(bl, br, tr, tl);   // back wall
        Face(fl, bl, tl);       // left side
        Face(fr, br, tr);       // right side
        return b.Build(name);
    }

    private static readonly Vector2[] Corner4 = { new(0, 1), new(1, 1), new(1, 0), new(0, 0) };

    /// <summary>A box with its edges and corners rounded by <paramref name="radius"/> (clamped below half the
    /// smallest side), smooth-shaded on the rounds, <paramref name="roundSegments"/> steps per quarter round.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int roundSegments = 2, string name = "RoundedBox")
    {
        radius = Math.Min(radius, Math.Min(size.X, Math.Min(size.Y, size.Z)) / 2 - 1e-4f);
        if (radius <= 0) return Box(size, name);
        int n = Math.Max(1, roundSegments);
        var rounded = RoundedOf(size, radius, n, name);
        if (n > 1)
        {
            // The same box rounded in fewer steps: the coarser one's chords cut in by at most their sagitta, and the
            // finer one lies between those and the round.
            rounded.far = RoundedBox(size, radius, n - 1, name);
            rounded.farError = radius * Sagitta(n - 1);
        }
        else
        {
            // The plain box strays from the rounds most at its corners: √3 radii out from the inner box's corner, one
            // radius out on the round.
            rounded.far = Box(size, name);
            rounded.farError = radius * (MathF.Sqrt(3) - 1);
        }
        return rounded;
    }

    /// <summary>How far apart, at most, a round of unit radius in 2·<paramref name="steps"/> steps a quarter and the
    /// same round in more steps lie: twice the coarser chords' sagitta (at the corners, a grid on each face pulled
    /// onto the ball, its steps are uneven).</summary>
    private static float Sagitta(int steps) => 2f * (1 - MathF.Cos(MathF.PI / (8 * steps)));

    private static Mesh RoundedOf(Vector3 size, float radius, int roundSegments, string name)
    {
        int n = Math.Max(1, roundSegments);
        var inner = size / 2 - new Vector3(radius);
        // Each face is a grid on the outer box whose points are pulled onto the rounded surface: a point goes to its
        // nearest point on the inner box, pushed out by the radius along the way it came. Grid lines at tan-spaced
        // offsets give even angles over each round (half of it per face, meeting the neighbour at the edge).
        float[] Coords(float inn)
        {
            var c = new float[2 * n + 2];
            for (int k = 0; k <= n; k++)
            {
                float d = inn + radius * MathF.Tan(k / (float)n * MathF.PI / 4);
                c[n - k] = -d;
                c[n + 1 + k] = d;
            }
            return c;
        }
        var axes = new[] { Coords(inner.X), Coords(inner.Y), Coords(inner.Z) };
        var b = new Builder();
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                int ua = (axis + 1) % 3, va = (axis + 2) % 3;
                float[] us = axes[ua], vs = axes[va];
                var faceN = Vector3.Zero; Set(ref faceN, axis, sign);
                int first = b.V.Count;
                for (int j = 0; j < vs.Length; j++)
                    for (int i = 0; i < us.Length; i++)
                    {
                        var p = Vector3.Zero;
                        Set(ref p, axis, sign * (Get(inner, axis) + radius));
                        Set(ref p, ua, us[i]); Set(ref p, va, vs[j]);
                        var clamped = Vector3.Clamp(p, -inner, inner);
                        var dir = Vector3.Normalize(p - clamped);
                        b.Add(clamped + dir * radius, dir, new(i / (float)(us.Length - 1), j / (float)(vs.Length - 1)));
                    }
                int w = us.Length;
                for (int j = 0; j + 1 < vs.Length; j++)
                    for (int i = 0; i + 1 < w; i++)
                    {
                        int a = first + j * w + i, c = a + 1, d = a + w, e = d + 1;
                        var tn = Vector3.Cross(b.V[c] - b.V[a], b.V[e] - b.V[a]);
                        if (Vector3.Dot(tn, faceN) >= 0) { b.Tri(a, c, e); b.Tri(a, e, d); }
                        else { b.Tri(a, e, c); b.Tri(a, d, e); }
                    }
            }
        return b.Build(name);
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
    private static void Set(ref Vector3 v, int axis, float value) { if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value; }
}
