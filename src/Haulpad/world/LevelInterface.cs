using System.Numerics;
using Haulpad.Actors;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Menus;
using Haulpad.Rules;
using Haulpad.Services;
using Haulpad.Vehicles;

namespace Haulpad.World;

/// <summary>The level's interface: minimap, buttons, the three control sets, countdown, parking gauge, hint, the
/// briefing and the pause and result panels (resting at scale (0, 0, 0) until popped in).</summary>
public static class LevelInterface
{
    public static void Build(VL17GamePlay d)
    {
        var canvas = GameObject.CreateUI("GameUI");
        canvas.AddComponent<Canvas>();
        ((RectTransform)canvas.transform).Stretch();
        var ui = canvas.transform;

        d.map = Panel(ui, "Map", new Vector2(1, 1), new Vector2(-20, -64), new Vector2(200, 200));
        d.map.AddComponent<Minimap>();
        d.respawnBt = ButtonObject(ui, "RespawnButton", "Respawn", new Vector2(1, 0.5f), new Vector2(-20, 60), d.Respawn);
        d.camBt = ButtonObject(ui, "CameraButton", "Camera", new Vector2(1, 0.5f), new Vector2(-20, -20), d.ChangeControlles);
        ButtonObject(ui, "PauseButton", "II", new Vector2(0, 1), new Vector2(20, -64), d.Pause);
        new GameObject("MobileDrag").transform.SetParent(ui, false);

        d.controlBt = Panel(ui, "Controls", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(1240, 160));
        d.controlBt.GetComponent<Image>()!.color = new Color(0, 0, 0, 0); // a holder: only its buttons show
        var c = d.controlBt.transform;
        Pedal(c, "Left", new Vector2(0, 0), new Vector2(0, 0), VehicleInput.SteerAxis, -1f);
        Pedal(c, "Right", new Vector2(0, 0), new Vector2(160, 0), VehicleInput.SteerAxis, 1f);
        Pedal(c, "Brake", new Vector2(1, 0), new Vector2(-160, 0), VehicleInput.BrakeAxis, 1f);
        Pedal(c, "Gas", new Vector2(1, 0), new Vector2(0, 0), VehicleInput.ThrottleAxis, 1f);
        // The helicopter's set: climb and sink on the left, turn and fly forward or back on the right.
        d.heliUI = Panel(ui, "HeliControls", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(1240, 160));
        d.heliUI.GetComponent<Image>()!.color = new Color(0, 0, 0, 0);
        var h = d.heliUI.transform;
        Pedal(h, "Up", new Vector2(0, 0), new Vector2(0, 0), HelicopterInput.LiftAxis, 1f);
        Pedal(h, "Down", new Vector2(0, 0), new Vector2(160, 0), HelicopterInput.LiftAxis, -1f);
        Pedal(h, "Turn L", new Vector2(1, 0), new Vector2(-480, 0), HelicopterInput.YawAxis, -1f);
        Pedal(h, "Turn R", new Vector2(1, 0), new Vector2(-320, 0), HelicopterInput.YawAxis, 1f);
        Pedal(h, "Back", new Vector2(1, 0), new Vector2(-160, 0), HelicopterInput.ForwardAxis, -1f);
        Pedal(h, "Fwd", new Vector2(1, 0), new Vector2(0, 0), HelicopterInput.ForwardAxis, 1f);
        d.heliUI.SetActive(false);
        // The animals' set: an on-screen stick writing "Horizontal" and "Vertical".
        d.animalUI = Panel(ui, "AnimalControls", new Vector2(0, 0), new Vector2(40, 30), new Vector2(200, 200));
        d.animalUI.GetComponent<Image>()!.color = new Color(0.1f, 0.12f, 0.15f, 0.55f);
        var knob = Panel(d.animalUI.transform, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        knob.GetComponent<Image>()!.color = new Color(0.95f, 0.75f, 0.2f, 0.9f);
        knob.GetComponent<Image>()!.raycastTarget = false;
        var stick = d.animalUI.AddComponent<VirtualJoystick>();
        stick.knob = (RectTransform)knob.transform;
        stick.radius = 70f;
        d.animalUI.SetActive(false);

        var timerText = Label(ui, "TimerText", "2:0", new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(200, 50));
        d.timerScript = timerText.gameObject.AddComponent<Timer>();
        timerText.outline = true;
        d.timerScript.timerText = timerText;
        d.timerScript.time = 120f;

        d.parkingBar = Panel(ui, "ParkingBar", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(400, 30));
        var fill = GameObject.CreateUI("Fill", d.parkingBar.transform);
        ((RectTransform)fill.transform).Stretch(4, 4, 4, 4).pivot = new Vector2(0, 0.5f); // grows from the left
        var bar = GameObject.CreateUI("Bar", fill.transform);
        ((RectTransform)bar.transform).Stretch();
        bar.AddComponent<Image>().color = new Color(0.3f, 0.85f, 0.35f);
        d.parkingBar.AddComponent<ParkingBar>().inner = fill;
        d.parkingBar.SetActive(false);

        var hint = Label(ui, "IndicationText", "Drive into the glowing zone and hold still", new Vector2(0.5f, 1), new Vector2(0, -124), new Vector2(700, 50));
        hint.outline = true;
        hint.gameObject.AddComponent<IndicationText>();
        d.indicationText = hint.gameObject;
        d.indicationText.SetActive(false);

        // The briefing rests shown; the result panels rest hidden at scale (0, 0, 0) until popped in.
        d.storyPanel = Panel(ui, "StoryPanel", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(720, 320));
        var objective = Label(d.storyPanel.transform, "Objective", "", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(640, 160));
        objective.fontSize = 32; // the longest objective takes two lines
        d.storyPanel.AddComponent<TextReading>().thisText = objective; // types the level's objective
        var start = ButtonObject(d.storyPanel.transform, "StartButton", "Start", new Vector2(0.5f, 0), new Vector2(0, 30), d.StartLevel);
        start.transform.localScale = new Vector3(0.9f, 0.9f, 1f);
        start.AddComponent<ScaleBtnEffect2>(); // breathes while the objective is read

        d.pausePanel = ResultPanel(ui, "PausePanel", "Paused", (d.Resume, "Resume"), (d.Replay, "Replay"), (d.GotoMenu, "Menu"));
        SettingsPanel.AddToPausePanel(d.pausePanel, ui);
        d.gameOverPanel = ResultPanel(ui, "GameOverPanel", "Level failed", (d.Replay, "Replay"), (d.GotoMenu, "Menu"));
        d.timeOverPanel = ResultPanel(ui, "TimeOverPanel", "Time is up", (d.Replay, "Replay"), (d.GotoMenu, "Menu"));
        d.levelCompletePanel = ResultPanel(ui, "LevelCompletePanel", "Level complete", (d.NextLevel, "Next"), (d.Replay, "Replay"), (d.GotoMenu, "Menu"));
        d.gameCompletePanel = ResultPanel(ui, "GameCompletePanel", "Mission complete", (d.GotoMenu, "Menu"));
    }

    private static void Pedal(Transform parent, string name, Vector2 anchor, Vector2 position, string axis, float value)
    {
        var go = Panel(parent, name, anchor, position, new Vector2(140, 140));
        go.AddComponent<Button>();
        go.AddComponent<PointerDownCheck>().pressState = true; // shrinks under the finger
        var hold = go.AddComponent<HoldForAxis>();
        hold.axis = axis;
        hold.value = value;
        Label(go.transform, "Label", name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 50));
    }

    private static GameObject ResultPanel(Transform ui, string name, string title, params (Action Click, string Label)[] buttons)
    {
        var panel = Panel(ui, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 360));
        panel.transform.localScale = Vector3.Zero;
        Label(panel.transform, "Title", title, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(560, 60));
        for (int i = 0; i < buttons.Length; i++)
        {
            float x = (i - (buttons.Length - 1) / 2f) * 180f;
            ButtonObject(panel.transform, buttons[i].Label + "Button", buttons[i].Label, new Vector2(0.5f, 0), new Vector2(x, 40), buttons[i].Click);
        }
        panel.SetActive(false);
        return panel;
    }

    private static GameObject Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        ((RectTransform)go.transform).Place(anchor, position, size);
        go.AddComponent<Image>().color = new Color(0.1f, 0.12f, 0.16f, 0.85f);
        return go;
    }

    private static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        ((RectTransform)go.transform).Place(anchor, position, size);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.raycastTarget = false;
        return t;
    }

    private static GameObject ButtonObject(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Action onClick)
    {
        var go = Panel(parent, name, anchor, position, new Vector2(160, 64));
        go.GetComponent<Image>()!.color = new Color(0.95f, 0.7f, 0.15f);
        go.AddComponent<Button>().onClick.AddListener(onClick);
        var t = Label(go.transform, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 56));
        t.color = new Color(0.1f, 0.1f, 0.1f);
        return go;
    }
}

/// <summary>An on-screen pedal or steering button: holds its virtual axis while pressed, lets go on release
/// or when the control is hidden.</summary>
public sealed class HoldForAxis : Component, IPointerDownHandler, IPointerUpHandler, IHoldControl
{
    public string axis = VehicleInput.ThrottleAxis;
    public float value = 1f;

    public void OnPointerDown(PointerEventData eventData) => Runtime.Current.Input.SetVirtualAxis(axis, value);
    public void OnPointerUp(PointerEventData eventData) => Runtime.Current.Input.SetVirtualAxis(axis, 0f);
    protected override void OnDisable() => Runtime.Current.Input.SetVirtualAxis(axis, 0f);
}
