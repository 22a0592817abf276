namespace Haulpad.Progress;

/// <summary>The scenes the game loads by name. The build list puts the start-up screen at 0 and the main menu at 1.</summary>
public static class SceneNames
{
    public const string Startup = "Startup";
    public const string MainMenu = "MainMenu";
    public const string ModeSelection = "ModeSelection";
    public const string LevelSelection = "LevelSelection";
    public const string GamePlay = "GamePlay";
    public const string SpinWheel = "SpinWheel";

    /// <summary>In build order.</summary>
    public static readonly string[] BuildOrder = { Startup, MainMenu, ModeSelection, LevelSelection, GamePlay, SpinWheel };
}
