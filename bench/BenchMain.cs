namespace Haulpad.Bench;

public static class BenchMain
{
    public static int Main(string[] args)
    {
        // The start-up measures run outside BenchmarkDotNet: they time whole processes.
        // An interleaved measurement of its own, outside BenchmarkDotNet (which times one benchmark after another).
        if (args.Length > 0 && args[0] == "traffic") { TrafficBench.Run(args); return 0; }
        if (args.Length > 0 && args[0] == "startup") return StartupBench.Run(args);
        if (args.Length > 0 && args[0] == "bare-window") return StartupBench.BareWindow(args);
        // Frames of a level against a bare loop, interleaved in one window.
        if (args.Length > 0 && args[0] == "frames") return FrameRatioBench.Run(args);
        if (args.Length > 0 && args[0] == "loadframes") return LoadFramesBench.Run(args);
        if (args.Length > 0 && args[0] == "merge") return MergeBench.Run();
        if (args.Length > 0 && args[0] == "autopilot") return AutopilotBench.RunInterleaved(args);
        if (args.Length > 0 && args[0] == "physics") return PhysicsBench.RunInterleaved(args.Length > 1 && int.TryParse(args[1], out var n) ? n : 20);
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
        return 0;
    }
}
