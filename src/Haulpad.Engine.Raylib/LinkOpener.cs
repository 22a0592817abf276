using System.Diagnostics;

namespace Haulpad.Engine.Raylib;

/// <summary>Opens a link with the desktop's own opener, passing the URL as one argument and never through a shell,
/// so nothing in it can be read as a command. The opener gets the parsed address (escaped by the URI parser), not the
/// text as it came from the settings file, and the log gets the text made safe (<see cref="LogText"/>).</summary>
public static class LinkOpener
{
    public static bool Open(string url, Logger log)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            log.Error($"Not opening '{LogText.Safe(url)}': only http and https links are opened.");
            return false;
        }
        var psi = Command(uri);
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"Could not open the link {LogText.Safe(uri.AbsoluteUri)}: {LogText.Safe(e.Message)}");
            return false;
        }
    }

    /// <summary>The opener for this platform with the address as its single argument.</summary>
    public static ProcessStartInfo Command(Uri uri)
    {
        string url = uri.AbsoluteUri;
        string exe = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
        psi.ArgumentList.Add(url);
        return psi;
    }
}
