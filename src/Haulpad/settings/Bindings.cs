using Haulpad.Engine;

namespace Haulpad.Settings;

/// <summary>What a key or gamepad button can be bound to while driving, flying or walking.</summary>
public enum GameAction
{
    Throttle, Brake, SteerLeft, SteerRight, Handbrake,
    HeliUp, HeliDown, HeliForward, HeliBack, HeliTurnLeft, HeliTurnRight, HeliLeft, HeliRight,
    WalkForward, WalkBack, TurnLeft, TurnRight, Run, Kick,
    CameraView,
}

/// <summary>
/// The keys and gamepad buttons behind each <see cref="GameAction"/>: two keys and one button each. One table per
/// process (<see cref="Current"/>), so every input reader and the settings screen agree on what a key does.
/// </summary>
public sealed class Bindings
{
    public readonly record struct Binding(KeyCode Primary, KeyCode Secondary, GamepadButton Button);

    /// <summary>No gamepad button bound.</summary>
    public const GamepadButton NoButton = GamepadButton.Count;

    public static readonly GameAction[] All = Enum.GetValues<GameAction>();

    /// <summary>The bindings in force; replaced by the settings when they load.</summary>
    public static Bindings Current { get; set; } = Defaults();

    private readonly Binding[] table = new Binding[All.Length];

    public Binding this[GameAction action]
    {
        get => table[(int)action];
        set => table[(int)action] = value;
    }

    public static Bindings Defaults()
    {
        var b = new Bindings();
        void Set(GameAction a, KeyCode k1, KeyCode k2 = KeyCode.None, GamepadButton pad = NoButton) => b[a] = new Binding(k1, k2, pad);
        Set(GameAction.Throttle, KeyCode.W, KeyCode.UpArrow);
        Set(GameAction.Brake, KeyCode.S, KeyCode.DownArrow);
        Set(GameAction.SteerLeft, KeyCode.A, KeyCode.LeftArrow);
        Set(GameAction.SteerRight, KeyCode.D, KeyCode.RightArrow);
        Set(GameAction.Handbrake, KeyCode.Space, KeyCode.None, GamepadButton.South);
        Set(GameAction.HeliUp, KeyCode.R, KeyCode.PageUp);
        Set(GameAction.HeliDown, KeyCode.F, KeyCode.PageDown);
        Set(GameAction.HeliForward, KeyCode.W, KeyCode.UpArrow);
        Set(GameAction.HeliBack, KeyCode.S, KeyCode.DownArrow);
        Set(GameAction.HeliTurnLeft, KeyCode.A, KeyCode.LeftArrow);
        Set(GameAction.HeliTurnRight, KeyCode.D, KeyCode.RightArrow);
        Set(GameAction.HeliLeft, KeyCode.Q);
        Set(GameAction.HeliRight, KeyCode.E);
        Set(GameAction.WalkForward, KeyCode.W, KeyCode.UpArrow);
        Set(GameAction.WalkBack, KeyCode.S, KeyCode.DownArrow);
        Set(GameAction.TurnLeft, KeyCode.A, KeyCode.LeftArrow);
        Set(GameAction.TurnRight, KeyCode.D, KeyCode.RightArrow);
        Set(GameAction.Run, KeyCode.LeftShift, KeyCode.RightShift, GamepadButton.RightShoulder);
        Set(GameAction.Kick, KeyCode.Space, KeyCode.None, GamepadButton.South);
        Set(GameAction.CameraView, KeyCode.C, KeyCode.None, GamepadButton.North);
        return b;
    }

    public Bindings Clone()
    {
        var c = new Bindings();
        Array.Copy(table, c.table, table.Length);
        return c;
    }

    public bool Held(InputState s, GameAction a)
    {
        var b = table[(int)a];
        return s.GetKey(b.Primary) || s.GetKey(b.Secondary) || (b.Button != NoButton && s.GetButton(b.Button));
    }

    public bool Down(InputState s, GameAction a)
    {
        var b = table[(int)a];
        return s.GetKeyDown(b.Primary) || s.GetKeyDown(b.Secondary) || (b.Button != NoButton && s.GetButtonDown(b.Button));
    }

    /// <summary>+1 while <paramref name="plus"/> is held, −1 while <paramref name="minus"/> is, 0 for both or neither.</summary>
    public float Axis(InputState s, GameAction plus, GameAction minus) => (Held(s, plus) ? 1f : 0f) - (Held(s, minus) ? 1f : 0f);
}
