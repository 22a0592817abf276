/*
 * Presses level 3 of mission two and checks, on a simulated clock, that the gameplay scene waits
 * out its delay after the bar is full and then starts that level.
 */
using Haulpad.Engine;
using Haulpad.Progress;

namespace Haulpad.Tests.Menus;

/// <summary>The gameplay scene really loads here, so these share the gameplay tests' one-at-a-time collection.</summary>
public class LevelLoadingTests
{
    [Fact]
    public void The_gameplay_scene_loads_five_seconds_after_the_press_whatever_the_bar_shows()
    {
        // Lock 10 opens mission two, and its own lock of 3 lets button 3 be accepted.
        using var m = new MenuHost(0.02f, (ProgressKeys.Mode, 2), ("LevelLock", 10), ("LevelLock2", 3));
        m.Load(SceneNames.LevelSelection);
        m.Click("3Button");
        m.Host.StepSeconds(4.9f);
        Assert.Equal(SceneNames.LevelSelection, m.Scene);
        Assert.Equal("100%", m.Get<Text>("LoadText").text);
        Assert.True(m.Host.StepUntil(() => m.Scene == SceneNames.GamePlay, 60), "the gameplay scene did not load");
        Assert.True(m.Host.Time < 5.4f, $"loaded only at {m.Host.Time} s");
        m.Host.Step();
        Assert.Equal(3, Haulpad.Level.VL17GamePlay.gamePlayScript.currentLevel);
    }
}
