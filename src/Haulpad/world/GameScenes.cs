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
        c.Add(SceneNames.MainMenu, WithEscapeKey(MainMenuScene.Build));
        c.Add(SceneNames.ModeSelection, WithEscapeKey(ModeSelectionScene.Build));
        c.Add(SceneNames.LevelSelection, WithEscapeKey(LevelSelectionScene.Build));
        c.Add(SceneNames.GamePlay, WithEscapeKey(GamePlayFixture.Build));
        c.Add(SceneNames.SpinWheel, WithEscapeKey(SpinWheelScene.Build));
        // Development scenes after the game's own.
        c.Add("ProvingGround", ProvingGroundScene.Build);
        c.Add("Showcase", ShowcaseScene.Build);
        return c;
    }

    /// <summary>Adds the Esc handling (pause in a level, back on a menu) to a screen the player moves through.</summary>
    private static Action<Scene> WithEscapeKey(Action<Scene> build) => scene =>
    {
        build(scene);
        new GameObject("EscapeKey").AddComponent<Haulpad.Menus.EscapeKey>();
    };
}
