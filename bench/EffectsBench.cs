/*
 * Builds one headless scene of interface, material and vehicle effects, then times whole host
 * steps over it. Setup fills the scene inside the load callback and runs it briefly, each
 * benchmark call advances that same scene by one step, and cleanup disposes the host. State
 * therefore carries over from one measured frame to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Haulpad.Engine;
using Haulpad.Menus;
using Haulpad.Vehicles;

namespace Haulpad.Bench;

/// <summary>A frame of a busy interface: 200 pulsing buttons, 50 scrolling textures and 50 vehicles switching
/// their particles. The effects run every frame for the whole level, so they should cost little and allocate nothing.</summary>
[MemoryDiagnoser, MedianColumn]
public class EffectsFrameBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        host.Load(_ =>
        {
            var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>().transform;
            for (int i = 0; i < 200; i++)
            {
                var b = GameObject.CreateUI("Button" + i, canvas);
                b.transform.localScale = new Vector3(0.9f, 0.9f, 1f);
                b.AddComponent<Image>();
                // The remainder shares the buttons out among three effects: 0, 3, 6 and so on get
                // the first, giving 67, 67 and 66 of the 200.
                if (i % 3 == 0) b.AddComponent<ScaleBtnEffect>();
                else if (i % 3 == 1) b.AddComponent<ScaleBtnEffect2>();
                else b.AddComponent<ScaleEffect>().targetScale = new Vector3(1.1f, 1.1f, 1f);
            }
            // One material object serves all 50 belts, so a change made to it directly shows on
            // each of them.
            var water = new Material("Water", Color.white) { mainTexture = "water" };
            for (int i = 0; i < 50; i++)
            {
                var r = new GameObject("Belt" + i).AddComponent<MeshRenderer>();
                r.mesh = Mesh.Box(Vector3.One);
                r.sharedMaterial = water;
                r.gameObject.AddComponent<TexRepeat>().speed = 0.2f;
            }
            for (int i = 0; i < 50; i++)
            {
                var car = new GameObject("Car" + i);
                car.AddComponent<VehicleController>();
                // The child goes in under the shared name constant before ParticlesOnOff is added,
                // so it already exists when that component arrives.
                new GameObject(ParticlesOnOff.ChildName).transform.SetParent(car.transform, false);
                car.AddComponent<ParticlesOnOff>();
            }
        });
        // Ten steps keep the work of the first frames out of the measurement.
        host.Step(10);
    }

    [Benchmark]
    public void Frame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
