using System.Diagnostics;

namespace Haulpad.Engine.Raylib;

/// <summary>Opens a link with the desktop's own opener, passing the URL as one argument and never through a shell,
/// so nothing in it can be read as a command. The opener gets the parsed address (escaped by the URI parser), not the
/// text as it came from the settings file, and the log gets the text made safe (<see cref="LogText"/>).</summary>
public static class LinkOpener
{
    /// <summary>Starts the opener. False when it could not be started; <paramref name="failedLater"/> is called (on a
    /// worker thread) when it started but gave up, as xdg-open does with no browser to hand the link to.</summary>
    public static bool Open(string url, Logger log, Action? failedLater = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            log.Error($"Not opening '{LogText.Safe(url)}': only http and https links are opened.");
            return false;
        }
        var psi = Command(uri);
        try
        {
            var p = Process.Start(psi);
            if (p == null) return false;
            _ = Task.Run(async () =>
            {
                using (p)
                {
                    // An opener that hands over returns at once; one still running after a while has a browser.
                    using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                    try { await p.WaitForExitAsync(wait.Token); }
                    catch (OperationCanceledException) { return; }
                    if (p.ExitCode == 0) return;
                    log.Error($"The link {LogText.Safe(uri.AbsoluteUri)} was not opened: {psi.FileName} ended with code {p.ExitCode}.");
                    failedLater?.Invoke();
                }
            });
            return true;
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
