using Haulpad.Engine;

namespace Haulpad.Autopilot;

/// <summary><c>--prove</c>: the autopilot plays all fifty levels headless (or the one named), on throwaway stores, and
/// prints the table. The player's own progress, settings and analytics log are never touched.</summary>
public static class Proving
{
    public static int Run(CommandLine o, TextWriter output)
    {
        var levels = o.Mode is int m && o.Level is int l
            ? new List<(int, int)> { (m, l) }
            : o.Mode is int only ? LevelRunner.AllLevels().Where(x => x.Mode == only).ToList() : LevelRunner.AllLevels().ToList();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // One level with HAULPAD_AUTOPILOT_TRACE=1 also prints its plans and, once a second, the body and the controls.
        var rows = levels.Count == 1 && Environment.GetEnvironmentVariable("HAULPAD_AUTOPILOT_TRACE") == "1"
            ? new List<LevelOutcome> { LevelRunner.Run(levels[0].Item1, levels[0].Item2, trace: output.WriteLine) }
            : LevelRunner.RunAll(levels);
        LevelRunner.PrintTable(rows, output);
        double game = rows.Sum(r => r.GameSeconds), build = rows.Sum(r => r.BuildSeconds), run = rows.Sum(r => r.WallSeconds - r.BuildSeconds);
        output.WriteLine(FormattableString.Invariant(
            $"{game:0} s of game time in {clock.Elapsed.TotalSeconds:0.0} s; per thread: scenes built in {build:0.0} s, levels simulated at {game / Math.Max(run, 1e-6):0}x real time"));
        return rows.All(r => r.Proven) ? 0 : 1;
    }
}
