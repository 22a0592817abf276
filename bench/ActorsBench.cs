using BenchmarkDotNet.Attributes;
using Haulpad.Engine;
using Haulpad.World;

namespace Haulpad.Bench;

/// <summary>What walking figures cost a frame: a second (60 frames, 50 physics steps) of box-built horses running
/// and turning under the joystick, each posing its parts from its clips, against the same figures standing at "Idle" (which still animates).</summary>
[MemoryDiagnoser]
public class ActorsBench
{
    private HeadlessHost host = null!;

    [Params(1, 20)]
    public int Walkers;

    [Params(false, true)]
    public bool Moving;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameTime: 1f / 60f, rethrow: true);
        host.Load(_ =>
        {
            for (int i = 0; i < Walkers; i++)
            {
                var go = new GameObject($"Horse{i}");
                go.transform.position = new System.Numerics.Vector3(i * 4f, 1f, 0f);
                WalkerModel.MakeWalker(go, WalkerModel.Horse, new Color(0.45f, 0.3f, 0.2f), 3f, 60f);
                go.GetComponent<Rigidbody>()!.isKinematic = true;
            }
        });
        host.Runtime.Input.SetVirtualAxis("Vertical", Moving ? 1f : 0f);
        host.Runtime.Input.SetVirtualAxis("Horizontal", Moving ? -1f : 0f);
        host.Step(60); // past the first cross-fade
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void WalkingSecond() => host.Step(60);
}
