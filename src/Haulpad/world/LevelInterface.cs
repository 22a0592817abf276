/*
 * Builds the whole in-level canvas in code and wires it to the level's director. Build creates the
 * canvas, then calls one helper for each group of widgets; the helpers store the objects they make
 * in the director's fields and pass its methods as click handlers. Creation order matters: the
 * dimming cover comes after the play controls and before the panels, and receives its panel list
 * once those exist. The vehicle controls and the briefing are left active, while the helicopter
 * and animal controls, hint, parking gauge, pause panel and result panels end inactive.
 * RoundButton, Hold and ResultPanel hold the layout arithmetic shared by their widgets.
 */
using System.Numerics;
using Haulpad.Actors;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Menus;
using Haulpad.Rules;
using Haulpad.Services;
using Haulpad.Vehicles;
using static Haulpad.Menus.MenuWidgets;

namespace Haulpad.World;

/// <summary>The level's interface in the menus' look: minimap, round icon buttons, the three control sets drawn
/// as controls, countdown, parking gauge, hint, the goal guide, the briefing and the pause and result panels
/// (resting at scale (0, 0, 0) until popped in). Positions are canvas units of the 1280×720 layout.</summary>
public static class LevelInterface
{
    /// <summary>The translucent face of the on-screen controls over the 3D scene.</summary>
    public static readonly Color ControlFace = new(0.07f, 0.1f, 0.2f, 0.62f);

    /// <summary>The pause panel's button rows: Resume, Replay, Menu, and a fourth kept free for the settings.</summary>
    public const int PauseSlots = 4;
    /// <summary>
    /// Rows are 76 units apart and 62 high, which leaves 14 between them. Slot 3 is centred at 66 -
    /// 3 * 76 = -162 and ends at -193, still inside the 480-high panel, whose lower edge is at
    /// -240. A fifth row would be centred at -238 and stick out.
    /// </summary>
    public static readonly Vector2 PauseSlotSize = new(380, 62);

    /// <summary>Where pause-panel row <paramref name="slot"/> (0 at the top) stands, from the panel's centre.</summary>
    public static Vector2 PauseSlot(int slot) => new(0, 66 - slot * 76);

    /// <summary>
    /// Overwrites the director's interface fields, so code that reads them has to run after this.
    /// Handlers such as d.Respawn are bound to this very director and stay with it.
    /// </summary>
    public static void Build(VL17GamePlay d)
    {
        var canvas = GameObject.CreateUI("GameUI");
        canvas.AddComponent<Canvas>();
        ((RectTransform)canvas.transform).Stretch();
        var ui = canvas.transform;
        // Created without a parent, so this audio source is a separate object beside the canvas
        // and does not follow the canvas being shown or hidden.
        new GameObject(ClickObject).AddComponent<AudioSource>();

        MapPanel(d, ui);
        // Anchored to the middle of the right edge, 64 units in. This button and the camera button
        // are 120 apart with a diameter of 84, so 36 units remain between them for the caption
        // that hangs under the upper one.
        d.respawnBt = RoundButton(ui, "RespawnButton", Sprites.Respawn, "Respawn", new Vector2(1, 0.5f), new Vector2(-64, 20), d.Respawn).gameObject;
        d.camBt = RoundButton(ui, "CameraButton", Sprites.CameraIcon, "View", new Vector2(1, 0.5f), new Vector2(-64, -100), d.ChangeControlles).gameObject;
        d.camBt.AddComponent<CameraViewButton>();
        RoundButton(ui, "PauseButton", Sprites.Pause, "", TopLeft, new Vector2(62, -104), d.Pause);
        new GameObject("MobileDrag").transform.SetParent(ui, false);

        // All three control sets are built whatever the level's player is. The helicopter and
        // animal sets switch themselves off at the end of their helpers, so the vehicle set is the
        // one showing when Build returns.
        VehicleControls(d, ui);
        HelicopterControls(d, ui);
        AnimalControls(d, ui);
        Countdown(d, ui);
        Gauge(d, ui);

        var hint = Label(ui, "IndicationText", "Drive into the glowing zone and hold still", 28, Top, new Vector2(0, -140), new Vector2(760, 40), bold: true);
        hint.outline = true;
        hint.gameObject.AddComponent<IndicationText>();
        // The director keeps the object rather than the label, because the hint is shown and
        // hidden by activating it. The text component goes on first, then the object is switched
        // off.
        d.indicationText = hint.gameObject;
        d.indicationText.SetActive(false);

        Guide(d, ui);
        // Behind the panels and over the rest: dims the level and keeps presses off the buttons under a panel.
        var cover = Cover(ui, "Dimmer", new Color(0.02f, 0.03f, 0.08f, 0f));
        // The cover starts with alpha 0 and spans the screen, so it must let presses through at
        // first, or the controls beneath it would be dead while no panel is open.
        cover.GetComponent<Image>()!.raycastTarget = false;
        // Its panel list can't be filled yet: the cover has to be created before the panels to lie
        // behind them, so the list is assigned as the last step of Build.
        var dimmer = cover.AddComponent<PanelDimmer>();
        Briefing(d, ui);
        d.pausePanel = PausePanel(ui, d);
        // Takes the last slot, index 3, which PausePanel leaves empty because it fills only slots
        // 0 to 2. Adding a row there without raising PauseSlots would put two buttons on the same
        // spot.
        SettingsPanel.AddToPausePanel(d.pausePanel, ui, PauseSlot(PauseSlots - 1), PauseSlotSize);
        // The subtitle is passed empty because the FailReason component below is given that text.
        // Replay stands first in the list and so becomes the default button.
        d.gameOverPanel = ResultPanel(ui, "GameOverPanel", "Level failed", Sprites.Cross, Red, "", (d.Replay, "Replay", Gold, Sprites.Respawn), (d.GotoMenu, "Menu", Sky, Sprites.Home));
        // Finds the label by the name ResultPanel gives it. Renaming "Subtitle" there would make
        // this lookup fail while the interface is being built.
        var reason = d.gameOverPanel.transform.Find("Subtitle")!.GetComponent<Text>()!;
        d.gameOverPanel.AddComponent<FailReason>().text = reason;
        d.timeOverPanel = ResultPanel(ui, "TimeOverPanel", "Time is up", Sprites.Clock, Red, "The countdown ran out before you reached the goal.",
            (d.Replay, "Replay", Gold, Sprites.Respawn), (d.GotoMenu, "Menu", Sky, Sprites.Home));
        d.levelCompletePanel = ResultPanel(ui, "LevelCompletePanel", "Level complete!", Sprites.Star, Gold, "Well done: the next level is open.",
            (d.NextLevel, "Next", Green, Sprites.Play), (d.Replay, "Replay", Gold, Sprites.Respawn), (d.GotoMenu, "Menu", Sky, Sprites.Home));
        // With a single button the row formula in ResultPanel gives x = 0, so Menu stands centred
        // and is the default.
        d.gameCompletePanel = ResultPanel(ui, "GameCompletePanel", "Mission complete", Sprites.Star, Gold, "", (d.GotoMenu, "Menu", Sky, Sprites.Home));
        // The briefing is not in this list, so the dimmer does not follow it. A new panel that
        // should dim the level has to be added here.
        dimmer.panels = new[] { d.pausePanel, d.gameOverPanel, d.timeOverPanel, d.levelCompletePanel, d.gameCompletePanel };
    }

    private static void MapPanel(VL17GamePlay d, Transform ui)
    {
        // The frame behind the map, and the map itself (shown and hidden by its scale with the controls).
        d.map = Panel(ui, "Map", TopRight, new Vector2(-20, -64), new Vector2(210, 210), Night);
        // The face is 196 units inside a frame of 210, which leaves a border of 7 on each side.
        var face = GameObject.CreateUI("MapFace", d.map.transform);
        ((RectTransform)face.transform).Place(Centre, Vector2.Zero, new Vector2(196, 196));
        // The map lies over the 3D view and has nothing to press, so its frame is taken out of hit
        // testing.
        d.map.GetComponent<Image>()!.raycastTarget = false;
        d.map.AddComponent<Minimap>().face = face.transform as RectTransform;
    }

    /// <summary>Pedals and steering arrows, each holding its axis while pressed (several on one axis add up).</summary>
    private static void VehicleControls(VL17GamePlay d, Transform ui)
    {
        d.controlBt = GameObject.CreateUI("Controls", ui);
        ((RectTransform)d.controlBt.transform).Stretch();
        var c = d.controlBt.transform;
        // Left and Right write opposite shares to the same axis, so holding both gives -1 + 1 = 0
        // and the wheels go straight.
        Hold(c, "Left", Sprites.Circle, Sprites.ArrowLeft, Cream, "", BottomLeft, new Vector2(100, 100), new Vector2(136, 136), VehicleInput.SteerAxis, -1f);
        Hold(c, "Right", Sprites.Circle, Sprites.ArrowRight, Cream, "", BottomLeft, new Vector2(256, 100), new Vector2(136, 136), VehicleInput.SteerAxis, 1f);
        // Brake and Gas differ in height, but their centres are chosen so that both end 32 units
        // above the screen's edge: 96 - 128 / 2 and 116 - 168 / 2.
        Hold(c, "Brake", Sprites.RoundedRect, Sprites.Brake, Red, "BRAKE", BottomRight, new Vector2(-240, 96), new Vector2(130, 128), VehicleInput.BrakeAxis, 1f);
        Hold(c, "Gas", Sprites.RoundedRect, Sprites.Pedal, Green, "GAS", BottomRight, new Vector2(-90, 116), new Vector2(120, 168), VehicleInput.ThrottleAxis, 1f);
    }

    /// <summary>Climb and sink on the left; forward, back and the turns as a cross on the right.</summary>
    private static void HelicopterControls(VL17GamePlay d, Transform ui)
    {
        d.heliUI = GameObject.CreateUI("HeliControls", ui);
        ((RectTransform)d.heliUI.transform).Stretch();
        var h = d.heliUI.transform;
        var size = new Vector2(108, 108);
        // Up and Down share the lift axis with opposite signs, so pressing both cancels out. Their
        // centres are 140 apart at a size of 108, leaving 32 between the faces.
        Hold(h, "Up", Sprites.Circle, Sprites.ArrowUp, Sky, "UP", BottomLeft, new Vector2(100, 250), size, HelicopterInput.LiftAxis, 1f);
        Hold(h, "Down", Sprites.Circle, Sprites.ArrowDown, Sky, "DOWN", BottomLeft, new Vector2(100, 110), size, HelicopterInput.LiftAxis, -1f);
        // The four faces form a cross around (-200, 180), 90 units away vertically and 110
        // horizontally. Neighbours are about 142 apart from centre to centre, more than the 108
        // diameter, so the circles don't overlap.
        Hold(h, "Fwd", Sprites.Circle, Sprites.ArrowUp, Cream, "FORWARD", BottomRight, new Vector2(-200, 270), size, HelicopterInput.ForwardAxis, 1f);
        Hold(h, "Back", Sprites.Circle, Sprites.ArrowDown, Cream, "BACK", BottomRight, new Vector2(-200, 90), size, HelicopterInput.ForwardAxis, -1f);
        Hold(h, "Turn L", Sprites.Circle, Sprites.ArrowLeft, Cream, "TURN", BottomRight, new Vector2(-310, 180), size, HelicopterInput.YawAxis, -1f);
        Hold(h, "Turn R", Sprites.Circle, Sprites.ArrowRight, Cream, "TURN", BottomRight, new Vector2(-90, 180), size, HelicopterInput.YawAxis, 1f);
        d.heliUI.SetActive(false);
    }

    /// <summary>An on-screen stick writing "Horizontal" and "Vertical", and a kick button.</summary>
    private static void AnimalControls(VL17GamePlay d, Transform ui)
    {
        d.animalUI = GameObject.CreateUI("AnimalControls", ui);
        ((RectTransform)d.animalUI.transform).Stretch();
        var stickBase = Panel(d.animalUI.transform, "Stick", BottomLeft, new Vector2(40, 30), new Vector2(230, 230), new Color(1f, 0.97f, 0.9f, 0.7f), Sprites.JoystickBase);
        var knob = Panel(stickBase.transform, "Knob", Centre, Vector2.Zero, new Vector2(96, 96), Gold, Sprites.JoystickKnob);
        // The joystick component sits on the base, so the knob drawn over it must not catch the
        // press itself.
        knob.GetComponent<Image>()!.raycastTarget = false;
        var stick = stickBase.AddComponent<VirtualJoystick>();
        stick.knob = (RectTransform)knob.transform;
        stick.radius = 75f;
        stick.onRelease = d.PlayIdle; // the stick let go: the animal stands idle, its footsteps silent
        stickBase.AddComponent<PointerDownCheck>().pressState = true;
        var kick = RoundButton(d.animalUI.transform, "KickButton", Sprites.Paw, "Kick", BottomRight, new Vector2(-110, 110), () =>
        {
            // The player is looked up at each press, not when the button is built, so the kick
            // goes to whoever is the main player by then. Nothing happens if that object has no
            // Human_Controller1 or while player input is not allowed.
            if (d.mainPlayer.GetComponent<Human_Controller1>() is { } walker && VL17GamePlay.PlayerInputAllowed) walker.KickAndRecover();
        }, size: 124);
        kick.gameObject.AddComponent<PointerDownCheck>().pressState = true;
        d.animalUI.SetActive(false);
    }

    private static void Countdown(VL17GamePlay d, Transform ui)
    {
        var panel = Panel(ui, "TimerPanel", Top, new Vector2(0, -64), new Vector2(190, 66), Night);
        panel.GetComponent<Image>()!.raycastTarget = false;
        Picture(panel.transform, "ClockIcon", Sprites.Clock, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(38, 38), Cream);
        // The starting text matches the 120 seconds set below: 2 minutes and 0 seconds, written
        // without padding.
        var timerText = Label(panel.transform, "TimerText", "2:0", 40, Centre, new Vector2(22, 0), new Vector2(120, 60), bold: true);
        d.timerScript = timerText.gameObject.AddComponent<Timer>();
        d.timerScript.timerText = timerText;
        d.timerScript.time = 120f;
        panel.AddComponent<CountdownLook>().timer = d.timerScript;
    }

    private static void Gauge(VL17GamePlay d, Transform ui)
    {
        d.parkingBar = Panel(ui, "ParkingBar", Centre, new Vector2(0, 170), new Vector2(440, 46), Night);
        // An empty holder, inset by 7 on all sides, leaves 426 by 32 units inside the frame. It
        // carries no image; the coloured bar is its child and stretches with it, so scaling the
        // holder fills the gauge without touching the frame.
        var fill = GameObject.CreateUI("Fill", d.parkingBar.transform);
        ((RectTransform)fill.transform).Stretch(7, 7, 7, 7).pivot = new Vector2(0, 0.5f); // grows from the left
        var bar = GameObject.CreateUI("Bar", fill.transform);
        ((RectTransform)bar.transform).Stretch();
        var barImage = bar.AddComponent<Image>();
        barImage.sprite = Sprites.Bar;
        barImage.color = Green;
        var caption = Label(d.parkingBar.transform, "Caption", "PARKING - HOLD STILL", 22, Centre, new Vector2(0, 44), new Vector2(440, 34), bold: true);
        caption.outline = true;
        // The caption is a child of the gauge and therefore disappears with it when the gauge is
        // deactivated. It also watches the gauge's own image through this component.
        caption.gameObject.AddComponent<ShownWithGauge>().gauge = d.parkingBar.GetComponent<Image>()!;
        d.parkingBar.AddComponent<ParkingBar>().inner = fill;
        d.parkingBar.SetActive(false);
    }

    private static void Guide(VL17GamePlay d, Transform ui)
    {
        var holder = GameObject.CreateUI("GoalGuide", ui);
        ((RectTransform)holder.transform).Stretch();
        // Anchored at the bottom left with a centred pivot, so a position given to the arrow is
        // its middle measured from the canvas corner. The distance label is set up the same way,
        // and both can be placed in the same coordinates.
        var arrow = Panel(holder.transform, "Arrow", BottomLeft, Vector2.Zero, new Vector2(64, 64), Gold, Sprites.Pointer);
        arrow.GetComponent<Image>()!.raycastTarget = false;
        ((RectTransform)arrow.transform).pivot = Centre;
        var distance = Label(holder.transform, "Distance", "", 24, BottomLeft, Vector2.Zero, new Vector2(120, 30), bold: true);
        ((RectTransform)distance.transform).pivot = Centre;
        distance.outline = true;
        var guide = holder.AddComponent<GoalGuide>();
        guide.arrow = arrow.GetComponent<Image>()!;
        guide.distance = distance;
    }

    private static void Briefing(VL17GamePlay d, Transform ui)
    {
        // The briefing rests shown.
        d.storyPanel = Panel(ui, "StoryPanel", Centre, new Vector2(0, -20), new Vector2(780, 400), Night);
        var p = d.storyPanel.transform;
        var header = Panel(p, "Header", Top, new Vector2(0, -14), new Vector2(752, 60), new Color(1f, 0.74f, 0.16f, 0.95f));
        header.GetComponent<Image>()!.raycastTarget = false;
        var title = Label(header.transform, "Title", "Mission", 30, Centre, Vector2.Zero, new Vector2(720, 56), Ink, bold: true);
        // The frame takes 34 to 244 from the left edge. The objective, 480 wide and 34 in from the
        // right, begins at 780 - 34 - 480 = 266, which leaves 22 units between them.
        var pictureFrame = Panel(p, "PictureFrame", new Vector2(0, 0.5f), new Vector2(34, 10), new Vector2(210, 190), new Color(1f, 1f, 1f, 0.1f));
        pictureFrame.GetComponent<Image>()!.raycastTarget = false;
        var picture = Picture(pictureFrame.transform, "Picture", Sprites.Car, Centre, Vector2.Zero, new Vector2(180, 160), Gold);
        // Starts empty because TextReading below writes the objective into it letter by letter.
        var objective = Label(p, "Objective", "", 30, new Vector2(1, 0.5f), new Vector2(-34, 14), new Vector2(480, 200));
        objective.alignment = TextAnchor.MiddleLeft;
        d.storyPanel.AddComponent<TextReading>().thisText = objective; // types the level's objective
        d.storyPanel.AddComponent<BriefingLook>().Wire(title, picture);
        var start = Button(p, "StartButton", "Start", Bottom, new Vector2(0, 26), new Vector2(260, 72), Green, d.StartLevel, 34, Sprites.Play);
        start.isDefault = true; // Enter starts at once
        start.transform.localScale = new Vector3(0.9f, 0.9f, 1f);
        start.gameObject.AddComponent<ScaleBtnEffect2>(); // breathes while the objective is read
    }

    /// <summary>The pause panel: a title and <see cref="PauseSlots"/> rows of buttons, the last kept free.</summary>
    public static GameObject PausePanel(Transform ui, VL17GamePlay d)
    {
        var panel = Panel(ui, "PausePanel", Centre, Vector2.Zero, new Vector2(500, 480), Night);
        // The panel rests both at scale zero and inactive, so opening it takes two things:
        // activating the object and bringing its scale up.
        panel.transform.localScale = Vector3.Zero;
        Picture(panel.transform, "Icon", Sprites.Pause, Top, new Vector2(-110, -30), new Vector2(56, 56), Gold);
        Label(panel.transform, "Title", "Paused", 44, Top, new Vector2(30, -26), new Vector2(300, 64), Cream, bold: true);
        (Action Click, string Label, Color Colour, Sprite Icon)[] rows =
        {
            (d.Resume, "Resume", Green, Sprites.Play), (d.Replay, "Replay", Gold, Sprites.Respawn), (d.GotoMenu, "Menu", Sky, Sprites.Home),
        };
        // The row index doubles as the slot index, so the order of the array is the order from top
        // to bottom.
        for (int i = 0; i < rows.Length; i++)
            Button(panel.transform, rows[i].Label + "Button", rows[i].Label, Centre, PauseSlot(i), PauseSlotSize, rows[i].Colour, rows[i].Click, 30, rows[i].Icon);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject ResultPanel(Transform ui, string name, string title, Sprite icon, Color iconColour, string subtitle,
        params (Action Click, string Label, Color Colour, Sprite Icon)[] buttons)
    {
        var panel = Panel(ui, name, Centre, Vector2.Zero, new Vector2(660, 420), Night);
        panel.transform.localScale = Vector3.Zero;
        // The positive offset from the top anchor lifts the badge partly above the panel's upper
        // edge.
        var badge = Panel(panel.transform, "Badge", Top, new Vector2(0, 50), new Vector2(120, 120), iconColour, Sprites.Circle);
        badge.GetComponent<Image>()!.raycastTarget = false;
        Picture(badge.transform, "Icon", icon, Centre, Vector2.Zero, new Vector2(70, 70), Ink);
        Label(panel.transform, "Title", title, 46, Top, new Vector2(0, -80), new Vector2(620, 64), Cream, bold: true);
        var sub = Label(panel.transform, "Subtitle", subtitle, 26, Top, new Vector2(0, -150), new Vector2(600, 80), new Color(1f, 0.97f, 0.9f, 0.85f));
        sub.wrap = true;
        for (int i = 0; i < buttons.Length; i++)
        {
            // Centres the row whatever its length: three buttons stand at -200, 0 and 200, two at
            // -100 and 100. At a width of 186 they are 14 apart, and three take 586 of the panel's
            // 660 units; a fourth would not fit.
            float x = (i - (buttons.Length - 1) / 2f) * 200f;
            var b = buttons[i];
            var button = Button(panel.transform, b.Label + "Button", b.Label, Bottom, new Vector2(x, 36), new Vector2(186, 66), b.Colour, b.Click, 28, b.Icon);
            // The first button passed in is the one a default press triggers, so callers put the
            // most likely choice first: Next after a win, Replay after a loss.
            if (i == 0) button.isDefault = true;
        }
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A round button with an icon and an optional caption under it.</summary>
    private static Button RoundButton(Transform parent, string name, Sprite icon, string caption, Vector2 anchor, Vector2 centre, Action onClick, float size = 84)
    {
        // Panel places the object by its anchor; the pivot is then moved to the middle so that the
        // offset passed in means the button's centre, whatever corner or edge it is anchored to.
        var go = Panel(parent, name, anchor, centre, new Vector2(size, size), Night, Sprites.Circle);
        ((RectTransform)go.transform).pivot = Centre;
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        Picture(go.transform, "Icon", icon, Centre, Vector2.Zero, new Vector2(size * 0.52f, size * 0.52f), Cream);
        if (caption.Length > 0)
        {
            // The caption box is 40 units wider than the button, 124 for the usual 84, so a word
            // may run past the circle.
            var t = Label(go.transform, "Caption", caption, 18, Bottom, new Vector2(0, -24), new Vector2(size + 40, 24), bold: true);
            t.outline = true;
        }
        return button;
    }

    /// <summary>A hold-to-drive control: a face that shrinks and darkens while held (press feedback), an icon, and
    /// the axis share it holds until let go.</summary>
    private static void Hold(Transform parent, string name, Sprite face, Sprite icon, Color iconColour, string caption, Vector2 anchor, Vector2 centre, Vector2 size, string axis, float value)
    {
        var go = Panel(parent, name, anchor, centre, size, ControlFace, face);
        ((RectTransform)go.transform).pivot = Centre;
        var button = go.AddComponent<Button>();
        button.pressedColor = new Color(0.55f, 0.6f, 0.75f, 1f);
        go.AddComponent<PointerDownCheck>().pressState = true; // shrinks under the finger
        var hold = go.AddComponent<AxisButton>();
        hold.axis = axis;
        hold.value = value;
        // The icon is sized from the shorter side, so it fits tall faces too: Gas, 120 by 168,
        // gets 120 * 0.55 = 66. With a caption the icon is a little smaller and raised by 10 to
        // leave room for the text below; without one, a 136 circle gets 81.6.
        float s = MathF.Min(size.X, size.Y) * (caption.Length > 0 ? 0.55f : 0.6f);
        Picture(go.transform, "Icon", icon, Centre, new Vector2(0, caption.Length > 0 ? 10 : 0), new Vector2(s, s), iconColour);
        if (caption.Length > 0) Label(go.transform, "Caption", caption, 16, Bottom, new Vector2(0, 6), new Vector2(size.X, 22), Cream, bold: true);
    }
}
