/*
 * Checks the parking gauge from being shown to the end of the level. While shown, it adds speed
 * times frame time to fill each frame; the frame after it reaches full sets it to 1, completes the
 * level, freezes the car and switches to the result camera, and the success event follows six
 * seconds later. The tests show the gauge by activating its object in a RulesScene and step the
 * host's clock. Showing it again empties the bar, but the once flag keeps it from completing
 * twice.
 */
using Haulpad.Engine;
using Haulpad.Progress;
using Haulpad.Rules;

namespace Haulpad.Tests.Rules;

public class ParkingBarTests
{
    // Frames of 1/64 s at half a gauge per second add exactly 1/128 each: the bar is full on frame 128.
    [Fact]
    public void At_half_speed_the_bar_fills_in_two_seconds_and_completes_on_the_next_frame()
    {
        // Mode 2, level 3 is global level 13, the number in the event names below.
        using var s = new RulesScene(mode: 2, level: 3);
        s.D.parkingBar.SetActive(true);
        s.Host.Step(127);
        // Multiples of 1/128 are exact in a float, so the sum can be compared without a tolerance.
        Assert.Equal(127f / 128f, s.Bar.fill);
        Assert.Equal(s.Bar.fill, s.InnerScale);
        s.Host.Step();
        Assert.Equal(1f, s.Bar.fill);
        // Full is tested before the next amount is added, so the frame that fills the bar does not
        // yet complete the level.
        Assert.False(s.Bar.once);
        Assert.False(Manager.Instance.levelComplete);

        s.Host.Step();
        Assert.True(s.Bar.once);
        Assert.True(Manager.Instance.levelComplete);
        Assert.True(s.Car.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(s.D.mCam.activeSelf);
        Assert.True(s.RotateCam(s.Car).activeSelf);
        Assert.True(s.ControlsHidden);
        // The gauge stays shown but draws nothing.
        Assert.True(s.D.parkingBar.activeSelf);
        Assert.False(s.D.parkingBar.GetComponent<Image>()!.enabled);
        Assert.False(s.Bar.inner.transform.GetChild(0).GetComponent<Image>()!.enabled);

        s.Host.StepSeconds(5.9f);
        Assert.Equal(0, s.Sent("GP_Success13"));
        s.Host.StepSeconds(0.2f);
        Assert.Equal(1, s.Sent("GP_Success13"));
        // A further ten seconds show that the event is not sent again.
        s.Host.StepSeconds(10f);
        Assert.Equal(1, s.Sent("GP_Success13"));
    }

    [Fact]
    public void The_frame_that_passes_full_shows_what_it_reached()
    {
        // 0.3 a frame: 0.3, 0.6, 0.9, 1.2 shown as it is, then 1 and completion.
        using var s = new RulesScene(frameTime: 0.25f, gaugeSpeed: 1.2f);
        s.D.parkingBar.SetActive(true);
        s.Host.Step(4);
        // The fourth frame reaches 1.2 and the value is not capped on that frame; the limit stays
        // below 1.2 to allow for rounding.
        Assert.True(s.Bar.fill > 1.1f);
        Assert.Equal(s.Bar.fill, s.InnerScale);
        Assert.False(Manager.Instance.levelComplete);
        s.Host.Step();
        Assert.Equal(1f, s.InnerScale);
        Assert.True(Manager.Instance.levelComplete);
    }

    [Fact]
    public void Hiding_before_full_loses_the_progress()
    {
        using var s = new RulesScene();
        s.D.parkingBar.SetActive(true);
        // 1.5 s at half a gauge per second gives 0.75.
        s.Host.StepSeconds(1.5f);
        s.D.parkingBar.SetActive(false);
        Assert.True(s.Bar.fill > 0.7f); // hiding itself changes nothing
        s.Host.StepSeconds(1f);
        s.D.parkingBar.SetActive(true);
        Assert.Equal(0f, s.Bar.fill);
        Assert.Equal(0f, s.InnerScale);
        // The gauge has now been shown for 3 s in all, more than the 2 s it needs, but the second
        // showing alone reaches only 0.75.
        s.Host.StepSeconds(1.5f);
        Assert.False(Manager.Instance.levelComplete);
    }

    [Fact]
    public void A_gauge_shown_again_after_completing_resets_its_bar_and_does_nothing_more()
    {
        using var s = new RulesScene(level: 4);
        s.D.parkingBar.SetActive(true);
        // The bar is full at 2 s and completes one frame later, at about 2.02 s, so 2.1 s covers
        // both.
        s.Host.StepSeconds(2.1f);
        Assert.True(s.Bar.once);
        s.D.parkingBar.SetActive(false);
        s.D.parkingBar.SetActive(true);
        Assert.Equal(0f, s.InnerScale);
        // Long enough to fill again and wait six seconds more, had the once flag not stopped it.
        s.Host.StepSeconds(15f);
        Assert.Equal(0f, s.Bar.fill);
        Assert.True(s.Bar.once);
        Assert.Equal(1, s.Sent("GP_Success4"));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("gameOver")]
    public void The_gauge_fills_on_behind_a_pause_or_a_failure(string flag)
    {
        using var s = new RulesScene();
        s.D.parkingBar.SetActive(true);
        s.Host.StepSeconds(0.5f);
        if (flag == "pause") Manager.Instance.pause = true; else Manager.Instance.gameOver = true;
        // With the first 0.5 s this makes 2.1 s, just past completion, so any time lost to the
        // flag would leave the bar short.
        s.Host.StepSeconds(1.6f);
        Assert.True(Manager.Instance.levelComplete);
        s.Host.StepSeconds(6f);
        Assert.Equal(1, s.Sent("GP_Success3"));
    }

    /// <summary>
    /// The level number alone does not decide the owner: level 1 belongs to the truck in mode 1 but
    /// to the car in mode 3.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "Car")]
    [InlineData(1, 1, "DummyTruck")]
    [InlineData(2, 2, "DummyTruck")]
    [InlineData(4, 7, "DummyTruck")]
    [InlineData(5, 8, "Car")]
    [InlineData(1, 4, "DummyHeli")]
    [InlineData(3, 5, "DummyHeli")]
    [InlineData(1, 3, "Car")]
    [InlineData(2, 6, "Car")]
    [InlineData(4, 10, "Car")]
    public void The_result_camera_belongs_to_what_the_level_loads_into(int mode, int level, string owner)
    {
        using var s = new RulesScene(mode, level);
        s.D.parkingBar.SetActive(true);
        s.Host.StepSeconds(2.1f);
        // Checks all three candidates, so a second camera left on would fail as well as a wrong
        // one.
        foreach (var o in new[] { s.Car, s.D.dummyTruck, s.D.dummyHeli })
            Assert.Equal(o.name == owner, s.RotateCam(o).activeSelf);
    }

    [Fact]
    public void A_gauge_without_its_parts_or_a_body_to_freeze_still_completes()
    {
        using var s = new RulesScene();
        // Removes the inner bar, and its fill picture with it, then the body that completion would
        // freeze. The gauge must do without each of them and still send the event.
        EngineObject.Destroy(s.Bar.inner);
        EngineObject.Destroy(s.Car.GetComponent<Rigidbody>());
        s.Host.Step();
        s.D.parkingBar.SetActive(true);
        s.Host.StepSeconds(2.1f);
        Assert.True(s.Bar.once);
        s.Host.StepSeconds(6f);
        Assert.Equal(1, s.Sent("GP_Success3"));
    }
}
