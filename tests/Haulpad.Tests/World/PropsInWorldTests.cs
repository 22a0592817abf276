/*
 * Checks coins, circles, fires, fans, the depot and the stunt groups in a town or city built whole
 * in a headless host. Each test makes its own Built, which chooses the layout, stores the mode,
 * builds the world's life without traffic and adds a probe body standing in for the player. Tests
 * then drive the probe through trigger volumes a frame at a time, or cast rays down onto the road
 * surface, and read the resulting state. Stunt groups have to be shown and their triggers passed
 * before their moving pieces are measured, which Triggered does for the tests that need it.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.Rules;
using Haulpad.Vehicles;
using Haulpad.World;

namespace Haulpad.Tests.World;

/// <summary>The props, hurdles and stunt groups as built into a world, met by a body moving through real physics.</summary>
public class PropsInWorldTests
{
    /// <summary>
    /// One built world for one test. It owns the host, so a test holds it in a using and the host
    /// goes when the test ends.
    /// </summary>
    internal sealed class Built : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly WorldLayout Layout;
        /// <summary>
        /// Life and Probe are filled in by the load callback in the constructor, so they are set by
        /// the time a test gets the object.
        /// </summary>
        public LevelLife.Built Life = null!;
        public GameObject Probe = null!;

        /// <summary>
        /// The mode goes into the prefs before the host is made and the world built, because the
        /// depot's choice of set depends on it.
        /// </summary>
        public Built(int mode = 4, string world = "town")
        {
            Layout = LifeWorld.Named(world);
            var prefs = new MemoryPrefsStore();
            prefs.SetInt(ProgressKeys.Mode, mode);
            Host = new HeadlessHost(prefs: prefs, frameTime: 0.02f);
            Host.Load(_ =>
            {
                // This local hides the constructor's parameter of the same name, which has already
                // served to pick the layout.
                var world = new GameObject("World").transform;
                LifeWorld.Ground(Layout, world);
                // No cars, so traffic cannot get in the way of the probe or of the rays cast at
                // the road.
                Life = LevelLife.Build(null, Layout, world, trafficCars: 0);
                // The player's body, as the props see it: tagged, kinematic, moved by hand, and solid on a child, as a
                // vehicle's chassis is (the tag is on the body, not on the collider's own object).
                Probe = new GameObject("Probe") { tag = triggerscript.PlayerTag };
                // Parked 50 m below the ground's top at 0, away from the props until a test moves
                // it.
                Probe.transform.position = new Vector3(0, -50, 0);
                var chassis = new GameObject("Chassis");
                chassis.transform.SetParent(Probe.transform, false);
                chassis.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4f);
                // Kinematic, so gravity does not pull it out of its parking place and it goes only
                // where a test puts it.
                Probe.AddComponent<Rigidbody>().isKinematic = true;
            });
            Host.Step();
        }

        /// <summary>Moves the probe across <paramref name="target"/>'s volume along the world x axis, 0.25 m a step, then away.</summary>
        public void PassThrough(Transform target, Func<bool>? stopWhen = null)
        {
            // Read once, so the path stays straight even if the target moves or falls while being
            // passed.
            var c = target.position;
            var body = Probe.GetComponent<Rigidbody>()!;
            // The jump to the start gets a frame of its own before the sweep. The chassis is 1.8 m
            // wide, so from 8 m its near side is still 7.1 m from the target's centre.
            Probe.transform.position = c + new Vector3(8, 0, 0);
            Host.Step();
            // Both ends are included: 65 positions from 8 to -8. At 0.02 s a frame that is 12.5
            // m/s.
            for (float x = 8; x >= -8; x -= 0.25f)
            {
                body.MovePosition(c + new Vector3(x, 0, 0));
                Host.Step();
                // Asked after the frame, so it sees what that frame did. Stopping early still
                // parks the probe below.
                if (stopWhen?.Invoke() == true) break;
            }
            Probe.transform.position = new Vector3(0, -50, 0);
            Host.Step();
        }

        /// <summary>
        /// Takes the first match in hierarchy order and throws if there is none, so a missing prop
        /// fails the test here.
        /// </summary>
        public GameObject Find(string name) => AllObjects().First(o => o.name == name);

        /// <summary>
        /// Inactive objects are included, since bursts, fires and stunt groups may be switched off
        /// when they are looked for.
        /// </summary>
        public IEnumerable<GameObject> AllObjects() => Host.ActiveScene.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<Transform>(true)).Select(t => t.gameObject);

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData("town", "Coin_default1")]
    [InlineData("town", "Circle1")]
    [InlineData("city", "Coin_default1")]
    [InlineData("city", "Circle1")]
    public void A_coin_or_circle_is_taken_with_its_sound_and_burst(string world, string name)
    {
        using var w = new Built(world: world);
        var t = w.Find(name).GetComponent<triggerscript>()!;
        // The two kinds share one script but use different fields: a circle plays checkpointClip
        // and shows Hitparticle1, a coin plays coinAudio and shows Hitparticle.
        var sound = name.Contains("Circle") ? t.checkpointClip : t.coinAudio;
        var burst = name.Contains("Circle") ? t.Hitparticle1 : t.Hitparticle;
        Assert.True(w.Layout.Roads.OnRoad(new Vector2(t.transform.position.X, t.transform.position.Z), 1f), "not on a street");
        // Stopping as soon as it is taken leaves a single frame before the burst is checked,
        // rather than the rest of the sweep, which would eat into the burst's time.
        w.PassThrough(t.transform, stopWhen: () => !t.gameObject.activeSelf);
        Assert.False(t.gameObject.activeSelf);
        Assert.Equal(1, sound.playCount);
        Assert.True(burst.activeSelf);
        w.Host.StepSeconds(PickupBurst.Seconds + 0.1f);
        Assert.False(burst.activeSelf); // the burst is over
    }

    [Fact]
    public void A_body_that_is_not_the_players_passes_a_coin_untouched()
    {
        using var w = new Built();
        var coin = w.Life.Props.Coins[0];
        // Only the tag changes. Shape, body and path stay those of the tests where the coin is
        // taken, so the tag alone decides.
        w.Probe.tag = "Untagged";
        w.PassThrough(coin.transform);
        Assert.True(coin.gameObject.activeSelf);
        Assert.Equal(0, coin.coinAudio.playCount);
    }

    [Theory]
    [MemberData(nameof(LifeWorld.Worlds), MemberType = typeof(LifeWorld))]
    public void Every_trigger_of_the_props_stays_clear_of_the_parking_zones(string world)
    {
        using var w = new Built(world: world);
        // Keeps just the zones that lie exactly at a parking_pos marker; zones from other sources
        // are not held to this distance.
        var zones = LevelProps.ZonesOf(w.Layout).Where(z => w.Layout.Markers.Any(m => m.Key.StartsWith("parking_pos", StringComparison.Ordinal) && m.Value.Ground == z)).ToList();
        var triggers = w.AllObjects().SelectMany(o => o.GetComponents<BoxCollider>()).Where(b => b.isTrigger).ToList();
        // Guards against an empty pass: with no triggers found, the loop below would check nothing
        // and succeed.
        Assert.True(triggers.Count > 20);
        foreach (var t in triggers)
        {
            var p = t.transform.position;
            // Half the longer horizontal side, whichever way the trigger is turned. A trigger of 4
            // × 1 m reaches 2 m, so its centre must be more than 8 m from a zone.
            float reach = MathF.Max(t.size.X, t.size.Z) / 2;
            foreach (var z in zones)
                Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), z) - reach > 6f, $"{t.name} is {Vector2.Distance(new Vector2(p.X, p.Z), z):F1} m from a zone at {z}");
        }
    }

    [Theory]
    [MemberData(nameof(LifeWorld.Worlds), MemberType = typeof(LifeWorld))]
    public void The_fire_opener_lights_the_fires_further_on(string world)
    {
        using var w = new Built(world: world);
        var opener = w.Life.Props.FireOpener!;
        Assert.NotEmpty(opener.fireOpeners);
        // The fires must start unlit, or finding them lit after the pass would prove nothing.
        Assert.All(opener.fireOpeners, f => Assert.False(f.activeSelf));
        w.PassThrough(opener.transform);
        Assert.All(opener.fireOpeners, f => Assert.True(f.activeSelf));
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(1, false)]
    [InlineData(4, false)]
    public void The_depot_shows_animals_and_the_fence_in_mode_5_and_cars_otherwise(int mode, bool animals)
    {
        using var w = new Built(mode, world: "city");
        var set = w.Life.Props.Sets!.transform;
        // Cars and animals share the depot and exactly one set is on. activeSelf reads each
        // object's own switch, whatever its parents are.
        Assert.Equal(!animals, set.Find(AnimalsCheck.CarsName)!.gameObject.activeSelf);
        Assert.Equal(animals, set.Find(AnimalsCheck.AnimalsName)!.gameObject.activeSelf);
        Assert.Equal(animals, w.Life.Props.Fence!.transform.Find(OnFence.FenceName)!.gameObject.activeSelf);
    }

    [Theory]
    [MemberData(nameof(LifeWorld.Worlds), MemberType = typeof(LifeWorld))]
    public void Fans_turn_on_the_roofs_and_the_wind_turbine(string world)
    {
        using var w = new Built(world: world);
        var fans = w.Life.Props.Fans;
        Assert.Contains(fans, f => f.transform.parent!.name == "WindTurbine");
        // The list is made now on purpose: a lazy query would read the rotations after the frames
        // have run and compare each with itself.
        var before = fans.Select(f => f.transform.localRotation).ToList();
        w.Host.Step(10);
        for (int i = 0; i < fans.Count; i++) Assert.NotEqual(before[i], fans[i].transform.localRotation);
    }

    /// <summary>A group shown, the probe driven through each of its triggers in turn (from the far end in).</summary>
    private static GameObject Triggered(Built w, int level)
    {
        // Groups are stored by level number less one, with null where a level has none, so this
        // may only be called for a level that has a group.
        var group = w.Life.StuntGroups[level - 1]!;
        group.SetActive(true);
        w.Host.Step();
        // All but the stick of the sagging section, which a car only meets once the section is behind it.
        foreach (var t in group.GetComponentsInChildren<triggerscript>(true).Where(t => !t.name.Contains("bridge_stick", StringComparison.Ordinal)).OrderByDescending(t => group.transform.InverseTransformPoint(t.transform.position).Z))
            w.PassThrough(t.transform);
        // The group is left active with its triggers spent, but its pieces may still be moving;
        // callers wait before measuring them.
        return group;
    }

    [Fact]
    public void The_animated_bridge_and_the_planks_come_down_when_their_triggers_are_passed()
    {
        using var w = new Built();
        var bridge = Triggered(w, 1).transform.Find("Drawbridge")!;
        var down = Triggered(w, 2).transform.Find("DownPlank")!;
        var level5 = Triggered(w, 5).transform;
        Assert.True(bridge.GetComponent<Animator>()!.enabled);
        Assert.True(level5.Find("UpPlank")!.GetComponent<Animator>()!.enabled);
        w.Host.StepSeconds(StuntGroups.MoveSeconds + 0.3f);
        // The dot product with identity is the cosine of half the remaining turn, so above 0.999
        // means within about 5 degrees of lying flat.
        Assert.True(Quaternion.Dot(bridge.localRotation, Quaternion.Identity) > 0.999f);
        Assert.True(Quaternion.Dot(down.localRotation, Quaternion.Identity) > 0.999f);
        Assert.Equal(TransportShape.HeliHold.DeckHeight, level5.Find("UpPlank")!.localPosition.Y, 2);
    }

    [Fact]
    public void The_collapsing_section_falls_away_under_physics_a_moment_after_its_stick_is_passed()
    {
        using var w = new Built();
        var group = w.Life.StuntGroups[3]!;
        group.SetActive(true);
        var section = group.transform.Find("FallingSection")!;
        var body = section.GetComponent<Rigidbody>()!;
        // Taken before anything is triggered, as the height the fall is measured from at the end.
        float y = section.position.Y;
        var stick = section.Find("bridge_stick-triiger")!;

        // The stick is met only by a car whose tail is already off the section (the longest car of mode 4 included).
        var g = group.transform;
        // Cars come from the high z end of the group towards lower z, so the section's last edge
        // to be left is its low z side, and a car's nose first meets the stick's high z side. The
        // distance between them must hold the whole car and 0.3 m more.
        float sectionNear = g.InverseTransformPoint(section.position).Z - section.GetComponent<BoxCollider>()!.size.Z / 2;
        float stickFar = g.InverseTransformPoint(stick.position).Z + StuntGroups.StickDepth / 2;
        Assert.True(sectionNear - stickFar >= VehicleRig.ChassisSize(VehicleKind.Car).Z + 0.3f, $"a car at the stick still has its tail on the section ({stickFar} to {sectionNear})");

        var probe = w.Probe.GetComponent<Rigidbody>()!;
        w.Probe.transform.position = stick.position + new Vector3(6, 0, 0);
        w.Host.Step();
        // Driven by hand rather than with PassThrough, so that the check below comes right after
        // contact. The last position is 3.25 m, where the chassis's near side is 2.35 m from the
        // stick's centre.
        for (float x = 6; x > 3f; x -= 0.25f) // just into the stick's volume
        {
            probe.MovePosition(stick.position + new Vector3(x, 0, 0));
            w.Host.Step();
        }
        Assert.True(body.isKinematic); // not at once
        w.Host.StepSeconds(triggerscript.BridgeDelay + 0.05f);
        Assert.False(body.isKinematic);
        w.Host.StepSeconds(2f);
        // Down to the ground below the raised road, well clear of the gap it leaves.
        Assert.True(y - section.position.Y > TransportShape.HeliHold.DeckHeight - 0.3f, $"the section fell only {y - section.position.Y:F2} m");
    }

    /// <summary>
    /// Each of the six levels in both worlds, twelve cases. Level 10's hump has its own test below.
    /// </summary>
    public static TheoryData<string, int> StuntLevels()
    {
        var data = new TheoryData<string, int>();
        foreach (var world in LifeWorld.Names)
            foreach (int level in new[] { 1, 2, 4, 5, 7, 8 }) data.Add(world, level);
        return data;
    }

    /// <summary>
    /// The way up, once its triggers have been passed: straight back from the deck's end, the top surface under the
    /// centre line falls smoothly from the deck's height to the ground, with no gap and no step, at a slope a car climbs.
    /// </summary>
    [Theory]
    [MemberData(nameof(StuntLevels))]
    public void Each_stunt_group_is_a_smooth_way_from_the_ground_onto_its_deck(string world, int level)
    {
        using var w = new Built(world: world);
        // Single throws unless the table has exactly one entry for the level, so a missing or
        // doubled one fails here.
        var (_, marker, shape) = StuntGroups.Levels.Single(l => l.Level == level);
        var pose = w.Layout.Marker(marker);
        Assert.Null(w.Life.StuntGroups[2]);
        var group = Triggered(w, level);
        Assert.Contains(group.GetComponentsInChildren<BoxCollider>(), b => !b.isTrigger);
        w.Host.StepSeconds(StuntGroups.MoveSeconds + 1.5f);

        // The most the surface may change between samples 0.25 m apart: about 0.037 m for a slope
        // of 8.5 degrees plus 0.03 m of tolerance, 0.067 m in all. A step of 0.1 m would fail.
        float maxRise = MathF.Tan(8.5f * MathF.PI / 180f) * 0.25f + 0.03f;
        float? last = null;
        float top = 0;
        // Samples run from 0.3 m beyond the deck's end to almost 40 m beyond it, measured along
        // the marker's own heading, so the same loop serves a marker turned any way.
        for (float z = shape.DeckLength / 2 + 0.3f; z < shape.DeckLength / 2 + 40f; z += 0.25f)
        {
            var from = pose.Local(new Vector3(0, 0, z)) + new Vector3(0, 10, 0);
            var ground = new Vector2(from.X, from.Z);
            Assert.True(w.Layout.OnLand(ground) && !w.Layout.InSolid(ground, 1f), $"the way runs off the land or into a building {z:F1} m behind the middle");
            Assert.True(Physics.Raycast(from, -Vector3.UnitY, out var hit, 20f), $"nothing under the way {z:F2} m behind the middle");
            float y = hit.point.Y;
            if (last is { } l) Assert.True(MathF.Abs(y - l) <= maxRise, $"a step of {y - l:F2} m at {z:F2} m behind the middle (level {level})");
            // Only the first sample is held to the deck's height; it ties the top of the way to
            // the deck, and later samples are tied to the one before.
            if (last == null) Assert.InRange(y, shape.DeckHeight - 0.05f, shape.DeckHeight + 0.05f);
            top = MathF.Max(top, y);
            last = y;
        }
        Assert.InRange(last!.Value, -0.05f, 0.05f); // back down on the ground at the far end
        // The way may rise above the deck on its course, but by no more than 0.75 m.
        Assert.InRange(top, shape.DeckHeight - 0.05f, shape.DeckHeight + 0.75f);

        // The level's zone is on that deck, just ahead of the way's top.
        var row = LevelTables.Row(4, level)!;
        var zone = w.Layout.Marker(row.Parking.ToString());
        Assert.True(Vector2.Distance(zone.Ground, pose.Ground) <= shape.DeckLength / 2, "the zone is not on the group's deck");
    }

    [Theory]
    [MemberData(nameof(LifeWorld.Worlds), MemberType = typeof(LifeWorld))]
    public void Level_10s_hump_spans_a_street_of_its_way_and_is_smooth_over(string world)
    {
        using var w = new Built(world: world);
        var group = w.Life.StuntGroups[9]!;
        group.SetActive(true);
        w.Host.Step();
        // The hump has to lie on the route that level 10 of mode 4 takes, or the player would
        // never need to cross it.
        var route = LevelRoutes.Of(w.Layout, LevelTables.Row(4, 10)!)!;
        var centre = group.transform.position;
        Assert.True(route.DistanceTo(new Vector2(centre.X, centre.Z)) < 1f, "the hump is off the level's way");
        float maxRise = MathF.Tan(8.5f * MathF.PI / 180f) * 0.25f + 0.03f, top = 0;
        float? last = null;
        for (float z = -7f; z <= 7f; z += 0.25f)
        {
            // The ray starts are points in the group's own space, so the samples follow the hump's
            // length whichever way its street runs.
            Assert.True(Physics.Raycast(group.transform.TransformPoint(new Vector3(0, 10, z)), -Vector3.UnitY, out var hit, 20f));
            if (last is { } l) Assert.True(MathF.Abs(hit.point.Y - l) <= maxRise, $"a step of {hit.point.Y - l:F2} m at {z:F2} m");
            top = MathF.Max(top, hit.point.Y);
            last = hit.point.Y;
        }
        Assert.InRange(top, StuntGroups.HumpHeight - 0.05f, StuntGroups.HumpHeight + 0.05f);
        // Drivable is indexed by edge, so this lists the streets open to traffic and requires that
        // the hump's street is not among them.
        Assert.DoesNotContain(StuntGroups.HumpSite(w.Layout)!.Value.Edge!.Id, Enumerable.Range(0, w.Layout.Roads.Edges.Count).Where(i => Traffic.Drivable(w.Layout)[i]));
    }
}
