/*
 * Checks a camera that, once shown, backs away from its parent for 4.2 seconds of game time and
 * circles it while looking at it. Rig builds the parent and the hidden camera and measures
 * distance and aim; a test calls Show to start the movement and then steps time. The stop flag
 * tells when the backing away is over.
 */
using System.Numerics;
using Haulpad.Actors;
using Haulpad.Engine;

namespace Haulpad.Tests.Actors;

public class CameraRotateEffectTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(frameTime: 1f / 50f);
        public GameObject Parent = null!;
        public CameraRotateEffect Cam = null!;

        /// <summary>A parent at (10, 0, 0) with its camera 5 units behind it (on +Z) and 2 up, hidden until shown.</summary>
        public Rig(float speed)
        {
            Host.Load(_ =>
            {
                Parent = new GameObject("Finished");
                Parent.transform.position = new Vector3(10, 0, 0);
                var cam = new GameObject("RotateCam");
                cam.transform.SetParent(Parent.transform, false);
                cam.transform.localPosition = new Vector3(0, 2, 5);
                Cam = cam.AddComponent<CameraRotateEffect>();
                Cam.speed = speed;
                cam.SetActive(false);
            });
            // Runs one frame with the camera still hidden, so the timing only begins with Show.
            Host.Step();
        }

        /// <summary>
        /// Measured from the original parent, even after a test hangs the camera under another
        /// object.
        /// </summary>
        public Vector3 Offset => Cam.transform.position - Parent.transform.position;
        /// <summary>
        /// Distance in the ground plane, leaving out height, so it stays constant on a level
        /// circle.
        /// </summary>
        public float Flat => new Vector2(Offset.X, Offset.Z).Length();

        /// <summary>How squarely the camera looks at its parent: 1 is dead on.</summary>
        public float Aim => Vector3.Dot(Cam.transform.forward, Vector3.Normalize(-Offset));

        public void Show() { Cam.gameObject.SetActive(true); Host.Step(); }
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Without_sideways_speed_it_backs_away_for_four_point_two_seconds_then_holds()
    {
        using var r = new Rig(speed: 0f);
        float start = r.Offset.Length();
        r.Show();
        // A little past the 4.2 seconds, so the distance is final. It has grown by about 4.41
        // units, and the further 3 seconds must not add to it.
        r.Host.StepSeconds(4.3f);
        float reached = r.Offset.Length();
        Assert.InRange(reached - start, 4.41f - 0.05f, 4.41f + 0.05f);
        r.Host.StepSeconds(3f);
        Assert.Equal(reached, r.Offset.Length(), 4);
        Assert.True(r.Cam.stop);
        Assert.InRange(r.Aim, 0.9999f, 1.0001f);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(-4f)]
    public void It_circles_its_parent_in_the_direction_of_its_speed(float speed)
    {
        using var r = new Rig(speed);
        r.Show();
        // Waits out the backing away first, so that flat and height are the settled values the
        // loop compares with.
        r.Host.StepSeconds(4.3f);
        float flat = r.Flat, height = r.Offset.Y;
        // Starting behind on +Z looking at the parent, its right is +X.
        r.Host.StepSeconds(0.5f);
        Assert.Equal(MathF.Sign(speed), MathF.Sign(r.Offset.X));
        // A quarter turn later and beyond, it keeps its distance and looks at the parent all along.
        for (int i = 0; i < 8; i++)
        {
            r.Host.StepSeconds(1f);
            Assert.InRange(r.Flat, flat - 0.2f, flat + 0.2f);
            Assert.InRange(r.Aim, 0.9999f, 1.0001f);
        }
        // Its right axis stays level, so circling keeps the height it backed away to.
        Assert.InRange(r.Offset.Y, height - 0.01f, height + 0.01f);
    }

    [Fact]
    public void Nothing_moves_while_game_time_stands_still_and_the_backing_away_counts_game_time()
    {
        using var r = new Rig(speed: 2f);
        r.Show();
        r.Host.StepSeconds(2f);
        var held = r.Cam.transform.position;
        // Time scale is shared static state, so it is set back to 1 below. The frozen 5 seconds
        // would carry the camera past 4.2 if real time counted; by game time it has only about 2.
        Time.timeScale = 0f;
        r.Host.StepSeconds(5f);
        Assert.Equal(held, r.Cam.transform.position);
        Assert.False(r.Cam.stop);
        Time.timeScale = 1f;
        // About 4 seconds of game time in all, just short of 4.2. The last 0.3 takes it over the
        // limit.
        r.Host.StepSeconds(2f);
        Assert.False(r.Cam.stop);
        Assert.NotEqual(held, r.Cam.transform.position);
        r.Host.StepSeconds(0.3f);
        Assert.True(r.Cam.stop);
    }

    [Fact]
    public void Showing_it_again_neither_restarts_the_backing_away_nor_changes_its_target()
    {
        using var r = new Rig(speed: 1f);
        r.Show();
        r.Host.StepSeconds(2f);
        r.Cam.gameObject.SetActive(false);
        var other = new GameObject("Other");
        other.transform.position = new Vector3(-30, 0, 0);
        // Keeps the world position while changing the parent. The target must stay the first
        // parent, which the aim check confirms, since Offset is measured from there.
        r.Cam.transform.SetParent(other.transform, true);
        r.Host.StepSeconds(3f);
        Assert.True(r.Cam.stop); // 4.2 s from the first showing, hidden or not

        r.Cam.gameObject.SetActive(true);
        r.Host.StepSeconds(1f);
        Assert.Same(r.Parent.transform, r.Cam.target);
        Assert.InRange(r.Aim, 0.9999f, 1.0001f);
    }

    [Fact]
    public void A_camera_with_no_parent_still_moves_and_looks_nowhere_in_particular()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        CameraRotateEffect cam = null!;
        host.Load(_ => cam = new GameObject("Loose").AddComponent<CameraRotateEffect>());
        host.StepSeconds(1f);
        Assert.Null(cam.target);
        // With no target there is nothing to turn towards, but the sideways movement still goes
        // on, here at the default speed.
        Assert.True(cam.transform.position.X > 0f);
    }
}
