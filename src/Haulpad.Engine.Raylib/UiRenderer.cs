using System.Numerics;
using Raylib_cs;
using EColor = Haulpad.Engine.Color;
using EImage = Haulpad.Engine.Image;

namespace Haulpad.Engine.Raylib;

/// <summary>
/// Draws the interface from the engine's draw list (already laid out for the window and in order): images as
/// rounded vector panels or cached pictures, honouring their fill; render textures (the minimap); texts with
/// alignment, wrapping and an optional outline. Allocates nothing per frame.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private readonly FontLibrary fonts;
    private readonly SpritePictures pictures;
    private readonly SceneRenderer scene;
    /// <summary>A line of the text being drawn: where it starts and ends in the string, and how wide it is.</summary>
    private struct Line
    {
        public int Start, End;
        public float Width;
        public Line(int start, int end, float width) { Start = start; End = end; Width = width; }
        public readonly void Deconstruct(out int start, out int end, out float width) => (start, end, width) = (Start, End, Width);
    }
    // The lines of the text being drawn (an array of the game's own struct: no generic code to compile on the way
    // to the first picture).
    private Line[] lines = new Line[16];
    private int lineCount;
    // Painted pictures on the GPU, the version uploaded and the frame they were last drawn.
    private readonly Dictionary<PixelTexture, (Texture2D Texture, int Version, int LastDrawn)> painted = new();
    private readonly List<PixelTexture> stale = new(4);
    private int frame;
    /// <summary>Frames a painted picture may go undrawn before its texture is freed.</summary>
    private const int PaintedGrace = 120;

    public UiRenderer(Logger log, SceneRenderer scene)
    {
        fonts = new FontLibrary(log);
        pictures = new SpritePictures(log);
        this.scene = scene;
        scene.FontAhead = FontAhead;
    }

    /// <summary>Loads a text's font at the size its canvas will draw it in this window (a scene loading behind the bar).</summary>
    private void FontAhead(Text t)
    {
        float ppu = t.GetComponentInParent<Canvas>()?.GetScaleFactor(RL.GetScreenWidth(), RL.GetScreenHeight()) ?? 1f;
        float px = t.fontSize * ppu;
        if (px >= 3) fonts.Get(px, t.fontStyle == FontStyle.Bold, settled: true, t.text, out _);
    }

    public bool UsingSystemFont => fonts.UsingSystemFont;
    internal FontLibrary Fonts => fonts;

    /// <summary>Gets a screen's first frame ready off the window's thread: its fonts rasterised and its pictures
    /// painted, leaving the first frame only their uploads. Call before the window's thread draws.</summary>
    public void Prepare(IReadOnlyList<UIDrawItem> items)
    {
        var sizes = new List<(float, bool, string)>();
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.graphic is Text t && !string.IsNullOrEmpty(t.text)) sizes.Add((t.fontSize * it.pixelsPerUnit, t.fontStyle == FontStyle.Bold, t.text));
            else if (it.graphic is EImage { sprite.name: { } name } && !SpritePictures.IsPanel(name)) pictures.PaintAhead(name);
        }
        fonts.RasteriseAhead(sizes);
    }

    /// <summary>The interface's pictures are painted on the pool from here on.</summary>
    public void StartPainting() => pictures.StartPainting();

    public void Draw(UISystem ui, int width, int height) => Draw(ui.BuildDrawList(width, height), width, height);

    /// <summary>Whether an opaque plain colour covers the whole window (nothing drawn under the interface shows).</summary>
    public static bool CoversWindow(IReadOnlyList<UIDrawItem> items, int width, int height) => WindowCover(items, width, height) >= 0.999f;

    /// <summary>How opaque the most opaque plain colour covering the whole window is (0 when none covers it).</summary>
    public static float WindowCover(IReadOnlyList<UIDrawItem> items, int width, int height)
    {
        float most = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.graphic is not EImage { sprite: null } img || it.color.a <= most) continue;
            if (img.type == EImage.Type.Filled && img.fillAmount < 1f) continue;
            var r = it.rect;
            if (r.x <= 0 && r.y <= 0 && r.xMax >= width && r.yMax >= height) most = it.color.a;
        }
        return most;
    }

    /// <summary>A cover this opaque lets so little of the 3D view through that it may stand still behind it.</summary>
    public const float HoldsViewBehind = 0.9f;

    /// <summary>Draws a draw list the interface made for this window size this frame.</summary>
    public void Draw(IReadOnlyList<UIDrawItem> items, int width, int height)
    {
        frame++;
        SweepPainted(); // a handful of pictures at most: cheap to look over every frame
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            switch (it.graphic)
            {
                case EImage img: DrawImage(img, it.rect, it.color, it.pixelsPerUnit); break;
                case RawImage raw: DrawRaw(raw, it.rect, it.color); break;
                case Text txt:
                    // Scaled away from the canvas's own factor means an ancestor is being scaled (usually animated).
                    bool settled = MathF.Abs(it.pixelsPerUnit - it.canvas.GetScaleFactor(width, height)) < 1e-3f;
                    DrawText(txt, it.rect, it.color, it.pixelsPerUnit, settled);
                    break;
            }
        }
    }

    /// <summary>The ring round the button that keys or the gamepad would press, pulsing gently so it is found at once.</summary>
    public void DrawFocus(ScreenRect r, double sinceMoved)
    {
        if (r.isEmpty) return;
        float grow = FocusGrow(sinceMoved);
        var ring = new Rectangle(r.x - grow, r.y - grow, r.width + 2 * grow, r.height + 2 * grow);
        float roundness = Math.Min(1f, 24f / Math.Max(1f, Math.Min(ring.Width, ring.Height)));
        RL.DrawRectangleRoundedLinesEx(ring, roundness, 8, 4f, new RColor(255, 255, 255, 235));
    }

    /// <summary>How far the focus ring stands out from its button, <paramref name="sinceMoved"/> seconds after it came
    /// to that button: it breathes three times between 2 and 6 pixels to catch the eye, then rests at 4. Whole pixels
    /// (a line drawn without anti-aliasing lands on them anyway), so while it breathes the picture changes some eight
    /// times a second, and once it rests a menu left alone is left standing like one without a selection.</summary>
    internal static float FocusGrow(double sinceMoved)
        => sinceMoved >= 0 && sinceMoved < BreathingSeconds ? MathF.Round(4f + 2f * (float)Math.Sin(sinceMoved * 6.0)) : 4f;

    /// <summary>Three breaths of the ring: it ends where it began, at 4 pixels.</summary>
    private const double BreathingSeconds = Math.PI;

    /// <summary>What the focus ring looks like, for telling whether a frame must be drawn again; null when no ring is
    /// shown.</summary>
    internal static (ScreenRect Rect, float Grow)? FocusLook(bool shown, ScreenRect r, double sinceMoved)
        => shown && !r.isEmpty ? (r, FocusGrow(sinceMoved)) : null;

    private static Rectangle Rect(ScreenRect r) => new(r.x, r.y, r.width, r.height);

    private void DrawImage(EImage img, ScreenRect rect, EColor color, float ppu)
    {
        if (color.a <= 0.002f) return;
        var tint = SceneRenderer.ToRay(color);
        var shown = img.FilledPart(rect);
        if (shown.isEmpty) return;
        string? name = img.sprite?.name;
        if (name != null && !SpritePictures.IsPanel(name) && pictures.TryGet(name, out var tex))
        {
            var dest = rect;
            if (img.preserveAspect)
            {
                float s = MathF.Min(rect.width, rect.height);
                dest = new ScreenRect(rect.x + (rect.width - s) / 2, rect.y + (rect.height - s) / 2, s, s);
                shown = img.FilledPart(dest);
            }
            // Cut the picture where the fill ends rather than squeezing it.
            float u0 = (shown.x - dest.x) / dest.width, u1 = (shown.xMax - dest.x) / dest.width;
            float v0 = (shown.y - dest.y) / dest.height, v1 = (shown.yMax - dest.y) / dest.height;
            var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, (u1 - u0) * tex.Width, (v1 - v0) * tex.Height);
            if (img.type == EImage.Type.Filled && img.fillMethod == ImageFillMethod.Radial360 && img.fillAmount < 1f)
            {
                DrawRadial(dest, img.fillAmount, tint);
                return;
            }
            if (img.rotation != 0f)
            {
                // Turned about the centre: raylib turns about the origin given in the destination's own pixels.
                var whole = new Rectangle(0, 0, tex.Width, tex.Height);
                var c = dest.center;
                RL.DrawTexturePro(tex, whole, new Rectangle(c.X, c.Y, dest.width, dest.height), new Vector2(dest.width / 2, dest.height / 2), img.rotation, tint);
                return;
            }
            RL.DrawTexturePro(tex, src, Rect(shown), Vector2.Zero, 0, tint);
            return;
        }
        if (img.type == EImage.Type.Filled && img.fillMethod == ImageFillMethod.Radial360 && img.fillAmount < 1f)
        {
            DrawRadial(rect, img.fillAmount, tint);
            return;
        }
        if (name == null) { RL.DrawRectangleRec(Rect(shown), tint); return; }
        // Panels and buttons: rounded corners of a fixed size in canvas units, crisp at any window size.
        float radius = (name == "button" ? 14f : 12f) * ppu;
        float minSide = MathF.Min(shown.width, shown.height);
        float roundness = minSide <= 0 ? 0 : Math.Clamp(2 * radius / minSide, 0f, 1f);
        RL.DrawRectangleRounded(Rect(shown), roundness, 8, tint);
        if (name == "button")
        {
            // A lighter top edge gives buttons a little relief.
            var hi = new RColor((byte)255, (byte)255, (byte)255, (byte)(tint.A * 0.22f));
            var top = new Rectangle(shown.x + radius * 0.4f, shown.y + 2 * ppu, shown.width - radius * 0.8f, shown.height * 0.38f);
            RL.DrawRectangleRounded(top, 1f, 8, hi);
        }
    }

    private static void DrawRadial(ScreenRect r, float fill, RColor tint)
    {
        // Clockwise from the top, as a pie.
        float start = -90f, end = -90f + 360f * fill;
        RL.DrawCircleSector(r.center, MathF.Min(r.width, r.height) / 2, start, end, 48, tint);
    }

    private void DrawRaw(RawImage raw, ScreenRect rect, EColor color)
    {
        if (raw.picture is { released: false } pic)
        {
            var t = Painted(pic);
            var part = new Rectangle(raw.uvX * t.Width, raw.uvY * t.Height, raw.uvWidth * t.Width, raw.uvHeight * t.Height);
            RL.DrawTexturePro(t, part, Rect(rect), Vector2.Zero, 0, SceneRenderer.ToRay(color));
            return;
        }
        if (raw.texture == null || !scene.TryGetTexture(raw.texture, out var tex)) { RL.DrawRectangleRec(Rect(rect), new RColor(40, 46, 44, 200)); return; }
        // Render textures are stored upside down.
        var src = new Rectangle(0, 0, tex.Width, -tex.Height);
        RL.DrawTexturePro(tex, src, Rect(rect), Vector2.Zero, 0, SceneRenderer.ToRay(color));
        RL.DrawRectangleLinesEx(Rect(rect), 2, new RColor(255, 255, 255, 200));
    }

    private void DrawText(Text t, ScreenRect rect, EColor color, float ppu, bool settled)
    {
        var s = t.text;
        if (string.IsNullOrEmpty(s) || color.a <= 0.002f) return;
        float px = t.fontSize * ppu;
        if (px < 3) return;
        var font = fonts.Get(px, t.fontStyle == FontStyle.Bold, settled, s, out float size);
        float lineHeight = size * 1.18f;
        BreakLines(s, font, size, t.wrap ? rect.width : float.PositiveInfinity);
        float blockH = lineCount * lineHeight;
        int a = (int)t.alignment;
        int hor = a % 3, ver = a / 3; // 0 left/upper, 1 centre/middle, 2 right/lower
        float y = ver == 0 ? rect.y : ver == 1 ? rect.y + (rect.height - blockH) / 2 : rect.yMax - blockH;
        var tint = SceneRenderer.ToRay(color);
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(tint.A * 0.6f));
        for (int li = 0; li < lineCount; li++)
        {
            var (start, end, w) = lines[li];
            float x = hor == 0 ? rect.x : hor == 1 ? rect.x + (rect.width - w) / 2 : rect.xMax - w;
            // Whole pixels keep glyphs crisp.
            var pen = new Vector2(MathF.Round(x), MathF.Round(y + li * lineHeight + (lineHeight - size) / 2));
            if (t.outline)
            {
                float o = MathF.Max(1f, size / 18f);
                DrawRun(font, s, start, end, size, pen + new Vector2(-o, 0), shadow);
                DrawRun(font, s, start, end, size, pen + new Vector2(o, 0), shadow);
                DrawRun(font, s, start, end, size, pen + new Vector2(0, -o), shadow);
                DrawRun(font, s, start, end, size, pen + new Vector2(0, o), shadow);
            }
            DrawRun(font, s, start, end, size, pen, tint);
        }
    }

    private static void DrawRun(Font font, string s, int start, int end, float size, Vector2 pen, RColor tint)
    {
        for (int i = start; i < end; i++)
        {
            int cp = s[i];
            if (cp != ' ') RL.DrawTextCodepoint(font, cp, pen, size, tint);
            pen.X += FontLibrary.Advance(font, cp, size);
        }
    }

    /// <summary>Splits the text at line breaks and, when it would pass <paramref name="maxWidth"/>, at the last space
    /// (or mid-word, for a word longer than the line).</summary>
    private void BreakLines(string s, Font font, float size, float maxWidth)
    {
        lineCount = 0;
        int lineStart = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\n') { AddLine(lineStart, i, width); lineStart = i + 1; width = 0; lastSpace = -1; continue; }
            float adv = FontLibrary.Advance(font, c, size);
            if (c == ' ') { lastSpace = i; widthAtSpace = width; }
            if (width + adv > maxWidth && i > lineStart && c != ' ')
            {
                if (lastSpace > lineStart)
                {
                    AddLine(lineStart, lastSpace, widthAtSpace);
                    lineStart = lastSpace + 1;
                    width = Measure(s, lineStart, i, font, size);
                }
                else
                {
                    AddLine(lineStart, i, width);
                    lineStart = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            width += adv;
        }
        AddLine(lineStart, s.Length, width);
        // Trailing spaces do not count towards a line's width when centring.
        for (int k = 0; k < lineCount; k++)
        {
            ref var line = ref lines[k];
            while (line.End > line.Start && s[line.End - 1] == ' ') { line.End--; line.Width -= FontLibrary.Advance(font, ' ', size); }
        }
    }

    private void AddLine(int start, int end, float width)
    {
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[lineCount++] = new Line(start, end, width);
    }

    private static float Measure(string s, int start, int end, Font font, float size)
    {
        float w = 0;
        for (int i = start; i < end; i++) w += FontLibrary.Advance(font, s[i], size);
        return w;
    }

    /// <summary>Pictures painted by the game (the minimap's face) alive on the GPU now.</summary>
    internal int LivePaintedTextures => painted.Count;

    private Texture2D Painted(PixelTexture pic)
    {
        if (painted.TryGetValue(pic, out var e) && e.Version == pic.version)
        {
            painted[pic] = (e.Texture, e.Version, frame);
            return e.Texture;
        }
        if (painted.ContainsKey(pic)) RL.UnloadTexture(e.Texture);
        var tex = TextureUpload.FromRgba(pic.pixels, pic.size, TextureWrap.Clamp);
        painted[pic] = (tex, pic.version, frame);
        return tex;
    }

    /// <summary>Frees the pictures let go by their owners or no longer drawn (their scene has gone).</summary>
    private void SweepPainted()
    {
        if (painted.Count == 0) return;
        stale.Clear();
        foreach (var (pic, e) in painted)
            if (pic.released || frame - e.LastDrawn > PaintedGrace) stale.Add(pic);
        foreach (var pic in stale)
        {
            RL.UnloadTexture(painted[pic].Texture);
            painted.Remove(pic);
        }
    }

    public void Dispose()
    {
        foreach (var e in painted.Values) RL.UnloadTexture(e.Texture);
        painted.Clear();
        fonts.Dispose();
        pictures.Dispose();
    }
}
