using System.Numerics;
using BenchmarkDotNet.Attributes;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Rules;

namespace Haulpad.Bench;

/// <summary>What the level rules add to a frame: one second of a car standing in the finish zone with the gauge
/// filling (a trigger stay every physics step, the gauge every frame), against the same scene without the rules.</summary>
[MemoryDiagnoser]
public class RulesBench
{
    private HeadlessHost host = null!;

    [Params(false, true)]
    public bool Rules;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameTime: 1f / 60f, rethrow: true);
        host.Load(_ =>
        {
            var directorObject = new GameObject("GamePlay");
            directorObject.SetActive(false); // no level set-up: only the gauge is needed
            var d = directorObject.AddComponent<VL17GamePlay>();
            VL17GamePlay.gamePlayScript = d;

            Box(new GameObject("Ground"), new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), false);
            var zone = Box(new GameObject("ParkingPoint") { tag = CollisionScript.FinishTag }, Vector3.Zero, new Vector3(6, 3, 8), true);
            var car = Box(new GameObject("Car"), new Vector3(0, 0.6f, 0), new Vector3(2, 1.2f, 4), false);
            car.AddComponent<Rigidbody>().mass = 1200f;
            if (Rules) car.AddComponent<CollisionScript>();

            var gauge = GameObject.CreateUI("ParkingBar");
            gauge.AddComponent<Image>();
            var inner = GameObject.CreateUI("Inner", gauge.transform);
            GameObject.CreateUI("Fill", inner.transform).AddComponent<Image>();
            var bar = gauge.AddComponent<ParkingBar>();
            bar.inner = inner;
            bar.speed = 1e-7f; // fills, but never completes inside a run
            gauge.SetActive(false);
            d.parkingBar = gauge;
        });
        host.Step(10);
        if (Rules != VL17GamePlay.gamePlayScript.parkingBar.activeSelf)
            throw new InvalidOperationException("The gauge should be up exactly when the rules are on.");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Sixty frames, fifty physics steps.</summary>
    [Benchmark]
    public void ParkedSecond() => host.Step(60);

    private static GameObject Box(GameObject go, Vector3 at, Vector3 size, bool trigger)
    {
        go.transform.position = at;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }
}
