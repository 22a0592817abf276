using System.Numerics;
using Haulpad.Autopilot;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.Services;
using Haulpad.Tests.Services;
using Haulpad.Vehicles;
using Haulpad.World;

namespace Haulpad.Tests.Autopilot;

/// <summary>The autopilot in the light fixture with a wall it does not know of across its way: stuck, it backs off
/// and turns, and where the level shows the respawn button it presses it; where it does not (the big truck), it
/// recovers by steering alone.</summary>
public class StuckRecoveryTests
{
    private sealed record Run(bool Respawned, bool Reversed, int Recoveries, bool StartPressed, List<string> Events);

    private static Run Blocked(int mode, int level, float seconds)
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(ProgressKeys.Mode, mode);
        prefs.SetInt(ProgressKeys.LevelKey(mode)!, level);
        prefs.SetInt(ProgressKeys.LockKey(mode)!, level);
        using var host = new HeadlessHost(GamePlayFixture.CreateFixtureCatalog(), prefs, 1f / 60f);
        var events = new RecordingAnalytics();
        GameServices.Current.Analytics = events;
        host.Load(SceneNames.GamePlay);
        var pilot = new GameObject("Autopilot").AddComponent<AutopilotPlayer>();
        host.Step();
        var d = VL17GamePlay.gamePlayScript;
        var body = d.mainPlayer;
        var start = body.transform.position;
        // A pen of walls round the zone, which the layout does not know of: the way in is shut on every side.
        var zone = d.parkingPoint.transform.position;
        foreach (var (offset, size) in new[]
        {
            (new Vector3(0, 1.5f, -14f), new Vector3(29f, 3f, 1f)), (new Vector3(0, 1.5f, 14f), new Vector3(29f, 3f, 1f)),
            (new Vector3(-14f, 1.5f, 0), new Vector3(1f, 3f, 29f)), (new Vector3(14f, 1.5f, 0), new Vector3(1f, 3f, 29f)),
        })
        {
            var wall = new GameObject("Wall");
            wall.transform.position = zone + offset;
            wall.AddComponent<BoxCollider>().size = size;
        }

        bool respawned = false, reversed = false;
        var vc = body.GetComponent<VehicleController>()!;
        var was = body.transform.position;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            host.Step();
            var at = body.transform.position;
            // A jump of metres in one frame, onto the start: the respawn button's doing, no driving.
            if (Vector3.Distance(at, was) > 2f && Vector3.Distance(at, start) < 0.5f) respawned = true;
            if (vc.forwardSpeed < -1f) reversed = true;
            was = at;
        }
        return new Run(respawned, reversed, pilot.recoveries, pilot.pressedStart && d.levelStarted, events.Events.ToList());
    }

    [Fact]
    public void Stuck_with_a_respawn_button_it_backs_off_then_respawns_like_a_player()
    {
        var run = Blocked(mode: 1, level: 1, seconds: 40f);
        Assert.True(run.StartPressed, "the briefing's start button was not pressed");
        Assert.True(run.Reversed, $"it never backed off the wall ({run.Recoveries} recoveries, events {string.Join(",", run.Events)})");
        Assert.True(run.Recoveries >= 2, $"only {run.Recoveries} recoveries");
        Assert.True(run.Respawned, "the respawn button never put the car back at its start");
        // Respawning is no event; nothing ended the level.
        Assert.Equal(new[] { "Level1" }, run.Events);
    }

    [Fact]
    public void Without_a_respawn_button_the_big_truck_recovers_by_steering_alone()
    {
        var run = Blocked(mode: 3, level: 3, seconds: 40f);
        Assert.True(run.Recoveries >= 1);
        Assert.True(run.Reversed, "it never backed off the wall");
        Assert.False(run.Respawned, "the truck was put back at its start, but the level shows no respawn button");
    }
}
