using Haulpad.Engine;
using Haulpad.Progress;

namespace Haulpad.World;

/// <summary>The build list. Index 0 is the start-up screen, index 1 the main menu; the rest are loaded by name.</summary>
public static class GameScenes
{
    /// <summary>Scenes for checking the engine by eye; reachable with --scene, never part of the player's list.</summary>
    public static readonly string[] DevelopmentScenes = { "ProvingGround", "Showcase", LifeViewScene.Name };

    /// <param name="development">Adds the development scenes after the game's own.</param>
    public static SceneCatalog CreateCatalog(bool development = false)
    {
        var c = new SceneCatalog();
        c.Add(SceneNames.Startup, WithOverlay(StartupScene.Build));
        c.Add(SceneNames.MainMenu, WithEscapeKey(MainMenuScene.Build));
        c.Add(SceneNames.ModeSelection, WithEscapeKey(ModeSelectionScene.Build));
        c.Add(SceneNames.LevelSelection, WithEscapeKey(LevelSelectionScene.Build));
        c.Add(SceneNames.GamePlay, WithEscapeKey(CityScene.Build));
        c.Add(SceneNames.SpinWheel, WithEscapeKey(SpinWheelScene.Build));
        if (development)
        {
            c.Add("ProvingGround", ProvingGroundScene.Build);
            c.Add("Showcase", ShowcaseScene.Build);
            c.Add(LifeViewScene.Name, LifeViewScene.Build);
        }
        return c;
    }

    /// <summary>Adds the Esc handling to a screen built in chunks.</summary>
    internal static SceneBuilder WithEscapeKey(SceneBuilder build) => scene => Chunked(build, scene);

    private static IEnumerable<float> Chunked(SceneBuilder build, Scene scene)
    {
        Before();
        foreach (var f in build(scene)) yield return f;
        AfterScreen();
    }

    /// <summary>Adds the Esc handling (pause in a level, back on a menu) to a screen the player moves through.</summary>
    internal static Action<Scene> WithEscapeKey(Action<Scene> build) => scene =>
    {
        Before();
        build(scene);
        AfterScreen();
    };

    /// <summary>The start-up screen: no Esc handling, but the settings and the overlay like every screen.</summary>
    private static Action<Scene> WithOverlay(Action<Scene> build) => scene =>
    {
        Before();
        build(scene);
        Haulpad.Menus.GameOverlay.Ensure();
    };

    /// <summary>The player's settings in force before anything of the screen reads them.</summary>
    private static void Before() => _ = Haulpad.Settings.SettingsStore.Current;

    /// <summary>Esc (pause in a level, back on a menu), the pause on focus loss, and the overlay (frame rate,
    /// notes) over whatever the screen shows.</summary>
    private static void AfterScreen()
    {
        new GameObject("EscapeKey").AddComponent<Haulpad.Menus.EscapeKey>();
        new GameObject("FocusPause").AddComponent<Haulpad.Menus.FocusPause>();
        Haulpad.Menus.GameOverlay.Ensure();
    }
}
