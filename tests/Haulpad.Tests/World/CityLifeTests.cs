/*
 * Levels are opened in the full city through GamePlayHarness, and the tests look at which scene
 * objects are active and what they contain. Most cases only inspect the state right after setup,
 * while the traffic and rain cases step the host to let things move. Level numbers start at 1 and
 * the scene's arrays at 0, hence the level - 1 lookups.
 */
using Haulpad.Engine;
using Haulpad.Tests.Level;
using Haulpad.World;

namespace Haulpad.Tests.World;

/// <summary>The life of the world in the real gameplay scene, as a level sets it up.</summary>
public class CityLifeTests
{
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 9)]
    public void A_hurdle_level_shows_its_solid_hurdles(int mode, int level)
    {
        using var h = new GamePlayHarness(mode, level, city: true);
        var shown = h.D.levelHurdles[level - 1]!;
        Assert.True(shown.activeInHierarchy);
        // One enabled collider that isn't a trigger is enough to make the group an obstacle, not
        // mere scenery.
        Assert.Contains(shown.GetComponentsInChildren<BoxCollider>(), b => !b.isTrigger && b.enabled);
        Assert.All(h.D.levelHurdles.Where(g => g != shown), g => Assert.False(g!.activeSelf));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    public void A_mode_4_level_shows_its_stunt_group_in_place_of_the_hidden_ramp(int level)
    {
        using var h = new GamePlayHarness(4, level, city: true);
        Assert.True(h.D.mode4Levels[level - 1]!.activeInHierarchy);
        // Level 4 is checked against heliIncline, and the other two levels against incline.
        Assert.False(level is 4 ? h.D.heliIncline.activeSelf : h.D.incline.activeSelf);
    }

    [Fact]
    public void Traffic_drives_in_both_cities()
    {
        using var h = new GamePlayHarness(1, 1, city: true);
        // The traffic component may sit anywhere below a root object, so each root is searched and
        // the first hit taken.
        var traffic = h.Host.ActiveScene.GetRootGameObjects().Select(r => r.GetComponentInChildren<TrafficSystem>()).First(t => t != null)!;
        var start = traffic.Cars.Select(c => c.T.position).ToArray();
        h.Host.StepSeconds(10f);
        // Cars are matched to their starting positions by index, which relies on the list keeping
        // its order. More than 30 m in a straight line within 10 s means an average above 3 m/s,
        // so a car merely shifting in place doesn't count.
        var moved = traffic.Cars.Where((c, i) => (c.T.position - start[i]).Length() > 30f).ToList();
        // City A lies south of the sea, City B north of it.
        Assert.Contains(moved, c => c.T.position.Z > -300f);
        Assert.Contains(moved, c => c.T.position.Z < -900f);
        Assert.All(traffic.Cars, c => Assert.Equal(Haulpad.Rules.CollisionScript.TrafficTag, c.T.gameObject.tag));
    }

    [Theory]
    [InlineData(3, 4, "carSet")]
    [InlineData(5, 5, "animalSet")]
    [InlineData(1, 3, "rain")]
    [InlineData(1, 1, "guards")]
    public void The_sets_a_level_shows_are_filled(int mode, int level, string set)
    {
        using var h = new GamePlayHarness(mode, level, city: true);
        // Guards are the default arm, so a misspelt set name in the test data would check the
        // guards instead of failing.
        var go = set switch { "carSet" => h.D.carSet, "animalSet" => h.D.animalSet, "rain" => h.D.rain, _ => h.D.guards };
        Assert.True(go.activeInHierarchy);
        // An active but empty group would pass the check above, so at least four renderers are
        // required.
        Assert.True(go.GetComponentsInChildren<MeshRenderer>().Count >= 4, $"{set} is empty");
        if (set == "rain")
        {
            // Five frames let the rain run before the test looks for some part of it between the
            // ground and 30 m up.
            h.Host.Step(5);
            Assert.Contains(go.GetComponentsInChildren<Transform>(), t => t.position.Y > 0 && t.position.Y < 30);
        }
    }
}
