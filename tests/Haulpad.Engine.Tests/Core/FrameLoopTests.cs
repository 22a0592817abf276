/*
 * Checks how the frame loop turns frame time into fixed steps, what a zero time scale stops, and
 * that one component's exception does not end the frame loop. FixedCounter records the steps it
 * receives; each test loads components into a HeadlessHost, steps frames of a chosen length and
 * compares the count.
 */
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Core;

public class FrameLoopTests
{
    private sealed class FixedCounter : Component
    {
        public int steps;
        public float seenDelta;
        /// <summary>
        /// Read inside a fixed step, deltaTime is the fixed 0.02 s and not the frame's own length.
        /// </summary>
        protected internal override void FixedUpdate() { steps++; seenDelta = Time.deltaTime; }
    }

    /// <summary>
    /// One second holds 1 / 0.02 = 50 steps. The 0.5 s frames count for 0.25 s each, so four of
    /// them also make one second. One step fewer is accepted because the summed float times can
    /// fall just short of the last step.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]   // 60 fps: 50 fixed steps in a second
    [InlineData(1f / 30f, 30, 50)]
    [InlineData(0.5f, 4, 50)]        // long frames are capped: 0.25 s of steps each, at most
    public void Fixed_steps_follow_the_accumulated_time(float frameTime, int frames, int expectedSteps)
    {
        using var host = new HeadlessHost(frameTime: frameTime);
        FixedCounter c = null!;
        host.Load(_ => c = new GameObject("f").AddComponent<FixedCounter>());
        host.Step(frames);
        Assert.InRange(c.steps, expectedSteps - 1, expectedSteps);
        Assert.Equal(0.02f, c.seenDelta, 5);
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_and_scaled_time_but_not_unscaled_time()
    {
        using var host = new HeadlessHost();
        FixedCounter c = null!;
        host.Load(_ => c = new GameObject("f").AddComponent<FixedCounter>());
        Time.timeScale = 0;
        host.Step(60);
        Assert.Equal(0, c.steps);
        Assert.Equal(0f, Time.time);
        Assert.Equal(1f, Time.unscaledTime, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1);
    }

    [Fact]
    public void An_error_in_one_component_is_logged_and_the_frame_goes_on_when_not_rethrowing()
    {
        var log = new Logger();
        using var host = new HeadlessHost(log: log, rethrow: false);
        FixedCounter after = null!;
        host.Load(_ =>
        {
            new GameObject("bad").AddComponent<Thrower>();
            after = new GameObject("good").AddComponent<FixedCounter>();
        });
        // A first fixed step needs two frames, since one sixtieth of a second is less than 0.02 s.
        // By then Thrower has already thrown once, so any counted step shows that the loop went
        // on.
        host.Step(3);
        Assert.True(after.steps > 0);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
