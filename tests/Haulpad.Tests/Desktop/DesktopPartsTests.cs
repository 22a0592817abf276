using Haulpad.Engine;
using Haulpad.Engine.Raylib;

namespace Haulpad.Tests.Desktop;

public class DesktopPartsTests
{
    [Fact]
    public void Window_settings_survive_a_restart_and_a_damaged_file_gives_the_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("haulpad-window-").FullName;
        try
        {
            using var log = new Logger();
            new WindowSettings { Width = 1600, Height = 900, Fullscreen = true }.Save(dir, log);
            var back = WindowSettings.Load(dir);
            Assert.Equal((1600, 900, true), (back.Width, back.Height, back.Fullscreen));
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

            // What a cut-off save leaves is kept by a read that does not tidy (the start's), and goes when tidied.
            string leftover = Path.Combine(dir, WindowSettings.FileName + ".tmp");
            File.WriteAllText(leftover, "width=");
            Assert.Equal(1600, WindowSettings.Load(dir, tidy: false).Width);
            Assert.True(File.Exists(leftover));
            WindowSettings.Tidy(dir);
            Assert.False(File.Exists(leftover));

            // Written by hand: a byte-order mark and Windows line ends are read through.
            File.WriteAllText(Path.Combine(dir, WindowSettings.FileName), "width=1500\r\nheight=800\r\nfullscreen=1\r\n", new System.Text.UTF8Encoding(true));
            var byHand = WindowSettings.Load(dir);
            Assert.Equal((1500, 800, true), (byHand.Width, byHand.Height, byHand.Fullscreen));

            File.WriteAllText(Path.Combine(dir, WindowSettings.FileName), "width=banana\nheight=5\n\0\0garbage");
            var damaged = WindowSettings.Load(dir);
            Assert.Equal((1280, 720, false), (damaged.Width, damaged.Height, damaged.Fullscreen));
            Assert.Empty(log.Errors);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The OpenGL check before the window is skipped only where the window opened on the same display before,
    /// and never after an opening that did not finish: a display that lost its OpenGL gets the message, not a crash
    /// at every start.</summary>
    [Theory]
    [InlineData("llvmpipe", ":0", ":0", false, true)]
    [InlineData("llvmpipe", ":0", ":1", false, false)]  // another display
    [InlineData("llvmpipe", ":0", ":0", true, false)]   // the last opening died half-way
    [InlineData(null, ":0", ":0", false, false)]        // never drawn
    [InlineData("llvmpipe", null, ":0", false, false)]  // a file from before displays were remembered
    [InlineData("llvmpipe", ":0", null, false, false)]  // no display named now
    public void The_display_check_is_skipped_only_where_the_window_opened_before(string? renderer, string? was, string? now, bool markStands, bool skipped)
    {
        var s = new WindowSettings { Renderer = renderer, GlDisplay = was };
        Assert.Equal(skipped, DesktopHost.OpenedBefore(s, now, markStands));
    }

    [Fact]
    public void The_display_a_renderer_drew_on_is_remembered()
    {
        var dir = Directory.CreateTempSubdirectory("haulpad-window-").FullName;
        try
        {
            using var log = new Logger();
            new WindowSettings { Renderer = "llvmpipe", GlDisplay = ":3" }.Save(dir, log);
            var back = WindowSettings.Load(dir);
            Assert.Equal(("llvmpipe", ":3"), (back.Renderer, back.GlDisplay));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("https://example.org/app?id=1&x=$(reboot)")]
    [InlineData("http://example.org/a b;c|d")]
    [InlineData("https://example.org/a\nb")]
    public void A_link_goes_to_the_opener_parsed_as_one_argument_without_a_shell(string url)
    {
        var psi = LinkOpener.Command(new Uri(url));
        Assert.False(psi.UseShellExecute);
        var arg = Assert.Single(psi.ArgumentList);
        Assert.Equal(new Uri(url).AbsoluteUri, arg);
        Assert.DoesNotContain(arg, c => char.IsWhiteSpace(c) || char.IsControl(c));
        Assert.DoesNotContain(psi.FileName, new[] { "sh", "bash", "cmd", "cmd.exe" });
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    [InlineData("ftp://x\nERROR forged line\0")]
    public void Only_web_links_are_opened_and_the_refusal_is_logged_safely(string url)
    {
        using var log = new Logger();
        Assert.False(LinkOpener.Open(url, log));
        var line = Assert.Single(log.Errors);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\0', line);
    }

    [Fact]
    public void A_very_long_link_is_logged_shortened()
    {
        using var log = new Logger();
        Assert.False(LinkOpener.Open("ftp://example.org/" + new string('a', 200_000), log));
        Assert.True(Assert.Single(log.Errors).Length < 400);
    }

    [Fact]
    public void Every_interface_picture_and_surface_texture_paints_something()
    {
        foreach (var name in SpritePictures.Names)
        {
            var px = SpritePictures.Paint(name)!;
            int opaque = 0, clear = 0;
            for (int i = 3; i < px.Length; i += 4) { if (px[i] > 200) opaque++; else if (px[i] < 20) clear++; }
            int n = px.Length / 4;
            Assert.True(opaque > n / 20, $"'{name}' is nearly empty ({opaque} solid pixels)");
            Assert.True(clear > n / 20, $"'{name}' fills its whole square");
        }
        Assert.Null(SpritePictures.Paint("no such picture"));
        foreach (var name in ProceduralTextures.Names)
        {
            var px = ProceduralTextures.Paint(name, out int size)!;
            Assert.Equal(size * size * 4, px.Length);
            var distinct = new HashSet<int>();
            for (int i = 0; i < px.Length; i += 4) distinct.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
            Assert.True(distinct.Count > 1, $"texture '{name}' is one flat colour");
        }
    }

    [Fact]
    public void Quitting_is_recorded_headless()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        Application.Quit();
        Assert.True(ApplicationState.Of(host.Runtime).QuitRequested);
    }

    [Theory]
    [InlineData(1f, true, true, false)]     // an opaque cover over the window: the 3D view under it is not drawn
    [InlineData(0.94f, true, false, true)]  // the loading screen: the view shows faintly, held as it stood
    [InlineData(0.6f, true, false, false)]  // see-through: the 3D view shows, live
    [InlineData(1f, false, false, false)]   // a panel short of the window's edges
    public void The_3D_view_is_left_out_under_an_opaque_cover_of_the_whole_window_and_held_under_an_almost_opaque_one(
        float alpha, bool whole, bool hidden, bool held)
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            var cover = Haulpad.Menus.MenuWidgets.Cover(Haulpad.Menus.MenuWidgets.Canvas(), "Cover", new Color(0.1f, 0.1f, 0.2f, alpha));
            if (!whole) ((RectTransform)cover.transform).Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1000, 600));
        });
        var items = host.Runtime.GetSystem<UISystem>().BuildDrawList(1280, 720);
        Assert.NotEmpty(items);
        Assert.Equal(hidden, UiRenderer.CoversWindow(items, 1280, 720));
        float cover = UiRenderer.WindowCover(items, 1280, 720);
        Assert.Equal(held, !hidden && cover >= UiRenderer.HoldsViewBehind);
    }

    [Fact]
    public void The_focus_ring_breathes_in_whole_pixels_then_rests_so_a_menu_with_a_selection_is_left_standing()
    {
        var button = new ScreenRect(100, 200, 300, 80);
        // Sampled every millisecond over five seconds after the ring came to the button: a frame is only due when
        // the ring's look changes.
        var looks = Enumerable.Range(0, 5000).Select(i => UiRenderer.FocusLook(true, button, i / 1000.0)).ToList();
        Assert.All(looks, l => Assert.True(l is { Grow: >= 2 and <= 6 } && l.Value.Grow == MathF.Round(l.Value.Grow), $"{l}"));
        Assert.All(looks.Zip(looks.Skip(1)), p => Assert.True(MathF.Abs(p.First!.Value.Grow - p.Second!.Value.Grow) <= 1));
        int Changes(int from, int to) => looks.Skip(from).Take(to - from).Zip(looks.Skip(from + 1).Take(to - from)).Count(p => p.First != p.Second);
        Assert.InRange(Changes(0, 1000), 4, 12); // it visibly breathes, about once a second
        Assert.Equal(0, Changes(3200, 4999)); // and then rests
        Assert.Equal(4f, looks[^1]!.Value.Grow);

        // Moving to another button is a change at once; no selection is no ring.
        Assert.NotEqual(UiRenderer.FocusLook(true, button, 10.0), UiRenderer.FocusLook(true, button with { x = 500 }, 10.0));
        Assert.Null(UiRenderer.FocusLook(false, button, 10.0));
        Assert.Null(UiRenderer.FocusLook(true, default, 10.0));
    }
}
