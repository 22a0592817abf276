using System.Numerics;

namespace Haulpad.Engine;

/// <summary>
/// Boxes known to be solid and opaque from outside (a city's buildings), given by the scene: what stands wholly behind
/// one of them, seen from the camera, is not sent to be drawn.
/// </summary>
public sealed class OccluderBoxes : Component
{
    /// <summary>World-space boxes, each wholly hiding what is behind it.</summary>
    public readonly List<(Vector3 Min, Vector3 Max)> boxes = new();

    protected internal override void OnEnable() => Runtime.Current.GetSystem<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => Runtime.Current.GetSystem<RenderRegistry>().Remove(this);
}

/// <summary>
/// What a camera cannot see behind the nearest solid boxes: each box's outline on screen (the part in front of the near
/// plane) and its farthest depth; a box to test is hidden when its outline lies inside one such outline and all of it
/// is farther than all of that occluder. Only ever says hidden when it is (one occluder at a time, with margins), so
/// nothing that would show is left out.
/// </summary>
public sealed class Occlusion
{
    private Matrix4x4 view, projection, toWorld;
    private Vector3 eye;
    private float near;
    private bool active;

    private struct Outline { public int First, Count; public float Far; public Vector2 Min, Max; public Vector3 BoxMin, BoxMax; }
    private readonly List<Outline> outlines = new(64);
    private readonly List<Vector2> points = new(512);
    private readonly Vector3[] corners = new Vector3[8];
    private readonly Vector2[] scratch = new Vector2[32];
    private readonly Vector2[] hull = new Vector2[34];

    /// <summary>Depth beyond an occluder's farthest point before something counts as behind it (metres).</summary>
    private const float DepthMargin = 0.05f;
    /// <summary>How much an outline is widened before it is tested (in the screen's -1…1 units): more than any
    /// rounding of the corners' places.</summary>
    private const float EdgeMargin = 2e-3f;

    /// <summary>Outlines in use this view.</summary>
    public int Occluders => outlines.Count;

    /// <summary>Starts a view: nothing is hidden until boxes are added. Orthographic views hide nothing.</summary>
    public void Begin(Matrix4x4 viewMatrix, Matrix4x4 projectionMatrix, Vector3 eyePosition, float nearPlane, bool perspective)
    {
        view = viewMatrix; projection = projectionMatrix; eye = eyePosition; near = nearPlane;
        Matrix4x4.Invert(view, out toWorld);
        outlines.Clear(); points.Clear();
        active = perspective;
    }

    /// <summary>Adds a solid box as an occluder (not when the eye is in it or beside its surface: from inside, its
    /// faces turn away and hide nothing).</summary>
    public void Add(Vector3 min, Vector3 max)
    {
        if (!active) return;
        var grown = new Vector3(0.5f);
        if (eye.X > min.X - grown.X && eye.X < max.X + grown.X && eye.Y > min.Y - grown.Y && eye.Y < max.Y + grown.Y
            && eye.Z > min.Z - grown.Z && eye.Z < max.Z + grown.Z) return;
        Corners(min, max);
        // The part in front of the near plane: the corners there, and where the box's edges cross it.
        int n = 0;
        float far = 0;
        for (int i = 0; i < 8; i++)
        {
            float d = -corners[i].Z;
            if (d >= near) { scratch[n++] = Project(corners[i]); far = MathF.Max(far, d); }
        }
        if (n == 0) return;
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                int j = i | bit;
                if (j == i) continue;
                float di = -corners[i].Z, dj = -corners[j].Z;
                if ((di >= near) == (dj >= near)) continue;
                float t = (near - di) / (dj - di);
                var p = corners[i] + (corners[j] - corners[i]) * t;
                p.Z = -near; // on the plane, not a rounding in front of or behind it
                scratch[n++] = Project(p);
                far = MathF.Max(far, near);
            }
        int h = Hull(scratch, n);
        if (h < 3) return;
        var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
        int first = points.Count;
        for (int i = 0; i < h; i++) { points.Add(hull[i]); lo = Vector2.Min(lo, hull[i]); hi = Vector2.Max(hi, hull[i]); }
        outlines.Add(new Outline { First = first, Count = h, Far = far, Min = lo, Max = hi, BoxMin = min, BoxMax = max });
    }

    /// <summary>True when the box lies wholly behind one occluder as the camera sees it.</summary>
    public bool Hides(Vector3 min, Vector3 max)
    {
        if (outlines.Count == 0) return false;
        Corners(min, max);
        var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
        float nearest = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            float d = -corners[i].Z;
            if (d < near) return false;
            nearest = MathF.Min(nearest, d);
            var p = Project(corners[i]);
            lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p);
        }
        lo -= new Vector2(EdgeMargin); hi += new Vector2(EdgeMargin);
        for (int o = 0; o < outlines.Count; o++)
        {
            var ol = outlines[o];
            if (lo.X < ol.Min.X || lo.Y < ol.Min.Y || hi.X > ol.Max.X || hi.Y > ol.Max.Y) continue;
            if (!Inside(ol, lo) || !Inside(ol, hi) || !Inside(ol, new Vector2(lo.X, hi.Y)) || !Inside(ol, new Vector2(hi.X, lo.Y))) continue;
            // Behind all of the occluder, or behind where the rays through the box's outline enter it (a long block seen
            // along a street is entered near at its near end, far at its far end).
            if (ol.Far + DepthMargin < nearest || EnteredBefore(ol, lo, hi, nearest - DepthMargin)) return true;
        }
        return false;
    }

    /// <summary>True when every ray through the rectangle enters the occluder's box at a depth in front of the near
    /// plane and before <paramref name="depth"/>. A ray enters a box where it crosses the last of the planes of the
    /// faces turned to the eye; along a plane the depth is the inverse of a linear function of the screen, so its
    /// most and least over a rectangle are at its corners.</summary>
    private bool EnteredBefore(in Outline ol, Vector2 lo, Vector2 hi, float depth)
    {
        float entryMost = 0;
        Span<float> planeLeast = stackalloc float[3];
        for (int k = 0; k < 3; k++) planeLeast[k] = float.MaxValue;
        for (int c = 0; c < 4; c++)
        {
            var s = new Vector2((c & 1) != 0 ? hi.X : lo.X, (c & 2) != 0 ? hi.Y : lo.Y);
            // The ray through the point, scaled so that one unit along it is one metre of depth.
            var dir = Vector3.TransformNormal(new Vector3(s.X / projection.M11, s.Y / projection.M22, -1), toWorld);
            float entry = 0;
            for (int k = 0; k < 3; k++)
            {
                float e = k == 0 ? eye.X : k == 1 ? eye.Y : eye.Z;
                float a = k == 0 ? ol.BoxMin.X : k == 1 ? ol.BoxMin.Y : ol.BoxMin.Z;
                float b = k == 0 ? ol.BoxMax.X : k == 1 ? ol.BoxMax.Y : ol.BoxMax.Z;
                float d = k == 0 ? dir.X : k == 1 ? dir.Y : dir.Z;
                if (e >= a && e <= b) continue; // between this pair of faces: neither is turned to the eye
                float plane = e < a ? a : b;
                float t = (plane - e) / d;
                if (!(d != 0 && t > 0)) return false; // heading away from that face: no sure entry
                entry = MathF.Max(entry, t);
                planeLeast[k] = MathF.Min(planeLeast[k], t);
            }
            entryMost = MathF.Max(entryMost, entry);
        }
        // Entered in front of the near plane everywhere: one face's plane is crossed beyond it at every corner (a box
        // the near plane cuts into is seen through where it is cut, its far faces turned away).
        float beyondNear = 0;
        for (int k = 0; k < 3; k++) if (planeLeast[k] != float.MaxValue) beyondNear = MathF.Max(beyondNear, planeLeast[k]);
        return beyondNear >= near && entryMost < depth;
    }

    /// <summary>Inside a counter-clockwise outline, by more than the margin from every edge.</summary>
    private bool Inside(in Outline ol, Vector2 p)
    {
        for (int i = 0; i < ol.Count; i++)
        {
            var a = points[ol.First + i];
            var b = points[ol.First + (i + 1) % ol.Count];
            var e = b - a;
            float cross = e.X * (p.Y - a.Y) - e.Y * (p.X - a.X);
            if (cross < EdgeMargin * e.Length()) return false;
        }
        return true;
    }

    /// <summary>The box's corners in view space (bit 0: x, 1: y, 2: z at the maximum).</summary>
    private void Corners(Vector3 min, Vector3 max)
    {
        for (int i = 0; i < 8; i++)
            corners[i] = Vector3.Transform(new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z), view);
    }

    private Vector2 Project(Vector3 viewPoint)
    {
        var c = Vector4.Transform(new Vector4(viewPoint, 1), projection);
        return new Vector2(c.X / c.W, c.Y / c.W);
    }

    /// <summary>The convex hull of the first <paramref name="n"/> points, counter-clockwise, into <see cref="hull"/>.</summary>
    private int Hull(Vector2[] p, int n)
    {
        // By x, then y: an insertion sort (a score of points; sorting with a comparer would make a delegate each time).
        for (int i = 1; i < n; i++)
        {
            var v = p[i];
            int j = i - 1;
            while (j >= 0 && (p[j].X > v.X || (p[j].X == v.X && p[j].Y > v.Y))) { p[j + 1] = p[j]; j--; }
            p[j + 1] = v;
        }
        static float Turn(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Turn(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Turn(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        return k - 1;
    }

}
