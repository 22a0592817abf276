using Haulpad.Engine;
using Haulpad.Progress;

namespace Haulpad.Tests.Menus;

public class ArrivalTests
{
    /// <summary>A paused or failed level leaves time stopped and the listener paused; every menu puts both back.</summary>
    [Theory]
    [InlineData(SceneNames.MainMenu)]
    [InlineData(SceneNames.ModeSelection)]
    [InlineData(SceneNames.LevelSelection)]
    public void Arriving_at_a_menu_restarts_time_and_sound(string scene)
    {
        using var m = new MenuHost(stored: (ProgressKeys.Mode, 1));
        m.Host.Runtime.MakeCurrent();
        Time.timeScale = 0f;
        AudioListener.pause = true;
        m.Load(scene);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
    }
}
