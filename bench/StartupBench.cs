using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Haulpad.Bench;

/// <summary>
/// Process start to the first presented frame: the game's default start (built in Release) against a bare raylib
/// window opened with the same flags, the two started turn about in one run so both meet the same machine state.
/// Run: <c>dotnet run -c Release --project bench -- startup [runs] [--msaa]</c> under Xvfb (it builds the game in Release). The game's window flags
/// follow its quality (no multisampling where auto starts low); give --msaa when the game opens with it, and
/// --game PATH to time another build of the game (a published one).
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 15;
        bool msaa = args.Contains("--msaa");
        string benchExe = Environment.ProcessPath!;
        int at = Array.IndexOf(args, "--game");
        // The game's own Release build (precompiled), not the copy beside the benchmark.
        string game = Path.GetFullPath(at >= 0 && at + 1 < args.Length ? args[at + 1]
            : Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "src", "Haulpad", "bin", "Release", "net10.0", "Haulpad"));
        if (!File.Exists(game)) { Console.Error.WriteLine($"No Release build of the game at {game}: build it with -c Release."); return 2; }
        var data = Directory.CreateTempSubdirectory("haulpad-startup-").FullName;
        var bare = new List<double>(); var ours = new List<double>();
        for (int i = 0; i < runs + 1; i++)
        {
            // Turn about, and alternate which goes first, so drift in the machine hits both alike.
            bool gameFirst = (i & 1) == 1;
            double a = 0, b = 0;
            for (int k = 0; k < 2; k++)
            {
                if ((k == 0) == gameFirst) b = Measure(game, $"--data-dir {data} --frames 2 --windowed", "First frame shown ", " ms");
                else a = Measure(benchExe, "bare-window" + (msaa ? " --msaa" : ""), "first frame ", " ms");
                Thread.Sleep(50); // a busy X server sometimes refuses a connection opened right after one closed
            }
            if (i == 0) continue; // the first pair warms the disk cache
            bare.Add(a); ours.Add(b);
        }
        Directory.Delete(data, true);
        var ratios = ours.Zip(bare, (g, r) => g / r).ToList();
        Console.WriteLine($"Start to first presented frame, {runs} runs each, interleaved (min / median / max):");
        Console.WriteLine($"  bare raylib window{(msaa ? " (4x MSAA)" : "")}: {Stats(bare, "0")} ms");
        Console.WriteLine($"  game (default start): {Stats(ours, "0")} ms");
        Console.WriteLine($"  ratio of each pair: {Stats(ratios, "0.00")}");
        return 0;
    }

    private static string Stats(List<double> v, string f)
    {
        var s = v.OrderBy(x => x).ToList();
        return $"{s[0].ToString(f, CultureInfo.InvariantCulture)} / {s[s.Count / 2].ToString(f, CultureInfo.InvariantCulture)} / {s[^1].ToString(f, CultureInfo.InvariantCulture)}";
    }

    private static double Measure(string exe, string arguments, string prefix, string suffix)
    {
        var psi = new ProcessStartInfo(exe, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            int at = line.IndexOf(prefix, StringComparison.Ordinal);
            if (at < 0) continue;
            var rest = line[(at + prefix.Length)..];
            int end = rest.IndexOf(suffix, StringComparison.Ordinal);
            if (end > 0 && double.TryParse(rest[..end], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) return ms;
        }
        throw new InvalidOperationException($"{Path.GetFileName(exe)} {arguments} did not report its first frame:\n{output}");
    }

    /// <summary>The bare window: the game's window flags, one cleared frame presented, the time since the process
    /// started printed, a second frame (or --frames N at 60 a second, to see what an idle window costs), closed.
    /// It draws nothing, so it never pays the driver's first shader use (about 8 ms under llvmpipe, with Mesa's shader
    /// cache warm); its time is read after raylib's EndDrawing, which with the 60 a second cap also waits out the rest
    /// of that first frame (a few milliseconds), where the game's loop paces after the time is read.</summary>
    public static int BareWindow(string[] args)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (args.Contains("--msaa")) flags |= ConfigFlags.Msaa4xHint;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(1280, 720, "bare");
        RL.SetTargetFPS(60);
        int at = Array.IndexOf(args, "--frames");
        int frames = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var f) ? f : 2;
        for (int i = 0; i < frames; i++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Color(184, 212, 242, 255));
            RL.EndDrawing();
            if (i == 0) Console.WriteLine($"first frame {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture)} ms");
        }
        RL.CloseWindow();
        return 0;
    }
}
