using System.Numerics;

namespace Haulpad.Engine;

/// <summary>One visible graphic in draw order, laid out for a window size.</summary>
public readonly record struct UIDrawItem(Graphic graphic, ScreenRect rect, Color color, float pixelsPerUnit, Canvas canvas);

/// <summary>
/// The interface of one runtime: its canvases, the draw order, the hit test, and pointer routing.
/// Each frame, after input is polled, every pointer is hit-tested against the topmost visible element
/// (higher canvas sorting order first, then later siblings and children above earlier ones) and the handlers
/// receive press, drag, release and click. A press goes to the nearest object up the hierarchy that handles it;
/// the release goes back to that object; a click follows when the release lands on the object that took the press.
/// Handlers run before any component's Update.
/// </summary>
public sealed class UISystem : IEngineSystem
{
    private Runtime? rt;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    private readonly List<UIDrawItem> items = new(64);
    private readonly List<UIDrawItem> hits = new(64);
    private readonly Dictionary<int, PointerRecord> records = new();
    private readonly List<Button> lookChanged = new();
    private readonly List<int> gone = new();
    private int frameStamp;

    private sealed class PointerRecord
    {
        public readonly PointerEventData data = new();
        public bool held, over;
        public int seen;
        public GameObject? press, drag;
        public Vector2 last;
    }

    /// <summary>Interface events come before the other systems' frame start.</summary>
    public int Order => -100;

    public void Attach(Runtime runtime) => rt = runtime;

    private Runtime Rt => rt ?? throw new InvalidOperationException("The interface system is not attached to a runtime.");

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Every visible graphic for a window of this size, bottom first (draw in this order).
    /// The list is reused: read it before the next call. Allocates nothing once warm.</summary>
    public IReadOnlyList<UIDrawItem> BuildDrawList(int screenWidth, int screenHeight)
    {
        Collect(items, screenWidth, screenHeight);
        return items;
    }

    /// <summary>The topmost visible hit-test target under a window position, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint, int screenWidth, int screenHeight)
    {
        Collect(hits, screenWidth, screenHeight);
        return TopHit(screenPoint);
    }

    /// <summary>The same, at the current window size.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => Raycast(screenPoint, Rt.Input.ScreenWidth, Rt.Input.ScreenHeight);

    /// <summary>Whether the pointer was over an interface element this frame (the game then ignores it for the world).</summary>
    public bool IsPointerOverUI(int pointerId) => records.TryGetValue(pointerId, out var r) && r.over && r.seen == frameStamp;

    private Graphic? TopHit(Vector2 p)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var it = hits[i];
            if (it.graphic.raycastTarget && it.rect.Contains(p)) return it.graphic;
        }
        return null;
    }

    private void Collect(List<UIDrawItem> into, int w, int h)
    {
        into.Clear();
        // Root canvases, stably ordered by sorting order (insertion sort: few canvases, no allocation).
        sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || HasCanvasAbove(c)) continue;
            int j = sorted.Count;
            sorted.Add(c);
            while (j > 0 && sorted[j - 1].sortingOrder > c.sortingOrder) { sorted[j] = sorted[j - 1]; j--; }
            sorted[j] = c;
        }
        for (int i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            UILayout.RootOf(c, w, h, out var map, out var rect, out float factor);
            Visit(into, c.transform, map, rect, factor, h, c);
        }
    }

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    private static void Visit(List<UIDrawItem> into, Transform t, in CanvasMap map, in CanvasRect rect, float factor, int h, Canvas canvas)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var screen = UILayout.ToScreen(map, rect, factor, h);
        if (!screen.isEmpty)
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.enabled && !g.isDestroyed)
                    into.Add(new UIDrawItem(g, screen, g.drawColor, factor * MathF.Abs(map.scale.Y), canvas));
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++)
        {
            UILayout.Child(kids[i], map, rect, out var cm, out var cr);
            Visit(into, kids[i], cm, cr, factor, h, canvas);
        }
    }

    public void BeginFrame()
    {
        var rt = Rt;
        frameStamp++;
        for (int i = 0; i < lookChanged.Count; i++) { lookChanged[i].isHovered = false; lookChanged[i].isPressed = false; }
        lookChanged.Clear();
        var input = rt.Input;
        var pointers = input.Pointers;
        if (pointers.Count == 0 && records.Count == 0) return;
        int w = input.ScreenWidth, h = input.ScreenHeight;
        Collect(hits, w, h);
        for (int i = 0; i < pointers.Count; i++) Route(pointers[i], w, h);

        // A held pointer that vanished without a release (the platform lost it) lets go without a click.
        gone.Clear();
        foreach (var (id, r) in records)
            if (r.seen != frameStamp) gone.Add(id);
        foreach (int id in gone)
        {
            var r = records[id];
            if (r.held) Release(r, null);
            records.Remove(id);
        }
    }

    private void Route(in PointerState p, int w, int h)
    {
        if (!records.TryGetValue(p.id, out var r)) { r = new PointerRecord(); records[p.id] = r; r.last = p.position; }
        r.seen = frameStamp;
        var d = r.data;
        var hit = TopHit(p.position);
        var over = hit?.gameObject;
        r.over = over != null;
        d.pointerId = p.id;
        d.delta = p.position - r.last;
        d.position = p.position;
        d.pointerCurrentRaycast = over;
        d.screenWidth = w;
        d.screenHeight = h;
        r.last = p.position;

        if (p.down && !r.held)
        {
            r.held = true;
            d.pressPosition = p.position;
            var downTarget = FindHandler<IPointerDownHandler>(over);
            r.press = downTarget ?? FindHandler<IPointerClickHandler>(over);
            r.drag = FindHandler<IDragHandler>(over);
            d.pointerPress = r.press;
            if (downTarget != null) Send(downTarget, Kind.Down, d);
        }
        else if (r.held && p.pressed && d.delta != Vector2.Zero && EngineObject.Alive(r.drag))
        {
            Send(r.drag!, Kind.Drag, d);
        }

        if (r.held && (p.up || !p.pressed))
        {
            Release(r, over);
        }
        else if (r.held)
        {
            // Pressed look while the press is held over the button that took it.
            var b = r.press?.GetComponent<Button>();
            if (b != null && over != null && FindHandler<IPointerClickHandler>(over) == r.press) Mark(b, pressed: true);
        }

        var hovered = FindHandler<Button>(over)?.GetComponent<Button>();
        if (hovered != null) Mark(hovered, pressed: false);
    }

    private void Release(PointerRecord r, GameObject? over)
    {
        var d = r.data;
        var press = r.press;
        r.held = false; r.press = null; r.drag = null;
        if (!EngineObject.Alive(press)) return;
        Send(press!, Kind.Up, d);
        if (over != null && FindHandler<IPointerClickHandler>(over) == press) Send(press!, Kind.Click, d);
    }

    private void Mark(Button b, bool pressed)
    {
        if (!b.isActiveAndEnabled) return;
        if (pressed) b.isPressed = true; else b.isHovered = true;
        if (!lookChanged.Contains(b)) lookChanged.Add(b);
    }

    /// <summary>The nearest object, from <paramref name="start"/> up, with an enabled component of type T.</summary>
    private static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    private enum Kind { Down, Up, Click, Drag }

    /// <summary>Calls the handler on every enabled component of the object that has it; an error in one handler
    /// is logged and the others still run (rethrown in tests).</summary>
    private void Send(GameObject go, Kind kind, PointerEventData d)
    {
        var comps = go.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Down: if (c is IPointerDownHandler dh) dh.OnPointerDown(d); break;
                    case Kind.Up: if (c is IPointerUpHandler uh) uh.OnPointerUp(d); break;
                    case Kind.Click: if (c is IPointerClickHandler ch) ch.OnPointerClick(d); break;
                    default: if (c is IDragHandler gh) gh.OnDrag(d); break;
                }
            }
            catch (Exception e) when (!Rt.Loop.RethrowErrors) { Rt.Loop.Report(e); }
        }
    }

    public void OnSceneUnloaded(Scene scene)
    {
        // Presses on objects of the old scene end quietly.
        foreach (var r in records.Values)
            if (r.press != null && r.press.scene == scene) { r.press = null; r.drag = null; }
    }
}
