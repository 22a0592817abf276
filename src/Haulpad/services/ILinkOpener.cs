using Haulpad.Engine;

namespace Haulpad.Services;

/// <summary>Opens a web or store link in the user's browser. The desktop front end supplies the real one, which
/// hands the URL to the system as a single argument and never through a shell.</summary>
public interface ILinkOpener
{
    void Open(string url);
}

/// <summary>Where no browser can be reached (headless runs): the link is only written to the log.</summary>
public sealed class LogOnlyLinkOpener : ILinkOpener
{
    public void Open(string url)
    {
        Debug.Log("Link not opened (no browser in this run): " + url);
        if (Runtime.CurrentOrNull is { } rt) Haulpad.Menus.ScreenNotes.Of(rt).Post("No web browser in this run. The link is " + url);
    }
}
