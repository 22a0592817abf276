using System.Diagnostics;
using Raylib_cs;

namespace Haulpad.Engine.Raylib;

/// <summary>
/// A system TrueType font loaded at each pixel size the interface asks for (so text is crisp at every size), or
/// raylib's own bitmap font when no font file is found. Looked for: $HAULPAD_FONT, the usual DejaVu, Noto and
/// Liberation paths, the Windows and macOS sans fonts, then fontconfig's choice.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    private readonly string? regularPath, boldPath;
    /// <summary>A size's font: loaded, or rasterised ahead and waiting for its atlas's upload.</summary>
    private sealed class Entry
    {
        public Font Font;
        public Rasterised? Ahead;
        /// <summary>The only characters it has, for a large size rasterised for the first screen's words alone; null
        /// for the whole set.</summary>
        public string? Only;
    }
    /// <summary>By <see cref="Id"/>: a number for a key, whose lookups the runtime has ready-compiled.</summary>
    private readonly Dictionary<int, Entry> fonts = new();

    private static int Id((int Size, bool Bold) key) => key.Size * 2 + (key.Bold ? 1 : 0);
    private readonly int[] codepoints;
    private readonly Logger log;
    public bool UsingSystemFont => regularPath != null;
    /// <summary>Sizes and faces loaded or rasterised so far (for tests).</summary>
    internal int Count => fonts.Count;

    private static readonly string[] Regular =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\arial.ttf", "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf",
    };

    public FontLibrary(Logger log)
    {
        this.log = log;
        (regularPath, boldPath) = Faces.Value;
        if (regularPath == null) log.Info("No TrueType font was found (set HAULPAD_FONT to one); using raylib's built-in font.");
        codepoints = Codepoints;
    }

    /// <summary>Printable ASCII, Latin-1 and the euro sign.</summary>
    private static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Append(0x20AC).ToArray();

    /// <summary>The regular face and the bold one beside it (by the usual naming), looked for once.</summary>
    private static readonly Lazy<(string? Regular, string? Bold)> Faces = new(() =>
    {
        var regular = Find();
        if (regular == null) return (null, null);
        foreach (var candidate in new[] { regular.Replace("-Regular", "-Bold"), regular.Replace(".ttf", "-Bold.ttf"), regular.Replace("segoeui", "segoeuib").Replace("arial", "arialbd") })
            if (candidate != regular && File.Exists(candidate)) return (regular, candidate);
        return (regular, null);
    });

    /// <summary>A font rasterised ahead, on another thread: its glyphs and atlas in memory, waiting for the window's
    /// thread to upload the atlas.</summary>
    private sealed class Rasterised
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
        public int Count;
    }

    /// <summary>From this size up, a font rasterised ahead has only the letters its words use: the whole set's atlas
    /// is megabytes there (2048 × 1024 for the title), which the first frame would wait to upload. A word with other
    /// letters later loads the whole font.</summary>
    private const int WordsOnlyFrom = 64;

    /// <summary>
    /// Rasterises the fonts for these texts ahead, so the first frame that shows them only uploads their atlases: the
    /// start-up screen's large title alone takes over ten milliseconds to rasterise. Call it on another thread while
    /// the window opens, before the window's thread uses this library. Sizes already loaded are skipped.
    /// </summary>
    public void RasteriseAhead(IEnumerable<(float PixelSize, bool Bold, string Text)> wanted)
    {
        if (regularPath == null) return;
        // The letters each size shows, for the large sizes that get only those.
        var letters = new Dictionary<int, ((int Size, bool Bold) Key, SortedSet<int> Codepoints)>();
        foreach (var (px, b, text) in wanted)
        {
            var key = Key(px, b);
            if (fonts.ContainsKey(Id(key))) continue;
            if (!letters.TryGetValue(Id(key), out var e)) letters[Id(key)] = e = (key, new SortedSet<int>());
            foreach (char c in text) if (Array.IndexOf(codepoints, (int)c) >= 0) e.Codepoints.Add(c);
        }
        foreach (var (key, used) in letters.Values)
        {
            bool wordsOnly = key.Size >= WordsOnlyFrom && used.Count > 0;
            int[] cps = wordsOnly ? used.ToArray() : codepoints;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(key.Bold ? boldPath! : regularPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
            var r = new Rasterised { Count = cps.Length };
            fixed (byte* data = bytes)
            fixed (int* cp = cps)
                r.Glyphs = RL.LoadFontData(data, bytes.Length, key.Size, cp, cps.Length, FontType.Default);
            if (r.Glyphs == null) continue;
            Rectangle* recs = null;
            r.Atlas = RL.GenImageFontAtlas(r.Glyphs, &recs, cps.Length, key.Size, GlyphPadding, 0);
            r.Recs = recs;
            // As raylib's own loader does: each glyph's picture taken from the atlas.
            for (int i = 0; i < cps.Length; i++)
            {
                RL.UnloadImage(r.Glyphs[i].Image);
                r.Glyphs[i].Image = RL.ImageFromImage(r.Atlas, recs[i]);
            }
            // Kept where the first frame looks, so that frame writes nothing here (and the dictionary's code for
            // it is compiled on this thread, not the window's).
            fonts[Id(key)] = new Entry { Ahead = r, Only = wordsOnly ? string.Concat(cps.Select(c => (char)c)) : null };
        }
    }

    /// <summary>The size and face a font is kept under: whole pixels, bold only where there is a bold face.</summary>
    private (int Size, bool Bold) Key(float pixelSize, bool bold) => (Math.Clamp((int)MathF.Round(pixelSize), 6, 200), bold && boldPath != null);

    /// <summary>raylib's padding round each glyph in a TrueType font's atlas.</summary>
    private const int GlyphPadding = 4;

    /// <summary>A font rasterised ahead, made whole on this (the window's) thread by uploading its atlas.</summary>
    private Font Upload(int size, Rasterised r)
    {
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = r.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = r.Glyphs,
            Recs = r.Recs,
            Texture = RL.LoadTextureFromImage(r.Atlas),
        };
        RL.UnloadImage(r.Atlas);
        return font;
    }

    private static string? Find()
    {
        var env = Environment.GetEnvironmentVariable("HAULPAD_FONT");
        if (!string.IsNullOrWhiteSpace(env) && File.Exists(env)) return env;
        foreach (var p in Regular) if (File.Exists(p)) return p;
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f"); psi.ArgumentList.Add("%{file}"); psi.ArgumentList.Add("sans-serif");
            using var p = Process.Start(psi);
            if (p == null) return null;
            string path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { return null; }
    }

    /// <summary>The font for a pixel size; sizes are loaded once each (rounded to whole pixels). Text whose size is
    /// on the move (a pop-in or a pulse scaling it) is not <paramref name="settled"/>: it borrows the nearest size
    /// already loaded, scaled, rather than loading a font for every pixel it passes through.</summary>
    public Font Get(float pixelSize, bool bold, bool settled, string text, out float drawSize)
    {
        var key = Key(pixelSize, bold);
        int size = key.Size;
        drawSize = size;
        if (regularPath == null) return RL.GetFontDefault();
        string path = key.Bold ? boldPath! : regularPath;
        Font f;
        if (fonts.TryGetValue(Id(key), out var entry) && entry.Only != null && !Has(entry.Only, text))
        {
            // Rasterised for other words: the whole font takes its place.
            Release(entry);
            fonts.Remove(Id(key));
            entry = null;
        }
        if (entry != null)
        {
            if (entry.Ahead == null) return entry.Font;
        }
        else if (!settled && Nearest(size, key.Bold, out var near) && near.BaseSize >= size * 0.8f && near.BaseSize <= size * 1.6f)
        {
            drawSize = pixelSize;
            return near;
        }
        if (entry?.Ahead is { } ahead)
        {
            f = Upload(size, ahead);
            entry.Ahead = null;
        }
        else
        {
            fixed (int* cps = codepoints)
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
                fixed (byte* p = bytes) f = RL.LoadFontEx((sbyte*)p, size, cps, codepoints.Length);
            }
        }
        if (!RL.IsFontValid(f))
        {
            log.Info($"The font {LogText.Safe(path, 300)} could not be loaded at {size} px; using raylib's built-in font.");
            f = RL.GetFontDefault();
        }
        else RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        if (entry != null) entry.Font = f;
        else fonts[Id(key)] = new Entry { Font = f };
        return f;
    }

    private bool Nearest(int size, bool bold, out Font font)
    {
        // The smallest loaded size at or above the wanted one (scaling down stays sharp), else the largest below.
        int best = -1;
        foreach (var (id, e) in fonts)
        {
            int k = id / 2;
            if ((id % 2 == 1) != bold || e.Ahead != null || e.Only != null) continue;
            if (best < 0) { best = k; continue; }
            bool kUp = k >= size, bUp = best >= size;
            if (kUp && (!bUp || k < best)) best = k;
            else if (!kUp && !bUp && k > best) best = k;
        }
        font = best >= 0 ? fonts[Id((best, bold))].Font : default;
        return best >= 0;
    }

    private static bool Has(string letters, string text)
    {
        foreach (char c in text) if (letters.IndexOf(c) < 0) return false;
        return true;
    }

    /// <summary>Frees a font's atlas and glyphs, uploaded or still waiting to be.</summary>
    private static void Release(Entry e)
    {
        if (e.Ahead is { } r)
        {
            RL.UnloadFontData(r.Glyphs, r.Count);
            RL.MemFree(r.Recs);
            RL.UnloadImage(r.Atlas);
            e.Ahead = null;
        }
        else if (e.Font.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(e.Font);
    }

    /// <summary>How far the pen moves for one character at a draw size.</summary>
    public static float Advance(in Font font, int codepoint, float drawSize)
    {
        int i = RL.GetGlyphIndex(font, codepoint);
        var g = font.Glyphs[i];
        float scale = drawSize / font.BaseSize;
        float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        return adv * scale + Spacing(font, drawSize);
    }

    /// <summary>Extra space between letters: raylib's bitmap font needs a pixel or so; TrueType fonts carry their own.</summary>
    public static float Spacing(in Font font, float drawSize) => font.BaseSize <= 10 && font.GlyphCount <= 224 ? drawSize / 10f : 0f;

    public void Dispose()
    {
        foreach (var e in fonts.Values) Release(e);
        fonts.Clear();
    }
}
