using static Haulpad.Level.Markers;
using static Haulpad.Level.Obj;

namespace Haulpad.Level;

/// <summary>The bodies the player can be given in a table row (the helicopter only flies in level 6).</summary>
public enum Body { car1, car2, limo, truck, bigTruck, animal1, animal2 }

/// <summary>The director's marker arrays, by field name.</summary>
public enum Markers
{
    starting_point_pos, starting_point_pos2, starting_point_pos3, starting_point_pos4, starting_point_pos5,
    parking_pos, parking_pos2, parking_pos3, parking_pos4, parking_pos5,
    dummy_truck_position, dummy_truck_position2, dummy_truck_position3, dummy_truck_position4, dummy_truck_position5,
}

/// <summary>Entry <see cref="Index"/> of a marker array.</summary>
public readonly record struct Mark(Markers Set, int Index)
{
    public override string ToString() => $"{Set}[{Index}]";
}

/// <summary>The director's objects that the rows show and hide, by field name.</summary>
public enum Obj
{
    limoBody1, limoBody2, incline, incline2, inclineBig, inclineBig2, heliIncline,
    truckCars1, truckCars2, carSet, animalSet, upperPart, dummyTruck, dummyBigTruck, dummyHeli,
}

/// <summary>An object of the director, or its direct child of that name (a load shown in a parked truck).</summary>
public readonly record struct Prop(Obj Owner, string? Child = null)
{
    public override string ToString() => Child == null ? Owner.ToString() : $"{Owner}/{Child}";
}

/// <summary>One level of one mode: the body, its start, the parking zone, where the parked truck stands (none on
/// truck levels, which hide both parked trucks and bring rain), where the parked helicopter stands (h), and the
/// objects shown and hidden.</summary>
public sealed record LevelRow(int Mode, int Level, Body Body, Mark Start, Mark Parking, Mark? Truck, int H, Prop[] Shown, Prop[] Hidden)
{
    public bool IsTruckLevel => Truck == null;
}

/// <summary>How a mode sets the scene up before its level: sky and music, which parked truck it uses, and
/// which group of level objects it shows.</summary>
public sealed record ModeRow(int Mode, bool FairSky, bool FirstTune, bool BigTruckParked, ModeGroups Groups, bool HintInFirstLevels);

public enum ModeGroups { None, Hurdles, Mode4Levels }

/// <summary>The fifty levels as data: five mode rows and nine rows per mode (level 6, the flight, is the same
/// everywhere and is done by the director itself).</summary>
public static class LevelTables
{
    public const int FlightLevel = 6;

    public static readonly ModeRow[] ModeRows =
    {
        new(1, FairSky: true,  FirstTune: true,  BigTruckParked: false, ModeGroups.None,        HintInFirstLevels: true),
        new(2, FairSky: false, FirstTune: false, BigTruckParked: false, ModeGroups.Hurdles,     HintInFirstLevels: false),
        new(3, FairSky: false, FirstTune: false, BigTruckParked: true,  ModeGroups.Hurdles,     HintInFirstLevels: false),
        new(4, FairSky: false, FirstTune: false, BigTruckParked: false, ModeGroups.Mode4Levels, HintInFirstLevels: false),
        new(5, FairSky: false, FirstTune: false, BigTruckParked: true,  ModeGroups.None,        HintInFirstLevels: false),
    };

    private static Mark M(Markers set, int i) => new(set, i);
    private static Prop P(Obj o) => new(o);
    private static Prop C(Obj o, string child) => new(o, child);
    private static readonly Prop[] None = Array.Empty<Prop>();

    private static LevelRow R(int mode, int level, Body body, Mark start, Mark park, Mark? truck, int h, Prop[] shown, Prop[] hidden)
        => new(mode, level, body, start, park, truck, h, shown, hidden);

    public static readonly LevelRow[] Rows =
    {
        // Mode 1: two cars into the parked truck, the truck to the helipad, and so on.
        R(1, 1,  Body.car1,  M(starting_point_pos, 0),   M(parking_pos, 0), M(dummy_truck_position, 0), 0, None, None),
        R(1, 2,  Body.car2,  M(starting_point_pos, 1),   M(parking_pos, 1), M(dummy_truck_position, 0), 0, [C(dummyTruck, "Car1")], None),
        R(1, 3,  Body.truck, M(dummy_truck_position, 0), M(parking_pos, 2), null,                       0, [P(truckCars1)], [P(truckCars2)]),
        R(1, 4,  Body.car2,  M(starting_point_pos, 2),   M(parking_pos, 3), M(dummy_truck_position, 1), 0, [C(dummyTruck, "Car1")], None),
        R(1, 5,  Body.car1,  M(starting_point_pos, 3),   M(parking_pos, 4), M(dummy_truck_position, 1), 0, [C(dummyHeli, "Car2")], None),
        R(1, 7,  Body.car1,  M(starting_point_pos, 4),   M(parking_pos, 6), M(dummy_truck_position, 2), 1, [C(dummyHeli, "Car2")], None),
        R(1, 8,  Body.car2,  M(starting_point_pos, 5),   M(parking_pos, 7), M(dummy_truck_position, 2), 1, [C(dummyTruck, "Car1")], None),
        R(1, 9,  Body.truck, M(dummy_truck_position, 2), M(parking_pos, 8), null,                       1, [P(truckCars1)], [P(truckCars2)]),
        R(1, 10, Body.car2,  M(starting_point_pos, 6),   M(parking_pos, 9), M(dummy_truck_position, 3), 0, [C(dummyTruck, "Car1")], None),

        // Mode 2: the limousine with its two bodies; several levels use the markers of mode 1.
        R(2, 1,  Body.limo,  M(starting_point_pos2, 0),   M(parking_pos2, 0), M(dummy_truck_position2, 0), 0, [P(limoBody1)], [P(limoBody2)]),
        R(2, 2,  Body.limo,  M(starting_point_pos2, 1),   M(parking_pos2, 1), M(dummy_truck_position2, 0), 0, [P(limoBody2), P(incline2), C(dummyTruck, "Car11")], [P(limoBody1), P(incline)]),
        R(2, 3,  Body.truck, M(dummy_truck_position2, 0), M(parking_pos, 2),  null,                        0, [P(truckCars2)], [P(truckCars1)]),
        R(2, 4,  Body.limo,  M(starting_point_pos2, 2),   M(parking_pos, 3),  M(dummy_truck_position, 1),  0, [P(limoBody2), P(incline2), C(dummyTruck, "Car11")], [P(limoBody1), P(incline)]),
        R(2, 5,  Body.limo,  M(starting_point_pos2, 3),   M(parking_pos, 4),  M(dummy_truck_position, 1),  0, [P(limoBody1), C(dummyHeli, "Car22")], [P(limoBody2)]),
        R(2, 7,  Body.limo,  M(starting_point_pos2, 4),   M(parking_pos2, 6), M(dummy_truck_position, 2),  1, [P(limoBody1), C(dummyHeli, "Car22")], [P(limoBody2)]),
        R(2, 8,  Body.limo,  M(starting_point_pos2, 5),   M(parking_pos2, 7), M(dummy_truck_position, 2),  1, [P(limoBody2), P(incline2), C(dummyTruck, "Car11")], [P(limoBody1), P(incline)]),
        R(2, 9,  Body.truck, M(dummy_truck_position, 2),  M(parking_pos, 8),  null,                        1, [P(truckCars2)], [P(truckCars1)]),
        R(2, 10, Body.limo,  M(starting_point_pos2, 6),   M(parking_pos, 9),  M(dummy_truck_position, 3),  0, [P(limoBody2), P(incline2), C(dummyTruck, "Car11")], [P(limoBody1), P(incline)]),

        // Mode 3: the limousine again, with the big truck.
        R(3, 1,  Body.limo,     M(starting_point_pos3, 0),   M(parking_pos3, 0), M(dummy_truck_position3, 0), 0, [P(limoBody1)], [P(limoBody2)]),
        R(3, 2,  Body.limo,     M(starting_point_pos3, 1),   M(parking_pos3, 1), M(dummy_truck_position3, 0), 0, [P(limoBody2), P(inclineBig2), C(dummyBigTruck, "Car11")], [P(limoBody1), P(inclineBig)]),
        R(3, 3,  Body.bigTruck, M(dummy_truck_position3, 0), M(parking_pos3, 2), null,                        0, None, None),
        R(3, 4,  Body.limo,     M(starting_point_pos3, 2),   M(parking_pos, 3),  M(dummy_truck_position3, 1), 0, [P(limoBody2), P(inclineBig2), P(carSet), C(dummyBigTruck, "Car11")], [P(limoBody1), P(inclineBig)]),
        R(3, 5,  Body.limo,     M(starting_point_pos3, 3),   M(parking_pos, 4),  M(dummy_truck_position3, 1), 0, [P(limoBody1), P(carSet), C(dummyHeli, "Car22")], [P(limoBody2)]),
        R(3, 7,  Body.limo,     M(starting_point_pos3, 4),   M(parking_pos3, 6), M(dummy_truck_position3, 2), 1, [P(limoBody1), C(dummyHeli, "Car22")], [P(limoBody2)]),
        R(3, 8,  Body.limo,     M(starting_point_pos3, 5),   M(parking_pos3, 7), M(dummy_truck_position3, 2), 1, [P(limoBody2), P(inclineBig2), C(dummyBigTruck, "Car11")], [P(limoBody1), P(inclineBig)]),
        R(3, 9,  Body.bigTruck, M(dummy_truck_position3, 2), M(parking_pos, 8),  null,                        1, None, None),
        R(3, 10, Body.limo,     M(starting_point_pos3, 6),   M(parking_pos, 9),  M(dummy_truck_position3, 3), 0, [P(limoBody2), P(inclineBig2), P(carSet), C(dummyBigTruck, "Car11")], [P(limoBody1), P(inclineBig)]),

        // Mode 4: the two cars and the truck once more, in the other level groups.
        R(4, 1,  Body.car1,  M(starting_point_pos4, 0),   M(parking_pos4, 0), M(dummy_truck_position4, 0), 0, None, [P(upperPart), P(incline)]),
        R(4, 2,  Body.car2,  M(starting_point_pos4, 1),   M(parking_pos4, 1), M(dummy_truck_position4, 0), 0, [C(dummyTruck, "Car1")], [P(incline)]),
        R(4, 3,  Body.truck, M(dummy_truck_position4, 0), M(parking_pos4, 2), null,                        0, [P(truckCars1)], [P(truckCars2)]),
        R(4, 4,  Body.car2,  M(starting_point_pos4, 2),   M(parking_pos, 3),  M(dummy_truck_position4, 1), 0, [P(incline2), C(dummyTruck, "Car1")], [P(incline), P(heliIncline)]),
        R(4, 5,  Body.car1,  M(starting_point_pos4, 3),   M(parking_pos, 4),  M(dummy_truck_position4, 1), 0, [C(dummyHeli, "Car2")], [P(heliIncline)]),
        R(4, 7,  Body.car1,  M(starting_point_pos4, 4),   M(parking_pos4, 6), M(dummy_truck_position4, 2), 1, [C(dummyHeli, "Car2")], [P(incline), P(upperPart)]),
        R(4, 8,  Body.car2,  M(starting_point_pos4, 5),   M(parking_pos4, 7), M(dummy_truck_position4, 2), 1, [C(dummyTruck, "Car1")], [P(incline)]),
        R(4, 9,  Body.truck, M(dummy_truck_position4, 2), M(parking_pos, 8),  null,                        1, [P(truckCars1)], [P(truckCars2)]),
        R(4, 10, Body.car2,  M(starting_point_pos4, 6),   M(parking_pos, 9),  M(dummy_truck_position4, 3), 0, [P(incline2), C(dummyTruck, "Car1")], [P(incline)]),

        // Mode 5: the dog and the horse, with the big truck.
        R(5, 1,  Body.animal1,  M(starting_point_pos5, 0),   M(parking_pos5, 0), M(dummy_truck_position5, 0), 0, None, None),
        R(5, 2,  Body.animal2,  M(starting_point_pos5, 1),   M(parking_pos5, 1), M(dummy_truck_position5, 0), 0, [P(inclineBig2), C(dummyBigTruck, "Animal1")], [P(inclineBig)]),
        R(5, 3,  Body.bigTruck, M(dummy_truck_position5, 0), M(parking_pos5, 2), null,                        0, None, None),
        R(5, 4,  Body.animal2,  M(starting_point_pos5, 2),   M(parking_pos, 3),  M(dummy_truck_position5, 1), 0, [P(inclineBig2), P(animalSet), C(dummyBigTruck, "Animal1")], [P(inclineBig)]),
        R(5, 5,  Body.animal1,  M(starting_point_pos5, 3),   M(parking_pos, 4),  M(dummy_truck_position5, 1), 0, [P(animalSet), C(dummyHeli, "Animal2")], None),
        R(5, 7,  Body.animal1,  M(starting_point_pos5, 4),   M(parking_pos5, 6), M(dummy_truck_position5, 2), 1, [C(dummyHeli, "Animal2")], None),
        R(5, 8,  Body.animal2,  M(starting_point_pos5, 5),   M(parking_pos5, 7), M(dummy_truck_position5, 2), 1, [P(inclineBig2), C(dummyBigTruck, "Animal1")], [P(inclineBig)]),
        R(5, 9,  Body.bigTruck, M(dummy_truck_position5, 2), M(parking_pos5, 8), null,                        1, None, None),
        R(5, 10, Body.animal2,  M(starting_point_pos5, 6),   M(parking_pos5, 9), M(dummy_truck_position5, 3), 0, [P(inclineBig2), P(animalSet), C(dummyBigTruck, "Animal1")], [P(inclineBig)]),
    };

    /// <summary>Seconds on the countdown of levels 1 to 10, the same in every mode: the truck drive (3) and the
    /// flight (6) get three minutes, the others two.</summary>
    public static readonly float[] TimeLimits = { 120f, 120f, 180f, 120f, 120f, 180f, 120f, 120f, 120f, 120f };

    /// <summary>The countdown of a level, 1 to 10.</summary>
    public static float TimeLimit(int level) => TimeLimits[level - 1];

    public static ModeRow? Mode(int mode) => mode is >= 1 and <= 5 ? ModeRows[mode - 1] : null;

    /// <summary>The row of a mode and level; null for level 6 and for anything outside the tables.</summary>
    public static LevelRow? Row(int mode, int level)
    {
        foreach (var r in Rows) if (r.Mode == mode && r.Level == level) return r;
        return null;
    }
}
