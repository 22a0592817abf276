using Haulpad.Engine;
using Haulpad.Level;

namespace Haulpad.World;

/// <summary>
/// Everything that lives in a gameplay world besides its ground and buildings, built from the layout: the water
/// volumes, the hurdles of modes 2 and 3, the stunt groups of mode 4, the props, the level sets and the traffic
/// (last, as it keeps off the hurdles' streets). The city's builder calls this once.
/// </summary>
public static class LevelLife
{
    public sealed record Built(List<GameObject> Water, GameObject?[] Hurdles, GameObject?[] StuntGroups, LevelProps.Built Props, TrafficSystem Traffic);

    public static Built Build(VL17GamePlay? d, WorldLayout layout, Transform world, int trafficCars = -1)
    {
        Built? built = null;
        foreach (var _ in Steps(d, layout, world, b => built = b, trafficCars)) { }
        return built!;
    }

    /// <summary>The same, one part a step, so a scene loading behind the loading bar spreads the work over frames.</summary>
    public static IEnumerable<float> Steps(VL17GamePlay? d, WorldLayout layout, Transform world, Action<Built> done, int trafficCars = -1)
    {
        // The city brings its own sea volume; a world without one gets volumes over its water areas.
        var water = d != null && d.water != null && d.water.CompareTag(Rules.CollisionScript.WaterTag)
            ? new List<GameObject> { d.water } : LevelWater.Build(d, layout, world);
        if (water.Count == 1 && water[0] == d?.water) LevelWater.Dress(water[0]);
        var hurdles = new GameObject?[LevelHurdles.Levels];
        foreach (var f in LevelHurdles.Steps(d, layout, world, hurdles)) yield return f * 0.2f;
        var stunts = new GameObject?[10];
        foreach (var f in StuntGroups.Steps(d, layout, world, stunts)) yield return 0.2f + f * 0.15f;
        var props = new LevelProps.Built();
        foreach (var f in LevelProps.Steps(d, layout, world, props)) yield return 0.35f + f * 0.3f;
        LevelSets.Build(d, layout, world);
        yield return 0.7f;
        TrafficSystem traffic = null!;
        foreach (var f in Traffic.Steps(d, layout, world, t => traffic = t, trafficCars)) yield return 0.7f + f * 0.29f;
        done(new Built(water, hurdles, stunts, props, traffic));
        yield return 1f;
    }
}
