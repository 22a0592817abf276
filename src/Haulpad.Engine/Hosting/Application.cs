namespace Haulpad.Engine;

/// <summary>What the program as a whole is asked to do: quit. The desktop host carries it out; headless, it is only
/// recorded, so tests can see it. (Links go through the game's own link opener service.)</summary>
public static class Application
{
    private static ApplicationState S => Runtime.Current.GetService(() => new ApplicationState());

    /// <summary>Asks the host to close after this frame.</summary>
    public static void Quit() => S.QuitRequested = true;

    /// <summary>Whether the window fills the screen. Setting it asks the host to switch (at the end of the frame);
    /// headless it is only recorded.</summary>
    public static bool fullScreen
    {
        get => S.RequestedFullscreen ?? S.Fullscreen;
        set => S.RequestedFullscreen = value;
    }
}

/// <summary>The per-runtime state behind <see cref="Application"/>.</summary>
public sealed class ApplicationState
{
    public bool QuitRequested;
    /// <summary>The window mode now, kept up to date by the host (F11 changes it too).</summary>
    public bool Fullscreen;
    /// <summary>A switch the game asked for and the host has not made yet.</summary>
    public bool? RequestedFullscreen;

    public static ApplicationState Of(Runtime rt) => rt.GetService(() => new ApplicationState());
}
