/*
 * Times a step of the game loop and a write of the preferences store under BenchmarkDotNet. In
 * each class the global setup builds the state once, the benchmark method runs against it many
 * times, and the cleanup releases it. Calls share that state, so the frame's load is made of work
 * that doesn't run out, and the stored number changes from call to call.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Haulpad.Engine;

namespace Haulpad.Bench;

/// <summary>One frame of a busy scene: 5,000 ticking components plus pending delayed calls, running routines and tweens.</summary>
[MemoryDiagnoser, MedianColumn]
public class FrameBench
{
    private HeadlessHost host = null!;

    private sealed class Empty : Component
    {
        protected internal override void Update() { }
    }

    private sealed class Busy : Component
    {
        public void Never() { }
        /// <summary>
        /// Has no end, so a started routine is still running however many frames are measured.
        /// </summary>
        public IEnumerator Spin() { while (true) yield return null; }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        host.Load(_ =>
        {
            for (int i = 0; i < 5000; i++) new GameObject("c" + i).AddComponent<Empty>();
        });
        var busy = new GameObject("busy").AddComponent<Busy>();
        host.Step(); // Starts run
        for (int i = 0; i < 100; i++)
        {
            // A delay of 1e6 s is 60 million frames of 1/60 s, so these calls stay pending and
            // Never is not reached.
            busy.Invoke(busy.Never, 1e6f);
            busy.StartCoroutine(busy.Spin());
            var t = new GameObject("t" + i).transform;
            Tween.Scale(t, new Vector3(2, 2, 2), 1f).SetLoopPingPong();
        }
        host.Step(120); // reach steady state
    }

    [Benchmark]
    public void OneFrame() => host.Runtime.Loop.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>One write of the store with its atomic replace (temporary file, flush to disk, rename).</summary>
[MedianColumn]
public class StoreBench
{
    private string dir = "";
    private FilePrefsStore store = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "haulpad-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        store = new FilePrefsStore(dir, new Logger(capture: false));
        foreach (var k in new[] { "Mode", "CurrentLevel", "LevelLock", "CurrentLevel2", "LevelLock2", "CurrentLevel3", "LevelLock3", "CurrentLevel4", "LevelLock4", "CurrentLevel5", "LevelLock5" })
            store.SetInt(k, 1);
    }

    /// <summary>
    /// The increment makes each call store a different number from the call before it.
    /// </summary>
    [Benchmark]
    public void SetInt() => store.SetInt("LevelLock", ++n);

    /// <summary>
    /// A folder that can't be deleted because of an IOException is left behind rather than failing
    /// the run.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() { try { Directory.Delete(dir, true); } catch (IOException) { } }
}
