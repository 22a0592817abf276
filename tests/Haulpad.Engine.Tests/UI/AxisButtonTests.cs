/*
 * Checks that on-screen buttons held by several pointers feed the input axes by adding up their
 * values. One scene holds two opposed buttons on one axis and a third on another; the test
 * presses, releases and hides them in turn, reading the axes after each change.
 */
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.UI;

public class AxisButtonTests
{
    [Fact]
    public void Held_buttons_on_one_axis_add_up_and_each_release_or_hiding_takes_its_share_away()
    {
        using var host = new HeadlessHost();
        AxisButton left = null!, right = null!, gas = null!;
        host.Load(_ =>
        {
            var canvas = UIFixture.Canvas().transform;
            AxisButton Make(string n, float x, string axis, float v)
            {
                var b = UIFixture.Image(n, canvas, new(x, 0), new(100, 100)).gameObject.AddComponent<AxisButton>();
                b.axis = axis; b.value = v;
                return b;
            }
            left = Make("Left", -300, "Horizontal", -1);
            right = Make("Right", -150, "Horizontal", 1);
            gas = Make("Gas", 300, "Throttle", 1);
        });
        var input = host.Runtime.Input;
        // The returned point is kept because Release needs it along with the same pointer id.
        var leftAt = host.PressOn(left.gameObject, pointerId: 1);
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"));
        host.PressOn(right.gameObject, pointerId: 2);
        host.PressOn(gas.gameObject, pointerId: 3);
        // −1 from the left and +1 from the right cancel out; the gas button adds to its own axis
        // only.
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(1f, input.GetVirtualAxis("Throttle"));
        host.Release(leftAt, pointerId: 1);
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
        // Pointer 2 is still down, so hiding the button must itself take the value back, or the
        // axis would stick at 1.
        right.gameObject.SetActive(false);
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(1f, input.GetVirtualAxis("Throttle"));
    }
}
