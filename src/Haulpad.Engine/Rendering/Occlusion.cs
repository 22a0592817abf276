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
/// is farther than all of that occluder. The outlines are also laid into a coarse map of the screen, each cell of it
/// holding the farthest depth of the nearest box whose outline covers all of the cell: a box to test is hidden too
/// when every cell its outline touches is covered nearer than the box, whichever occluders cover them (a row of
/// buildings seen along its street hides the street behind it, though no one building does). Only ever says hidden
/// when it is (a cell counts only when one box's outline covers it whole, with margins), so nothing that would show
/// is left out.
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

    /// <summary>Cells of the map across and down: coarse enough to lay and read in a few microseconds, fine enough that
    /// a building a hundred metres off covers some whole.</summary>
    public const int MapWidth = 160, MapHeight = 90;
    /// <summary>For each cell, the farthest depth of the nearest box whose outline covers all of it (infinity: none does).</summary>
    private readonly float[] map = new float[MapWidth * MapHeight];
    private bool mapEmpty = true;
    /// <summary>How far from the eye a point in view may still lie nearer than the near plane (in the view's corner).</summary>
    private float cutReach;
    private readonly Vector2[] cell = new Vector2[34];
    private readonly float[] planeA = new float[3], planeB = new float[3], planeC = new float[3];

    /// <summary>Cells along a row of the map given one depth together when an outline is laid.</summary>
    private const int GroupCells = 4;

    /// <summary>How far inside a face (in cells) a cell must lie to count as covered: more than any rounding.</summary>
    private const float CellMargin = 0.02f;

    /// <summary>Outlines in use this view.</summary>
    public int Occluders => outlines.Count;

    public Occlusion() => Array.Fill(map, float.PositiveInfinity);

    /// <summary>Starts a view: nothing is hidden until boxes are added. Orthographic views hide nothing.</summary>
    public void Begin(Matrix4x4 viewMatrix, Matrix4x4 projectionMatrix, Vector3 eyePosition, float nearPlane, bool perspective)
    {
        view = viewMatrix; projection = projectionMatrix; eye = eyePosition; near = nearPlane;
        Matrix4x4.Invert(view, out toWorld);
        outlines.Clear(); points.Clear();
        active = perspective;
        if (!mapEmpty) { Array.Fill(map, float.PositiveInfinity); mapEmpty = true; }
        cutReach = near * MathF.Sqrt(1 + 1 / (projection.M11 * projection.M11) + 1 / (projection.M22 * projection.M22));
    }

    /// <summary>Adds a solid box as an occluder (not when the eye is in it or beside its surface: from inside, its
    /// faces turn away and hide nothing, and a box the near plane cuts is seen through the cut).</summary>
    public void Add(Vector3 min, Vector3 max)
    {
        if (!active) return;
        var grown = new Vector3(0.5f);
        if (eye.X > min.X - grown.X && eye.X < max.X + grown.X && eye.Y > min.Y - grown.Y && eye.Y < max.Y + grown.Y
            && eye.Z > min.Z - grown.Z && eye.Z < max.Z + grown.Z) return;
        // Nor when the near plane may cut it within the view: the inside of a box shows nothing, and what is behind
        // it is seen through the cut (every point in view nearer than the near plane lies within cutReach of the eye).
        if (Vector3.DistanceSquared(Vector3.Clamp(eye, min, max), eye) <= cutReach * cutReach) return;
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
        LayOutline(h, min, max);
    }

    /// <summary>Lays the box's outline (the first <paramref name="count"/> points of <see cref="hull"/>) into the map.
    /// A ray through the outline enters the box where it crosses the last of the planes of the faces turned to the
    /// eye; along each plane the inverse of the depth is linear across the screen, so over a cell each plane's depth
    /// is least and most at the cell's corners. A cell wholly inside the outline takes the most of those: no ray
    /// through it enters the box farther (and none before the near plane: a box it may cut in view is no occluder).</summary>
    private void LayOutline(int count, Vector3 min, Vector3 max)
    {
        // The planes of the faces turned to the eye, as inverse depth = a·x + b·y + c over the map's cells.
        int planes = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            if (!TurnedToEye(axis, min, max, out float plane)) continue;
            var normal = Vector3.Zero; normal[axis] = 1;
            var onPlane = eye; onPlane[axis] = plane; // the point of the plane straight along its normal from the eye
            var n = Vector3.TransformNormal(normal, view);
            float d = Vector3.Dot(n, Vector3.Transform(onPlane, view));
            if (MathF.Abs(d) < 1e-4f) return;
            // Screen x = 2·col / width − 1 (and so for y); the ray (x / M11, y / M22, −1) meets the plane at depth d / (n · ray).
            float ax = n.X / projection.M11 / d, ay = n.Y / projection.M22 / d, c0 = -n.Z / d;
            planeA[planes] = ax * 2f / MapWidth; planeB[planes] = ay * 2f / MapHeight; planeC[planes] = c0 - ax - ay;
            planes++;
        }
        if (planes == 0) return;
        for (int i = 0; i < count; i++) cell[i] = new Vector2((hull[i].X + 1) * 0.5f * MapWidth, (hull[i].Y + 1) * 0.5f * MapHeight);
        float yLo = float.MaxValue, yHi = float.MinValue;
        for (int i = 0; i < count; i++) { yLo = MathF.Min(yLo, cell[i].Y); yHi = MathF.Max(yHi, cell[i].Y); }
        int row0 = Math.Max(0, (int)MathF.Floor(yLo)), row1 = Math.Min(MapHeight - 1, (int)MathF.Ceiling(yHi) - 1);
        for (int row = row0; row <= row1; row++)
        {
            // The cells [col, col + 1] × [row, row + 1] wholly inside every edge (the outline turns counter-clockwise):
            // each edge's least over the cell, at the cell's corner farthest out, kept above a margin.
            float colLo = 0, colHi = MapWidth - 1;
            for (int i = 0; i < count && colLo <= colHi; i++)
            {
                var p = cell[i]; var q = cell[(i + 1) % count];
                float a = -(q.Y - p.Y), b = q.X - p.X, c = -(a * p.X + b * p.Y); // inside where a·x + b·y + c ≥ 0
                float rest = b * (row + (b < 0 ? 1 : 0)) + c - CellMargin * (MathF.Abs(a) + MathF.Abs(b));
                if (MathF.Abs(a) < 1e-6f) { if (rest < 0) colHi = -1; continue; }
                float bound = -rest / a; // a·(col + (a < 0 ? 1 : 0)) + rest ≥ 0
                if (a > 0) colLo = MathF.Max(colLo, MathF.Ceiling(bound));
                else colHi = MathF.Min(colHi, MathF.Floor(bound - 1));
            }
            if (colLo > colHi) continue;
            int at = row * MapWidth, last = (int)colHi;
            // A few cells at a time, each taking the farthest depth over all of them (the least of each plane's
            // inverse depth over their rectangle, at its corner): a little less sharp, a quarter of the work.
            for (int col = (int)colLo; col <= last; col += GroupCells)
            {
                int end = Math.Min(last, col + GroupCells - 1);
                float enterMost = 0;
                bool sure = true;
                for (int k = 0; k < planes; k++)
                {
                    float A = planeA[k], B = planeB[k];
                    float least = A * (A > 0 ? col : end + 1) + B * (row + (B > 0 ? 0 : 1)) + planeC[k];
                    if (least <= 0) { sure = false; break; }
                    enterMost = MathF.Max(enterMost, 1f / least);
                }
                if (!sure) continue;
                for (int c = col; c <= end; c++) if (enterMost < map[at + c]) map[at + c] = enterMost;
                mapEmpty = false;
            }
        }
    }

    /// <summary>False when the eye stands between the box's two faces across <paramref name="axis"/> (neither is turned
    /// to it); else true with the place along that axis of the one that is.</summary>
    private bool TurnedToEye(int axis, Vector3 min, Vector3 max, out float plane)
    {
        float e = eye[axis], lo = min[axis], hi = max[axis];
        plane = e < lo ? lo : hi;
        return e < lo || e > hi;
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
        if (!mapEmpty && MapHides(lo, hi, nearest - DepthMargin)) return true;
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

    /// <summary>True when every cell the rectangle (in the screen's -1…1 units) touches on screen is covered nearer
    /// than <paramref name="depth"/>.</summary>
    private bool MapHides(Vector2 lo, Vector2 hi, float depth)
    {
        int col0 = Math.Max(0, (int)MathF.Floor((lo.X + 1) * 0.5f * MapWidth)), col1 = Math.Min(MapWidth - 1, (int)MathF.Floor((hi.X + 1) * 0.5f * MapWidth));
        int row0 = Math.Max(0, (int)MathF.Floor((lo.Y + 1) * 0.5f * MapHeight)), row1 = Math.Min(MapHeight - 1, (int)MathF.Floor((hi.Y + 1) * 0.5f * MapHeight));
        if (col0 > col1 || row0 > row1) return false;
        // The middle first: what shows mostly shows there, and the answer comes at once.
        if (!(map[(row0 + row1) / 2 * MapWidth + (col0 + col1) / 2] < depth)) return false;
        for (int row = row0; row <= row1; row++)
        {
            int at = row * MapWidth;
            for (int col = col0; col <= col1; col++)
                if (!(map[at + col] < depth)) return false;
        }
        return true;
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
                if (!TurnedToEye(k, ol.BoxMin, ol.BoxMax, out float plane)) continue;
                float e = eye[k], d = dir[k];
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
        // The middle and the half-edges turned into view space once; the corners are sums of them.
        var e = (max - min) * 0.5f;
        var c = Vector3.Transform(min + e, view);
        var ex = new Vector3(view.M11, view.M12, view.M13) * e.X;
        var ey = new Vector3(view.M21, view.M22, view.M23) * e.Y;
        var ez = new Vector3(view.M31, view.M32, view.M33) * e.Z;
        for (int i = 0; i < 8; i++)
            corners[i] = c + ((i & 1) != 0 ? ex : -ex) + ((i & 2) != 0 ? ey : -ey) + ((i & 4) != 0 ? ez : -ez);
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
