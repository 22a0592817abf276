/*
 * Checks which UI element receives a pointer press, and what buttons, sliders and probes do with
 * it. The tests build a small canvas through UIFixture inside the host's load callback, then drive
 * the pointer with helpers such as ClickOn, PressOn and Release, or with raw input followed by
 * steps. Results are read from lists the elements write to: clicks for buttons, a PointerProbe
 * journal for raw events. Positions on a canvas are in units of a 1280 × 720 reference with the
 * origin at the centre, while pointer input is in screen pixels.
 */
using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.UI;

public class PointerRoutingTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 800)]
    public void A_click_reaches_the_topmost_element_later_siblings_and_higher_canvases_first(int w, int h)
    {
        var clicks = new List<string>();
        using var host = new HeadlessHost();
        // The size is set before the scene loads, so the canvas is laid out for it from the start.
        host.Runtime.Input.ScreenWidth = w;
        host.Runtime.Input.ScreenHeight = h;
        Button under = null!, over = null!, side = null!, popup = null!;
        host.Load(_ =>
        {
            // The higher canvas is created first, so only its sorting order can put it on top.
            var top = UIFixture.Canvas("top", sortingOrder: 5).transform;
            var main = UIFixture.Canvas("main").transform;
            under = UIFixture.Button("under", main, new(0, 0), new(200, 200), clicks);
            over = UIFixture.Button("over", main, new(50, 0), new(200, 200), clicks);
            side = UIFixture.Button("side", main, new(-400, 0), new(100, 100), clicks);
            popup = UIFixture.Button("popup", top, new(-400, 0), new(100, 100), clicks);
        });
        // The point (0, 0) is inside both buttons, since "over" starts at x = −50, so "over" gets
        // the click as the later sibling.
        host.ClickOn(under.gameObject);   // its centre lies under the later sibling
        host.ClickOn(side.gameObject);    // covered by the higher canvas
        // "under" spans −100..100 units across, "over" −50..150: −75 is the part of "under" that nothing covers.
        host.Input.Click(host.ScreenCenterOf(under.gameObject) - new Vector2(75 * Scale(w, h), 0));
        host.Step(2);
        Assert.Equal(new[] { "over", "popup", "under" }, clicks);
    }

    /// <summary>
    /// Gives screen pixels per canvas unit, with the tighter side deciding. At 1000 × 800 that is
    /// min(0.78, 1.11) = 0.78, so the 75 units above become about 59 pixels; at 1920 × 1080 the
    /// factor is 1.5.
    /// </summary>
    private static float Scale(int w, int h) => MathF.Min(w / 1280f, h / 720f);

    [Fact]
    public void A_child_without_handlers_passes_the_press_to_its_button_and_a_release_elsewhere_is_no_click()
    {
        var clicks = new List<string>();
        using var host = new HeadlessHost();
        Button a = null!, b = null!;
        GameObject label = null!;
        PointerProbe probe = null!;
        host.Load(_ =>
        {
            var canvas = UIFixture.Canvas().transform;
            a = UIFixture.Button("a", canvas, new(-200, 0), new(150, 80), clicks);
            probe = a.gameObject.AddComponent<PointerProbe>();
            label = GameObject.CreateUI("label", a.transform);
            var text = label.AddComponent<Text>();
            text.text = "Go";
            // Makes the label itself catch the press. It has no handlers, so the event has to
            // climb to the parent button for "a" to be clicked.
            text.raycastTarget = true;
            b = UIFixture.Button("b", canvas, new(200, 0), new(150, 80), clicks);
        });
        host.ClickOn(label);
        Assert.Equal(new[] { "a" }, clicks);
        Assert.Equal(new[] { "a.down", "a.up", "a.click" }, probe.journal);

        // Pressed on a, released on b: a hears its release, nobody is clicked.
        probe.journal.Clear();
        // A click needs press and release on the same element. The clicks list therefore still
        // holds only the "a" of the first click, while the probe on a hears the release although
        // the pointer is over b.
        host.PressOn(a.gameObject);
        host.Release(host.ScreenCenterOf(b.gameObject));
        Assert.Equal(new[] { "a" }, clicks);
        Assert.Equal(new[] { "a.down", "a.up" }, probe.journal);
    }

    [Fact]
    public void Hidden_inactive_disabled_and_non_interactable_elements_receive_nothing()
    {
        var clicks = new List<string>();
        using var host = new HeadlessHost();
        Button back = null!, scaled = null!, inactive = null!, offImage = null!, locked = null!;
        host.Load(_ =>
        {
            var canvas = UIFixture.Canvas().transform;
            // Created first, so it lies behind the other four and collects whatever they let
            // through.
            back = UIFixture.Button("back", canvas, Vector2.Zero, new(1280, 720), clicks);
            scaled = UIFixture.Button("scaled", canvas, new(-300, 0), new(100, 100), clicks);
            inactive = UIFixture.Button("inactive", canvas, new(-100, 0), new(100, 100), clicks);
            offImage = UIFixture.Button("offImage", canvas, new(100, 0), new(100, 100), clicks);
            locked = UIFixture.Button("locked", canvas, new(300, 0), new(100, 100), clicks);
        });
        // The points are taken while all four elements are still visible and active, because the
        // changes below would affect where a hidden element appears to be.
        var at = new[] { scaled, inactive, offImage, locked }.Select(b => host.ScreenCenterOf(b.gameObject)).ToArray();
        scaled.transform.localScale = Vector3.Zero;
        inactive.gameObject.SetActive(false);
        offImage.GetComponent<Image>()!.enabled = false;
        // A locked button still blocks the pointer. Four clicks are sent and "back" hears three,
        // so the fourth is lost here and does not fall through.
        locked.interactable = false;
        foreach (var p in at) { host.Input.Click(p); host.Step(2); }
        // The first three let the press through to the full-screen button behind; the locked one swallows it.
        Assert.Equal(new[] { "back", "back", "back" }, clicks);
    }

    [Fact]
    public void Texts_let_presses_through_unless_they_are_a_buttons_own_graphic()
    {
        var clicks = new List<string>();
        using var host = new HeadlessHost();
        GameObject under = null!, textButton = null!;
        host.Load(_ =>
        {
            var canvas = UIFixture.Canvas().transform;
            under = UIFixture.Button("under", canvas, new(-200, 0), new(150, 80), clicks).gameObject;
            // The hint is 1280 wide and 300 high and is created after "under", so it lies on top
            // of that button. Its raycastTarget is left alone, unlike the label's in the test
            // above.
            var hint = UIFixture.Element("hint", canvas, new(0.5f, 0.5f), Vector2.Zero, new(1280, 300));
            hint.gameObject.AddComponent<Text>().text = "Park inside the yellow zone";
            textButton = UIFixture.Element("textButton", canvas, new(0.5f, 0.5f), new(200, 0), new(150, 80)).gameObject;
            textButton.AddComponent<Text>().text = "Skip";
            // Here the Text shares its object with the Button, which is enough to make it catch
            // presses without setting raycastTarget.
            textButton.AddComponent<Button>().onClick.AddListener(() => clicks.Add("textButton"));
        });
        host.ClickOn(under);
        host.ClickOn(textButton);
        Assert.Equal(new[] { "under", "textButton" }, clicks);
    }

    [Fact]
    public void A_control_deactivated_while_held_misses_its_release_and_hears_a_later_one()
    {
        using var host = new HeadlessHost();
        PointerProbe probe = null!;
        host.Load(_ =>
        {
            var img = UIFixture.Image("pedal", UIFixture.Canvas().transform, Vector2.Zero, new(100, 100));
            probe = img.gameObject.AddComponent<PointerProbe>();
        });
        var at = host.PressOn(probe.gameObject);
        // An inactive control gets no events, so the release on the next line is lost and is not
        // delivered on reactivation. Only a fresh press and release completes the journal.
        probe.gameObject.SetActive(false);
        host.Release(at);
        probe.gameObject.SetActive(true);
        Assert.Equal(new[] { "pedal.down" }, probe.journal);
        host.ClickOn(probe.gameObject);
        Assert.Equal(new[] { "pedal.down", "pedal.down", "pedal.up", "pedal.click" }, probe.journal);
    }

    [Fact]
    public void Buttons_show_hover_and_press_looks_only_while_the_pointer_is_on_them()
    {
        using var host = new HeadlessHost();
        Button b = null!;
        host.Load(_ => b = UIFixture.Button("b", UIFixture.Canvas().transform, Vector2.Zero, new(100, 100)));
        var img = b.GetComponent<Image>()!;
        img.color = new Color(1, 0.5f, 1);
        var at = host.PressOn(b.gameObject);
        Assert.True(b.isPressed);
        // The pressed look multiplies the colour by 0.75, so green goes from 0.5 to 0.375. It
        // shows in drawColor only; color keeps its own value, which is why the last assertion can
        // compare the two.
        Assert.Equal(new Color(0.75f, 0.375f, 0.75f), img.drawColor);
        // The button reaches 50 units from its centre, so 300 to the right is well off it. Both
        // looks must drop while the pointer is still held down.
        host.Input.PointerMove(at + new Vector2(300, 0));
        host.Step();
        Assert.False(b.isPressed);
        Assert.False(b.isHovered);
        host.Release(at + new Vector2(300, 0));
        host.Step();
        Assert.Equal(img.color, img.drawColor);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_along_its_direction_and_moves_its_fill()
    {
        using var host = new HeadlessHost();
        Slider s = null!;
        RectTransform fill = null!;
        var values = new List<float>();
        host.Load(_ =>
        {
            var img = UIFixture.Image("slider", UIFixture.Canvas().transform, Vector2.Zero, new(400, 40));
            s = img.gameObject.AddComponent<Slider>();
            s.minValue = -1; s.maxValue = 1;
            fill = (RectTransform)GameObject.CreateUI("fill", img.transform).transform;
            s.fillRect = fill;
            s.onValueChanged.AddListener(values.Add);
        });
        // The slider spans x 440..840 at the reference size; press at a quarter, drag to the far end and past it.
        host.Input.Drag(new Vector2(540, 360), new Vector2(1000, 360), steps: 1);
        host.Step(4);
        Assert.Equal(new[] { -0.5f, 1f }, values.Select(v => MathF.Round(v, 3)));
        // The fill's right anchor follows the normalised position from 0 to 1, not the value from
        // −1 to 1.
        Assert.Equal(1f, fill.anchorMax.X);

        s.direction = SliderDirection.RightToLeft;
        // The same point now counts from the right edge: 1 − 0.25 = 0.75 of the way, so −1 + 0.75
        // × 2 = 0.5.
        host.Input.Click(new Vector2(540, 360));
        host.Step(2);
        Assert.Equal(0.5f, s.value, 3);
    }

    [Fact]
    public void An_error_in_a_click_listener_is_logged_and_the_frame_goes_on_outside_tests()
    {
        // With rethrow off, the host logs the exception and does not throw it into the test.
        using var host = new HeadlessHost(rethrow: false);
        Button b = null!;
        var after = new List<string>();
        host.Load(_ =>
        {
            b = UIFixture.Button("b", UIFixture.Canvas().transform, Vector2.Zero, new(100, 100));
            b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
            // The probe sits on the same object as the failing button, so "b.click" in its journal
            // shows that the remaining handlers still ran after the exception.
            b.gameObject.AddComponent<PointerProbe>().journal = after;
        });
        host.ClickOn(b.gameObject);
        Assert.Contains(host.Runtime.Log.Errors, e => e.Contains("boom"));
        Assert.Contains("b.click", after);
    }
}
