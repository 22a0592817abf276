using System.Globalization;

namespace Haulpad.Engine.Raylib;

/// <summary>The window's size and fullscreen choice, kept in the data folder between runs. A damaged file is
/// ignored (defaults are used) and rewritten on the next save.</summary>
public sealed class WindowSettings
{
    public const string FileName = "window.ini";
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    /// <summary>The OpenGL renderer the last run drew with, and the quality step automatic quality settled at there.</summary>
    public string? Renderer;
    public QualityChoice? AutoQuality;
    /// <summary>The X display that renderer drew on.</summary>
    public string? GlDisplay;

    /// <param name="tidy">Also removes what a cut-off save left behind. The start reads the file without
    /// (looking the folder over takes milliseconds the window would wait for) and tidies on another thread.</param>
    public static WindowSettings Load(string? folder, bool tidy = true)
    {
        var s = new WindowSettings();
        if (folder == null) return s;
        var path = Path.Combine(folder, FileName);
        if (tidy) Tidy(folder);
        if (!File.Exists(path)) return s;
        try
        {
            foreach (var line in TextFile.Read(path).Split('\n'))
            {
                var parts = line.Split('=', 2, StringSplitOptions.TrimEntries);
                if (parts.Length != 2) continue;
                switch (parts[0])
                {
                    case "width" when int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) && w is >= 320 and <= 16384: s.Width = w; break;
                    case "height" when int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) && h is >= 200 and <= 16384: s.Height = h; break;
                    case "fullscreen": s.Fullscreen = parts[1] == "1" || parts[1].Equals("true", StringComparison.OrdinalIgnoreCase); break;
                    case "renderer" when parts[1].Length is > 0 and <= 200: s.Renderer = parts[1]; break;
                    case "gl-display" when parts[1].Length is > 0 and <= 200: s.GlDisplay = parts[1]; break;
                    case "auto-quality": s.AutoQuality = parts[1] switch { "low" => QualityChoice.Low, "medium" => QualityChoice.Medium, "high" => QualityChoice.High, _ => null }; break;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return s;
    }

    /// <summary>Removes the temporary files of a save that was cut off.</summary>
    public static void Tidy(string? folder)
    {
        if (folder != null) AtomicFile.RemoveLeftovers(Path.Combine(folder, FileName));
    }

    /// <summary>Keeps the window within the screen it opens on (a file from a bigger monitor, or edited by hand,
    /// would open a window larger than the screen: black, slow, and saved back at exit).</summary>
    public void ClampTo(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return;
        Width = Math.Clamp(Width, Math.Min(320, screenWidth), screenWidth);
        Height = Math.Clamp(Height, Math.Min(200, screenHeight), screenHeight);
    }

    /// <summary>Writes the file atomically (<see cref="AtomicFile"/>).</summary>
    public void Save(string? folder, Logger log)
    {
        if (folder == null) return;
        var path = Path.Combine(folder, FileName);
        try
        {
            var text = string.Create(CultureInfo.InvariantCulture, $"width={Width}\nheight={Height}\nfullscreen={(Fullscreen ? 1 : 0)}\n");
            if (Renderer != null) text += $"renderer={Renderer.ReplaceLineEndings(" ")}\n";
            if (GlDisplay != null) text += $"gl-display={GlDisplay.ReplaceLineEndings(" ")}\n";
            if (AutoQuality != null) text += $"auto-quality={AutoQuality.Value.ToString().ToLowerInvariant()}\n";
            AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save the window settings to {path}: {LogText.Safe(e.Message)}");
        }
    }
}
