using System.Numerics;

namespace Haulpad.Engine;

/// <summary>A rectangle in window pixels: x, y is the top-left corner, Y grows downwards, as the window sees it.</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    /// <summary>No area: hidden by a zero scale or a zero size.</summary>
    public bool isEmpty => !(width > 0 && height > 0);
    /// <summary>Left and top edges are inside, right and bottom edges outside, so neighbours never both claim a pixel.</summary>
    public bool Contains(Vector2 p) => !isEmpty && p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
}

/// <summary>A rectangle in canvas units, Y up, x, y being the bottom-left corner.</summary>
internal readonly record struct CanvasRect(float x, float y, float width, float height);

/// <summary>Maps an element's local canvas units to the root canvas's: root = offset + scale × local, per axis.</summary>
internal readonly record struct CanvasMap(Vector2 offset, Vector2 scale)
{
    public static readonly CanvasMap Identity = new(Vector2.Zero, Vector2.One);

    /// <summary>This map followed by a scale of <paramref name="s"/> about <paramref name="pivot"/> (child space → this space).</summary>
    public CanvasMap Then(Vector2 pivot, Vector2 s) => new(offset + scale * pivot * (Vector2.One - s), scale * s);

    public Vector2 Apply(Vector2 p) => offset + scale * p;
}

/// <summary>
/// Where interface elements land in the window. A root canvas covers the window; its reference resolution scales
/// to the window by <see cref="Canvas.scaleMode"/> (by default so that the whole reference layout fits, the
/// longer side of the window gaining room). Children are placed by anchors and pivots and scaled about their pivots.
/// Pure functions of the element tree and the window size, so tests and the front end get the same answer.
/// </summary>
public static class UILayout
{
    /// <summary>The element's rectangle in window pixels for a window of this size; empty when it is under no canvas.</summary>
    public static ScreenRect GetScreenRect(RectTransform rt, int screenWidth, int screenHeight)
        => TryGetScreenRect(rt, screenWidth, screenHeight, out var r, out _) ? r : default;

    /// <summary>The element's rectangle for the current window size (<see cref="Screen"/>).</summary>
    public static ScreenRect GetScreenRect(RectTransform rt) => GetScreenRect(rt, Screen.width, Screen.height);

    /// <summary>The element's rectangle in window pixels and the root canvas it is laid out in; false under no canvas.</summary>
    public static bool TryGetScreenRect(RectTransform rt, int screenWidth, int screenHeight, out ScreenRect rect, out Canvas? canvas)
    {
        if (!Resolve(rt, screenWidth, screenHeight, out var map, out var local, out canvas, out float factor))
        {
            rect = default;
            return false;
        }
        rect = ToScreen(map, local, factor, screenHeight);
        return true;
    }

    /// <summary>The centre of a game object's interface rectangle in window pixels (for clicking it in tests).</summary>
    public static Vector2 ScreenCenter(GameObject go)
    {
        if (go.transform is not RectTransform rt) throw new ArgumentException($"'{go.name}' is not an interface element (it has no RectTransform).", nameof(go));
        if (!TryGetScreenRect(rt, Screen.width, Screen.height, out var r, out _)) throw new ArgumentException($"'{go.name}' is under no canvas.", nameof(go));
        return r.center;
    }

    /// <summary>How many window pixels one canvas unit covers, for the root canvas above this element; 0 under no canvas.</summary>
    public static float PixelsPerUnit(RectTransform rt, int screenWidth, int screenHeight)
        => Resolve(rt, screenWidth, screenHeight, out var map, out _, out _, out float factor) ? factor * MathF.Abs(map.scale.Y) : 0f;

    /// <summary>A window position (pixels, Y down) as a fraction of the element's rectangle: (0,0) bottom left, (1,1) top right.
    /// Outside the element the values go beyond 0..1; NaN when the element has no area.</summary>
    public static Vector2 ScreenToNormalized(RectTransform rt, Vector2 screenPoint, int screenWidth, int screenHeight)
    {
        var r = GetScreenRect(rt, screenWidth, screenHeight);
        if (r.isEmpty) return new Vector2(float.NaN, float.NaN);
        return new Vector2((screenPoint.X - r.x) / r.width, (r.yMax - screenPoint.Y) / r.height);
    }

    internal static ScreenRect ToScreen(in CanvasMap map, in CanvasRect local, float factor, int screenHeight)
    {
        var a = map.Apply(new Vector2(local.x, local.y)) * factor;
        var b = map.Apply(new Vector2(local.x + local.width, local.y + local.height)) * factor;
        // A negative scale mirrors the rectangle; keep the corners ordered.
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X);
        float y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        return new ScreenRect(x0, screenHeight - y1, x1 - x0, y1 - y0);
    }

    /// <summary>The root canvas's own rectangle and map: the whole window, scaled about its centre by the canvas object's scale.</summary>
    internal static void RootOf(Canvas canvas, int screenWidth, int screenHeight, out CanvasMap map, out CanvasRect rect, out float factor)
    {
        factor = canvas.GetScaleFactor(screenWidth, screenHeight);
        rect = new CanvasRect(0, 0, screenWidth / factor, screenHeight / factor);
        var s = canvas.transform.localScale;
        map = CanvasMap.Identity.Then(new Vector2(rect.width / 2, rect.height / 2), new Vector2(s.X, s.Y));
    }

    /// <summary>Lays out a child inside its parent: its rectangle in the parent's units and the map of its own units.</summary>
    internal static void Child(Transform t, in CanvasMap parentMap, in CanvasRect parentRect, out CanvasMap map, out CanvasRect rect)
    {
        if (t is RectTransform rt)
        {
            rt.LayOut(parentRect, out rect, out var pivotPoint);
            var s = rt.localScale;
            map = parentMap.Then(pivotPoint, new Vector2(s.X, s.Y));
        }
        else
        {
            // A plain transform inside an interface passes its parent's rectangle through.
            rect = parentRect;
            map = parentMap;
        }
    }

    /// <summary>Walks up to the topmost canvas, then lays the chain out on the way back down. No allocation.</summary>
    private static bool Resolve(Transform t, int w, int h, out CanvasMap map, out CanvasRect rect, out Canvas? canvas, out float factor)
    {
        var parent = t.parent;
        if (parent != null && Resolve(parent, w, h, out var pm, out var pr, out canvas, out factor))
        {
            Child(t, pm, pr, out map, out rect);
            return true;
        }
        canvas = t.gameObject.GetComponent<Canvas>();
        if (canvas == null)
        {
            map = default; rect = default; factor = 0;
            return false;
        }
        RootOf(canvas, w, h, out map, out rect, out factor);
        return true;
    }
}
