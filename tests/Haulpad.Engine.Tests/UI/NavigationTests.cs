/*
 * Checks how keyboard and gamepad input select and press UI buttons without a pointer. The tests
 * start from Row, which loads one canvas of five buttons into a headless host. They feed input in
 * hold, step, release, step cycles and then read the selection through Selected and the presses
 * through the shared clicks list. Nothing is selected at first, so the first key or button of a
 * test only makes a selection.
 */
using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.UI;

public class NavigationTests
{
    /// <summary>Three buttons in a row across the middle of the screen, and one below the middle one.</summary>
    private static (HeadlessHost Host, List<string> Clicks, Button Middle) Row()
    {
        // The buttons are built inside the load callback, and middle is captured from there, so it
        // is set only once Load has run it. The caller owns the returned host and must dispose it.
        var host = new HeadlessHost();
        var clicks = new List<string>();
        Button middle = null!;
        host.Load(_ =>
        {
            var c = UIFixture.Canvas();
            UIFixture.Button("Left", c.transform, new Vector2(-400, 0), new Vector2(200, 80), clicks);
            middle = UIFixture.Button("Middle", c.transform, new Vector2(0, 0), new Vector2(200, 80), clicks);
            UIFixture.Button("Small", c.transform, new Vector2(0, 150), new Vector2(60, 40), clicks); // nearer, but small
            UIFixture.Button("Right", c.transform, new Vector2(400, 0), new Vector2(200, 80), clicks);
            UIFixture.Button("Below", c.transform, new Vector2(0, -200), new Vector2(200, 80), clicks);
        });
        return (host, clicks, middle);
    }

    private static void Tap(HeadlessHost host, KeyCode key)
    {
        // One frame runs with the key down and one with it up, so a second Tap of the same key
        // counts as a new press and not as one long hold.
        host.Input.Hold(key);
        host.Step();
        host.Input.Release(key);
        host.Step();
    }

    private static Button? Selected(HeadlessHost host) => host.Runtime.FindSystem<UINavigation>()!.Selected;

    [Fact]
    public void The_first_key_selects_the_biggest_button_nearest_the_middle_and_enter_then_presses_it()
    {
        var (host, clicks, middle) = Row();
        using var _ = host;
        // Middle wins over Small by area, 200 × 80 against 60 × 40. This first Enter selects
        // without pressing, hence the empty clicks list, and the selected button also reports
        // itself as hovered.
        Tap(host, KeyCode.Return);
        Assert.Same(middle, Selected(host));
        Assert.Empty(clicks);
        Assert.True(middle.isHovered);
        Tap(host, KeyCode.Return);
        Assert.Equal(new[] { "Middle" }, clicks);
    }

    [Theory]
    [InlineData(KeyCode.RightArrow, "Right")]
    [InlineData(KeyCode.LeftArrow, "Left")]
    [InlineData(KeyCode.DownArrow, "Below")]
    [InlineData(KeyCode.Tab, "Right")]
    public void Arrows_and_tab_move_to_the_nearest_button_that_way(KeyCode key, string expected)
    {
        var (host, _, _) = Row();
        using var __ = host;
        Tap(host, KeyCode.Return);
        Tap(host, key);
        Assert.Equal(expected, Selected(host)!.name);
    }

    [Fact]
    public void A_direction_with_no_button_keeps_the_selection()
    {
        var (host, _, _) = Row();
        using var _ = host;
        Tap(host, KeyCode.Return);
        Tap(host, KeyCode.LeftArrow);
        // The first left arrow went from Middle to Left at x = −400. Nothing lies further left, so
        // this one must neither wrap round nor clear the selection.
        Tap(host, KeyCode.LeftArrow);
        Assert.Equal("Left", Selected(host)!.name);
    }

    [Fact]
    public void The_gamepad_moves_with_the_dpad_and_presses_with_south()
    {
        var (host, clicks, _) = Row();
        using var _ = host;
        // This press only selects Middle. The identical line after it moves on to Right, which
        // South then clicks.
        host.Input.HoldButton(GamepadButton.DpadRight); host.Step(); host.Input.ReleaseButton(GamepadButton.DpadRight); host.Step();
        host.Input.HoldButton(GamepadButton.DpadRight); host.Step(); host.Input.ReleaseButton(GamepadButton.DpadRight); host.Step();
        host.Input.HoldButton(GamepadButton.South); host.Step(); host.Input.ReleaseButton(GamepadButton.South); host.Step();
        Assert.Equal(new[] { "Right" }, clicks);
    }

    [Fact]
    public void Keys_belong_to_driving_while_hold_to_drive_controls_are_shown()
    {
        var (host, clicks, _) = Row();
        using var _ = host;
        // The pedal hangs under the scene's first root object, which is the canvas Row made. Its
        // active AxisButton is what keeps navigation from taking the keys.
        var pedal = UIFixture.Image("Gas", host.ActiveScene.GetRootGameObjects()[0].transform, new Vector2(500, -250), new Vector2(120, 120));
        pedal.gameObject.AddComponent<AxisButton>();
        Tap(host, KeyCode.Return);
        Tap(host, KeyCode.Return);
        Assert.Null(Selected(host));
        Assert.Empty(clicks);

        pedal.gameObject.SetActive(false); // the level ended: the controls are hidden
        Tap(host, KeyCode.Return);
        Assert.NotNull(Selected(host));
    }

    [Fact]
    public void A_hidden_button_is_never_selected_and_moving_the_mouse_clears_the_selection()
    {
        var (host, _, middle) = Row();
        using var _ = host;
        // Zero scale hides the button while its object stays active, so the first key has to
        // settle on another one.
        middle.transform.localScale = Vector3.Zero;
        Tap(host, KeyCode.Return);
        Assert.NotSame(middle, Selected(host));
        Assert.NotNull(Selected(host));

        host.Input.PointerMove(new Vector2(10, 10));
        host.Step(2);
        Assert.Null(Selected(host));
    }
}
