using System.Globalization;
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Settings;
using Haulpad.Vehicles;
using Haulpad.World;
using static Haulpad.Menus.MenuWidgets;

namespace Haulpad.Menus;

/// <summary>
/// The settings screen, the same on the main menu and over a paused level: volumes, window, camera, frame rate,
/// quality, focus pause on the left; the key and gamepad bindings of the three control sets on the right, each
/// rebound by pressing its button and then the new key or button. Every change is in force and saved at once.
/// </summary>
public sealed class SettingsPanel : CoverScreen
{
    public const string ObjectName = "SettingsPanel";

    public Slider music = null!, effects = null!;
    public Text musicValue = null!, effectsValue = null!;
    public Text fullscreenValue = null!, cameraValue = null!, fpsValue = null!, qualityValue = null!, focusValue = null!;
    public Text status = null!;
    /// <summary>The tabs' faces: the chosen control set's is gold.</summary>
    public Image[] groupTabs = Array.Empty<Image>();
    /// <summary>Per table row: the action's name and its three buttons' labels (two keys, the gamepad button).</summary>
    public Text[] rowNames = Array.Empty<Text>();
    public Text[,] rowSlots = new Text[0, 3];
    public GameObject[] rows = Array.Empty<GameObject>();

    public int group { get; private set; }
    /// <summary>The action and slot (0, 1: keys; 2: gamepad) waiting for a press, if any.</summary>
    public (GameAction Action, int Slot)? capturing { get; private set; }
    private int captureFrame;

    private static GameSettings Values => SettingsStore.Current.Values;

    /// <summary>The open settings panel in the loaded scenes, if any.</summary>
    public static SettingsPanel? Showing() => GameObject.Find(ObjectName)?.GetComponent<SettingsPanel>();

    protected override void OnShown()
    {
        capturing = null;
        Refresh();
    }

    protected override void OnClosing() => capturing = null;

    /// <summary>Esc or the gamepad's Back: first stops waiting for a key, then closes.</summary>
    public void Back()
    {
        if (capturing != null) { capturing = null; status.text = "Rebinding cancelled."; Refresh(); return; }
        Close();
    }

    // ---- the left column ----

    public void SetMusic(float v) { SettingsStore.Current.Change(s => s.musicVolume = Mathf.Clamp01(v)); Refresh(); }
    public void SetEffects(float v) { SettingsStore.Current.Change(s => s.effectsVolume = Mathf.Clamp01(v)); Refresh(); }
    public void ToggleFullscreen() => Application.fullScreen = !Application.fullScreen;
    public void NextCameraView() { SettingsStore.Current.Change(s => s.cameraView = CameraViews.Next(s.cameraView)); CameraViews.Session = Values.cameraView; Refresh(); }
    public void ToggleFrameRate() { SettingsStore.Current.Change(s => s.showFrameRate = !s.showFrameRate); Refresh(); }
    public void NextQuality() { SettingsStore.Current.Change(s => s.quality = (QualityChoice)(((int)s.quality + 1) % 4)); Refresh(); }
    public void ToggleFocusPause() { SettingsStore.Current.Change(s => s.pauseOnFocusLoss = !s.pauseOnFocusLoss); Refresh(); }

    // ---- the bindings table ----

    public void ShowGroup(int g)
    {
        group = Math.Clamp(g, 0, Bindings.Groups.Length - 1);
        capturing = null;
        Refresh();
    }

    /// <summary>A binding's button: wait for the next key (slots 0 and 1) or gamepad button (slot 2).</summary>
    public void BeginRebind(int row, int slot)
    {
        var actions = Bindings.Groups[group].Actions;
        if (row < 0 || row >= actions.Length) return;
        var action = actions[row];
        if (capturing is { } c && c.Action == action && c.Slot == slot)
        {
            // The gamepad's South presses the selected button: on a pad slot that is the answer, not a second press.
            if (slot == 2 && Input.GetButtonDown(GamepadButton.South) && Time.frameCount != captureFrame) { Bind(action, slot, GamepadButton.South); return; }
            capturing = null;
            status.text = "";
            Refresh();
            return;
        }
        capturing = (action, slot);
        captureFrame = Time.frameCount;
        status.text = slot == 2
            ? $"Press a gamepad button for {Bindings.Describe(action)}. Backspace clears it, Esc cancels."
            : $"Press a key for {Bindings.Describe(action)}. Backspace clears it, Esc cancels.";
        Refresh();
    }

    public void ResetBindings()
    {
        capturing = null;
        SettingsStore.Current.Change(s => s.bindings = Bindings.Defaults());
        status.text = "Every key and button is back to its default.";
        Refresh();
    }

    protected override void Update()
    {
        string fs = Application.fullScreen ? "On" : "Off";
        if (fullscreenValue.text != fs) fullscreenValue.text = fs;
        if (capturing is not { } c || Time.frameCount == captureFrame) return;
        if (Input.GetKeyDown(KeyCode.Backspace)) { Bind(c.Action, c.Slot, null); return; }
        if (c.Slot == 2)
        {
            for (var b = (GamepadButton)0; b < GamepadButton.Count; b++)
                if (b != GamepadButton.Back && b != GamepadButton.South && Input.GetButtonDown(b)) { Bind(c.Action, 2, b); return; }
            return;
        }
        for (var k = KeyCode.None + 1; k < KeyCode.Count; k++)
        {
            if (!Input.GetKeyDown(k) || k == KeyCode.Escape || k == KeyCode.Backspace) continue;
            if (Bindings.Reserved(k)) { status.text = $"{Bindings.KeyName(k)} is kept for the menus and the window; choose another key."; return; }
            Bind(c.Action, c.Slot, k);
            return;
        }
    }

    /// <summary>Puts a key or button on an action (null clears the slot). Within a control set one key does one
    /// thing, so the key leaves whatever action of the set held it before.</summary>
    private void Bind(GameAction action, int slot, object? input)
    {
        capturing = null;
        GameAction? moved = null;
        SettingsStore.Current.Change(s =>
        {
            var t = s.bindings;
            if (input is KeyCode key)
            {
                foreach (var other in Bindings.Groups[group].Actions)
                {
                    if (other == action) continue;
                    var o = t[other];
                    if (o.Primary == key) { t[other] = o with { Primary = o.Secondary, Secondary = KeyCode.None }; moved = other; }
                    else if (o.Secondary == key) { t[other] = o with { Secondary = KeyCode.None }; moved = other; }
                }
            }
            else if (input is GamepadButton pad)
            {
                foreach (var other in Bindings.Groups[group].Actions)
                    if (other != action && t[other].Button == pad) { t[other] = t[other] with { Button = Bindings.NoButton }; moved = other; }
            }
            var b = t[action];
            t[action] = slot switch
            {
                0 => b with { Primary = input is KeyCode k0 ? k0 : KeyCode.None },
                1 => b with { Secondary = input is KeyCode k1 ? k1 : KeyCode.None },
                _ => b with { Button = input is GamepadButton p ? p : Bindings.NoButton },
            };
            // The same key in both of an action's slots is one key: keep it once.
            if (t[action].Primary == t[action].Secondary && t[action].Primary != KeyCode.None)
                t[action] = slot == 0 ? t[action] with { Secondary = KeyCode.None } : t[action] with { Primary = b.Primary, Secondary = KeyCode.None };
        });
        string what = input switch { KeyCode k => Bindings.KeyName(k), GamepadButton p => Bindings.ButtonName(p), _ => "nothing" };
        status.text = $"{Bindings.Describe(action)}: {what}." +
                      (moved is { } from ? $" It was on {Bindings.Describe(from)}, which lost it." : "");
        Refresh();
    }

    /// <summary>Brings every label in line with the settings.</summary>
    public void Refresh()
    {
        var v = Values;
        music.SetValueWithoutNotify(v.musicVolume);
        effects.SetValueWithoutNotify(v.effectsVolume);
        musicValue.text = Percent(v.musicVolume);
        effectsValue.text = Percent(v.effectsVolume);
        fullscreenValue.text = Application.fullScreen ? "On" : "Off";
        cameraValue.text = v.cameraView.ToString();
        fpsValue.text = v.showFrameRate ? "On" : "Off";
        qualityValue.text = v.quality.ToString();
        focusValue.text = v.pauseOnFocusLoss ? "On" : "Off";
        for (int g = 0; g < groupTabs.Length; g++) groupTabs[g].color = g == group ? Gold : Cream;

        var actions = Bindings.Groups[group].Actions;
        for (int r = 0; r < rows.Length; r++)
        {
            bool used = r < actions.Length;
            rows[r].SetActive(used);
            if (!used) continue;
            var a = actions[r];
            var b = v.bindings[a];
            rowNames[r].text = Bindings.Describe(a);
            for (int slot = 0; slot < 3; slot++)
            {
                bool waiting = capturing is { } c && c.Action == a && c.Slot == slot;
                rowSlots[r, slot].text = waiting ? "press..." : slot switch
                {
                    0 => Bindings.KeyName(b.Primary),
                    1 => Bindings.KeyName(b.Secondary),
                    _ => Bindings.ButtonName(b.Button),
                };
            }
        }
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    // ---- building ----

    public const int TableRows = 8;

    /// <summary>Builds the panel, hidden, over the whole of <paramref name="canvas"/>.</summary>
    public static SettingsPanel Build(Transform canvas)
    {
        var cover = Cover(canvas, ObjectName, new Color(0, 0, 0, 0.6f));
        var p = cover.AddComponent<SettingsPanel>();
        var box = Panel(cover.transform, "SettingsBox", Centre, Vector2.Zero, new Vector2(1200, 660), Solid).transform;
        Label(box, "SettingsTitle", "Settings", 44, Top, new Vector2(0, -20), new Vector2(600, 56), Gold, bold: true);

        // Left: one row per option, a name and its control.
        float y = -110;
        (p.music, p.musicValue) = VolumeControl(box, "Music", "Music", ref y, p.SetMusic);
        (p.effects, p.effectsValue) = VolumeControl(box, "Effects", "Sound effects", ref y, p.SetEffects);
        p.fullscreenValue = Choice(box, "Fullscreen", "Fullscreen (F11)", ref y, p.ToggleFullscreen);
        p.cameraValue = Choice(box, "CameraView", "Camera view at start", ref y, p.NextCameraView);
        p.fpsValue = Choice(box, "FrameRate", "Show frame rate", ref y, p.ToggleFrameRate);
        p.qualityValue = Choice(box, "Quality", "Quality", ref y, p.NextQuality);
        p.focusValue = Choice(box, "FocusPause", "Pause if window loses focus", ref y, p.ToggleFocusPause);

        // Right: the tabs of the three control sets and the table of the chosen one.
        var tabs = new List<Image>();
        for (int g = 0; g < Bindings.Groups.Length; g++)
        {
            int gi = g;
            var tab = Button(box, Bindings.Groups[g].Title + "Tab", Bindings.Groups[g].Title, TopLeft, TL(690 + g * 160, -100, 50), new Vector2(150, 50), Cream, () => p.ShowGroup(gi), fontSize: 24);
            tabs.Add(tab.GetComponent<Image>()!);
        }
        p.groupTabs = tabs.ToArray();
        string[] heads = { "Key", "Other key", "Gamepad" };
        for (int c = 0; c < 3; c++)
            Label(box, "Head" + c.ToString(CultureInfo.InvariantCulture), heads[c], 20, TopLeft, TL(890 + c * 100, -140, 26), new Vector2(96, 26), new Color(0.75f, 0.82f, 1f));
        p.rows = new GameObject[TableRows];
        p.rowNames = new Text[TableRows];
        p.rowSlots = new Text[TableRows, 3];
        for (int r = 0; r < TableRows; r++)
        {
            int ri = r;
            var row = GameObject.CreateUI("BindingRow" + r.ToString(CultureInfo.InvariantCulture), box);
            ((RectTransform)row.transform).Place(TopLeft, new Vector2(690, -158 - r * 48), new Vector2(500, 44), new Vector2(0, 1));
            var name = Label(row.transform, "Action", "", 22, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(190, 44), Cream);
            name.alignment = TextAnchor.MiddleLeft;
            p.rowNames[r] = name;
            for (int s = 0; s < 3; s++)
            {
                int si = s;
                var b = Button(row.transform, $"Bind{r}_{s}", "", new Vector2(0, 0.5f), new Vector2(200 + s * 100, 0), new Vector2(92, 42), s == 2 ? Sky : Cream, () => p.BeginRebind(ri, si), fontSize: 20);
                var label = Label(b.transform, "Label", "", 20, Centre, Vector2.Zero, new Vector2(90, 40), Ink, bold: true);
                label.wrap = false;
                p.rowSlots[r, s] = label;
            }
            p.rows[r] = row;
        }
        var pads = Label(box, "PadNote", "On a gamepad the triggers also drive and brake, and the sticks steer and fly.", 20, TopLeft, TL(40, -556, 30), new Vector2(640, 30), new Color(0.75f, 0.82f, 1f));
        pads.alignment = TextAnchor.MiddleLeft;
        Button(box, "ResetBindingsButton", "Reset keys", TopLeft, TL(690, -572, 56), new Vector2(220, 56), Red, p.ResetBindings, fontSize: 26);
        p.status = Label(box, "Status", "", 22, Bottom, new Vector2(-130, 22), new Vector2(880, 40), Gold);
        p.status.alignment = TextAnchor.MiddleLeft;
        Button(box, "CloseSettingsButton", "Done", BottomRight, new Vector2(-30, 24), new Vector2(200, 64), Green, p.Close, fontSize: 32, icon: Sprites.Check);

        cover.SetActive(false);
        return p;
    }

    /// <summary>The settings button on a pause panel, and the panel it opens (over <paramref name="canvas"/>, with
    /// the pause panel out of the way until it closes). The level stays paused throughout.</summary>
    public static Button AddToPausePanel(GameObject pausePanel, Transform canvas, Vector2 position, Vector2 size)
    {
        var panel = Build(canvas);
        return Button(pausePanel.transform, "SettingsButton", "Settings", Centre, position, size, Cream, () => panel.Show(pausePanel), fontSize: 30, icon: Sprites.Gear);
    }

    /// <summary>Where an element anchored top-left goes for its left edge and its middle's height.</summary>
    private static Vector2 TL(float left, float middleY, float height) => new(left, middleY + height / 2);

    private static Text Name(Transform box, string name, string title, float y)
    {
        var t = Label(box, name + "Name", title, 24, TopLeft, TL(40, y, 44), new Vector2(360, 44), Cream);
        t.alignment = TextAnchor.MiddleLeft;
        return t;
    }

    /// <summary>The next tenth up or down from a volume (from 25 %: 30 % or 20 %), within 0 to 1.</summary>
    public static float Step(float volume, int direction)
    {
        float tenths = MathF.Round(volume * 100f) / 10f;
        float next = direction > 0 ? MathF.Floor(tenths + 1.001f) : MathF.Ceiling(tenths - 1.001f);
        return Math.Clamp(next / 10f, 0f, 1f);
    }

    private static (Slider, Text) VolumeControl(Transform box, string name, string title, ref float y, Action<float> set)
    {
        Name(box, name, title, y);
        var track = Panel(box, name + "Slider", TopLeft, TL(392, y, 24), new Vector2(168, 24), new Color(0, 0, 0, 0.5f), Sprites.Bar);
        var fill = Panel(track.transform, "Fill", Centre, Vector2.Zero, Vector2.Zero, Gold, Sprites.Bar);
        ((RectTransform)fill.transform).Stretch();
        fill.GetComponent<Image>()!.raycastTarget = false;
        var slider = track.AddComponent<Slider>();
        slider.fillRect = (RectTransform)fill.transform;
        slider.onValueChanged.AddListener(v => set(v));
        // Keys and the gamepad reach the volume through the step buttons.
        Button(box, name + "Down", "-", TopLeft, TL(340, y, 44), new Vector2(44, 44), Cream, () => set(Step(slider.value, -1)), fontSize: 30);
        Button(box, name + "Up", "+", TopLeft, TL(568, y, 44), new Vector2(44, 44), Cream, () => set(Step(slider.value, +1)), fontSize: 30);
        var value = Label(box, name + "Value", "", 22, TopLeft, TL(616, y, 40), new Vector2(64, 40), Gold, bold: true);
        y -= 62;
        return (slider, value);
    }

    private static Text Choice(Transform box, string name, string title, ref float y, Action click)
    {
        Name(box, name, title, y);
        var b = Button(box, name + "Button", "", TopLeft, TL(420, y, 50), new Vector2(220, 50), Cream, click, fontSize: 24);
        var value = Label(b.transform, "Label", "", 24, Centre, Vector2.Zero, new Vector2(210, 46), Ink, bold: true);
        value.wrap = false;
        y -= 62;
        return value;
    }
}
