using System.Numerics;

namespace Haulpad.World;

/// <summary>
/// The measures of the parked transports, shared by their builder and by the layout's deck and hold markers, so a
/// zone laid "on the deck" always lies on the deck that is built. The origin of a transport is on the ground under
/// the middle of its deck; its front (the cab, the cockpit) is its forward, −z; the ramp comes down behind, +z.
/// </summary>
public sealed record TransportShape(string Name, float DeckHeight, float DeckLength, float DeckWidth, float RampLength, float WallHeight, float SlotSpacing, float OriginHeight)
{
    /// <summary>The car transporter (<c>dummyTruck</c>): two cars or limousines on a lower deck, an upper deck above.</summary>
    public static readonly TransportShape Truck = new("truck", DeckHeight: 1.1f, DeckLength: 14f, DeckWidth: 3.2f, RampLength: 6.5f, WallHeight: 0.6f, SlotSpacing: 7f, OriginHeight: BodyRest.Truck);
    /// <summary>The big truck (<c>dummyBigTruck</c>): a longer, walled deck for limousines and animals.</summary>
    public static readonly TransportShape BigTruck = new("big", DeckHeight: 1.2f, DeckLength: 17f, DeckWidth: 3.6f, RampLength: 7f, WallHeight: 1.5f, SlotSpacing: 8f, OriginHeight: BodyRest.BigTruck);
    /// <summary>The cargo helicopter's hold (<c>dummyHeli</c>), entered up its rear ramp (<c>heliIncline</c>).</summary>
    public static readonly TransportShape HeliHold = new("hold", DeckHeight: 0.8f, DeckLength: 17f, DeckWidth: 5.2f, RampLength: 5.5f, WallHeight: 3.6f, SlotSpacing: 8f, OriginHeight: 0f);

    public const float UpperDeckHeight = 3.9f;
    public const float CabLength = 3.6f;

    /// <summary>Where slot <paramref name="slot"/> (0 at the front, 1 behind it) lies, in the transport's frame, on the deck.</summary>
    public Vector3 Slot(int slot) => new(0, DeckHeight - OriginHeight, (slot == 0 ? -1 : 1) * SlotSpacing / 2);

    /// <summary>The foot of the ramp, in the transport's frame.</summary>
    public float RampFootZ => DeckLength / 2 + RampLength;

    public static TransportShape ByName(string name) => name switch
    {
        "truck" => Truck,
        "big" => BigTruck,
        "hold" => HeliHold,
        _ => throw new ArgumentException($"Unknown transport kind '{name}' (truck, big or hold)."),
    };
}

/// <summary>
/// How high each kind of body's origin rests above the ground it stands on (measured: a car settles on its springs
/// with its origin 0.59 m up, the transport truck 0.77 m, the big truck 0.81 m; the helicopter and the animals stand
/// on their origin), with a couple of centimetres to settle into. A start marker for a body lies at that height, so
/// the body is placed standing, not sunk into the ground to be thrown out of it.
/// </summary>
public static class BodyRest
{
    public const float Car = 0.6f, Limousine = 0.6f, Truck = 0.78f, BigTruck = 0.82f, Helicopter = 0f, Animal = 0f;

    public static float Of(string kind) => kind switch
    {
        "car" => Car, "limo" => Limousine, "truck" => Truck, "big" => BigTruck, "heli" => Helicopter, "animal" => Animal,
        _ => throw new FormatException($"unknown body '{kind}' (car, limo, truck, big, heli or animal)"),
    };
}
