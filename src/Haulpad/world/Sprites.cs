using Haulpad.Engine;

namespace Haulpad.World;

/// <summary>The game's procedural pictures by name; the front end draws each once and caches it.
/// Panel-like names (panel, button, roundedRect, bar, frame) are drawn as rounded rectangles at any size.</summary>
public static class Sprites
{
    public static readonly Sprite Panel = new("panel");
    public static readonly Sprite ButtonFace = new("button");
    public static readonly Sprite RoundedRect = new("roundedRect");
    public static readonly Sprite Bar = new("bar");
    public static readonly Sprite Frame = new("frame");

    public static readonly Sprite Circle = new("circle");
    public static readonly Sprite Ring = new("ring");
    public static readonly Sprite ArrowLeft = new("arrowLeft");
    public static readonly Sprite ArrowRight = new("arrowRight");
    public static readonly Sprite ArrowUp = new("arrowUp");
    public static readonly Sprite ArrowDown = new("arrowDown");
    /// <summary>The accelerator pedal.</summary>
    public static readonly Sprite Pedal = new("pedal");
    public static readonly Sprite Brake = new("brake");
    public static readonly Sprite Lock = new("lock");
    public static readonly Sprite Coin = new("coin");
    /// <summary>The parking gauge's frame.</summary>
    public static readonly Sprite Gauge = new("gauge");
    public static readonly Sprite Star = new("star");
    public static readonly Sprite Pause = new("pause");
    public static readonly Sprite Play = new("play");
    public static readonly Sprite Home = new("home");
    public static readonly Sprite Check = new("check");
    public static readonly Sprite Cross = new("cross");
    public static readonly Sprite JoystickBase = new("joystickBase");
    public static readonly Sprite JoystickKnob = new("joystickKnob");
    public static readonly Sprite Gem = new("gem");
    public static readonly Sprite Diamond = new("diamond");
    public static readonly Sprite Gear = new("gear");
    // Silhouettes of what each mission carries, for the menus.
    public static readonly Sprite Car = new("car");
    public static readonly Sprite Limo = new("limo");
    public static readonly Sprite Truck = new("truck");
    public static readonly Sprite Helicopter = new("helicopter");
    public static readonly Sprite Paw = new("paw");
    // The level's interface.
    public static readonly Sprite Respawn = new("respawn");
    public static readonly Sprite CameraIcon = new("camera");
    public static readonly Sprite Clock = new("clock");
    public static readonly Sprite Waves = new("waves");
    /// <summary>The goal guide's arrowhead, pointing up at rotation 0.</summary>
    public static readonly Sprite Pointer = new("pointer");
    /// <summary>The player's mark on the minimap, pointing up at rotation 0.</summary>
    public static readonly Sprite PlayerMark = new("player");
}
