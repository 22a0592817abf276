using System.Numerics;
using BenchmarkDotNet.Attributes;
using Haulpad.Engine;
using Haulpad.World;

namespace Haulpad.Bench;

/// <summary>The interface of a gameplay screen: 30 elements over two canvases, laid out into a draw list,
/// and a frame of pointer routing with one finger held on a control.</summary>
[MemoryDiagnoser, MedianColumn]
public class UiBench
{
    private HeadlessHost host = null!;
    private UISystem ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        host.Load(_ =>
        {
            var hud = GameObject.CreateUI("hud").AddComponent<Canvas>().transform;
            for (int p = 0; p < 5; p++)
            {
                var panel = GameObject.CreateUI("panel" + p, hud);
                ((RectTransform)panel.transform).Place(new Vector2(p / 4f, 0.5f), Vector2.Zero, new Vector2(200, 300));
                panel.AddComponent<Image>();
                for (int i = 0; i < 4; i++)
                {
                    var b = GameObject.CreateUI("button" + i, panel.transform);
                    ((RectTransform)b.transform).Place(new Vector2(0.5f, i / 3f), Vector2.Zero, new Vector2(160, 50));
                    b.AddComponent<Image>();
                    b.AddComponent<Button>();
                    GameObject.CreateUI("label", b.transform).AddComponent<Text>().text = "Go";
                }
            }
            var top = GameObject.CreateUI("popup").AddComponent<Canvas>();
            top.sortingOrder = 1;
            GameObject.CreateUI("banner", top.transform).AddComponent<Image>();
        });
        ui = host.Runtime.GetSystem<UISystem>();
        host.Input.PointerDown(new Vector2(640, 360));
        host.Step(3);
    }

    [Benchmark]
    public int DrawList() => ui.BuildDrawList(1920, 1080).Count;

    /// <summary>A whole frame with the finger held: input, routing, hit test.</summary>
    [Benchmark]
    public void FrameWithHeldPointer() => host.Runtime.Loop.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>Synthesising the whole sound bank from nothing (what the first start pays once).</summary>
[MemoryDiagnoser, MedianColumn]
public class UiSoundBankBench
{
    [Benchmark]
    public int SynthesizeAll() => GameSounds.SynthesizeAll().Length;
}
