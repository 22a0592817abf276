namespace Haulpad.Engine;

/// <summary>What the program as a whole is asked to do: quit. The desktop host carries it out; headless, it is only
/// recorded, so tests can see it. (Links go through the game's own link opener service.)</summary>
public static class Application
{
    private static ApplicationState S => Runtime.Current.GetService(() => new ApplicationState());

    /// <summary>Asks the host to close after this frame.</summary>
    public static void Quit() => S.QuitRequested = true;

}

/// <summary>The per-runtime state behind <see cref="Application"/>.</summary>
public sealed class ApplicationState
{
    public bool QuitRequested;

    public static ApplicationState Of(Runtime rt) => rt.GetService(() => new ApplicationState());
}
