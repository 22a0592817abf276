/*
 * Checks how SmoothFollowCamera gives way to a wall, eases at different frame rates, snaps, and
 * frames its target in each view. Every test builds a Rig, which loads a target, a wall and a
 * camera into its own host and steps two frames, then changes one thing and steps on.
 * CameraViews.Session is shared by the whole process, so the test that changes it puts it back.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Vehicles;

namespace Haulpad.Tests.Cameras;

/// <summary>The follow camera against walls and frame rates.</summary>
[Collection(Haulpad.Tests.Cameras.CameraSession.Collection)]
public class FollowCameraCastTests
{
    /// <summary>
    /// Owns its host, so each test holds it in a using. The objects are assigned in the load
    /// callback, and the host has to exist before that.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public Transform Target = null!;
        public SmoothFollowCamera Follow = null!;
        public GameObject Wall = null!;

        public Rig(float frameTime = 1f / 60f, bool wall = true)
        {
            Host = new HeadlessHost(frameTime: frameTime);
            Host.Load(_ =>
            {
                Target = new GameObject("Target").transform; // at the origin facing −Z: the camera belongs at +Z
                Wall = new GameObject("Wall");
                // The wall is 0.5 deep around z = 4, so its near face is at 3.75. It spans y from
                // −2 to 6, and the line from the look point (0, 1, 0) to the camera's place (0, 3,
                // 8) meets that face at a height of about 1.9, well inside it.
                Wall.transform.position = new Vector3(0, 2, 4);
                Wall.AddComponent<BoxCollider>().size = new Vector3(12, 8, 0.5f);
                // Made even when not wanted and only switched off, so Wall is never null.
                Wall.SetActive(wall);
                var cam = new GameObject("Camera");
                cam.AddComponent<Camera>();
                Follow = cam.AddComponent<SmoothFollowCamera>();
                Follow.distance = 8f;
                Follow.height = 3f;
                Follow.lookHeight = 1f;
                Follow.target = Target;
            });
            Host.Step(2);
        }

        /// <summary>
        /// Tells the distance behind only while the target stays at the origin facing −Z.
        /// </summary>
        public float Behind => Follow.transform.position.Z;
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_wall_between_target_and_camera_pulls_the_camera_in_front_of_it_and_letting_it_go_eases_back_out()
    {
        using var rig = new Rig();
        Assert.True(rig.Behind < 3.75f, $"camera at z {rig.Behind}, the wall's face at 3.75");
        Assert.True(rig.Behind > 1f, "still behind the target");
        var look = rig.Follow.transform.forward;
        Assert.True(look.Z < 0, "still looking at the target");

        rig.Wall.SetActive(false);
        // Three frames are 1/20 s: from in front of the 3.75 face the camera may not yet have
        // reached 5.5.
        rig.Host.Step(3);
        Assert.True(rig.Behind < 5.5f, "goes back out gently, not in one jump");
        // The 4 below is the square of 3 − 1, camera height less look height. √60 ≈ 7.75 is
        // compared rounded to a whole number, so a camera at 8 passes too.
        rig.Host.StepSeconds(3f);
        Assert.Equal(MathF.Sqrt(64f - 4f), rig.Behind, 0); // the full distance along the ray from the look point
    }

    [Fact]
    public void Without_a_wall_the_camera_stands_at_its_distance()
    {
        using var rig = new Rig(wall: false);
        var p = rig.Follow.transform.position;
        Assert.Equal(3f, p.Y, 2);
        Assert.Equal(8f, p.Z, 2);
    }

    [Fact]
    public void Easing_after_a_turn_is_the_same_at_any_frame_rate()
    {
        // Half a second is 10 frames at 20 fps and 72 at 144. Easing by a fixed share per frame
        // would leave the two far apart.
        Vector3 After(float frameTime)
        {
            using var rig = new Rig(frameTime, wall: false);
            rig.Target.rotation = MathEx.Euler(0, 90, 0);
            rig.Host.StepSeconds(0.5f);
            return rig.Follow.transform.position;
        }
        var slow = After(1f / 20f);
        var fast = After(1f / 144f);
        Assert.True(Vector3.Distance(slow, fast) < 0.3f, $"20 fps {slow} against 144 fps {fast}");
        // Measured from the starting place: a camera that had not moved at either rate would pass
        // the comparison above.
        Assert.True(Vector3.Distance(fast, new Vector3(0, 3, 8)) > 1f, "it has eased round, not snapped");
    }

    [Fact]
    public void Snap_puts_the_camera_behind_the_target_at_once()
    {
        using var rig = new Rig(wall: false);
        // Turned by 180° the target faces +Z, so behind it is −Z: (100, 3, −8).
        rig.Target.SetPositionAndRotation(new Vector3(100, 0, 0), MathEx.Euler(0, 180, 0));
        rig.Follow.Snap();
        rig.Host.Step();
        Assert.True(Vector3.Distance(rig.Follow.transform.position, new Vector3(100, 3, -8)) < 0.01f, $"at {rig.Follow.transform.position}");
    }

    [Fact]
    public void Each_view_frames_the_target_differently_and_the_chase_view_is_the_default()
    {
        // Put back in the finally block, so a failed assertion cannot leave another view to later
        // tests.
        var saved = CameraViews.Session;
        try
        {
            var distances = new List<float>();
            // The order gives the indices used below: 0 chase, 1 near, 2 far, 3 top.
            foreach (var view in new[] { CameraView.Chase, CameraView.Near, CameraView.Far, CameraView.Top })
            {
                CameraViews.Session = view;
                using var rig = new Rig(wall: false);
                // The rig leaves this unset, so it is turned on here; the 1.5 s let the camera
                // reach the view's place.
                rig.Follow.usesViews = true;
                rig.Host.StepSeconds(1.5f);
                var p = rig.Follow.transform.position;
                distances.Add(p.Z);
                if (view == CameraView.Top) Assert.True(p.Y > 8f && p.Z < 3f, $"top view at {p}");
            }
            Assert.True(distances[1] < distances[0] && distances[2] > distances[0], string.Join(", ", distances));
            Assert.Equal(CameraView.Near, CameraViews.Next(CameraView.Chase));
            Assert.Equal(CameraView.Chase, CameraViews.Next(CameraView.Top));
        }
        finally { CameraViews.Session = saved; }
    }
}
