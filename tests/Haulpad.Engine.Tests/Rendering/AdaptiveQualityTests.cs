using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Rendering;

public class AdaptiveQualityTests
{
    private const float Target = 1f / 60f;

    /// <summary>Feeds frames of one length until the step changes or the frames run out; returns frames fed.</summary>
    private static int Run(AdaptiveQuality q, float seconds, int frames)
    {
        for (int i = 1; i <= frames; i++) if (q.Observe(seconds)) return i;
        return -1;
    }

    [Fact]
    public void Long_frames_step_down_and_room_steps_back_up()
    {
        var q = new AdaptiveQuality(startStep: QualityLevel.High.Index, Target);
        // 25 ms frames against a 16.7 ms target: down to medium, low, then low at a reduced resolution, each after
        // settling and one window.
        int first = Run(q, 0.025f, 1000);
        Assert.Equal(AdaptiveQuality.Settle + AdaptiveQuality.Window, first);
        Assert.Same(QualityLevel.Medium, q.Level);
        Assert.True(Run(q, 0.025f, 1000) > 0);
        Assert.Same(QualityLevel.Low, q.Level);
        Assert.True(Run(q, 0.025f, 1000) > 0);
        Assert.Same(QualityLevel.Reduced, q.Level);
        Assert.True(QualityLevel.Reduced.renderScale < QualityLevel.Low.renderScale);
        Assert.Equal(-1, Run(q, 0.025f, 500)); // already at the bottom

        // Now the frames take 8 ms: plenty of room, back up step by step (the settling after the last change is over).
        Assert.Equal(AdaptiveQuality.RoomFrames, Run(q, 0.008f, 1000));
        Assert.Same(QualityLevel.Low, q.Level);
        Assert.True(Run(q, 0.008f, 1000) > 0);
        Assert.Same(QualityLevel.Medium, q.Level);
        Assert.True(Run(q, 0.008f, 1000) > 0);
        Assert.Same(QualityLevel.High, q.Level);
        Assert.Equal(-1, Run(q, 0.008f, 2000)); // already at the top
        Assert.Equal((3, 3), (q.StepsDown, q.StepsUp));
    }

    [Fact]
    public void Lone_spikes_and_frames_near_the_target_hold_the_step()
    {
        var q = new AdaptiveQuality(startStep: QualityLevel.Medium.Index, Target);
        // A 60 ms hitch every tenth frame, the rest at 15 ms: long frames are a minority of every window.
        for (int i = 0; i < 600; i++) Assert.False(q.Observe(i % 10 == 0 ? 0.06f : 0.015f), $"frame {i}");
        Assert.Same(QualityLevel.Medium, q.Level);
    }

    [Fact]
    public void Frames_after_a_hold_are_not_judged()
    {
        var q = new AdaptiveQuality(startStep: QualityLevel.High.Index, Target);
        Run(q, 0.01f, AdaptiveQuality.Settle);
        q.Hold(120); // a scene load: its first frames carry uploads
        Assert.Equal(-1, Run(q, 0.2f, 120));
        Assert.Same(QualityLevel.High, q.Level);
        Assert.Equal(AdaptiveQuality.Window, Run(q, 0.2f, 100));
    }

    [Fact]
    public void Where_frames_cannot_show_room_it_tries_a_step_up_and_waits_longer_after_a_failed_try()
    {
        // Frames pinned at the target (a swap that waits for the display): no room is ever seen.
        var q = new AdaptiveQuality(startStep: 0, Target);
        int firstTry = Run(q, Target, 5000);
        Assert.Equal(AdaptiveQuality.Settle + AdaptiveQuality.FirstProbe, firstTry);
        Assert.Equal(1, q.Step);
        // The richer step runs long: back down within forty frames.
        Assert.Equal(AdaptiveQuality.SettleUp + AdaptiveQuality.Window, Run(q, 0.03f, 200));
        Assert.Equal(0, q.Step);
        // The next try waits twice as long.
        Assert.Equal(AdaptiveQuality.Settle + 2 * AdaptiveQuality.FirstProbe, Run(q, Target, 5000));
    }
}
