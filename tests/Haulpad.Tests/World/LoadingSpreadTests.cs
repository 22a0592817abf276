using Haulpad.Engine;
using Haulpad.World;

namespace Haulpad.Tests.World;

/// <summary>What keeps a level's load from lengthening frames: work split into steps, and the rehearsal played ahead.</summary>
public class LoadingSpreadTests
{
    [Fact]
    public void The_traffic_is_made_a_few_cars_a_step_and_handed_over_whole_at_the_end()
    {
        using var host = new HeadlessHost();
        var layout = LifeWorld.Named("town");
        var progress = new List<float>();
        TrafficSystem? done = null;
        host.Load(_ =>
        {
            var world = new GameObject("World").transform;
            LifeWorld.Ground(layout, world);
            foreach (var f in Traffic.Steps(null, layout, world, t => done = t, count: 20))
            {
                Assert.True(done == null || f == 1f, "handed over only once every car is made");
                progress.Add(f);
            }
        });
        Assert.NotNull(done);
        Assert.Equal(20, done!.Cars.Count);
        Assert.True(progress.Count >= 3, $"{progress.Count} steps for 20 cars");
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void The_rehearsal_of_a_load_plays_a_level_in_a_runtime_of_its_own()
    {
        bool ran = false;
        Runtime? leftCurrent = null;
        // On a thread of its own, as the game runs it.
        var t = new Thread(() => { ran = LoadRehearsal.Run(); leftCurrent = Runtime.CurrentOrNull; });
        t.Start();
        t.Join();
        Assert.True(ran, "the city's first level loaded behind its bar and ran");
        Assert.Null(leftCurrent);
    }
}
