/*
 * Keeps the table that says which keys and gamepad button trigger each action, and answers whether
 * an action is held or was just pressed. Defaults fills a table, the settings code reads, edits,
 * copies and saves it through the indexer and Clone, and input readers query it with Held, Down
 * and Axis against an InputState. Current hands out the live table of the running game, or a
 * static fallback when there is no Runtime. The enum's numeric values are the table's indexes, so
 * enum, All and table must stay in step.
 */
using Haulpad.Engine;

namespace Haulpad.Settings;

/// <summary>What a key or gamepad button can be bound to while driving, flying or walking.</summary>
public enum GameAction
{
    /// <summary>
    /// Values run from 0 without gaps because each one indexes the table. The settings file stores
    /// names, so reordering is harmless to saved bindings, while a renamed action is reported as
    /// unknown on load and keeps its default.
    /// </summary>
    Throttle, Brake, SteerLeft, SteerRight, Handbrake,
    HeliUp, HeliDown, HeliForward, HeliBack, HeliTurnLeft, HeliTurnRight, HeliLeft, HeliRight,
    WalkForward, WalkBack, TurnLeft, TurnRight, Run, Kick,
    CameraView,
}

/// <summary>
/// The keys and gamepad buttons behind each <see cref="GameAction"/>: two keys and one button each. One table per
/// running game (<see cref="Current"/>), so every input reader and the settings screen agree on what a key does;
/// games side by side (tests) each have their own.
/// </summary>
public sealed class Bindings
{
    /// <summary>
    /// An immutable value: to change one key, store a whole new Binding through the indexer. An
    /// empty key slot holds KeyCode.None and an empty button slot NoButton.
    /// </summary>
    public readonly record struct Binding(KeyCode Primary, KeyCode Secondary, GamepadButton Button);

    /// <summary>No gamepad button bound.</summary>
    public const GamepadButton NoButton = GamepadButton.Count;

    /// <summary>
    /// Must stay above Fallback: static fields initialise in textual order, and Fallback's
    /// Defaults() call sizes its table from All.Length, which would fail on a null All.
    /// </summary>
    public static readonly GameAction[] All = Enum.GetValues<GameAction>();

    /// <summary>The bindings in force in the current game; replaced by the settings when they load.</summary>
    public static Bindings Current
    {
        // Returns the table itself, not a copy, so an edit through it takes effect at once for
        // whoever reads Current.
        get => Runtime.CurrentOrNull is { } rt ? rt.GetService(() => new Holder()).Table : Fallback;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Swaps the table inside the game's Holder; the fallback changes only when no game is
            // current.
            if (Runtime.CurrentOrNull is { } rt) rt.GetService(() => new Holder()).Table = value;
            else Fallback = value;
        }
    }

    /// <summary>
    /// A mutable wrapper, so the table can be replaced while the registered service object stays
    /// the same.
    /// </summary>
    private sealed class Holder { public Bindings Table = Defaults(); }
    private static Bindings Fallback = Defaults();

    /// <summary>Keys that keep their own meaning everywhere (pause and back, menu choice, the window's keys).</summary>
    public static bool Reserved(KeyCode k) => k is KeyCode.Escape or KeyCode.Return or KeyCode.Tab or KeyCode.F11 or KeyCode.F12;

    /// <summary>The actions of each control set, in the order the settings screen lists them.</summary>
    public static readonly (string Title, GameAction[] Actions)[] Groups =
    {
        ("Driving", new[] { GameAction.Throttle, GameAction.Brake, GameAction.SteerLeft, GameAction.SteerRight, GameAction.Handbrake, GameAction.CameraView }),
        ("Flying", new[] { GameAction.HeliForward, GameAction.HeliBack, GameAction.HeliTurnLeft, GameAction.HeliTurnRight, GameAction.HeliLeft, GameAction.HeliRight, GameAction.HeliUp, GameAction.HeliDown }),
        ("Walking", new[] { GameAction.WalkForward, GameAction.WalkBack, GameAction.TurnLeft, GameAction.TurnRight, GameAction.Run, GameAction.Kick }),
    };

    /// <summary>What the settings screen calls an action.</summary>
    public static string Describe(GameAction a) => a switch
    {
        GameAction.Throttle => "Accelerate", GameAction.Brake => "Brake / reverse", GameAction.SteerLeft => "Steer left",
        GameAction.SteerRight => "Steer right", GameAction.Handbrake => "Handbrake", GameAction.CameraView => "Camera view",
        GameAction.HeliForward => "Fly forward", GameAction.HeliBack => "Fly back", GameAction.HeliTurnLeft => "Turn left",
        GameAction.HeliTurnRight => "Turn right", GameAction.HeliLeft => "Slide left", GameAction.HeliRight => "Slide right",
        GameAction.HeliUp => "Climb", GameAction.HeliDown => "Sink",
        GameAction.WalkForward => "Walk forward", GameAction.WalkBack => "Walk back", GameAction.TurnLeft => "Turn left",
        GameAction.TurnRight => "Turn right", GameAction.Run => "Run", GameAction.Kick => "Kick",
        _ => a.ToString(),
    };

    /// <summary>
    /// Digits are named by their distance from Alpha0: Alpha7 gives 7, shown as "7". Keys without a
    /// case show their enum name.
    /// </summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.None => "-",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        KeyCode.UpArrow => "Up", KeyCode.DownArrow => "Down", KeyCode.LeftArrow => "Left", KeyCode.RightArrow => "Right",
        KeyCode.LeftShift => "L Shift", KeyCode.RightShift => "R Shift", KeyCode.LeftControl => "L Ctrl", KeyCode.RightControl => "R Ctrl",
        KeyCode.LeftAlt => "L Alt", KeyCode.RightAlt => "R Alt", KeyCode.PageUp => "PgUp", KeyCode.PageDown => "PgDn",
        _ => k.ToString(),
    };

    /// <summary>
    /// NoButton is the Count member, so without its own case an unbound button would be shown as
    /// "Count".
    /// </summary>
    public static string ButtonName(GamepadButton b) => b switch
    {
        NoButton => "-",
        GamepadButton.South => "A", GamepadButton.East => "B", GamepadButton.West => "X", GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB", GamepadButton.RightShoulder => "RB", GamepadButton.LeftStick => "L stick",
        GamepadButton.RightStick => "R stick", GamepadButton.DpadUp => "D-pad up", GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left", GamepadButton.DpadRight => "D-pad right",
        _ => b.ToString(),
    };

    private readonly Binding[] table = new Binding[All.Length];

    public Binding this[GameAction action]
    {
        get => table[(int)action];
        // Stores whatever it is given: neither reserved keys nor keys shared with another action
        // are refused here. The settings reader checks Reserved before it stores.
        set => table[(int)action] = value;
    }

    public static Bindings Defaults()
    {
        var b = new Bindings();
        // Omitted arguments mean unbound, so HeliLeft becomes (Q, None, NoButton). An action with
        // no Set line would keep a zeroed Binding instead, so a new action needs a line here.
        void Set(GameAction a, KeyCode k1, KeyCode k2 = KeyCode.None, GamepadButton pad = NoButton) => b[a] = new Binding(k1, k2, pad);
        Set(GameAction.Throttle, KeyCode.W, KeyCode.UpArrow);
        Set(GameAction.Brake, KeyCode.S, KeyCode.DownArrow);
        Set(GameAction.SteerLeft, KeyCode.A, KeyCode.LeftArrow);
        Set(GameAction.SteerRight, KeyCode.D, KeyCode.RightArrow);
        Set(GameAction.Handbrake, KeyCode.Space, KeyCode.None, GamepadButton.South);
        Set(GameAction.HeliUp, KeyCode.R, KeyCode.PageUp);
        Set(GameAction.HeliDown, KeyCode.F, KeyCode.PageDown);
        // Keys repeat across control sets on purpose of use: W serves Throttle, HeliForward and
        // WalkForward, so a reader must ask only for the actions of the mode in play.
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
        // Binding is a value type, so copying the elements gives an independent table;
        // GameSettings.Clone needs this, as its memberwise copy would share the reference.
        Array.Copy(table, c.table, table.Length);
        return c;
    }

    public bool Held(InputState s, GameAction a)
    {
        var b = table[(int)a];
        // The button is tested against NoButton first, so Count is never passed to GetButton. Keys
        // have no such test: KeyCode.None goes straight to GetKey.
        return s.GetKey(b.Primary) || s.GetKey(b.Secondary) || (b.Button != NoButton && s.GetButton(b.Button));
    }

    public bool Down(InputState s, GameAction a)
    {
        var b = table[(int)a];
        // Each input counts by itself: pressing the second key while the first is still held
        // reports the action as pressed again.
        return s.GetKeyDown(b.Primary) || s.GetKeyDown(b.Secondary) || (b.Button != NoButton && s.GetButtonDown(b.Button));
    }

    /// <summary>+1 while <paramref name="plus"/> is held, −1 while <paramref name="minus"/> is, 0 for both or neither.</summary>
    public float Axis(InputState s, GameAction plus, GameAction minus) => (Held(s, plus) ? 1f : 0f) - (Held(s, minus) ? 1f : 0f);
}
