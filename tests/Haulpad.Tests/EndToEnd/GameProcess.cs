using System.Diagnostics;
using Haulpad.World;

namespace Haulpad.Tests.EndToEnd;

/// <summary>A fact that needs a display; skipped, saying why, where there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The window tests run on Linux under Xvfb.";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "No DISPLAY: run under Xvfb (xvfb-run) to test the real window.";
    }
}

/// <summary>A theory that needs a display; skipped, saying why, where there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() { Skip = new DisplayFactAttribute().Skip; }
}

/// <summary>A fact that starts its own virtual screen; skipped, saying why, where Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The window tests run on Linux under Xvfb.";
        else if (VirtualScreen.XvfbPath == null) Skip = "Xvfb is not installed (Debian: xvfb).";
    }
}

/// <summary>The one way the window tests start the real program: the built game as a process, with ALSA hidden so
/// the sound library falls back to its paced null output (the real sound path runs without a sound card), waited for
/// a minute at most.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string Output => Stdout + Stderr;
    }

    /// <param name="env">Variables to set for the game (a null value removes one).</param>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 60_000)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(GameScenes).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LD_LIBRARY_PATH"] = NullAudioFolder + (Environment.GetEnvironmentVariable("LD_LIBRARY_PATH") is { Length: > 0 } l ? ":" + l : "");
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException($"The program did not exit within {timeoutMs / 1000} s."); }
        return new Result(p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>A folder holding an empty libasound.so.2, made once per test run.</summary>
    private static string NullAudioFolder => nullAudio.Value;
    private static readonly Lazy<string> nullAudio = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), $"haulpad-no-alsa-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        var lib = Path.Combine(dir, "libasound.so.2");
        if (!File.Exists(lib)) File.WriteAllBytes(lib, Array.Empty<byte>());
        return dir;
    });
}

/// <summary>A private Xvfb for a test that needs a display unlike the usual one (no GLX, another depth).</summary>
internal sealed class VirtualScreen : IDisposable
{
    public static string? XvfbPath => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    private readonly Process process;
    /// <summary>The DISPLAY value, such as ":57".</summary>
    public string Display { get; }

    private VirtualScreen(Process process, string display) { this.process = process; Display = display; }

    /// <summary>Starts Xvfb with these extra arguments (for example "-extension GLX") and waits until it listens.</summary>
    public static VirtualScreen Start(params string[] extra)
    {
        var psi = new ProcessStartInfo(XvfbPath ?? "Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: Xvfb picks a free display number and writes it to standard output once it accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp" }.Concat(extra)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(20_000) || line.Result is not { Length: > 0 } number)
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not start.");
        }
        return new VirtualScreen(p, ":" + number.Trim());
    }

    public void Dispose()
    {
        try { process.Kill(); process.WaitForExit(5000); } catch (InvalidOperationException) { }
        process.Dispose();
    }
}

/// <summary>A small file system that is already full, mounted for one test (root only); skipped, saying why,
/// where a file system cannot be mounted.</summary>
internal sealed class FullDisk : IDisposable
{
    public string Folder { get; }
    private FullDisk(string folder) { Folder = folder; }

    /// <summary>Null, and why, where mounting is not allowed.</summary>
    public static string? WhyNot => whyNot.Value;
    private static readonly Lazy<string?> whyNot = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "Mounting a full file system is tried on Linux only.";
        if (Environment.UserName != "root") return "Mounting a small file system needs root.";
        try { using var probe = Mount(); return null; }
        catch (InvalidOperationException e) { return e.Message; }
    });

    /// <summary>Mounts a 64 KiB tmpfs and fills it.</summary>
    public static FullDisk Mount()
    {
        var dir = Directory.CreateTempSubdirectory("haulpad-full-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir) != 0)
        {
            Directory.Delete(dir);
            throw new InvalidOperationException("A tmpfs cannot be mounted here.");
        }
        var disk = new FullDisk(dir);
        try
        {
            using var f = new FileStream(Path.Combine(dir, "filler"), FileMode.Create);
            var block = new byte[4096];
            while (true) f.Write(block);
        }
        catch (IOException) { } // full
        return disk;
    }

    private static int Run(string exe, params string[] args)
    {
        // Found on the PATH here: a window test may have left the process in a data folder it has since deleted, and
        // the runtime looks in the working directory first, which then throws.
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists) ?? exe;
        var psi = new ProcessStartInfo(onPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = "/" };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    public void Dispose()
    {
        Run("umount", Folder);
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute() { Skip = FullDisk.WhyNot; }
}
