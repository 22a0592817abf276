using Haulpad.Engine;

namespace Haulpad.World;

/// <summary>The build list. Index 0 is the start-up screen, index 1 the main menu; the rest are loaded by name.</summary>
public static class GameScenes
{
    public static SceneCatalog CreateCatalog()
    {
        var c = new SceneCatalog();
        c.Add("Startup", StartupScene.Build);
        // Development scenes after the game's own.
        c.Add("Showcase", ShowcaseScene.Build);
        return c;
    }
}
