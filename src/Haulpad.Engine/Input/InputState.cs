using System.Numerics;

namespace Haulpad.Engine;

/// <summary>Fills the input state at the start of each frame: the desktop front end, or a test's script.</summary>
public interface IInputSource
{
    void Poll(InputState input);
}

/// <summary>One pointer (the mouse, or a touch), in window pixels with Y down, as the platform gives it.</summary>
public struct PointerState
{
    public int id;
    public Vector2 position;
    /// <summary>Held this frame.</summary>
    public bool pressed;
    /// <summary>Went down this frame.</summary>
    public bool down;
    /// <summary>Went up this frame.</summary>
    public bool up;
}

/// <summary>
/// What the player does this frame: keys, pointers, a gamepad, and virtual axes written by on-screen controls.
/// Sources write it during <see cref="IInputSource.Poll"/>; game code reads it through <see cref="Input"/>.
/// </summary>
public sealed class InputState
{
    private readonly bool[] keys = new bool[(int)KeyCode.Count];
    private readonly bool[] keysPrev = new bool[(int)KeyCode.Count];
    private readonly bool[] pads = new bool[(int)GamepadButton.Count];
    private readonly bool[] padsPrev = new bool[(int)GamepadButton.Count];
    private readonly float[] padAxes = new float[(int)GamepadAxis.Count];
    private readonly Dictionary<string, float> virtualAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> smoothed = new(StringComparer.Ordinal);
    private readonly List<PointerState> pointers = new(4);
    private readonly List<int> heldPointerIds = new(4);

    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;
    public bool GamepadConnected;
    /// <summary>Whether the window has the keyboard focus (the front end reports it each frame; always true headless
    /// unless a test says otherwise).</summary>
    public bool WindowFocused = true;
    /// <summary>Characters typed this frame.</summary>
    public string TypedText = "";
    public float MouseWheel;

    internal void BeginFrame()
    {
        Array.Copy(keys, keysPrev, keys.Length);
        Array.Copy(pads, padsPrev, pads.Length);
        // Pointers: last frame's releases go away; held ones stay held until a source says otherwise.
        for (int i = pointers.Count - 1; i >= 0; i--)
        {
            var p = pointers[i];
            if (p.up || !p.pressed) { pointers.RemoveAt(i); continue; }
            p.down = false;
            pointers[i] = p;
        }
        TypedText = "";
        MouseWheel = 0;
    }

    internal void EndPoll()
    {
        float dt = Runtime.CurrentOrNull?.Clock.UnscaledDeltaTime ?? 0f;
        UpdateSmoothed("Horizontal", dt);
        UpdateSmoothed("Vertical", dt);
    }

    public void SetKey(KeyCode key, bool held) { if (key is > KeyCode.None and < KeyCode.Count) keys[(int)key] = held; }
    public void SetButton(GamepadButton b, bool held) { if (Valid(b)) pads[(int)b] = held; }
    public void SetAxis(GamepadAxis a, float value) { if (a is >= 0 and < GamepadAxis.Count) padAxes[(int)a] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }

    /// <summary>Sets a virtual axis (on-screen joystick, pedals); it holds until set again.</summary>
    public void SetVirtualAxis(string name, float value) => virtualAxes[name] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    public float GetVirtualAxis(string name) => virtualAxes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Reports a pointer this frame. <paramref name="pressed"/> false releases it.</summary>
    public void SetPointer(int id, Vector2 position, bool pressed)
    {
        if (id == 0) LastMousePosition = position;
        for (int i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].id != id) continue;
            var p = pointers[i];
            p.position = position;
            if (p.pressed && !pressed) p.up = true;
            if (!p.pressed && pressed) { p.down = true; p.up = false; }
            p.pressed = pressed;
            pointers[i] = p;
            return;
        }
        pointers.Add(new PointerState { id = id, position = position, pressed = pressed, down = pressed });
    }

    /// <summary>Releases every held pointer not reported this frame (touch ended without a release event).</summary>
    public void ReleaseMissingPointers(IReadOnlyCollection<int> seen)
    {
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (!p.pressed || seen.Contains(p.id)) continue;
            p.pressed = false; p.up = true; pointers[i] = p;
        }
    }

    public IReadOnlyList<PointerState> Pointers => pointers;

    /// <summary>Where pointer 0 was last reported.</summary>
    public Vector2 LastMousePosition { get; private set; }

    private static bool Valid(KeyCode k) => k is > KeyCode.None and < KeyCode.Count;
    private static bool Valid(GamepadButton b) => b is >= 0 and < GamepadButton.Count;

    public bool GetKey(KeyCode k) => Valid(k) && keys[(int)k];
    public bool GetKeyDown(KeyCode k) => Valid(k) && keys[(int)k] && !keysPrev[(int)k];
    public bool GetKeyUp(KeyCode k) => Valid(k) && !keys[(int)k] && keysPrev[(int)k];
    public bool GetButton(GamepadButton b) => Valid(b) && pads[(int)b];
    public bool GetButtonDown(GamepadButton b) => Valid(b) && pads[(int)b] && !padsPrev[(int)b];
    public bool GetButtonUp(GamepadButton b) => Valid(b) && !pads[(int)b] && padsPrev[(int)b];
    public float GetPadAxis(GamepadAxis a) => a is >= 0 and < GamepadAxis.Count ? padAxes[(int)a] : 0f;

    /// <summary>Alt+Enter, which the front end reads as the fullscreen toggle beside F11.</summary>
    public bool AltEnterDown => GetKeyDown(KeyCode.Return) && (GetKey(KeyCode.LeftAlt) || GetKey(KeyCode.RightAlt));

    /// <summary>The pointer with this id this frame, if any (0 is the mouse).</summary>
    public bool TryGetPointer(int id, out PointerState pointer)
    {
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].id == id) { pointer = pointers[i]; return true; }
        pointer = default;
        return false;
    }

    private const float StickDeadZone = 0.15f;

    private static float DeadZone(float v) => MathF.Abs(v) < StickDeadZone ? 0f : MathF.Sign(v) * (MathF.Abs(v) - StickDeadZone) / (1 - StickDeadZone);

    /// <summary>The axis with no smoothing: keys give −1, 0 or 1; stick and virtual axes add in; clamped to −1..1.</summary>
    public float GetAxisRaw(string name)
    {
        float v;
        switch (name)
        {
            case "Horizontal":
                v = (keys[(int)KeyCode.D] || keys[(int)KeyCode.RightArrow] || pads[(int)GamepadButton.DpadRight] ? 1 : 0)
                    - (keys[(int)KeyCode.A] || keys[(int)KeyCode.LeftArrow] || pads[(int)GamepadButton.DpadLeft] ? 1 : 0);
                v += DeadZone(padAxes[(int)GamepadAxis.LeftX]);
                break;
            case "Vertical":
                v = (keys[(int)KeyCode.W] || keys[(int)KeyCode.UpArrow] || pads[(int)GamepadButton.DpadUp] ? 1 : 0)
                    - (keys[(int)KeyCode.S] || keys[(int)KeyCode.DownArrow] || pads[(int)GamepadButton.DpadDown] ? 1 : 0);
                v += DeadZone(padAxes[(int)GamepadAxis.LeftY]);
                break;
            default: v = 0; break;
        }
        v += GetVirtualAxis(name);
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>The axis eased towards its raw value at 3 units a second (snapping through zero on a reversal),
    /// so keyboard steering ramps in instead of jumping. Analog sources (stick, on-screen stick) are read as they
    /// stand now, because on-screen controls write their axes after the input poll.</summary>
    public float GetAxis(string name)
    {
        if (!smoothed.TryGetValue(name, out var s) || MathF.Abs(Analog(name)) > 0.001f) return GetAxisRaw(name);
        return s;
    }

    private float Analog(string name)
    {
        float pad = name switch
        {
            "Horizontal" => DeadZone(padAxes[(int)GamepadAxis.LeftX]),
            "Vertical" => DeadZone(padAxes[(int)GamepadAxis.LeftY]),
            _ => 0f,
        };
        return pad + GetVirtualAxis(name);
    }

    private void UpdateSmoothed(string name, float dt)
    {
        float raw = GetAxisRaw(name);
        smoothed.TryGetValue(name, out var cur);
        if (raw != 0 && MathF.Sign(raw) != MathF.Sign(cur) && cur != 0) cur = 0;
        cur = Mathf.MoveTowards(cur, raw, 3f * dt);
        // Analog sources (stick, on-screen joystick) are already smooth: follow them at once.
        if (MathF.Abs(Analog(name)) > 0.001f) cur = raw;
        smoothed[name] = cur;
    }
}

/// <summary>Input as game code reads it.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetButton(GamepadButton b) => S.GetButton(b);
    public static bool GetButtonDown(GamepadButton b) => S.GetButtonDown(b);
    public static bool GetButtonUp(GamepadButton b) => S.GetButtonUp(b);
    public static float GetPadAxis(GamepadAxis a) => S.GetPadAxis(a);
    public static IReadOnlyList<PointerState> pointers => S.Pointers;
    public static int touchCount => S.Pointers.Count;
    /// <summary>The mouse (pointer 0) in window pixels, Y down; the last known place when it is not reported.</summary>
    public static System.Numerics.Vector2 mousePosition => S.TryGetPointer(0, out var p) ? p.position : S.LastMousePosition;
    /// <summary>Mouse button 0 is pointer 0 (the mouse acts as one touch); other buttons are not tracked.</summary>
    public static bool GetMouseButton(int button) => button == 0 && S.TryGetPointer(0, out var p) && p.pressed;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.TryGetPointer(0, out var p) && p.down;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.TryGetPointer(0, out var p) && p.up;
}

/// <summary>The window's size in pixels.</summary>
public static class Screen
{
    public static int width => Runtime.Current.Input.ScreenWidth;
    public static int height => Runtime.Current.Input.ScreenHeight;
}

/// <summary>Input written by a test or an autopilot: keys held until released, pointers pressed and released on demand.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<KeyCode> held = new();
    private readonly Queue<(int Id, Vector2 Pos, bool Pressed)> pointerEvents = new();
    private readonly Dictionary<GamepadAxis, float> axes = new();
    private readonly HashSet<GamepadButton> buttons = new();

    public ScriptedInput Hold(KeyCode k) { held.Add(k); return this; }
    public ScriptedInput Release(KeyCode k) { held.Remove(k); return this; }
    public ScriptedInput ReleaseAll() { held.Clear(); axes.Clear(); buttons.Clear(); return this; }
    public ScriptedInput SetPadAxis(GamepadAxis a, float v) { axes[a] = v; return this; }
    public ScriptedInput HoldButton(GamepadButton b) { buttons.Add(b); return this; }
    public ScriptedInput ReleaseButton(GamepadButton b) { buttons.Remove(b); return this; }
    /// <summary>Whether the (pretend) window has the focus from the next frame on.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Presses a pointer at a window position (pixels, Y down) on the next frame.</summary>
    public ScriptedInput PointerDown(Vector2 pos, int id = 0) { pointerEvents.Enqueue((id, pos, true)); return this; }
    /// <summary>Releases it on the frame after the queued events before it.</summary>
    public ScriptedInput PointerUp(Vector2 pos, int id = 0) { pointerEvents.Enqueue((id, pos, false)); return this; }
    /// <summary>A press on one frame and a release on the next.</summary>
    public ScriptedInput Click(Vector2 pos, int id = 0) => PointerDown(pos, id).PointerUp(pos, id);
    /// <summary>Moves a held pointer (a drag step) on its own frame.</summary>
    public ScriptedInput PointerMove(Vector2 pos, int id = 0) { pointerEvents.Enqueue((id, pos, true)); return this; }
    /// <summary>Drags a pointer from one place to another: a press, <paramref name="steps"/> moves, a release, one frame each.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int steps = 4, int id = 0)
    {
        PointerDown(from, id);
        for (int i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, i / (float)Math.Max(1, steps)), id);
        return PointerUp(to, id);
    }

    public void Poll(InputState input)
    {
        for (var k = KeyCode.None + 1; k < KeyCode.Count; k++) input.SetKey(k, held.Contains(k));
        for (var b = (GamepadButton)0; b < GamepadButton.Count; b++) input.SetButton(b, buttons.Contains(b));
        for (var a = (GamepadAxis)0; a < GamepadAxis.Count; a++) input.SetAxis(a, axes.TryGetValue(a, out var v) ? v : 0f);
        input.GamepadConnected = axes.Count > 0 || buttons.Count > 0;
        input.WindowFocused = Focused;
        // One pointer event per frame, so a click spans a press frame and a release frame.
        if (pointerEvents.Count > 0)
        {
            var (id, pos, pressed) = pointerEvents.Dequeue();
            input.SetPointer(id, pos, pressed);
        }
    }
}
