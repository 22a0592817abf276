/*
 * Checks the component that marks an on-screen control as held, shrinks it when pressState is set
 * and recentres a slider on release. Control builds one button or slider at a chosen resting
 * scale, and the tests press it through the host or call OnPress directly. They then compare the
 * pressing flag, the scale and the slider value.
 */
using System.Numerics;
using Haulpad.Actors;
using Haulpad.Engine;

namespace Haulpad.Tests.Actors;

public class PointerDownCheckTests
{
    /// <summary>
    /// The scale of a held control with pressState on; depth is left at 1.
    /// </summary>
    private static readonly Vector3 Held = new(0.9f, 0.9f, 1f);

    /// <summary>One on-screen control in the middle of a canvas: a button, or a slider, resting at the given scale.</summary>
    private static (HeadlessHost Host, PointerDownCheck Check, Slider? Slider) Control(bool pressState, bool slider, Vector3 restScale)
    {
        var host = new HeadlessHost();
        PointerDownCheck check = null!;
        Slider? s = null;
        host.Load(_ =>
        {
            var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>().transform;
            var go = GameObject.CreateUI("Control", canvas);
            ((RectTransform)go.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 120));
            go.transform.localScale = restScale;
            go.AddComponent<Image>();
            if (slider) s = go.AddComponent<Slider>();
            else go.AddComponent<Button>();
            // Added after the Slider or Button, with pressState set before the first frame runs.
            // The slider returned is null for a button, and the caller disposes the host.
            check = go.AddComponent<PointerDownCheck>();
            check.pressState = pressState;
        });
        host.Step();
        return (host, check, s);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_press_marks_the_control_held_and_the_release_frees_it(bool pressState, bool withSlider)
    {
        // Differs from both 0.9 and 1, so the assertions can tell a shrunk, a reset and an
        // untouched control apart.
        var rest = new Vector3(0.8f, 0.8f, 1f);
        var (host, check, slider) = Control(pressState, withSlider, rest);
        using var _ = host;
        if (slider != null) slider.value = 0.9f;

        var at = host.PressOn(check.gameObject);
        Assert.True(check.pressing);
        Assert.Equal(pressState ? Held : rest, check.transform.localScale);

        // Set after the press, so the 0.5 asserted below has to come from the release. The slider
        // recentres whether pressState is on or off.
        if (slider != null) slider.value = 0.2f; // wherever the finger left it
        host.Release(at);
        Assert.False(check.pressing);
        // Set outright: a control that rested elsewhere comes back at full size.
        Assert.Equal(pressState ? Vector3.One : rest, check.transform.localScale);
        if (slider != null) Assert.Equal(0.5f, slider.value);
    }

    [Fact]
    public void A_control_hidden_while_held_stays_held_until_a_later_release_reaches_it()
    {
        var (host, check, _) = Control(pressState: true, slider: false, Vector3.One);
        using var __ = host;
        var at = host.PressOn(check.gameObject);
        check.gameObject.SetActive(false);
        // The hidden control does not hear this release, so both the flag and the shrunken scale
        // stay.
        host.Release(at);
        Assert.True(check.pressing);
        Assert.Equal(Held, check.transform.localScale);

        check.gameObject.SetActive(true);
        // Becoming active again does not clear the flag either; it takes a new press and release.
        host.Step();
        Assert.True(check.pressing);
        at = host.PressOn(check.gameObject);
        host.Release(at);
        Assert.False(check.pressing);
        Assert.Equal(Vector3.One, check.transform.localScale);
    }

    [Fact]
    public void Marking_it_by_call_changes_only_the_flag()
    {
        var (host, check, slider) = Control(pressState: true, slider: true, new Vector3(0.7f, 0.7f, 1f));
        using var _ = host;
        slider!.value = 0.9f;
        // Unlike a pointer press, a direct call leaves scale and slider alone, even with
        // pressState on: 0.7 and 0.9 survive both calls.
        check.OnPress(true);
        Assert.True(check.pressing);
        check.OnPress(false);
        Assert.False(check.pressing);
        Assert.Equal(new Vector3(0.7f, 0.7f, 1f), check.transform.localScale);
        Assert.Equal(0.9f, slider.value);
    }
}
