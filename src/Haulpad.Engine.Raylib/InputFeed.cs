using System.Numerics;
using Raylib_cs;
using EKey = Haulpad.Engine.KeyCode;
using EPadButton = Haulpad.Engine.GamepadButton;
using EPadAxis = Haulpad.Engine.GamepadAxis;

namespace Haulpad.Engine.Raylib;

/// <summary>Fills the engine's input state from raylib each frame: keys, the mouse as pointer 0, touch points,
/// the first gamepad raylib sees, typed characters and the wheel.</summary>
internal sealed class InputFeed : IInputSource
{
    private static readonly (EKey Key, KeyboardKey Ray)[] Keys = BuildKeys();
    private static readonly (EPadButton Button, Raylib_cs.GamepadButton Ray)[] Buttons =
    {
        (EPadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (EPadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (EPadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (EPadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (EPadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (EPadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (EPadButton.Back, Raylib_cs.GamepadButton.MiddleLeft), (EPadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (EPadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb), (EPadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (EPadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (EPadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (EPadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (EPadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };
    private static readonly EKey[] ByRayKey = BuildReverse();
    private readonly List<int> seenTouches = new(8);
    private readonly char[] typed = new char[32];
    private bool triggerSeen;
    // Presses queued by the display, so a click shorter than a frame still presses a button.
    private RawClicks? clicks;
    private bool clicksTried;
    private ClickLatch mouse;

    private static (EKey, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(EKey, KeyboardKey)>();
        for (var k = EKey.A; k <= EKey.Z; k++) list.Add((k, KeyboardKey.A + (k - EKey.A)));
        for (var k = EKey.Alpha0; k <= EKey.Alpha9; k++) list.Add((k, KeyboardKey.Zero + (k - EKey.Alpha0)));
        for (var k = EKey.F1; k <= EKey.F12; k++) list.Add((k, KeyboardKey.F1 + (k - EKey.F1)));
        list.AddRange(new[]
        {
            (EKey.UpArrow, KeyboardKey.Up), (EKey.DownArrow, KeyboardKey.Down), (EKey.LeftArrow, KeyboardKey.Left), (EKey.RightArrow, KeyboardKey.Right),
            (EKey.Space, KeyboardKey.Space), (EKey.Return, KeyboardKey.Enter), (EKey.Escape, KeyboardKey.Escape), (EKey.Tab, KeyboardKey.Tab),
            (EKey.Backspace, KeyboardKey.Backspace), (EKey.LeftShift, KeyboardKey.LeftShift), (EKey.RightShift, KeyboardKey.RightShift),
            (EKey.LeftControl, KeyboardKey.LeftControl), (EKey.RightControl, KeyboardKey.RightControl), (EKey.LeftAlt, KeyboardKey.LeftAlt),
            (EKey.RightAlt, KeyboardKey.RightAlt), (EKey.PageUp, KeyboardKey.PageUp), (EKey.PageDown, KeyboardKey.PageDown),
            (EKey.Home, KeyboardKey.Home), (EKey.End, KeyboardKey.End),
        });
        return list.ToArray();
    }

    private static EKey[] BuildReverse()
    {
        var map = new EKey[512];
        foreach (var (key, ray) in Keys) map[(int)ray] = key;
        return map;
    }

    public void Poll(InputState input)
    {
        input.ScreenWidth = RL.GetScreenWidth();
        input.ScreenHeight = RL.GetScreenHeight();
        input.WindowFocused = RL.IsWindowFocused();
        for (int i = 0; i < Keys.Length; i++) input.SetKey(Keys[i].Key, RL.IsKeyDown(Keys[i].Ray));
        // A key pressed and let go between two frames is no longer down, but raylib queued the press: count it as
        // held for this one frame, so the tap is seen.
        for (int k = RL.GetKeyPressed(); k > 0; k = RL.GetKeyPressed())
            if (k < ByRayKey.Length && ByRayKey[k] != EKey.None) input.SetKey(ByRayKey[k], true);

        // The mouse is pointer 0: reported every frame so the interface can show hover, held while the left button is.
        if (!clicksTried) { clicksTried = true; clicks = RawClicks.TryOpen(); }
        int presses = clicks?.TakePresses() ?? 0;
        if (presses > 0 && !RL.IsWindowFocused()) presses = 0; // a click on another window
        bool held = mouse.Update(RL.IsMouseButtonDown(MouseButton.Left), presses);
        input.SetPointer(0, RL.GetMousePosition(), held);
        // Real touch points beyond the mouse (raylib mirrors the mouse as touch 0 on desktops).
        seenTouches.Clear();
        seenTouches.Add(0);
        int touches = RL.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            int id = RL.GetTouchPointId(i);
            if (i == 0 && held) continue;
            int pid = 100 + id;
            seenTouches.Add(pid);
            input.SetPointer(pid, RL.GetTouchPosition(i), true);
        }
        input.ReleaseMissingPointers(seenTouches);

        int n = 0;
        for (int c = RL.GetCharPressed(); c > 0 && n < typed.Length; c = RL.GetCharPressed())
            if (c < 0x10000) typed[n++] = (char)c;
        if (n > 0) input.TypedText = new string(typed, 0, n);
        input.MouseWheel = RL.GetMouseWheelMove();

        PollGamepad(input);
    }

    private void PollGamepad(InputState input)
    {
        int pad = -1;
        for (int i = 0; i < 4; i++) if (RL.IsGamepadAvailable(i)) { pad = i; break; }
        input.GamepadConnected = pad >= 0;
        if (pad < 0)
        {
            for (int i = 0; i < Buttons.Length; i++) input.SetButton(Buttons[i].Button, false);
            for (var a = (EPadAxis)0; a < EPadAxis.Count; a++) input.SetAxis(a, 0);
            return;
        }
        for (int i = 0; i < Buttons.Length; i++) input.SetButton(Buttons[i].Button, RL.IsGamepadButtonDown(pad, Buttons[i].Ray));
        input.SetAxis(EPadAxis.LeftX, RL.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX));
        // raylib's sticks grow downwards; the engine's grow upwards.
        input.SetAxis(EPadAxis.LeftY, -RL.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY));
        input.SetAxis(EPadAxis.RightX, RL.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX));
        input.SetAxis(EPadAxis.RightY, -RL.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY));
        // Triggers rest at −1 and press to +1; some pads report 0 until first touched, so wait for a real reading.
        float lt = RL.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger);
        float rt = RL.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger);
        if (lt != 0 || rt != 0) triggerSeen = true;
        input.SetAxis(EPadAxis.LeftTrigger, triggerSeen ? (lt + 1) / 2 : 0);
        input.SetAxis(EPadAxis.RightTrigger, triggerSeen ? (rt + 1) / 2 : 0);
    }
}
