/*
 * Checks the three scale pulses by running each on a lone object in a headless host and reading
 * its scale at chosen moments. The table gives a start, a target, a time and the expected scale,
 * and the theory turns the time into a number of frames. A separate test samples each frame of the
 * first leg, because an overshoot between the two ends would not show in the table.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Menus;

namespace Haulpad.Tests.Menus;

public class ScalePulseTests
{
    // Frames of 1/16 s, so every leg of every pulse ends exactly on a frame.
    private const float Frame = 1f / 16f;

    /// <summary>
    /// One leg lasts 0.5 s for ScaleBtnEffect, 4 s for ScaleBtnEffect2 and 1 s for ScaleEffect, and
    /// the way back takes as long. So ScaleBtnEffect at 30 s has done 60 legs, an even number, and
    /// is back at its start. Rows whose start equals the target check that the object holds still.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> Swings => new()
    {
        // Pulse, scale in the scene, its target, seconds after the scene started, scale then.
        { nameof(ScaleBtnEffect), new(0.8f, 0.8f, 1f), Vector3.One, 0.5f, Vector3.One },
        { nameof(ScaleBtnEffect), new(0.8f, 0.8f, 1f), Vector3.One, 1f, new(0.8f, 0.8f, 1f) },
        { nameof(ScaleBtnEffect), new(0.8f, 0.8f, 1f), Vector3.One, 1.5f, Vector3.One },
        { nameof(ScaleBtnEffect), new(0.8f, 0.8f, 1f), Vector3.One, 30f, new(0.8f, 0.8f, 1f) },
        { nameof(ScaleBtnEffect), Vector3.One, Vector3.One, 0.25f, Vector3.One },
        { nameof(ScaleBtnEffect), Vector3.One, Vector3.One, 0.75f, Vector3.One },
        { nameof(ScaleBtnEffect2), new(0.5f, 0.5f, 0.5f), Vector3.One, 2f, new(0.75f, 0.75f, 0.75f) },
        { nameof(ScaleBtnEffect2), new(0.5f, 0.5f, 0.5f), Vector3.One, 4f, Vector3.One },
        { nameof(ScaleBtnEffect2), new(0.5f, 0.5f, 0.5f), Vector3.One, 6f, new(0.75f, 0.75f, 0.75f) },
        { nameof(ScaleBtnEffect2), new(0.5f, 0.5f, 0.5f), Vector3.One, 8f, new(0.5f, 0.5f, 0.5f) },
        { nameof(ScaleEffect), Vector3.One, new(1.2f, 1.2f, 1.2f), 0.5f, new(1.1f, 1.1f, 1.1f) },
        { nameof(ScaleEffect), Vector3.One, new(1.2f, 1.2f, 1.2f), 1f, new(1.2f, 1.2f, 1.2f) },
        { nameof(ScaleEffect), Vector3.One, new(1.2f, 1.2f, 1.2f), 1.5f, new(1.1f, 1.1f, 1.1f) },
        { nameof(ScaleEffect), Vector3.One, new(1.2f, 1.2f, 1.2f), 2f, Vector3.One },
        { nameof(ScaleEffect), Vector3.One, new(1.2f, 1.2f, 1.2f), 2.25f, new(1.05f, 1.05f, 1.05f) },
        { nameof(ScaleEffect), Vector3.One, Vector3.One, 0.5f, Vector3.One },
    };

    [Theory]
    [MemberData(nameof(Swings))]
    public void A_pulse_swings_between_the_scene_scale_and_its_target_for_ever(string pulse, Vector3 start, Vector3 target, float seconds, Vector3 expected)
    {
        // A sixteenth is exact in binary, so adding up frames brings no rounding: 30 s is 480
        // steps.
        using var host = new HeadlessHost(frameTime: Frame);
        GameObject go = null!;
        host.Load(_ =>
        {
            go = new GameObject("Pulsing");
            go.transform.localScale = start;
            switch (pulse)
            {
                case nameof(ScaleBtnEffect): go.AddComponent<ScaleBtnEffect>(); break;
                case nameof(ScaleBtnEffect2): go.AddComponent<ScaleBtnEffect2>(); break;
                // Only this pulse is handed the row's target. The default also catches unknown
                // names, so a new pulse needs a case of its own.
                default: go.AddComponent<ScaleEffect>().targetScale = target; break;
            }
        });
        // The pulse starts with the scene, before the clock of its first frame moves.
        host.Step((int)MathF.Round(seconds / Frame));
        Assert.True(Vector3.Distance(expected, go.transform.localScale) < 1e-4f, $"{pulse} at {seconds} s: {go.transform.localScale}, expected {expected}");
    }

    [Fact]
    public void The_springy_pulse_overshoots_on_its_way_out()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        GameObject go = null!;
        host.Load(_ =>
        {
            go = new GameObject("Pulsing");
            go.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
            go.AddComponent<ScaleBtnEffect>();
        });
        float widest = 0f;
        // Eight frames of 1/16 s make the 0.5 s of the first leg. The largest X is kept on the
        // way, since the leg ends at exactly 1 again.
        for (int i = 0; i < 8; i++) { host.Step(); widest = MathF.Max(widest, go.transform.localScale.X); }
        Assert.True(widest > 1f, $"widest {widest}");
        // Z starts at its target of 1, so it has no distance to swing through.
        Assert.Equal(1f, go.transform.localScale.Z);
    }
}
