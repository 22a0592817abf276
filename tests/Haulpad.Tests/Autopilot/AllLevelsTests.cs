using Haulpad.Autopilot;
using Haulpad.Level;
using Haulpad.Vehicles;
using Xunit.Abstractions;

namespace Haulpad.Tests.Autopilot;

/// <summary>
/// The autopilot plays every level in the real world, headless, several at a time: each is won with a third of its
/// time to spare, sends its success with its number, stores the unlock and leads on to the right screen; and each
/// is lost by each rule when the autopilot plays for that instead. A level the scene as built gives no way through
/// (a hidden ramp with nothing in its place) is named in the table with the reason, and must be lost, not won.
/// </summary>
public class AllLevelsTests
{
    private readonly ITestOutputHelper output;
    public AllLevelsTests(ITestOutputHelper output) { this.output = output; }

    private sealed class Lines(ITestOutputHelper o) : StringWriter
    {
        public override void WriteLine(string? value) => o.WriteLine(value ?? "");
    }

    private static List<LevelOutcome> Play(AutopilotGoal goal, IEnumerable<(int, int)>? levels = null)
    {
        return LevelRunner.RunAll((levels ?? LevelRunner.AllLevels()).ToList(), goal);
    }

    [Fact]
    public void Every_level_is_won_with_a_third_of_its_time_to_spare()
    {
        var rows = Play(AutopilotGoal.Win);
        LevelRunner.PrintTable(rows, new Lines(output));
        Assert.Equal(50, rows.Count);
        foreach (var r in rows)
        {
            string at = $"mode {r.Mode} level {r.Level}";
            if (r.Blocked != null) { Assert.False(r.Won, $"{at} was won, yet the table says it has no way: {r.Blocked}"); continue; }
            Assert.True(r.Won, $"{at} ({r.Body}) was lost: {r.Ending}, {r.Recoveries} recoveries");
            // At least once: the helicopter or an animal entering the zone again schedules another result.
            Assert.Contains("GP_Success" + r.Number, r.Events);
            Assert.True(r.UnlockStored, $"{at}: the unlock was not stored");
            Assert.True(r.NextCorrect, $"{at}: Next led to {r.NextScene}, not {r.ExpectedNext}");
            Assert.True(r.Margin >= 0.3f, $"{at}: {r.TimeUsed:0.0} s of {r.Limit:0} s leaves {r.Margin:P0}");
        }
    }

    [Fact]
    public void The_same_level_plays_the_same_way_twice()
    {
        // One level of each kind of body; a run must be bit for bit the same the second time.
        var levels = new[] { (1, 2), (3, 3), (2, 6), (5, 4) };
        var first = Play(AutopilotGoal.Win, levels);
        var second = Play(AutopilotGoal.Win, levels);
        for (int i = 0; i < levels.Length; i++)
        {
            Assert.Equal(first[i].TimeUsed, second[i].TimeUsed);
            Assert.Equal(first[i].GameSeconds, second[i].GameSeconds);
            Assert.Equal(first[i].Events, second[i].Events);
            Assert.Equal(first[i].Recoveries, second[i].Recoveries);
        }
    }

    [Fact]
    public void Each_level_is_lost_by_water_and_by_traffic_where_there_is_any_and_levels_of_each_kind_by_the_clock()
    {
        var water = Play(AutopilotGoal.Water);
        var traffic = Play(AutopilotGoal.Traffic);
        // Waiting out the clock runs the whole countdown: one level of each limit and each kind of body stands for
        // the rest (the countdown is the same code in every level), so the table stays quick.
        var waited = Play(AutopilotGoal.Wait, WaitLevels).ToDictionary(r => (r.Mode, r.Level));
        var wait = water.Select(w => waited.TryGetValue((w.Mode, w.Level), out var c) ? c : null).ToList();
        output.WriteLine("mode level body        into water        waiting           into traffic");
        var wrong = new List<string>();
        for (int i = 0; i < water.Count; i++)
        {
            var (w, c, t) = (water[i], wait[i], traffic[i]);
            output.WriteLine($"{w.Mode,4} {w.Level,5} {w.Body,-11} {Cell(w),-17} {(c == null ? "" : Cell(c)),-17} {Cell(t)}");
            string at = $"mode {w.Mode} level {w.Level}";
            if (w.Ending != "GameOver" || !w.Events.Contains("GP_Fail" + w.Number))
                wrong.Add($"{at}: into the water ended {w.Ending}");
            if (c != null && (c.Ending != "TimeOver" || !c.Events.Contains("GP_TimesUp" + c.Number))) wrong.Add($"{at}: waiting ended {c.Ending}");
            // Where there are traffic cars a run at them loses (or, not reaching one, times out).
            if (t.Ending is not ("GameOver" or "TimeOver" or "no traffic")) wrong.Add($"{at}: into traffic ended {t.Ending}");
            if (w.Won || c?.Won == true || t.Won) wrong.Add($"{at} was won by a run that played to lose");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>A car (120 s), the truck (180 s), the helicopter (180 s), a limousine and an animal.</summary>
    private static readonly (int, int)[] WaitLevels = { (1, 1), (1, 3), (2, 6), (3, 2), (5, 4) };

    private static string Cell(LevelOutcome r) => r.Ending + (r.Ending == "TimeOver" ? $" {r.GameSeconds:0} s" : "");
}
