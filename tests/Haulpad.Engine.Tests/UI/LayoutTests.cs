/*
 * Checks where UI elements land in window pixels and which of them are drawn. Tests build small
 * trees under a canvas in a headless host, then ask UILayout for rectangles at a given window
 * size, or UISystem for its draw list. Positions are in canvas units with Y up, while the results
 * are in pixels with Y down, so expected values are both scaled and flipped.
 */
using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.UI;

public class LayoutTests
{
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    // Window size, anchor, pivot, position, size → expected rectangle in window pixels (x, y, w, h; Y down).
    public static TheoryData<int, int, Vector2, Vector2, Vector2, Vector2, float[]> Cases => new()
    {
        // Reference size: one unit is one pixel.
        { 1280, 720, Mid, Mid, Vector2.Zero, new(200, 100), new float[] { 540, 310, 200, 100 } },
        // Twice the size: everything doubles.
        { 2560, 1440, Mid, Mid, Vector2.Zero, new(200, 100), new float[] { 1080, 620, 400, 200 } },
        // Half the size.
        { 640, 360, new(0, 0), new(0, 0), new(20, 20), new(100, 50), new float[] { 10, 360 - 10 - 25, 50, 25 } },
        // Wider than 16:9: the height decides the scale, the extra width goes to the sides.
        { 1920, 720, Mid, Mid, Vector2.Zero, new(200, 100), new float[] { 860, 310, 200, 100 } },
        { 1920, 720, new(1, 1), new(1, 1), new(-10, -10), new(100, 50), new float[] { 1810, 10, 100, 50 } },
        // Taller than 16:9 (a 5:4 window): the width decides, the bottom-left corner stays at the bottom left.
        { 1280, 1024, new(0, 0), new(0, 0), new(20, 20), new(100, 50), new float[] { 20, 1024 - 20 - 50, 100, 50 } },
        // A 4:3 window smaller than the reference: scale 800/1280.
        { 800, 600, new(0, 1), new(0, 1), new(16, -16), new(160, 80), new float[] { 10, 10, 100, 50 } },
    };

    /// <summary>
    /// The scale is the smaller of width/1280 and height/720. At 800 × 600 that is min(0.625,
    /// 0.833) = 0.625, so the offset of 16 becomes 10 pixels and the size 160 × 80 becomes 100 ×
    /// 50. At 1920 × 720 it stays 1, and the top-right element starts at 1920 − 10 − 100 = 1810.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Elements_land_where_their_anchors_put_them_at_any_window_size(int w, int h, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, float[] expected)
    {
        using var host = new HeadlessHost();
        RectTransform el = null!;
        host.Load(_ => el = UIFixture.Element("el", UIFixture.Canvas().transform, anchor, pos, size, pivot));
        var r = UILayout.GetScreenRect(el, w, h);
        Assert.Equal(expected, new[] { r.x, r.y, r.width, r.height }, new Near());
    }

    [Fact]
    public void Stretched_children_fill_their_parent_and_scale_applies_about_the_pivot_down_the_hierarchy()
    {
        using var host = new HeadlessHost();
        RectTransform panel = null!, child = null!;
        host.Load(_ =>
        {
            panel = UIFixture.Element("panel", UIFixture.Canvas().transform, new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
            child = ((RectTransform)GameObject.CreateUI("child", panel).transform).Stretch(left: 10, bottom: 10, right: 10, top: 10);
        });
        // The centred 400 × 200 panel has its top-left corner at (440, 260); margins of 10 on
        // every side give (450, 270) and 380 × 180.
        Assert.Equal(new ScreenRect(450, 270, 380, 180), UILayout.GetScreenRect(child, 1280, 720));

        // Half scale about the panel's centre: the child shrinks towards the same centre.
        panel.localScale = new Vector3(0.5f, 0.5f, 1);
        // The centre stays at (640, 360) while the size halves to 190 × 90, so the corner is 95
        // left of it and 45 above.
        Assert.Equal(new ScreenRect(545, 315, 190, 90), UILayout.GetScreenRect(child, 1280, 720));

        // A bar that grows from its left edge, as a gauge's inner part does.
        child.pivot = new Vector2(0, 0.5f);
        child.localScale = new Vector3(0.5f, 1, 1);
        var r = UILayout.GetScreenRect(child, 1280, 720);
        // At half scale the panel's left edge is 640 − 100 = 540, and the child's pivot now lies
        // on it.
        Assert.Equal(540f, r.x, 3); // the stretched rectangle now hangs from the new pivot
        // Both scales multiply: 380 × 0.5 × 0.5 = 95.
        Assert.Equal(95f, r.width, 3);

        // A zero scale anywhere above hides the branch.
        panel.localScale = Vector3.Zero;
        Assert.True(UILayout.GetScreenRect(child, 1280, 720).isEmpty);
    }

    [Fact]
    public void An_element_under_no_canvas_has_no_rectangle_and_moving_the_local_position_moves_the_element()
    {
        using var host = new HeadlessHost();
        RectTransform loose = null!, el = null!;
        host.Load(_ =>
        {
            loose = (RectTransform)GameObject.CreateUI("loose").transform;
            el = UIFixture.Element("el", UIFixture.Canvas().transform, new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        });
        // A missing canvas is an ordinary answer here, reported by the false result.
        Assert.False(UILayout.TryGetScreenRect(loose, 1280, 720, out _, out _));
        el.localPosition = new Vector3(-300, 0, 0);
        Assert.Equal(new Vector2(-300, 0), el.anchoredPosition);
        // The centre moves to 640 − 300 = 340, and half the width of 100 puts the left edge at
        // 290.
        Assert.Equal(290f, UILayout.GetScreenRect(el, 1280, 720).x, 3);
    }

    [Fact]
    public void The_draw_list_holds_visible_graphics_bottom_first_with_their_colours_and_fill()
    {
        using var host = new HeadlessHost();
        Image back = null!, hiddenByScale = null!, disabled = null!, bar = null!;
        Text label = null!;
        GameObject inactive = null!;
        host.Load(_ =>
        {
            var canvas = UIFixture.Canvas().transform;
            back = UIFixture.Image("back", canvas, Vector2.Zero, new(400, 200));
            label = GameObject.CreateUI("label", back.transform).AddComponent<Text>();
            label.color = Color.red;
            hiddenByScale = UIFixture.Image("scaled", canvas, Vector2.Zero, new(50, 50));
            // Three ways of not being seen follow: zero scale, a disabled component and an
            // inactive object. Each must keep its image out of the list.
            hiddenByScale.transform.localScale = Vector3.Zero;
            disabled = UIFixture.Image("disabled", canvas, Vector2.Zero, new(50, 50));
            disabled.enabled = false;
            inactive = UIFixture.Image("inactive", canvas, Vector2.Zero, new(50, 50)).gameObject;
            inactive.SetActive(false);
            bar = UIFixture.Image("bar", canvas, Vector2.Zero, new(200, 20));
            bar.type = Image.Type.Filled;
            bar.fillAmount = 0.25f;
        });
        var ui = host.Runtime.GetSystem<UISystem>();
        var list = ui.BuildDrawList(2560, 1440);
        // A child comes right after its parent and before the parent's next sibling, so the label
        // lies over "back" and the bar over both.
        Assert.Equal(new Graphic[] { back, label, bar }, list.Select(i => i.graphic));
        Assert.Equal(Color.red, list[1].color);
        // 2560 is twice the reference width of 1280.
        Assert.Equal(2f, list[1].pixelsPerUnit);

        var full = list[2].rect;
        var shown = bar.FilledPart(full);
        // A quarter fill keeps the left edge and takes a quarter of the width.
        Assert.Equal((full.x, full.width / 4), (shown.x, shown.width));
        bar.fillOrigin = 1;
        // With origin 1 the bar fills from the right, so the right edge is the one that stays.
        Assert.Equal(full.xMax, bar.FilledPart(full).xMax, 3);
        // Out-of-range amounts are brought into 0 to 1 when set: 3 reads back as 1, and NaN, which
        // no comparison would catch, as 0.
        bar.fillAmount = 3f;
        Assert.Equal(1f, bar.fillAmount);
        bar.fillAmount = float.NaN;
        Assert.Equal(0f, bar.fillAmount);
    }

    private sealed class Near : IEqualityComparer<float>
    {
        /// <summary>
        /// Scaled positions are float results, so a thousandth of a pixel of rounding is let
        /// through.
        /// </summary>
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Two values counted as equal must share a hash, and with a tolerance only a constant
        /// ensures that.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
