/*
 * Takes a level from command-line options to the printed report: parse, store the choice, load the
 * scene, then let the runner press start and step the frames. The choice must be stored before the
 * load, since the scene takes its mode and level from the store.
 */
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.World;

namespace Haulpad.Tests.Level;
public class HeadlessRunTests
{
    [Fact]
    public void The_command_line_choice_sets_up_the_level_and_the_run_presses_start_and_reports_the_countdown()
    {
        var options = CommandLine.Parse(new[] { "--headless", "--scene", "GamePlay", "--mode", "1", "--level", "3", "--frames", "600" }, out var error);
        Assert.Null(error);
        using var host = new HeadlessHost(GameScenes.CreateCatalog());
        GameProgram.StoreChoice(options!);
        Assert.Equal(3, ProgressKeys.ChosenLevel(1));
        Assert.Equal(3, ProgressKeys.Unlocked(1));
        host.Load(options!.Scene!);

        var output = new StringWriter();
        GameProgram.PlayLevelHeadless(host, VL17GamePlay.gamePlayScript, options.Frames!.Value, output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        Assert.StartsWith("Pressed 'StartButton' on the briefing", lines[0]);
        var timer = lines.Where(l => l.StartsWith("Timer ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]).ToList();
        // At 180 s the minutes are 3 and the unpadded seconds 0; just under it the minutes are
        // already 2 while the seconds still round up to 60, so 2:60 comes before 2:59.
        Assert.Equal(new[] { "3:0", "2:60", "2:59" }, timer.Take(3));
        Assert.Equal("2:50", timer[^1]); // ten seconds into the 180 of a truck level, rounded half up
        Assert.Equal("Events sent: Level3", lines[^1]);
        Assert.Same(VL17GamePlay.gamePlayScript.truck, VL17GamePlay.gamePlayScript.mainPlayer);
    }
}
