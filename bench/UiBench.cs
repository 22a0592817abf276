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

/// <summary>A frame of sound state with 20 playing sources (10 looping) and a few one-shots coming and going.</summary>
[MemoryDiagnoser, MedianColumn]
public class UiAudioBench
{
    private HeadlessHost host = null!;
    private AudioSource[] sources = null!;
    private AudioClip blip = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        var clip = new AudioClip("c", new float[44100], 44100);
        blip = new AudioClip("b", new float[4410], 44100);
        host.Load(_ => { });
        sources = new AudioSource[20];
        for (int i = 0; i < sources.Length; i++)
        {
            sources[i] = new GameObject("s" + i).AddComponent<AudioSource>();
            sources[i].clip = clip;
            sources[i].loop = i % 2 == 0;
            sources[i].Play();
        }
        host.Step(10);
    }

    [Benchmark]
    public void FrameWithSources()
    {
        if (++frame % 30 == 0) sources[frame % sources.Length].PlayOneShot(blip);
        for (int i = 1; i < sources.Length; i += 2) if (!sources[i].isPlaying) sources[i].Play();
        host.Runtime.Loop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
