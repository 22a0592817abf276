using System.Diagnostics;

namespace Haulpad.Engine.Raylib;

/// <summary>Opens a link with the desktop's own opener, passing the URL as one argument and never through a shell,
/// so nothing in it can be read as a command.</summary>
public static class LinkOpener
{
    public static bool Open(string url, Logger log)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            log.Error($"Not opening '{url}': only http and https links are opened.");
            return false;
        }
        var psi = Command(url);
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"Could not open the link {url}: {e.Message}");
            return false;
        }
    }

    /// <summary>The opener for this platform with the URL as its single argument.</summary>
    public static ProcessStartInfo Command(string url)
    {
        string exe = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
        psi.ArgumentList.Add(url);
        return psi;
    }
}
