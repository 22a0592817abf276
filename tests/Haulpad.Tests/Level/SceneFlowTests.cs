/*
 * Walks between the scenes as a player would, by clicking named buttons in a headless host and
 * checking which scene is active afterwards. Progress is kept with the host, so a level completed
 * in one scene changes which buttons work in another. A locked button is recognised by the scene
 * not changing.
 */
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.World;

namespace Haulpad.Tests.Level;
public class SceneFlowTests
{
    /// <summary>
    /// Names the missing button and the current scene when the lookup fails, since a wrong scene is
    /// the likeliest cause in a long walk.
    /// </summary>
    private static void Click(HeadlessHost host, string button)
    {
        host.ClickOn(GameObject.Find(button) ?? throw new InvalidOperationException($"No '{button}' in {host.ActiveScene.name}."));
        host.Step(); // the load requested by the click takes effect at the end of a frame
    }

    [Fact]
    public void The_build_list_starts_with_the_startup_screen_and_the_main_menu()
    {
        var catalog = GameScenes.CreateCatalog();
        // Only the start of the catalogue is compared, in order; further scenes may follow.
        Assert.Equal(SceneNames.BuildOrder, catalog.Names.Take(SceneNames.BuildOrder.Length));
        // A player who has answered the banner question: the title card, then the menu.
        using var host = new HeadlessHost(catalog, new MemoryPrefsStore(new[] { new KeyValuePair<string, int>(Haulpad.Services.Consent.Key, 0) }));
        host.Load(SceneNames.Startup);
        // Turns seconds into steps at 60 per second, with 0.2 seconds to spare after the title
        // card.
        Assert.True(host.StepUntil(() => host.ActiveScene.name == SceneNames.MainMenu, (int)(60 * (StartupScene.CardSeconds + 0.2f))),
            "the start-up screen did not lead to the main menu");
    }

    [Fact]
    public void A_fresh_player_walks_from_the_menu_into_level_one_and_back_to_the_level_list()
    {
        using var host = new HeadlessHost(GameScenes.CreateCatalog());
        host.Load(SceneNames.MainMenu);
        host.Step();
        Click(host, "PlayButton");
        Click(host, "Mission 1Button");
        Assert.Equal(SceneNames.LevelSelection, host.ActiveScene.name);
        Assert.Equal(1, ProgressKeys.Unlocked(1));

        Click(host, "2Button"); // locked
        Assert.Equal(SceneNames.LevelSelection, host.ActiveScene.name);
        Click(host, "1Button");
        Assert.True(host.StepUntil(() => host.ActiveScene.name == SceneNames.GamePlay, 400), "the level did not load behind the loading bar");
        host.Step();
        var d = VL17GamePlay.gamePlayScript;
        Assert.Equal(1, d.currentLevel);
        Assert.Same(d.car1, d.mainPlayer);

        // Completion is called directly, because this test is about the way between scenes and not
        // about parking. It unlocks level 2, and NextLevel stores 2 as the chosen level before the
        // list opens.
        d.LevelComplete();
        d.NextLevel();
        host.Step();
        Assert.Equal(SceneNames.LevelSelection, host.ActiveScene.name);
        Assert.Equal(2, ProgressKeys.ChosenLevel(1));
        Click(host, "2Button"); // unlocked by the completion
        Assert.True(host.StepUntil(() => host.ActiveScene.name == SceneNames.GamePlay, 400));
        host.Step();
        Assert.Equal(2, VL17GamePlay.gamePlayScript.currentLevel);
    }

    [Fact]
    public void A_closed_mission_shows_every_level_locked()
    {
        using var host = new HeadlessHost(GameScenes.CreateCatalog());
        host.Load(SceneNames.ModeSelection);
        host.Step();
        Click(host, "Mission 2Button");
        // Zero means that not even the first level is open, unlike mission 1, which starts at 1
        // for a fresh player.
        Assert.Equal(0, ProgressKeys.Unlocked(2));
        Click(host, "1Button");
        Assert.Equal(SceneNames.LevelSelection, host.ActiveScene.name);
    }
}
