using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.World;

namespace Haulpad.Autopilot;

/// <summary>
/// The last stretch to a level's zone, as the level has set it up: on a parked transport the way goes to a
/// point behind the ramp, up the ramp (which lies behind the transport) and along the deck; on the ground it
/// runs in along the zone's own heading. The zone's transport is the one the layout placed the zone's marker
/// on, or else the shown transport standing right by the zone.
/// </summary>
public static class Approach
{
    /// <summary>Metres behind the ramp's foot where the body lines up with the ramp.</summary>
    public const float LineUp = 10f;
    public const float RampSpeed = 3.2f;
    public const float LineUpSpeed = 4.5f;

    public static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    public static Vector2 Flat(Vector3 forward)
    {
        var f = new Vector2(forward.X, forward.Z);
        return f.LengthSquared() < 1e-6f ? new Vector2(0, -1) : Vector2.Normalize(f);
    }

    /// <summary>The layout name of the marker the level put the zone at ("parking_pos3[6]").</summary>
    public static string? ZoneMarker(VL17GamePlay d)
    {
        int mode = PlayerPrefs.GetInt(ProgressKeys.Mode);
        if (d.currentLevel == LevelTables.FlightLevel) return "parking_pos[5]";
        return LevelTables.Row(mode, d.currentLevel)?.Parking.ToString();
    }

    /// <summary>The parked transport the zone lies on, with its measures; null for a zone on the ground.</summary>
    public static (Transform Transport, TransportShape Shape)? TransportOf(VL17GamePlay d, WorldLayout? layout)
    {
        var zone = d.parkingPoint.transform.position;
        var candidates = new (GameObject? Object, TransportShape Shape, string Markers)[]
        {
            (d.dummyHeli, TransportShape.HeliHold, "Dummy_helicopter_position"),
            (d.dummyTruck, TransportShape.Truck, "dummy_truck_position"),
            (d.dummyBigTruck, TransportShape.BigTruck, "dummy_truck_position"),
        };
        string? owner = ZoneMarker(d) is { } name ? layout?.OwnerOf(name) : null;
        foreach (var (obj, shape, markers) in candidates)
        {
            if (obj == null || !obj.activeInHierarchy) continue;
            var t = obj.transform;
            bool named = owner != null && owner.StartsWith(markers, StringComparison.Ordinal);
            // Without the layout's word, a raised zone over the deck of a shown transport is on it.
            var local = Vector3.Transform(zone - t.position, Quaternion.Conjugate(t.rotation));
            bool over = zone.Y > 0.4f && MathF.Abs(local.X) < shape.DeckWidth && MathF.Abs(local.Z) < shape.DeckLength / 2 + 1f;
            if (named || over) return (t, shape);
        }
        return null;
    }

    /// <summary>The points from the line-up to the zone, the zone last with speed 0.</summary>
    public static List<RoutePoint> ToZone(VL17GamePlay d, WorldLayout? layout, OpenGround ground, Vector2 from)
    {
        var zoneT = d.parkingPoint.transform;
        var zone = Ground(zoneT.position);
        if (StuntGroup(d) is { } stunt && TransportOf(d, layout) is var (_, deck))
        {
            // The level's own way up: a raised road from behind onto the deck, driven at a steady pace.
            var back = Flat(stunt.forward) * -1f;
            var origin = Ground(stunt.position);
            float far = FarEnd(stunt);
            var way = new List<RoutePoint> { new(origin + back * (far + LineUp), StuntSpeed) };
            // The pace is held all along the group, not only where it begins: its moving pieces (planks, a
            // drawbridge) take their time to lie down once the body has passed the trigger.
            float deckEnd = deck.DeckLength / 2 - 0.5f;
            for (float z = far; z > deckEnd + 2f; z -= 4f) way.Add(new(origin + back * z, StuntSpeed));
            way.Add(new(origin + back * deckEnd, RampSpeed));
            way.Add(new(zone, 0f));
            return way;
        }
        if (TransportOf(d, layout) is var (t, shape))
        {
            var back = Flat(t.forward) * -1f; // the ramp comes down behind the transport
            var origin = Ground(t.position);
            return new List<RoutePoint>
            {
                new(origin + back * (shape.RampFootZ + LineUp), LineUpSpeed),
                new(origin + back * (shape.RampFootZ + 0.5f), RampSpeed),
                new(origin + back * (shape.DeckLength / 2 - 0.5f), RampSpeed),
                new(zone, 0f),
            };
        }
        var f = Flat(zoneT.forward);
        // A zone on the ground counts whichever way the body stands in it: run in along its axis from the side
        // the body comes from, where that is open ground, else from the other.
        var towards = zone - from;
        var sides = towards.LengthSquared() > 1e-4f && Vector2.Dot(towards, f) < 0f ? new[] { -f, f } : new[] { f, -f };
        foreach (var dir in sides)
        {
            var pre = zone - dir * LineUp;
            if (ground.Open(pre) && ground.Clear(pre, zone)) return new List<RoutePoint> { new(pre, LineUpSpeed), new(zone, 0f) };
        }
        return new List<RoutePoint> { new(zone, 0f) };
    }

    /// <summary>
    /// Ways in across a zone on the ground, from either side: the zone counts a body once any part of it is over
    /// the volume, so a long body that cannot swing round onto the zone's axis may run in across it instead.
    /// Empty for a zone on a transport.
    /// </summary>
    public static IEnumerable<List<RoutePoint>> AcrossZone(VL17GamePlay d, WorldLayout? layout, OpenGround ground)
    {
        if (TransportOf(d, layout) != null || StuntGroup(d) != null) yield break;
        var zoneT = d.parkingPoint.transform;
        var zone = Ground(zoneT.position);
        var f = Flat(zoneT.forward);
        var r = new Vector2(-f.Y, f.X);
        foreach (var dir in new[] { r, -r })
        {
            var pre = zone - dir * LineUp;
            if (ground.Open(pre) && ground.Clear(pre, zone)) yield return new List<RoutePoint> { new(pre, LineUpSpeed), new(zone, 0f) };
        }
    }

    public const float StuntSpeed = 6f;

    /// <summary>
    /// Why no player could finish this level in the scene as built, or null when a way exists: the zone is on a
    /// transport whose ramps are all hidden and the level has no stunt group to climb instead.
    /// </summary>
    public static string? Blocker(VL17GamePlay d, WorldLayout? layout)
    {
        if (TransportOf(d, layout) is not var (t, _)) return null;
        var ramps = t.gameObject == d.dummyHeli ? new[] { d.heliIncline }
            : t.gameObject == d.dummyTruck ? new[] { d.incline, d.incline2 } : new[] { d.inclineBig, d.inclineBig2 };
        if (!ramps.Any(r => r != null && r.activeInHierarchy) && StuntGroup(d) == null)
            return "the transport's ramp is hidden and the level shows no stunt group";
        return null;
    }

    /// <summary>The shown stunt group of a mode-4 level (its frame is the transport's), if the level has one.</summary>
    public static Transform? StuntGroup(VL17GamePlay d)
    {
        if (PlayerPrefs.GetInt(ProgressKeys.Mode) != 4) return null;
        int i = d.currentLevel - 1;
        if (d.mode4Levels == null || i < 0 || i >= d.mode4Levels.Length) return null;
        var g = d.mode4Levels[i];
        return g != null && g.activeInHierarchy && g.transform.childCount > 0 ? g.transform : null;
    }

    /// <summary>How far behind its origin a stunt group reaches, metres: its farthest part, and some room.</summary>
    private static float FarEnd(Transform group)
    {
        float far = 0f;
        void Visit(Transform t)
        {
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i);
                var local = Vector3.Transform(c.position - group.position, Quaternion.Conjugate(group.rotation));
                far = MathF.Max(far, local.Z);
                Visit(c);
            }
        }
        Visit(group);
        return far + 4f;
    }

    /// <summary>Areas of the scene's "Water" volumes on the ground plane.</summary>
    public static List<Area> WaterAreas()
    {
        var list = new List<Area>();
        foreach (var go in GameObject.FindGameObjectsWithTag("Water"))
        {
            foreach (var c in go.GetComponents<BoxCollider>())
            {
                var tr = go.transform;
                var half = c.size * tr.lossyScale / 2f;
                var centre = tr.position + Vector3.Transform(c.center * tr.lossyScale, tr.rotation);
                // Turned boxes are taken by their axis-aligned bounds, which is enough to aim at them.
                var ax = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), tr.rotation)) + Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), tr.rotation));
                list.Add(Area.Of(centre.X - ax.X, centre.Z - ax.Z, centre.X + ax.X, centre.Z + ax.Z));
            }
        }
        return list;
    }
}
