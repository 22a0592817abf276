/*
 * Starts a mode 5 level, walks its animal forward with the virtual joystick, then has the director
 * put it into its idle state.
 */
using System.Numerics;
using Haulpad.Actors;
using Haulpad.Engine;
using Haulpad.Tests.Level;

namespace Haulpad.Tests.Actors;
public class WalkerInLevelTests
{
    [Theory]
    [InlineData(1, "Dog")]
    [InlineData(2, "Horse")]
    public void The_animal_of_a_mode_5_level_walks_under_the_joystick_and_the_director_stands_it_idle(int level, string animal)
    {
        using var h = new GamePlayHarness(mode: 5, level: level);
        var body = h.D.mainPlayer;
        Assert.Equal(animal, body.name);
        var walker = body.GetComponent<Human_Controller1>()!;
        var anim = body.GetComponent<Engine.Animation>()!;
        h.D.StartLevel();
        h.Host.Step();

        // Taken before any input, so the distance is measured along the heading the animal started
        // with.
        var start = body.transform.position;
        var ahead = body.transform.forward;
        // A stick at 0.4 already gives full speed: one second covers moveSpeed units, not 0.4 of
        // them.
        h.Host.Runtime.Input.SetVirtualAxis("Vertical", 0.4f);
        h.StepSeconds(1f);
        h.Host.Runtime.Input.SetVirtualAxis("Vertical", 0f);
        h.Host.Step();

        Assert.Equal(walker.moveSpeed, Vector3.Dot(body.transform.position - start, ahead), 1);
        Assert.True(anim.IsPlaying("Walk"));
        Assert.True(body.GetComponent<AudioSource>()!.isPlaying);

        // Walk and its sound were still on one frame after the stick was centred. This call
        // switches to Idle and disables the audio source altogether.
        h.D.PlayIdle();
        h.StepSeconds(0.5f);
        Assert.True(anim.IsPlaying("Idle"));
        Assert.False(body.GetComponent<AudioSource>()!.enabled);
    }
}
