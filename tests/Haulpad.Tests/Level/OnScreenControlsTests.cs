/*
 * Presses the on-screen controls through simulated pointer input and measures how far the bodies
 * travel. Both tests let the started level run for 1.5 seconds before they note the position, so
 * that settling does not count as movement.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Vehicles;

namespace Haulpad.Tests.Level;

/// <summary>The helicopter's and the animals' on-screen controls move their bodies, so the game plays by touch alone.</summary>
public class OnScreenControlsTests
{
    [Fact]
    public void Holding_the_up_button_lifts_the_helicopter()
    {
        using var g = new GamePlayHarness(mode: 1, level: 6);
        g.D.StartLevel();
        g.StepSeconds(1.5f);
        float before = g.D.heli.transform.position.Y;
        var at = g.Host.PressOn(g.Find("Up"));
        g.StepSeconds(5f);
        g.Host.Release(at);
        g.Host.Step(2);
        Assert.True(g.D.heli.transform.position.Y > before + 2f, $"rose from {before:0.00} to {g.D.heli.transform.position.Y:0.00}");
    }

    [Fact]
    public void Pushing_the_stick_up_walks_the_animal_forward()
    {
        using var g = new GamePlayHarness(mode: 5, level: 2);
        g.D.StartLevel();
        g.StepSeconds(1.5f);
        var body = g.D.mainPlayer.transform;
        var start = body.position;
        var centre = g.Host.ScreenCenterOf(g.Find("Stick"));
        // Screen Y grows downwards, so negative offsets push the stick up. The pointer is never
        // released, which keeps the stick deflected while the level runs.
        g.Host.Input.PointerDown(centre).PointerMove(centre + new Vector2(0, -30)).PointerMove(centre + new Vector2(0, -60)); // held up
        g.StepSeconds(3f);
        var moved = body.position - start;
        // The dot product counts only the distance along the animal's heading, so sideways drift
        // cannot pass.
        Assert.True(Vector3.Dot(moved, body.forward) > 1f, $"moved {moved}");
    }
}
