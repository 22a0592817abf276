using Haulpad.Engine;
using Haulpad.Progress;

namespace Haulpad.World;

/// <summary>The build list. Index 0 is the start-up screen, index 1 the main menu; the rest are loaded by name.</summary>
public static class GameScenes
{
    public static SceneCatalog CreateCatalog()
    {
        var c = new SceneCatalog();
        c.Add(SceneNames.Startup, WithOverlay(StartupScene.Build));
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

    /// <summary>Adds the Esc handling (pause in a level, back on a menu) and the pause on focus loss to a screen the
    /// player moves through.</summary>
    private static Action<Scene> WithEscapeKey(Action<Scene> build) => WithOverlay(scene =>
    {
        build(scene);
        new GameObject("EscapeKey").AddComponent<Haulpad.Menus.EscapeKey>();
        new GameObject("FocusPause").AddComponent<Haulpad.Menus.FocusPause>();
    });

    /// <summary>The player's settings in force and the overlay (frame rate, notes) over whatever the scene shows.</summary>
    private static Action<Scene> WithOverlay(Action<Scene> build) => scene =>
    {
        _ = Haulpad.Settings.SettingsStore.Current;
        build(scene);
        Haulpad.Menus.GameOverlay.Ensure();
    };
}
