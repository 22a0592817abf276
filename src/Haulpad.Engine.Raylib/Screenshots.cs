using Raylib_cs;

namespace Haulpad.Engine.Raylib;

/// <summary>Saves what is on screen now, before the frame is presented. raylib's own screenshot call drops the
/// folder from its path and misses what is still batched, so this flushes the batch and exports to the full path.</summary>
internal static class Screenshots
{
    /// <summary>Draws a picture into the window with <paramref name="draw"/> and reads it back (RGBA rows, as the
    /// window holds them) before presenting it: pictures of the same moment drawn two ways, to compare.</summary>
    internal static unsafe byte[] Drawn(Action draw)
    {
        RL.BeginDrawing();
        draw();
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        var bytes = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
        RL.UnloadImage(img);
        RL.EndDrawing();
        return bytes;
    }

    public static bool Save(string path, Logger log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(img, full);
            RL.UnloadImage(img);
            if (!ok) { log.Error($"Could not write the screenshot {full}."); return false; }
            log.Info($"Screenshot saved to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Error($"Could not save the screenshot {LogText.Safe(path, 300)}: {LogText.Safe(e.Message, 300)}");
            return false;
        }
    }
}
