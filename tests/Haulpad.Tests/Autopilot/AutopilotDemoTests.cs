using Haulpad.Autopilot;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.Services;
using Haulpad.Tests.Services;
using Haulpad.World;

namespace Haulpad.Tests.Autopilot;

/// <summary>The demo in the light fixture: the main menu starts it after a minute alone, it plays level after level
/// on a store and an analytics sink of its own, and the first key returns to the menu with the player's own back.</summary>
public class AutopilotDemoTests
{
    [Fact]
    public void Left_alone_the_menu_plays_the_demo_which_touches_nothing_of_the_player_and_ends_on_a_key()
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(ProgressKeys.Mode, 2);
        prefs.SetInt(ProgressKeys.LevelKey(2)!, 4);
        prefs.SetInt(ProgressKeys.LockKey(2)!, 4);
        var before = prefs.Snapshot();
        using var host = new HeadlessHost(GamePlayFixture.CreateFixtureCatalog(), prefs, 1f / 60f);
        var events = new RecordingAnalytics();
        GameServices.Current.Analytics = events;
        host.Load(SceneNames.MainMenu);

        host.StepSeconds(59f);
        Assert.Null(AutopilotDemo.Current);
        host.StepSeconds(1.5f);
        var demo = AutopilotDemo.Current;
        Assert.NotNull(demo);
        Assert.Equal(SceneNames.GamePlay, host.ActiveScene.name);

        // Levels played through by the autopilot, one after the other.
        Assert.True(host.StepUntil(() => demo!.played >= 3, 60 * 90), $"the demo stalled after {demo!.played} levels");
        Assert.True(VL17GamePlay.Current!.levelStarted || VL17GamePlay.Current.storyPanel.activeSelf);

        host.Input.Hold(KeyCode.Space);
        host.Step(2);
        host.Input.Release(KeyCode.Space);
        host.Step(2);
        Assert.Null(AutopilotDemo.Current);
        Assert.Equal(SceneNames.MainMenu, host.ActiveScene.name);
        // The player's store and analytics are the ones in use again, and neither learnt of the demo.
        Assert.Same(prefs, host.Runtime.Prefs);
        Assert.Same(events, GameServices.Current.Analytics);
        Assert.Equal(before, prefs.Snapshot());
        Assert.DoesNotContain(events.Events, e => e.StartsWith("Level") || e.StartsWith("GP_"));
    }
}
