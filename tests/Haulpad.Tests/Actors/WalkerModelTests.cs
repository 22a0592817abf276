/*
 * Checks the dog and horse figures that WalkerModel builds: that their clips exist and find the
 * parts they move, and that the walking and getting-up poses look right. Both tests dress an empty
 * object inside the load callback and then play clips on the Animation they get back.
 */
using Haulpad.Engine;
using Haulpad.World;

namespace Haulpad.Tests.Actors;

public class WalkerModelTests
{
    public static TheoryData<string> Shapes => new() { "Dog", "Horse" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_has_every_clip_and_every_clip_finds_its_parts(string name)
    {
        var shape = name == "Dog" ? WalkerModel.Dog : WalkerModel.Horse;
        using var host = new HeadlessHost(frameTime: 0.02f);
        Engine.Animation anim = null!;
        host.Load(_ => anim = WalkerModel.Dress(new GameObject(name), shape, new Color(1f, 1f, 1f)));
        host.Step();

        foreach (var clip in new[] { "Walk", "Run", "Idle", "Kick", "Up" })
        {
            Assert.NotNull(anim[clip]);
            anim.Play(clip);
            // Ten frames of 0.02 s give each clip 0.2 s to move its parts.
            host.Step(10);
        }
        // A part that a clip cannot find shows up as a log line and not as an exception, so the
        // log has to be searched.
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Contains("not there"));
        Assert.True(anim.IsPlaying("Idle") || anim["Up"]!.enabled); // Up lasts long enough to still be playing
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_walk_swings_diagonal_legs_together_and_lying_down_lowers_the_body(string name)
    {
        var shape = name == "Dog" ? WalkerModel.Dog : WalkerModel.Horse;
        using var host = new HeadlessHost(frameTime: 0.02f);
        Engine.Animation anim = null!;
        GameObject go = null!;
        host.Load(_ => anim = WalkerModel.Dress(go = new GameObject(name), shape, new Color(1f, 1f, 1f)));
        host.Step();
        Transform Leg(string n) => go.transform.Find(WalkerModel.ModelName + "/" + n)!;
        // Turns an angle of 0..360 into a signed one, so that 350 becomes −10 and opposite legs
        // can be compared by sign.
        float Swing(string n) => MathEx.ToEuler(Leg(n).localRotation).X is var x && x > 180 ? x - 360 : MathEx.ToEuler(Leg(n).localRotation).X;

        anim.Play("Walk");
        // A quarter of the period is where the swing is near its peak, hence at least 80% of
        // Stride.
        host.StepSeconds(shape.StridePeriod / 4);
        Assert.True(Swing("LegFL") > shape.Stride * 0.8f);
        Assert.Equal(Swing("LegFL"), Swing("LegBR"), 2);
        Assert.Equal(-Swing("LegFL"), Swing("LegFR"), 2);

        var model = go.transform.Find(WalkerModel.ModelName)!;
        const float standing = 0f; // the figure stands on its origin
        anim.Play("Up");
        // Checked without a step in between, so Play must apply the clip's first, lying pose at
        // once.
        Assert.True(model.localPosition.Y < standing - shape.LegLength * 0.5f);
        host.StepSeconds(2f);
        Assert.Equal(standing, model.localPosition.Y, 3);
    }
}
