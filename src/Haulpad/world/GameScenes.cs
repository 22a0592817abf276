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
        c.Add(SceneNames.MainMenu, MainMenuScene.Build);
        c.Add(SceneNames.ModeSelection, ModeSelectionScene.Build);
        c.Add(SceneNames.LevelSelection, LevelSelectionScene.Build);
        c.Add(SceneNames.GamePlay, GamePlayFixture.Build);
        c.Add(SceneNames.SpinWheel, SpinWheelScene.Build);
        // Development scenes after the game's own.
        c.Add("ProvingGround", ProvingGroundScene.Build);
        c.Add("Showcase", ShowcaseScene.Build);
        return c;
    }
}
