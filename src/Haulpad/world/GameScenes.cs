using Haulpad.Engine;
using Haulpad.Progress;

namespace Haulpad.World;

/// <summary>The build list. Index 0 is the start-up screen, index 1 the main menu; the rest are loaded by name.</summary>
public static class GameScenes
{
    public static SceneCatalog CreateCatalog()
    {
        var c = new SceneCatalog();
        c.Add(SceneNames.Startup, StartupScene.Build);
        c.Add(SceneNames.MainMenu, PlaceholderScenes.MainMenu);
        c.Add(SceneNames.ModeSelection, PlaceholderScenes.ModeSelection);
        c.Add(SceneNames.LevelSelection, PlaceholderScenes.LevelSelection);
        c.Add(SceneNames.GamePlay, GamePlayFixture.Build);
        c.Add(SceneNames.SpinWheel, PlaceholderScenes.SpinWheel);
        // Development scenes after the game's own.
        c.Add("ProvingGround", ProvingGroundScene.Build);
        c.Add("Showcase", ShowcaseScene.Build);
        return c;
    }
}
