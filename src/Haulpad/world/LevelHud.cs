using System.Globalization;
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Menus;
using Haulpad.Progress;
using Haulpad.Settings;
using Haulpad.Vehicles;

namespace Haulpad.World;

/// <summary>The countdown's panel: calm until the last ten seconds, then it flashes against the blinking digits and
/// beats, so the warning cannot be missed. The digits themselves stay the countdown's own.</summary>
public sealed class CountdownLook : Component
{
    public Timer timer = null!;
    private Image? face;

    // After the delayed calls, so the face follows the blink's colour in the same frame.
    protected override void LateUpdate()
    {
        face ??= GetComponent<Image>();
        if (face == null || timer == null) return;
        if (!timer.once)
        {
            face.color = MenuWidgets.Night;
            transform.localScale = Vector3.One;
            return;
        }
        bool red = timer.timerText.color.g < 0.5f;
        face.color = red ? MenuWidgets.Cream : MenuWidgets.Red;
        float beat = 1f + 0.08f * MathF.Abs(MathF.Sin(Time.time * MathF.PI * 2f));
        transform.localScale = new Vector3(beat, beat, 1f);
    }
}

/// <summary>A caption shown only while the gauge's own image is, so it goes with the gauge at the completion.</summary>
public sealed class ShownWithGauge : Component
{
    public Image gauge = null!;
    private Text? text;

    protected override void Update()
    {
        text ??= GetComponent<Text>();
        if (text != null && gauge != null) text.enabled = gauge.enabled;
    }
}

/// <summary>The game-over panel's line saying what happened, read from the director when the panel shows.</summary>
public sealed class FailReason : Component
{
    public Text text = null!;

    public static string Describe(FailCause cause) => cause switch
    {
        FailCause.Water => "You fell into the water.",
        FailCause.Traffic => "You crashed into the traffic.",
        _ => "The level was lost.",
    };

    protected override void OnEnable()
    {
        if (VL17GamePlay.Current is { } d && text != null) text.text = Describe(d.failCause);
    }
}

/// <summary>The briefing's header (mission and level) and its picture of the body the level gives the player,
/// chosen once the director has set the level up.</summary>
public sealed class BriefingLook : Component
{
    private Text title = null!;
    private Image picture = null!;
    private bool done;

    public void Wire(Text title, Image picture) { this.title = title; this.picture = picture; }

    public static Sprite PictureOf(VL17GamePlay d)
    {
        var p = d.mainPlayer;
        if (p == d.heli) return Sprites.Helicopter;
        if (p == d.animal1 || p == d.animal2) return Sprites.Paw;
        if (p == d.truck || p == d.bigTruck) return Sprites.Truck;
        if (p == d.limo) return Sprites.Limo;
        return Sprites.Car;
    }

    protected override void Update()
    {
        if (done || VL17GamePlay.Current is not { } d) return;
        done = true;
        picture.sprite = PictureOf(d);
        int mode = PlayerPrefs.GetInt(ProgressKeys.Mode);
        title.text = ProgressKeys.IsLevel(d.currentLevel)
            ? string.Create(CultureInfo.InvariantCulture, $"Mission {mode}  ·  Level {d.currentLevel}")
            : "Mission";
    }
}

/// <summary>The camera button and the camera key: cycle the follow camera's views, remembered for the session.</summary>
public sealed class CameraViewButton : Component
{
    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(Cycle);

    public static void Cycle() => CameraViews.Session = CameraViews.Next(CameraViews.Session);

    protected override void Update()
    {
        if (!VL17GamePlay.PlayerInputAllowed || !gameObject.activeInHierarchy) return;
        if (Bindings.Current.Down(Runtime.Current.Input, GameAction.CameraView)) Cycle();
    }
}

/// <summary>
/// Points the way to the goal: while the zone is out of view, an arrowhead at the screen's edge turned towards it,
/// with the distance; while it is in view, the distance over it. Hidden before the start, while paused and after
/// the end. Allocates nothing once every distance shown has been seen.
/// </summary>
public sealed class GoalGuide : Component
{
    public Image arrow = null!;
    public Text distance = null!;
    /// <summary>Keep-out from the screen's sides, and from its top and bottom (the countdown, the pedals), in canvas units.</summary>
    public float margin = 200f, top = 160f, bottom = 340f;
    // Every distance the guide can show, made once, so a running level allocates nothing for it.
    private static readonly string[] Metres = Enumerable.Range(0, 2001).Select(m => string.Create(CultureInfo.InvariantCulture, $"{m} m")).ToArray();

    public static string MetresText(int m) => Metres[Math.Clamp(m, 0, Metres.Length - 1)];

    protected override void LateUpdate()
    {
        var d = VL17GamePlay.Current;
        var cam = Camera.main;
        bool show = d != null && d.TakesInput && cam != null && EngineObject.Alive(d.parkingPoint) && d.parkingPoint.activeInHierarchy;
        distance.enabled = show;
        if (!show) { arrow.enabled = false; return; }

        var input = Runtime.Current.Input;
        int w = Math.Max(1, input.ScreenWidth), h = Math.Max(1, input.ScreenHeight);
        var canvas = GetComponentInParent<Canvas>();
        float scale = canvas != null ? canvas.GetScaleFactor(w, h) : 1f;
        var size = new Vector2(w, h) / scale; // the canvas in its own units

        var goal = d!.parkingPoint.transform.position + new Vector3(0, 2f, 0);
        var from = d.mainPlayer.transform.position;
        distance.text = MetresText((int)MathF.Round(Vector2.Distance(new Vector2(goal.X, goal.Z), new Vector2(from.X, from.Z))));

        var sp = cam!.WorldToScreenPoint(goal, w, h);
        var at = new Vector2(sp.X, h - sp.Y) / scale; // canvas units, Y up
        bool inView = sp.Z > 0 && at.X > margin && at.X < size.X - margin && at.Y > bottom && at.Y < size.Y - top;
        var arrowRect = (RectTransform)arrow.transform;
        var textRect = (RectTransform)distance.transform;
        if (inView)
        {
            arrow.enabled = false;
            // Over the goal, but never up into the band under the countdown where the first levels' hint shows.
            textRect.anchoredPosition = new Vector2(at.X, MathF.Min(at.Y + 30, size.Y - top - 24));
            return;
        }
        // Behind the camera the projection mirrors: point the other way. The arrow keeps to a frame inside the
        // screen clear of the controls.
        var lo = new Vector2(margin, bottom);
        var hi = size - new Vector2(margin, top);
        var centre = (lo + hi) / 2;
        var dir = at - centre;
        if (sp.Z <= 0) dir = -dir;
        if (dir.LengthSquared() < 1e-4f) dir = new Vector2(0, 1);
        var half = (hi - lo) / 2;
        float k = MathF.Min(half.X / MathF.Max(1e-4f, MathF.Abs(dir.X)), half.Y / MathF.Max(1e-4f, MathF.Abs(dir.Y)));
        var edge = centre + dir * k;
        // Turned on only here, not on and off again in one frame while the zone is in view: each change of a
        // component's enabled state goes through the frame loop's lists.
        arrow.enabled = true;
        arrowRect.anchoredPosition = edge;
        arrow.rotation = MathF.Atan2(dir.X, dir.Y) * Mathf.Rad2Deg; // clockwise from up
        textRect.anchoredPosition = edge - Vector2.Normalize(dir) * 54f;
    }
}

/// <summary>Darkens the level behind the pause and result panels as they grow, and catches presses meant for the
/// controls under them.</summary>
public sealed class PanelDimmer : Component
{
    public GameObject?[] panels = Array.Empty<GameObject?>();
    public float darkness = 0.5f;
    private Image? image;

    protected override void Update()
    {
        image ??= GetComponent<Image>();
        if (image == null) return;
        float shown = 0f;
        foreach (var p in panels)
            if (p != null && p.activeInHierarchy) shown = MathF.Max(shown, Math.Clamp(p.transform.localScale.X, 0f, 1f));
        var c = image.color;
        image.color = new Color(c.r, c.g, c.b, darkness * shown);
        image.raycastTarget = shown > 0.01f;
    }
}
