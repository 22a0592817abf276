namespace Haulpad.Engine;

/// <summary>What the program as a whole is asked to do: quit, or open a link in the user's browser. The desktop host
/// carries these out; headless, they are only recorded, so tests can see them.</summary>
public static class Application
{
    private static ApplicationState S => Runtime.Current.GetService(() => new ApplicationState());

    /// <summary>Asks the host to close after this frame.</summary>
    public static void Quit() => S.QuitRequested = true;

    /// <summary>Opens the link in the user's browser (desktop) or records it (headless).</summary>
    public static void OpenURL(string url)
    {
        var s = S;
        s.OpenedUrls.Add(url);
        s.UrlOpener?.Invoke(url);
    }

    public static bool isPlaying => Runtime.CurrentOrNull != null;
}

/// <summary>The per-runtime state behind <see cref="Application"/>.</summary>
public sealed class ApplicationState
{
    public bool QuitRequested;
    public readonly List<string> OpenedUrls = new();
    /// <summary>Set by the desktop host to launch the browser.</summary>
    public Action<string>? UrlOpener;

    public static ApplicationState Of(Runtime rt) => rt.GetService(() => new ApplicationState());
}
