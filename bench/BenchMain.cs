namespace Haulpad.Bench;

public static class BenchMain
{
    public static void Main(string[] args)
    {
        // An interleaved measurement of its own, outside BenchmarkDotNet (which times one benchmark after another).
        if (args.Length > 0 && args[0] == "traffic") { TrafficBench.Run(args); return; }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
    }
}
