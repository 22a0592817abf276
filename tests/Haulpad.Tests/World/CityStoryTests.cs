/*
 * Checks the city layout and the level tables against each other. The main test opens all 50 mode
 * and level pairs in the real scene and compares the start and parking zone with the place
 * expected for that level number, then with water, solids and streets. The others examine the
 * layout alone: marker names, repeatable generation and building sites. Flat and AssertOnDeck
 * translate between the scene's 3D positions, the layout's 2D ground plan and a transport's own
 * frame.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Tests.Level;
using Haulpad.World;

namespace Haulpad.Tests.World;

/// <summary>Every level set up in the real city: the zone stands where the level's story puts it, start and zone are
/// on open ground or a deck, and the street network joins them.</summary>
public class CityStoryTests
{
    private static WorldLayout W => WorldLayout.Standard;

    public static IEnumerable<object[]> AllLevels()
    {
        for (int mode = 1; mode <= 5; mode++)
            for (int level = 1; level <= 10; level++)
                yield return new object[] { mode, level };
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_zone_and_the_start_tell_the_level_s_story(int mode, int level)
    {
        using var h = new GamePlayHarness(mode, level, city: true);
        var d = h.D;
        var zone = d.parkingPoint.transform.position;
        var start = d.mainPlayer.transform.position;
        var bigParked = LevelTables.Mode(mode)!.BigTruckParked;
        // Transport and shape must be chosen by the same flag, because the deck check measures the
        // object against the dimensions of its shape.
        var transport = bigParked ? d.dummyBigTruck : d.dummyTruck;
        var shape = bigParked ? TransportShape.BigTruck : TransportShape.Truck;
        switch (level)
        {
            case 1: case 2: case 7: case 8:
                Assert.True(transport.activeInHierarchy, "the transport to load is hidden");
                AssertOnDeck(zone, transport.transform, shape, "the zone");
                break;
            case 4: case 5:
                Assert.True(d.dummyHeli.activeInHierarchy);
                AssertOnDeck(zone, d.dummyHeli.transform, TransportShape.HeliHold, "the zone");
                break;
            case 6:
                var padB = W.Pads.Single(p => p.Name == "B");
                Assert.True(Vector2.Distance(padB.Centre, Flat(zone)) < padB.Radius, "the landing zone is off pad B");
                Assert.True(Vector2.Distance(W.Pads.Single(p => p.Name == "A").Centre, Flat(start)) < 20f, "the flight does not start at pad A");
                break;
            case 3:
                Assert.True(Vector2.Distance(W.Pads.Single(p => p.Name == "A").Centre, Flat(zone)) < 60f, "the truck does not end by pad A");
                break;
            case 9:
                var garage = W.Garages.Single();
                Assert.True(Vector2.Distance(new Vector2(garage.DoorX, garage.Footprint.Z1), Flat(zone)) < 25f, "the truck does not end at the garage door");
                break;
            case 10:
                // Inset by 1 m, so a zone on the threshold or against a wall doesn't count as
                // inside.
                Assert.True(W.Garages.Single().Footprint.Inset(1f).Contains(Flat(zone)), "the last bay is not inside the garage");
                // Here the start is tested, not the zone: the vehicle begins on the transport and
                // ends in the garage.
                AssertOnDeck(start, transport.transform, shape, "the last load");
                break;
        }
        // On open ground or on a deck, never in water or inside a building.
        foreach (var (what, p) in new[] { ("start", start), ("zone", zone) })
        {
            Assert.False(W.InWater(Flat(p)), $"the {what} is in the water at {p}");
            // InSolid is given a ground position without a height, so it can't tell on top from
            // inside. Points at 0.3 m or higher, such as those on a deck, are therefore left out.
            if (p.Y < 0.3f) Assert.False(W.InSolid(Flat(p), 0.5f), $"the {what} is inside a solid at {p}");
        }
        // The streets join start and zone (the flight crosses the sea instead).
        if (level != 6)
        {
            var roads = W.Roads;
            var from = roads.Nearest(Flat(start))!.Value; var to = roads.Nearest(Flat(zone))!.Value;
            Assert.True(from.Distance < 80f && to.Distance < 80f, $"start or zone is far off the streets ({from.Distance:0} m, {to.Distance:0} m)");
            // The A end of each nearest street stands in for the start and the zone. A null path
            // would mean that the network doesn't connect them.
            Assert.NotNull(roads.ShortestPath(from.Edge.A, to.Edge.A));
        }
    }

    [Fact]
    public void Every_marker_the_tables_name_is_in_the_layout()
    {
        // Missing names are gathered, not asserted one by one, so a failure lists them all.
        // Distinct keeps a marker used by several rows from being repeated.
        var missing = new List<string>();
        foreach (var row in LevelTables.Rows)
        {
            foreach (var m in new[] { row.Start, row.Parking }.Concat(row.Truck is { } t ? new[] { t } : Array.Empty<Mark>()))
                if (!W.TryMarker(m.ToString(), out _)) missing.Add(m.ToString());
        }
        foreach (var m in new[] { "Dummy_helicopter_position[0]", "Dummy_helicopter_position[1]", "parking_pos[5]" })
            if (!W.TryMarker(m, out _)) missing.Add(m);
        Assert.Empty(missing.Distinct());
    }

    [Fact]
    public void The_same_layout_and_seed_give_the_same_city()
    {
        var a = W.Buildings.Select(b => b.Footprint).ToList();
        var again = WorldLayout.LoadStandard(); // read and dressed anew, leaving the shared layout to the other tests
        // The lists are compared element by element, so the buildings must come out in the same
        // order as well as in the same places.
        Assert.Equal(a, again.Buildings.Select(b => b.Footprint).ToList());
        // Two empty cities would also be equal; the minimum count rules that out.
        Assert.True(a.Count > 200, $"only {a.Count} buildings");
    }

    [Fact]
    public void No_building_stands_on_a_street_or_in_the_water()
    {
        foreach (var b in W.Buildings)
        {
            Assert.False(W.Roads.OnRoad(b.Footprint.Centre, 1f), $"a building stands on a street at {b.Footprint.Centre}");
            Assert.True(W.OnLand(b.Footprint.Centre), $"a building stands in the water at {b.Footprint.Centre}");
        }
    }

    /// <summary>
    /// Drops the height: world Z becomes the Y of the 2D plan, as the layout's queries expect.
    /// </summary>
    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static void AssertOnDeck(Vector3 p, Transform transport, TransportShape s, string what)
    {
        // In the transport's own frame the deck is centred and aligned with the axes, so half its
        // width and length serve as limits whichever way the transport is turned. Height is still
        // taken from the world position: a deck at 1.0 m accepts anything between 0.9 and 1.7.
        Matrix4x4.Invert(transport.localToWorldMatrix, out var toLocal);
        var local = Vector3.Transform(p, toLocal);
        // Over the deck, and at the deck's height above the ground (a body's origin may stand up to its resting height above it).
        Assert.True(MathF.Abs(local.X) < s.DeckWidth / 2 && MathF.Abs(local.Z) < s.DeckLength / 2 && p.Y > s.DeckHeight - 0.1f && p.Y < s.DeckHeight + 0.7f,
            $"{what} is not on the deck of {transport.gameObject.name}: {local} in its frame, {p.Y:0.00} m up");
    }
}
