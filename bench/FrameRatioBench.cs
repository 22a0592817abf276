using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Engine.Raylib;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.World;
using Raylib_cs;
using EMaterial = Haulpad.Engine.Material;
using RL = Raylib_cs.Raylib;

namespace Haulpad.Bench;

/// <summary>
/// A frame of a level in the real window against a bare raylib loop that draws the same picture: the same merged
/// meshes of the cells the engine saw, the same moving meshes at the same matrices, the same shaders, textures, sky,
/// minimap pass and interface shapes and text, with none of the engine's frame (no game step, registry, culling or
/// layout). Both run in one process and one window, in alternating blocks, so the ratio of each pair of blocks is
/// measured under the same conditions. Needs a display: run under Xvfb.
/// <c>dotnet run -c Release --project bench -- frames [GamePlay|City] [--rounds N] [--quality reduced|low|medium|high] [--msaa] [--size WxH]</c>
/// With <c>--phases</c>: then where each side's frame goes, phase by phase, and the game step by type of component;
/// <c>--warm N</c>: frames of each side before the rounds (400). <c>--only engine|bare [--frames N]</c>: that side's frames alone, nothing timed (for a profiler).
/// <c>--still</c> leaves the still-frame check on for those (as the game runs); <c>--hunt N</c> / <c>--hunt-frames N</c>:
/// N steps of the game alone / N frames, saying which phase and type allocated in any that did.
/// With <c>--fixture</c>: a frame of the city level against a frame of the small gameplay fixture instead, the two
/// scenes loaded in turn in one window at the same quality (see <see cref="AgainstFixture"/>); <c>--no-msaa</c> draws
/// medium and high without anti-aliasing (neither multisampling nor, under a software renderer, the edges smoothed).
/// </summary>
public static unsafe class FrameRatioBench
{
    private const int Block = 40;
    /// <summary>Frames in each stretch a round's block of a side is taken in (a divisor of <see cref="Block"/>).</summary>
    private const int Stretch = 8;

    public static int Run(string[] args)
    {
        if (args.Contains("--fixture")) return AgainstFixture(args);
        if (args.Contains("--parts")) return Parts(args);
        if (args.Contains("--compare")) return Compare(args);
        int rounds = Option(args, "--rounds", 15);
        bool msaa = args.Contains("--msaa");
        using var host = OpenLevel(args, out string scene);

        var bare = new BareLoop(host);
        // Both sides run a while before anything is timed: long enough for the runtime to have compiled their code
        // at its last tier (a frame's code is first run unoptimised, then instrumented, then optimised, each after
        // a pause in new compiling), so the rounds time what a player gets after the first seconds, not the warming.
        for (int i = 0; i < Option(args, "--warm", 400); i++) { host.Frame(); bare.Frame(); }
        // Where the frames allocate, frame by frame, from where the measured blocks would begin.
        if (Option(args, "--hunt-frames", 0) is > 0 and int huntFrames) Hunt(host, huntFrames, drawn: true);
        // One side alone for N frames and nothing else (to profile it on its own, e.g. under perf).
        if (Value(args, "--only") is { } only)
        {
            int n = Option(args, "--frames", 2000);
            for (int i = 0; i < n; i++) { if (only == "bare") bare.Frame(); else host.Frame(); }
            bare.Dispose();
            return 0;
        }

        var engineMs = new List<double>(); var bareMs = new List<double>(); var ratios = new List<double>();
        var engineCpu = new List<double>(); var bareCpu = new List<double>(); var cpuRatios = new List<double>();
        long allocated = 0; int measuredFrames = 0;
        var clock = new Stopwatch();
        ThreadCpu(); // its first call makes the call's stub, which allocates: not in a measured block
        for (int r = 0; r < rounds; r++)
        {
            // A round's frames of each side come in short stretches taken in turn, A B B A A B ..., the side that
            // begins alternating by round: a burst of other work on the machine lands on both sides alike, not on the
            // whole block of one of them (which is what made the largest ratio of a round swing).
            double[] wall = new double[2], cpuSpent = new double[2];
            bare.Resnap(host);
            for (int k = 0; k < 2 * Block / Stretch; k++)
            {
                bool engine = ((k + 1) / 2 % 2 == 0) == (r % 2 == 0);
                int side = engine ? 0 : 1;
                // The game steps by its own frames' time, not by the other side's stretch between them too (which
                // would give its first frame after each a few physics steps at once).
                if (engine) host.ResumeAfterGap();
                long before = GC.GetAllocatedBytesForCurrentThread();
                double cpu = ThreadCpu();
                clock.Restart();
                for (int i = 0; i < Stretch; i++) { if (engine) host.Frame(); else bare.Frame(); }
                wall[side] += clock.Elapsed.TotalMilliseconds;
                cpuSpent[side] += ThreadCpu() - cpu;
                if (engine) { allocated += GC.GetAllocatedBytesForCurrentThread() - before; measuredFrames += Stretch; }
            }
            engineMs.Add(wall[0] / Block); bareMs.Add(wall[1] / Block);
            engineCpu.Add(cpuSpent[0] / Block); bareCpu.Add(cpuSpent[1] / Block);
            ratios.Add(engineMs[^1] / bareMs[^1]);
            cpuRatios.Add(engineCpu[^1] / bareCpu[^1]);
        }
        Console.WriteLine($"Frame of '{scene}' at {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, quality {host.Quality}{(host.Scene.SmoothEdges ? ", the engine's edges smoothed (the bare loop's not)" : msaa ? ", 4x MSAA" : "")}, {rounds} rounds of {Block} frames each side in stretches of {Stretch} taken in turn (min / median / max):");
        Console.WriteLine($"  engine frame: {Stats(engineMs)} ms   ({bare.StaticMeshes} static meshes of {bare.StaticVertices / 1000}k vertices and {bare.MovingDraws} moving draws seen, {host.Scene.Culled} culled)");
        Console.WriteLine($"  bare raylib loop, same geometry: {Stats(bareMs)} ms");
        Console.WriteLine($"  ratio engine / bare: {Stats(ratios)}");
        // Steadier than the wall clock on a machine busy with other work (the software renderer's own threads aside).
        Console.WriteLine($"  the game's thread per frame, processor time: engine {Stats(engineCpu)} ms, bare {Stats(bareCpu)} ms, ratio {Stats(cpuRatios)}");
        if (Option(args, "--hunt", 0) is > 0 and int hunt) Hunt(host, hunt, drawn: false);
        long stepBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) host.Runtime.Loop.Step(1f / 60f);
        long stepBytes = GC.GetAllocatedBytesForCurrentThread() - stepBefore;
        Console.WriteLine($"  allocated per engine frame: {allocated / (double)Math.Max(1, measuredFrames):0.0} B, of which the game's own step (no drawing) {stepBytes / 600.0:0.0} B");
        // As the game runs: frames that would show what is on screen already are left undrawn (the check costs too).
        if (args.Contains("--still")) host.SkipStillFrames = true;
        if (args.Contains("--phases")) Phases(host, bare, rounds);
        bare.Dispose();
        return 0;
    }

    /// <summary>The window opened on a level (or the showcase city) with the level running, past its first frames.</summary>
    private static DesktopHost OpenLevel(string[] args, out string scene)
    {
        string name = scene = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? args[1] : "GamePlay";
        string qualityName = Value(args, "--quality") ?? "low";
        var quality = qualityName switch { "medium" => QualityChoice.Medium, "high" => QualityChoice.High, _ => QualityChoice.Low };
        var dir = Directory.CreateTempSubdirectory("haulpad-frames-").FullName;
        if (Value(args, "--size") is { } size && size.Split('x') is [var sw, var sh])
            File.WriteAllText(Path.Combine(dir, WindowSettings.FileName), $"width={sw}\nheight={sh}\n");
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(ProgressKeys.Mode, 1);
        prefs.SetInt(ProgressKeys.LevelKey(1)!, Option(args, "--level", 1));
        var host = new DesktopHost(GameScenes.CreateCatalog(), prefs, new Logger(capture: false), dir,
            new DesktopOptions { VSync = false, TargetFps = 0, Frames = int.MaxValue, ForceWindowed = true, Quality = quality, Msaa = args.Contains("--msaa") });
        host.SkipStillFrames = false; // both sides draw every frame
        host.OpenWindow(() =>
        {
            if (name == "City") host.Runtime.Scenes.LoadNow("City", ShowcaseScene.BuildCity);
            else host.Runtime.Scenes.LoadNow(name);
        });
        // The floor of the automatic quality is no choice of its own: held here for the run.
        if (qualityName == "reduced") host.PinQuality(QualityLevel.Reduced);
        for (int i = 0; i < 30; i++) host.Frame();
        VL17GamePlay.Current?.StartLevel(); // the level running: controls, minimap and timer on screen
        for (int i = 0; i < 150; i++) host.Frame();
        return host;
    }

    /// <summary>
    /// The bare loop of a level with one part of its picture left out at a time, against the whole, interleaved:
    /// what each part costs the renderer, as wall time and as the processor time of the thread that sends it (under a
    /// software renderer most of the sending is worked on that thread, the shading on the driver's own).
    /// </summary>
    private static int Parts(string[] args)
    {
        int rounds = Option(args, "--rounds", 8);
        using var host = OpenLevel(args, out _);
        var bare = new BareLoop(host);
        string[] parts = { "", "statics", "moving", "interface", "flushes" };
        var wall = parts.ToDictionary(v => v, _ => new List<double>());
        var cpu = parts.ToDictionary(v => v, _ => new List<double>());
        var clock = new Stopwatch();
        for (int r = 0; r < rounds; r++)
            foreach (var part in r % 2 == 0 ? parts : parts.Reverse())
            {
                bare.Leave = part;
                for (int i = 0; i < 5; i++) bare.Frame();
                double c0 = ThreadCpu();
                clock.Restart();
                for (int i = 0; i < Block; i++) bare.Frame();
                wall[part].Add(clock.Elapsed.TotalMilliseconds / Block);
                cpu[part].Add((ThreadCpu() - c0) / Block);
            }
        Console.WriteLine($"Bare loop of the level at {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, quality {host.Quality}, {rounds} rounds of {Block} frames each, interleaved (min / median / max):");
        foreach (var part in parts)
            Console.WriteLine($"  {(part == "" ? "the whole picture" : "without " + part),-22} {Stats(wall[part])} ms, its thread {Stats(cpu[part])} ms");
        bare.Dispose();
        return 0;
    }

    /// <summary>The level's 3D view at a few moments drawn twice, with nothing stepped between: as the engine draws
    /// it, and with the moving things drawn group by group and nothing left out for standing behind the solid boxes:
    /// how many pixels differ, and by how much at most.</summary>
    private static int Compare(string[] args)
    {
        using var host = OpenLevel(args, out string scene);
        var registry = host.Runtime.GetSystem<RenderRegistry>();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        // The view and, after it, the minimap's picture (drawn from above, orthographic).
        var map = registry.Cameras.FirstOrDefault(c => c.targetTexture != null)?.targetTexture;
        byte[] Picture(bool together)
        {
            host.Scene.DrawLooksTogether = host.Scene.Occlude = together;
            for (int i = 0; i < 3; i++) host.Scene.RenderTargetsPass(registry); // a minimap drawn every few frames is drawn now
            var view = Screenshots.Drawn(() => host.Scene.RenderMain(registry, w, h));
            if (map == null || !host.Scene.TryGetTexture(map, out var texture)) return view;
            var image = RL.LoadImageFromTexture(texture);
            var mapBytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            RL.UnloadImage(image);
            return view.Concat(mapBytes).ToArray();
        }
        for (int moment = 0; moment < Option(args, "--moments", 4); moment++)
        {
            for (int i = 0; i < 45; i++) host.Frame();
            var together = Picture(true);
            int culled = host.Scene.Culled, occluders = host.Scene.OccludersUsed, sent = host.Scene.TrianglesSent;
            var apart = Picture(false);
            Console.WriteLine($"  {sent} triangles sent, {culled} culled with {occluders} occluders; {host.Scene.TrianglesSent} and {host.Scene.Culled} without");
            int differ = 0, most = 0;
            for (int p = 0; p < together.Length; p += 4)
            {
                int d = 0;
                for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(together[p + c] - apart[p + c]));
                if (d > 0) differ++;
                most = Math.Max(most, d);
            }
            Console.WriteLine($"  '{scene}' moment {moment}: {differ} of {together.Length / 4} pixels (view and minimap) differ, by {most} at most");
        }
        host.Scene.DrawLooksTogether = host.Scene.Occlude = true;
        return 0;
    }

    private const string Fixture = "GamePlayFixture";

    /// <summary>Where the engine's frame goes, phase by phase (milliseconds a frame, min / median / max over blocks),
    /// then the game step's hooks by type (the largest, median of the blocks).</summary>
    private static void Phases(DesktopHost host, BareLoop bare, int rounds)
    {
        var perPhase = new Dictionary<string, List<double>>();
        var perType = new Dictionary<string, List<double>>();
        var bytes = new Dictionary<string, long>();
        int merged = host.Scene.ChunksMerged, changes = EMaterial.MergedChanges, gatherings = host.Scene.MovingGatherings;
        for (int pass = 0; pass < 2; pass++)
        {
            FramePhases.On = true;
            FramePhases.ByType = pass == 1;
            for (int r = 0; r < rounds; r++)
            {
                FramePhases.Reset();
                for (int i = 0; i < Block; i++) host.Frame();
                // The bare loop's parts too, for what the same drawing costs there.
                if (pass == 0) { bare.Resnap(host); for (int i = 0; i < Block; i++) bare.Frame(); }
                var into = pass == 0 ? perPhase : perType;
                foreach (var (name, ms, b) in pass == 0 ? FramePhases.Totals() : FramePhases.TypeTotals())
                {
                    if (!into.TryGetValue(name, out var l)) into[name] = l = new List<double>();
                    l.Add(ms / Block);
                    if (b != 0 && r > 0) bytes[name] = bytes.GetValueOrDefault(name) + b; // the first block meets new types
                }
            }
        }
        FramePhases.On = FramePhases.ByType = false;
        Console.WriteLine($"  over {2 * rounds * Block} frames: {host.Scene.ChunksMerged - merged} cells merged again, {EMaterial.MergedChanges - changes} changes of materials merged with others, moving renderers gathered {host.Scene.MovingGatherings - gatherings} times");
        var cells = host.Runtime.GetSystem<RenderRegistry>().Statics.All;
        var batches = cells.SelectMany(c => c.Batches).ToList();
        Console.WriteLine($"  {cells.Count} cells, {batches.Count} merged meshes, {batches.Count(b => b.Materials.Count > 1)} of several materials ({batches.Sum(b => b.Materials.Count > 1 ? b.Materials.Count : 0)} in them), "
            + $"{host.Runtime.GetSystem<RenderRegistry>().Renderers.Count} renderers, {host.Scene.MovingRenderers(host.Runtime.GetSystem<RenderRegistry>()).Count} moving");
        Console.WriteLine("  phases of the engine's frame, ms (min / median / max):");
        foreach (var (name, l) in perPhase) if (l.Max() > 0) Console.WriteLine($"    {name}: {Stats(l)}");
        Console.WriteLine("  the game step by type (with timing around every hook), ms, median, largest first:");
        foreach (var (name, l) in perType.OrderByDescending(kv => Median(kv.Value)).Take(25)) Console.WriteLine($"    {name}: {Stats(l)}");
        foreach (var (name, b) in bytes) Console.WriteLine($"  allocated in '{name}': {b} B over {2 * (rounds - 1) * Block} frames");
    }

    /// <summary>Steps of the game alone (no drawing) with every hook timed, and which types allocated in them.</summary>
    private static void Hunt(DesktopHost host, int steps, bool drawn)
    {
        FramePhases.On = FramePhases.ByType = true;
        FramePhases.Reset();
        long all = 0;
        for (int i = 0; i < steps; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) continue;
            all += bytes;
            var where = FramePhases.Totals().Concat(FramePhases.TypeTotals()).Where(p => p.Bytes != 0).Select(p => $"{p.Name} {p.Bytes} B");
            Console.WriteLine($"    step {i} (game time {host.Runtime.Clock.Time:0.0} s): {bytes} B in {string.Join(", ", where)}");
            FramePhases.Reset();
        }
        FramePhases.On = FramePhases.ByType = false;
        Console.WriteLine($"  {steps} {(drawn ? "frames" : "steps of the game alone")} allocated {all} B");

        void Step() { if (drawn) host.Frame(); else host.Runtime.Loop.Step(1f / 60f); }
    }

    private static double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);

    /// <summary>
    /// A frame of a city level against a frame of the small fixture scene with the same level running, in one window
    /// and one process at the same quality: each round loads each scene in turn (which goes first alternates), lets
    /// it settle, then times a block of frames; the ratio is taken per round. The loads are not timed.
    /// </summary>
    private static int AgainstFixture(string[] args)
    {
        int rounds = Option(args, "--rounds", 8);
        string qualityName = Value(args, "--quality") ?? "low";
        var quality = qualityName switch { "medium" => QualityChoice.Medium, "high" => QualityChoice.High, _ => QualityChoice.Low };
        var dir = Directory.CreateTempSubdirectory("haulpad-frames-").FullName;
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(ProgressKeys.Mode, Option(args, "--mode", 1));
        prefs.SetInt(ProgressKeys.LevelKey(Option(args, "--mode", 1))!, Option(args, "--level", 1));
        var catalog = GameScenes.CreateCatalog();
        var fixtures = GamePlayFixture.CreateFixtureCatalog();
        catalog.Add(Fixture, fixtures.BuilderAt(fixtures.IndexOf(SceneNames.GamePlay)));
        using var host = new DesktopHost(catalog, prefs, new Logger(capture: false), dir,
            new DesktopOptions { VSync = false, TargetFps = 0, Frames = int.MaxValue, ForceWindowed = true, Quality = quality, Msaa = !args.Contains("--no-msaa") });
        host.SkipStillFrames = false;
        host.OpenWindow(() => host.Runtime.Scenes.LoadNow(SceneNames.GamePlay));
        if (qualityName == "reduced") host.PinQuality(QualityLevel.Reduced);
        var cityMs = new List<double>(); var fixtureMs = new List<double>(); var ratios = new List<double>();
        var cityCpu = new List<double>(); var fixtureCpu = new List<double>();
        var drawn = new Dictionary<string, string>();
        var clock = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            for (int side = 0; side < 2; side++)
            {
                bool city = (side == 0) == (r % 2 == 0);
                string name = city ? SceneNames.GamePlay : Fixture;
                host.Runtime.MakeCurrent();
                host.Runtime.Scenes.LoadNow(name);
                for (int i = 0; i < 30; i++) host.Frame();
                VL17GamePlay.Current?.StartLevel();
                for (int i = 0; i < 90; i++) host.Frame(); // past the first frames' merges and uploads
                double cpu = ThreadCpu();
                clock.Restart();
                for (int i = 0; i < Block; i++) host.Frame();
                (city ? cityMs : fixtureMs).Add(clock.Elapsed.TotalMilliseconds / Block);
                (city ? cityCpu : fixtureCpu).Add((ThreadCpu() - cpu) / Block);
                var st = new List<(EMaterial Material, Raylib_cs.Mesh Mesh, bool Tinted, (int Start, int Count)[]? Runs)>(); var mv = new List<(EMaterial Material, Haulpad.Engine.Mesh Source, Raylib_cs.Mesh Mesh, Matrix4x4[] Matrices)>();
                host.Scene.Snapshot(st, mv);
                int cells = host.Runtime.GetSystem<RenderRegistry>().Statics.All.Count(c => c.Members.Count > 0);
                drawn[name] = $"main camera: {st.Count} static meshes of {st.Sum(s => (long)s.Mesh.VertexCount) / 1000}k vertices from {cells} cells, "
                    + $"{mv.Count} moving draws of {mv.Sum(m => m.Matrices.Length)} instances, {host.Scene.TrianglesSent / 1000}k triangles sent ({st.Sum(x => x.Runs?.Sum(r => (long)r.Count / 3) ?? x.Mesh.TriangleCount) / 1000}k static), {host.Scene.Culled} culled, {host.Scene.LastDrawCalls} draw calls a frame";
            }
            ratios.Add(cityMs[^1] / fixtureMs[^1]);
        }
        Console.WriteLine($"Frame of the city level against the fixture at {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, quality {quality.ToString().ToLowerInvariant()}, {rounds} rounds of {Block} frames each, interleaved (min / median / max):");
        Console.WriteLine($"  city level: {Stats(cityMs)} ms   ({drawn[SceneNames.GamePlay]} in its last frame)");
        Console.WriteLine($"  fixture: {Stats(fixtureMs)} ms   ({drawn[Fixture]})");
        Console.WriteLine($"  ratio city / fixture: {Stats(ratios)}");
        // What the game's own thread works per frame (the renderer's vertices and setup run on it): steadier than the
        // wall clock on a machine busy with other work.
        Console.WriteLine($"  the game's thread per frame, city: {Stats(cityCpu)} ms, fixture: {Stats(fixtureCpu)} ms of processor time");
        if (args.Contains("--breakdown")) Breakdown(host);
        return 0;
    }

    /// <summary>Where the city's frame goes: the frame with one part of the world hidden at a time, against the
    /// whole, interleaved (what a part costs is roughly the difference).</summary>
    private static void Breakdown(DesktopHost host)
    {
        host.Runtime.MakeCurrent();
        host.Runtime.Scenes.LoadNow(SceneNames.GamePlay);
        for (int i = 0; i < 30; i++) host.Frame();
        VL17GamePlay.Current?.StartLevel();
        for (int i = 0; i < 90; i++) host.Frame();
        string[] parts = { "World/Scenery", "World/Traffic", "World/LevelProps", "World/Ground", "GameUI" };
        var whole = new List<double>();
        var without = parts.ToDictionary(p => p, _ => new List<double>());
        var clock = new Stopwatch();
        for (int r = 0; r < 5; r++)
        {
            clock.Restart();
            for (int i = 0; i < Block; i++) host.Frame();
            whole.Add(clock.Elapsed.TotalMilliseconds / Block);
            foreach (var p in parts)
            {
                var go = GameObject.Find(p.Split('/')[^1]);
                if (go == null) continue;
                go.SetActive(false);
                for (int i = 0; i < 10; i++) host.Frame();
                clock.Restart();
                for (int i = 0; i < Block; i++) host.Frame();
                without[p].Add(clock.Elapsed.TotalMilliseconds / Block);
                go.SetActive(true);
                for (int i = 0; i < 10; i++) host.Frame();
            }
        }
        Console.WriteLine($"  the whole city level: {Stats(whole)} ms");
        foreach (var p in parts) if (without[p].Count > 0) Console.WriteLine($"  without {p}: {Stats(without[p])} ms");
    }

    [System.Runtime.InteropServices.DllImport("libc")] private static extern int clock_gettime(int clock, out Timespec t);
    private struct Timespec { public long Sec, Nsec; }
    /// <summary>Processor time of the calling thread in milliseconds (Linux).</summary>
    private static double ThreadCpu() { clock_gettime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t); return t.Sec * 1000.0 + t.Nsec / 1e6; }

    private static int Option(string[] a, string name, int fallback)
        => Value(a, name) is { } v && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;

    private static string? Value(string[] a, string name) { int i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? a[i + 1] : null; }

    private static string Stats(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        string F(double x) => x.ToString("0.00", CultureInfo.InvariantCulture);
        return $"{F(s[0])} / {F(s[s.Count / 2])} / {F(s[^1])}";
    }

    /// <summary>The same picture with raylib calls only, from what the engine drew in its last frame.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly List<(EMaterial Material, Raylib_cs.Mesh Mesh, bool Tinted, (int Start, int Count)[]? Runs)> statics = new();
        private readonly List<(EMaterial Material, Haulpad.Engine.Mesh Source, Raylib_cs.Mesh Mesh, Matrix4x4[] Matrices)> moving = new();
        private readonly List<(EMaterial Material, Raylib_cs.Mesh Mesh, bool Tinted, (int Start, int Count)[]? Runs)> mapStatics = new();
        private readonly List<(EMaterial Material, Haulpad.Engine.Mesh Source, Raylib_cs.Mesh Mesh, Matrix4x4[] Matrices)> mapMoving = new();
        private readonly Dictionary<string, Texture2D> textures = new();
        private readonly List<(Rectangle Rect, Raylib_cs.Color Color, string? Text, float Size, bool Picture)> ui = new();
        private readonly List<Vector3> blobs = new();
        private readonly Shader lit, instanced, sky, flatLit, standLit;
        private Raylib_cs.Material litMat, instMat, skyMat, flatMat, standMat;
        private int standing, mapStanding;
        private readonly Raylib_cs.Mesh skyMesh;
        private readonly Camera3D mapCamera;
        private Camera3D camera;
        private readonly bool hasMap, shadows;
        private readonly int mapEvery;
        private readonly RenderTexture2D mapTarget;
        private readonly Font font;
        private readonly Texture2D white, blob;
        private readonly SkyMaterial skyLook;
        private readonly float far, fog, scale;
        private RenderTexture2D scaled;
        private int frame;

        public int StaticMeshes => statics.Count;
        public long StaticVertices => statics.Sum(s => (long)s.Mesh.VertexCount);
        public int MovingDraws => moving.Count;

        public BareLoop(DesktopHost host)
        {
            var rt = host.Runtime;
            var registry = rt.GetSystem<RenderRegistry>();
            var quality = host.Quality;
            shadows = quality.shadows;
            scale = quality.renderScale;
            if (scale < 0.999f) scaled = RL.LoadRenderTexture((int)(RL.GetScreenWidth() * scale), (int)(RL.GetScreenHeight() * scale));
            mapEvery = Math.Max(1, quality.minimapEvery);
            skyLook = RenderSettings.skybox ?? new SkyMaterial("Default");
            var main = registry.MainCamera!;
            far = main.farClipPlane;
            fog = Math.Max(skyLook.fogDensity, 2.2f / Math.Min(far, quality.drawDistance));
            // The minimap as the engine drew it last: draw its camera once more and take what it saw.
            var mapCam = registry.Cameras.FirstOrDefault(c => c.targetTexture != null);
            hasMap = mapCam != null;
            if (mapCam != null)
            {
                host.Scene.RenderTargetsPass(registry);
                host.Scene.Snapshot(mapStatics, mapMoving);
                mapStanding = host.Scene.SnapshotStanding;
                mapCamera = Camera(mapCam);
                mapTarget = RL.LoadRenderTexture(mapCam.targetTexture!.width, mapCam.targetTexture.height);
            }
            RL.BeginDrawing();
            host.Scene.RenderMain(registry, RL.GetScreenWidth(), RL.GetScreenHeight());
            RL.EndDrawing();
            Take(host);

            bool perVertex = quality.vertexLighting;
            lit = RL.LoadShaderFromMemory(perVertex ? Shaders.VertexLitVertex : Shaders.LitVertex, perVertex ? Shaders.VertexLitFragment : Shaders.LitFragment);
            lit.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(lit, "matModel");
            lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(lit, "matNormal");
            instanced = RL.LoadShaderFromMemory(perVertex ? Shaders.VertexLitInstancedVertex : Shaders.InstancedVertex, perVertex ? Shaders.VertexLitFragment : Shaders.LitFragment);
            instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(instanced, "instanceTransform");
            sky = RL.LoadShaderFromMemory(perVertex ? Shaders.SkyVertexLitVertex : Shaders.SkyVertex, perVertex ? Shaders.SkyVertexLitFragment : Shaders.SkyFragment);
            sky.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(sky, "matModel");
            litMat = RL.LoadMaterialDefault(); litMat.Shader = lit;
            // The merged scenery lit at its vertices at every quality, as the engine draws it.
            if (perVertex) flatLit = lit;
            else
            {
                flatLit = RL.LoadShaderFromMemory(Shaders.VertexLitVertex, Shaders.VertexLitFragment);
                flatLit.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(flatLit, "matModel");
                flatLit.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(flatLit, "matNormal");
            }
            flatMat = RL.LoadMaterialDefault(); flatMat.Shader = flatLit;
            // What stands up with its fog at the vertices too.
            standLit = RL.LoadShaderFromMemory(Shaders.StandingVertex, Shaders.StandingFragment);
            standLit.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(standLit, "matModel");
            standLit.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(standLit, "matNormal");
            standMat = RL.LoadMaterialDefault(); standMat.Shader = standLit;
            instMat = RL.LoadMaterialDefault(); instMat.Shader = instanced;
            skyMat = RL.LoadMaterialDefault(); skyMat.Shader = sky;
            skyMesh = RL.GenMeshSphere(1, 16, 24);
            white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            blob = TextureUpload.FromRgba(Enumerable.Repeat((byte)128, 64 * 64 * 4).ToArray(), 64, TextureWrap.Clamp);
            font = RL.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 28, null, 0);
        }

        /// <summary>What the engine drew in its last frame taken again (its cells and moving things, its camera, the
        /// bodies' places, the interface): a round's bare frames then draw the picture the engine draws in that round,
        /// as the traffic drives on, not the one of when the bench began.</summary>
        public void Resnap(DesktopHost host)
        {
            statics.Clear(); moving.Clear(); blobs.Clear(); ui.Clear();
            Take(host);
        }

        private void Take(DesktopHost host)
        {
            var rt = host.Runtime;
            camera = Camera(rt.GetSystem<RenderRegistry>().MainCamera!);
            host.Scene.Snapshot(statics, moving);
            standing = host.Scene.SnapshotStanding;
            foreach (var body in rt.Scenes.ActiveScene.AllObjects())
                if (body.GetComponent<Rigidbody>() is { isActiveAndEnabled: true }) blobs.Add(body.transform.position);
            if (rt.FindSystem<UISystem>() is { } uis)
                foreach (var it in uis.BuildDrawList(RL.GetScreenWidth(), RL.GetScreenHeight()))
                    ui.Add((new Rectangle(it.rect.x, it.rect.y, it.rect.width, it.rect.height), SceneRenderer.ToRay(it.color),
                        (it.graphic as Text)?.text, ((it.graphic as Text)?.fontSize ?? 0) * it.pixelsPerUnit, it.graphic is Haulpad.Engine.Image { sprite: not null }));
            foreach (var m in statics.Select(s => s.Material).Concat(moving.Select(m => m.Material)))
                if (m.mainTexture is { } name && !textures.ContainsKey(name) && ProceduralTextures.Paint(name, out int size) is { } px)
                    textures[name] = TextureUpload.FromRgba(px, size, TextureWrap.Repeat);
        }

        private static Camera3D Camera(Haulpad.Engine.Camera c)
        {
            var pose = RenderPose.Of(c.transform);
            var pos = new Vector3(pose.M41, pose.M42, pose.M43);
            var fwd = Vector3.Normalize(-new Vector3(pose.M31, pose.M32, pose.M33));
            var up = Vector3.Normalize(new Vector3(pose.M21, pose.M22, pose.M23));
            return new Camera3D(pos, pos + fwd, up, c.orthographic ? c.orthographicSize * 2 : c.fieldOfView,
                c.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        }

        private static void Set(Shader s, string name, Vector3 v) => RL.SetShaderValue(s, RL.GetShaderLocation(s, name), &v, ShaderUniformDataType.Vec3);
        private static void Set(Shader s, string name, Vector2 v) => RL.SetShaderValue(s, RL.GetShaderLocation(s, name), &v, ShaderUniformDataType.Vec2);
        private static void Set(Shader s, string name, float v) => RL.SetShaderValue(s, RL.GetShaderLocation(s, name), &v, ShaderUniformDataType.Float);
        private static Vector3 V(Haulpad.Engine.Color c) => new(c.r, c.g, c.b);

        private void Frame(Shader s, Vector3 eye, float fogDensity)
        {
            Set(s, "sunDir", Vector3.Normalize(skyLook.sunDirection)); Set(s, "sunColor", V(skyLook.sunColor) * skyLook.sunIntensity);
            Set(s, "ambient", V(skyLook.ambient)); Set(s, "fogColor", V(skyLook.fogColor)); Set(s, "fogDensity", fogDensity);
            Set(s, "viewPos", eye);
        }

        private void Look(ref Raylib_cs.Material rm, Shader s, EMaterial m, bool tinted = false)
        {
            rm.Maps[0].Color = tinted ? Raylib_cs.Color.White : SceneRenderer.ToRay(m.color);
            rm.Maps[0].Texture = m.mainTexture != null && textures.TryGetValue(m.mainTexture, out var t) ? t : white;
            Set(s, "unlit", m.unlit ? 1f : 0f); Set(s, "uvOffset", m.mainTextureOffset); Set(s, "uvScale", m.mainTextureScale);
        }

        private readonly List<(int Start, int Count)> runs = new();
        private static readonly int BareSetUp = FramePhases.Phase("bare: clear, set-up"), BareWorld = FramePhases.Phase("bare: cells and moving drawn"),
            BareSky = FramePhases.Phase("bare: shadows, sky"), BareInterface = FramePhases.Phase("bare: interface"), BarePresent = FramePhases.Phase("bare: end drawing (present)");

        private void World(List<(EMaterial Material, Raylib_cs.Mesh Mesh, bool Tinted, (int Start, int Count)[]? Runs)> st, List<(EMaterial Material, Haulpad.Engine.Mesh Source, Raylib_cs.Mesh Mesh, Matrix4x4[] Matrices)> mv, Camera3D view, float fogDensity)
        {
            var eye = view.Position;
            Frame(lit, eye, fogDensity); Frame(instanced, eye, fogDensity);
            if (flatLit.Id != lit.Id) Frame(flatLit, eye, fogDensity);
            Frame(standLit, eye, fogDensity);
            // The static meshes as the engine sends them: one set-up for all (those standing up, then the rest), the
            // colour and texture set when they change, the stretches of a mesh the engine drew (only those in view) in one call.
            int standingHere = ReferenceEquals(st, statics) ? standing : mapStanding;
            for (int half = 0; half < 2; half++)
            {
                var shader = half == 0 ? standLit : flatLit;
                pass.Begin(shader);
                for (int i = half == 0 ? 0 : standingHere; i < (half == 0 ? standingHere : st.Count); i++)
                {
                    if (Leave == "statics") break;
                    var (m, mesh, tinted, part) = st[i];
                    ref var mat = ref (half == 0 ? ref standMat : ref flatMat);
                    Look(ref mat, shader, m, tinted);
                    if (part != null) { runs.Clear(); runs.AddRange(part); }
                    pass.Draw(mesh, mat.Maps[0].Color, mat.Maps[0].Texture.Id, part == null ? null : runs);
                }
                pass.End();
                // The standing scenery handed to the driver as the engine hands it over.
                if (half == 0 && Leave != "flushes") GlCalls.Flush();
            }
            // Handed to the driver as the engine does, so a software renderer shades it while the rest is sent.
            if (Leave != "flushes") GlCalls.Flush();
            // Small meshes gathered by look (texture, its offset and scale, lit or not) and each look drawn from one
            // buffer of copies placed on the CPU in their colours, as the engine draws them; the rest one by one.
            foreach (var l in looks) l.Members.Clear();
            foreach (var (m, source, mesh, mats) in mv)
            {
                if (Leave == "moving") break;
                if (LookCopies.Suits(source))
                {
                    var key = (m.mainTexture, m.mainTextureOffset, m.mainTextureScale, m.unlit);
                    int at = looks.FindIndex(l => l.Key == key);
                    if (at < 0) { looks.Add((key, new List<(EMaterial, Haulpad.Engine.Mesh, Matrix4x4[])>())); at = looks.Count - 1; }
                    looks[at].Members.Add((m, source, mats));
                }
                else if (mats.Length == 1) { Look(ref litMat, lit, m); RL.DrawMesh(mesh, litMat, mats[0]); }
                else { Look(ref instMat, instanced, m); fixed (Matrix4x4* p = mats) RL.DrawMeshInstanced(mesh, instMat, p, mats.Length); }
            }
            LookCopies.Viewer(view.Position, Vector3.Normalize(view.Target - view.Position), view.Projection == CameraProjection.Orthographic);
            pass.Begin(lit);
            for (int i = 0; i < looks.Count; i++)
            {
                var members = looks[i].Members;
                if (members.Count == 0) continue;
                Look(ref litMat, lit, members[0].Material, tinted: true);
                if (copies.Count == i) copies.Add(new LookCopies());
                foreach (var (m, source, mats) in members) copies[i].Add(source, mats, mats.Length, m.color, ref pass, litMat.Maps[0].Texture.Id, runs);
                copies[i].Draw(ref pass, litMat.Maps[0].Texture.Id, runs);
            }
            pass.End();
            Rlgl.DrawRenderBatchActive();
            if (Leave != "flushes") GlCalls.Flush();
        }

        private IndexRuns.Pass pass;
        private readonly List<((string?, Vector2, Vector2, bool) Key, List<(EMaterial Material, Haulpad.Engine.Mesh Source, Matrix4x4[] Poses)> Members)> looks = new();
        private readonly List<LookCopies> copies = new();
        /// <summary>A part of the picture left out (statics, moving, interface), or the hand-overs to the driver
        /// (flushes): what the part costs, in <see cref="Parts"/>.</summary>
        public string Leave = "";

        public void Frame()
        {
            if (hasMap && frame++ % mapEvery == 0)
            {
                RL.BeginTextureMode(mapTarget);
                RL.ClearBackground(new Raylib_cs.Color(46, 56, 51, 255));
                RL.BeginMode3D(mapCamera);
                World(mapStatics, mapMoving, mapCamera, 0f);
                RL.EndMode3D();
                RL.EndTextureMode();
            }
            RL.BeginDrawing();
            // The same render scale as the engine's: the 3D view into a smaller picture, stretched.
            if (scale < 0.999f) RL.BeginTextureMode(scaled);
            RL.ClearBackground(SceneRenderer.ToRay(skyLook.horizon));
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetClipPlanes(0.3, far);
            RL.BeginMode3D(camera);
            long t = FramePhases.Lap(BareSetUp, FramePhases.Start());
            World(statics, moving, camera, fog);
            t = FramePhases.Lap(BareWorld, t);
            if (shadows)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.SetTexture(blob.Id);
                Rlgl.Begin(DrawMode.Quads);
                foreach (var c in blobs)
                {
                    Rlgl.Color4ub(0, 0, 0, 120);
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - 1.2f, 0.05f, c.Z - 2.4f);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - 1.2f, 0.05f, c.Z + 2.4f);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + 1.2f, 0.05f, c.Z + 2.4f);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + 1.2f, 0.05f, c.Z - 2.4f);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
            }
            Set(sky, "viewPos", camera.Position); Set(sky, "skyTop", V(skyLook.top)); Set(sky, "skyHorizon", V(skyLook.horizon));
            Set(sky, "skyGround", V(skyLook.ground)); Set(sky, "sunDir", Vector3.Normalize(skyLook.sunDirection)); Set(sky, "sunColor", V(skyLook.sunColor));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            RL.DrawMesh(skyMesh, skyMat, Matrix4x4.Transpose(Matrix4x4.CreateScale(far * 0.95f) * Matrix4x4.CreateTranslation(camera.Position)));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            RL.EndMode3D();
            if (scale < 0.999f)
            {
                RL.EndTextureMode();
                Rlgl.DisableColorBlend();
                RL.DrawTexturePro(scaled.Texture, new Rectangle(0, 0, scaled.Texture.Width, -scaled.Texture.Height),
                    new Rectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()), Vector2.Zero, 0, Raylib_cs.Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            t = FramePhases.Lap(BareSky, t);
            foreach (var (rect, color, text, size, picture) in ui)
            {
                if (Leave == "interface") break;
                if (text != null) RL.DrawTextEx(font, text, new Vector2(rect.X, rect.Y), size, 0, color);
                else if (picture) RL.DrawTexturePro(blob, new Rectangle(0, 0, 64, 64), rect, Vector2.Zero, 0, color);
                else RL.DrawRectangleRounded(rect, 0.2f, 8, color);
            }
            if (hasMap) RL.DrawTexturePro(mapTarget.Texture, new Rectangle(0, 0, mapTarget.Texture.Width, -mapTarget.Texture.Height), new Rectangle(1056, 24, 200, 200), Vector2.Zero, 0, Raylib_cs.Color.White);
            t = FramePhases.Lap(BareInterface, t);
            RL.EndDrawing();
            FramePhases.Lap(BarePresent, t);
        }

        public void Dispose()
        {
            RL.UnloadShader(lit); RL.UnloadShader(instanced); RL.UnloadShader(sky);
            if (flatLit.Id != lit.Id) RL.UnloadShader(flatLit);
            RL.UnloadShader(standLit);
            foreach (var c in copies) c.Dispose();
            RL.UnloadMesh(skyMesh);
            if (hasMap) RL.UnloadRenderTexture(mapTarget);
            if (scale < 0.999f) RL.UnloadRenderTexture(scaled);
            foreach (var t in textures.Values) RL.UnloadTexture(t);
            RL.UnloadTexture(blob);
            RL.UnloadFont(font);
        }
    }
}
