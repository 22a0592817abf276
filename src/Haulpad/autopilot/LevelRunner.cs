using System.Diagnostics;
using System.Globalization;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.Rules;
using Haulpad.Services;
using Haulpad.World;

namespace Haulpad.Autopilot;

/// <summary>How one level went under the autopilot.</summary>
public sealed record LevelOutcome(int Mode, int Level, string Body, AutopilotGoal Goal, string Ending, float? TimeUsed, float Limit,
    IReadOnlyList<string> Events, int Recoveries, bool UnlockStored, string? NextScene, double WallSeconds, float GameSeconds, double BuildSeconds, string? Blocked)
{
    public int Number => ProgressKeys.GlobalLevel(Mode, Level);
    /// <summary>Completed: "GP_Success" with the level's number was sent.</summary>
    public bool Won => Events.Contains("GP_Success" + Number.ToString(CultureInfo.InvariantCulture));
    /// <summary>Share of the limit left when the gauge filled or the zone was reached.</summary>
    public float Margin => TimeUsed is float t && Limit > 0 ? (Limit - t) / Limit : 0f;
    /// <summary>The scene <c>NextLevel</c> must lead to from this level.</summary>
    public string ExpectedNext => Level == 10 ? SceneNames.ModeSelection : SceneNames.LevelSelection;
    public bool NextCorrect => NextScene == ExpectedNext;
    /// <summary>Won with everything a win must bring: the unlock, the way on, at least 30 % of the time to spare.</summary>
    public bool Proven => Won && UnlockStored && NextCorrect && Margin >= 0.3f;
}

/// <summary>
/// Plays levels headless with the autopilot in the real gameplay scene, each in a host of its own with a
/// throwaway store and an in-memory analytics sink (nothing is written to the player's data). Levels may run in
/// parallel: every host is its own thread's.
/// </summary>
public static class LevelRunner
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Every level of the game, mode by mode.</summary>
    public static IEnumerable<(int Mode, int Level)> AllLevels()
    {
        for (int m = 1; m <= 5; m++)
            for (int l = 1; l <= 10; l++) yield return (m, l);
    }

    public static LevelOutcome Run(int mode, int level, AutopilotGoal goal = AutopilotGoal.Win, SceneCatalog? catalog = null, Action<string>? trace = null)
    {
        var clock = Stopwatch.StartNew();
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(ProgressKeys.Mode, mode);
        prefs.SetInt(ProgressKeys.LevelKey(mode)!, level);
        prefs.SetInt(ProgressKeys.LockKey(mode)!, level);
        using var host = new HeadlessHost(catalog ?? GameScenes.CreateCatalog(), prefs, FrameTime, new Logger(), rethrow: false);
        var events = new JsonLinesAnalytics(null);
        GameServices.Current.Analytics = events;
        host.Load(SceneNames.GamePlay);
        WithoutLooks(host.ActiveScene);
        double build = clock.Elapsed.TotalSeconds;
        var d = VL17GamePlay.Current!;
        var pilot = new GameObject("Autopilot").AddComponent<AutopilotPlayer>();
        pilot.goal = goal;
        pilot.trace = trace;
        host.StepUntil(() => d.levelStarted, (int)(5f / FrameTime));
        string body = d.mainPlayer.name;
        string? blocked = Approach.Blocker(d, WorldInfo.Current?.layout);
        float limit = d.timerScript.time;
        var flags = Manager.Instance;
        if (goal == AutopilotGoal.Traffic && GameObject.FindGameObjectsWithTag(CollisionScript.TrafficTag).Count == 0)
            return new LevelOutcome(mode, level, body, goal, "no traffic", null, limit, events.Sent.ToList(), 0, false, null,
                clock.Elapsed.TotalSeconds, host.Time, build, blocked);
        int budget = (int)((limit + 5f) / FrameTime);
        // The body's speed in the frame before an ending, to tell a crash from being run into while standing.
        var rb = d.mainPlayer.GetComponent<Rigidbody>();
        var was = d.mainPlayer.transform.position;
        float lastSpeed = 0f;
        host.StepUntil(() =>
        {
            var at = d.mainPlayer.transform.position;
            if (!flags.gameOver) lastSpeed = new System.Numerics.Vector2(at.X - was.X, at.Z - was.Z).Length() / FrameTime;
            was = at;
            return flags.levelComplete || flags.gameOver;
        }, budget);
        float? used = null;
        string ending = "none";
        if (flags.levelComplete)
        {
            used = limit - d.timerScript.time;
            ending = "completed";
            // The result panel comes 6 s later and pops in over a second.
            host.StepUntil(() => events.Sent.Any(e => e.StartsWith("GP_Success", StringComparison.Ordinal)), (int)(8f / FrameTime));
        }
        else if (flags.gameOver)
        {
            ending = events.Sent.Any(e => e.StartsWith("GP_TimesUp", StringComparison.Ordinal)) ? "TimeOver" : "GameOver";
            // Playing to win, ended on dry land while standing (waiting at a crossing, or still settling after the
            // drop at the start): a traffic car ran into it.
            var p = d.mainPlayer.transform.position;
            bool dry = WorldInfo.Current?.layout is not { } l || l.Land.Count == 0 || l.OnLand(new System.Numerics.Vector2(p.X, p.Z));
            if (goal == AutopilotGoal.Win && ending == "GameOver" && dry && p.Y > -0.3f && lastSpeed < 1f)
                blocked ??= "run into by a traffic car while it stood still";
            if (trace != null) TraceTrafficNear(d.mainPlayer, trace);
            host.StepSeconds(0.1f);
        }

        bool unlock = ProgressKeys.Unlocked(mode) == Math.Min(level + 1, 10);
        string? next = null;
        if (ending == "completed" && d.levelCompletePanel.activeInHierarchy)
        {
            host.StepSeconds(VL17GamePlay.PopSeconds + 0.1f);
            var nextButton = d.levelCompletePanel.transform.Find("NextButton")?.gameObject;
            if (nextButton != null)
            {
                AutopilotHand.For(host.Runtime).Tap(nextButton);
                host.Step(3);
                next = host.ActiveScene.name;
                if (PlayerPrefs.GetInt(ProgressKeys.LevelKey(mode)!) != Math.Min(level + 1, 10)) next += " (level not advanced)";
            }
        }
        return new LevelOutcome(mode, level, body, goal, ending, used, limit, events.Sent.ToList(), pilot.recoveries, unlock, next,
            clock.Elapsed.TotalSeconds, host.Time, build, blocked);
    }

    /// <summary>For looking into a loss: the traffic cars about the body when the level ended, and how each stood.</summary>
    private static void TraceTrafficNear(GameObject body, Action<string> trace)
    {
        var p = body.transform.position;
        var f = body.transform.forward;
        trace(FormattableString.Invariant($"ended at ({p.X:0.0} {p.Z:0.0}) facing ({f.X:0.00} {f.Z:0.00})"));
        foreach (var car in GameObject.FindGameObjectsWithTag(CollisionScript.TrafficTag))
        {
            var c = car.transform.position;
            if (System.Numerics.Vector3.Distance(c, p) > 20f) continue;
            var cf = car.transform.forward;
            trace(FormattableString.Invariant($"  traffic {car.name} at ({c.X:0.0} {c.Z:0.0}) facing ({cf.X:0.00} {cf.Z:0.00})"));
        }
    }

    /// <summary>Whether <see cref="WithoutLooks"/> does anything (a bench compares the two).</summary>
    public static bool DropLooks = true;

    /// <summary>
    /// Headless nothing is drawn: what only moves looks about (the rain's streaks, recycled round the camera every
    /// frame) is switched off, so a proving run spends its time on the level itself. Nothing it switches off touches
    /// a body, a rule or the autopilot.
    /// </summary>
    public static void WithoutLooks(Scene scene)
    {
        if (!DropLooks) return;
        foreach (var root in scene.GetRootGameObjects())
            foreach (var rain in root.GetComponentsInChildren<RainStreaks>(true)) rain.enabled = false;
    }

    /// <summary>Runs the levels on up to <paramref name="parallel"/> threads; the outcomes come back in the order asked.</summary>
    public static List<LevelOutcome> RunAll(IReadOnlyList<(int Mode, int Level)> levels, AutopilotGoal goal = AutopilotGoal.Win, int parallel = 0)
    {
        _ = WorldLayout.Standard; // read once before the threads share it
        var results = new LevelOutcome[levels.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = parallel > 0 ? parallel : Environment.ProcessorCount };
        Parallel.For(0, levels.Count, options, i => results[i] = Run(levels[i].Mode, levels[i].Level, goal));
        return results.ToList();
    }

    /// <summary>The table of a proving run, one row per level, and the count of levels won.</summary>
    public static void PrintTable(IReadOnlyList<LevelOutcome> rows, TextWriter o)
    {
        o.WriteLine("mode level body        time used  limit  margin  result");
        foreach (var r in rows)
        {
            string used = r.TimeUsed is float t ? t.ToString("0.0", CultureInfo.InvariantCulture) + " s" : "-";
            string margin = r.TimeUsed != null ? (r.Margin * 100f).ToString("0", CultureInfo.InvariantCulture) + " %" : "-";
            string result = r.Proven ? "won"
                : r.Won ? $"won, but {(r.Margin < 0.3f ? "under 30 % to spare" : !r.UnlockStored ? "no unlock stored" : $"next led to {r.NextScene ?? "nothing"}")}"
                : r.Blocked != null ? $"lost ({r.Ending}): not the driver's doing, {r.Blocked}" : $"lost ({r.Ending})";
            if (r.Recoveries > 0) result += $", {r.Recoveries} recover{(r.Recoveries == 1 ? "y" : "ies")}";
            o.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,4} {1,5} {2,-11} {3,9} {4,4:0} s {5,7}  {6}",
                r.Mode, r.Level, r.Body, used, r.Limit, margin, result));
        }
        o.WriteLine($"{rows.Count(r => r.Proven)} of {rows.Count} levels won");
    }
}
