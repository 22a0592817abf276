/*
 * Drives the follow camera and the minimap in a HeadlessHost, stepping frames by hand and reading
 * back positions, pixels and marks. The camera tests share FollowScene, which places a car and a
 * camera; each test then steps once to let the camera take its place before it turns the car,
 * stops the clock or swaps the target. The minimap test is one long run whose order matters: it
 * samples the painted picture, checks the marks, moves the goal far away, and finally destroys the
 * map to see its picture released.
 */
using System.Numerics;
using Haulpad.Engine;
using Haulpad.Vehicles;
using Haulpad.World;

namespace Haulpad.Tests.Cameras;

public class FollowAndMapTests
{
    /// <summary>
    /// The locals are filled inside the load callback, so the tuple is valid only once Load has run
    /// it. No frame is stepped here: the caller steps the first one, and owns the host.
    /// </summary>
    private static (Transform Car, SmoothFollowCamera Follow) FollowScene(HeadlessHost host)
    {
        Transform car = null!; SmoothFollowCamera follow = null!;
        host.Load(_ =>
        {
            car = new GameObject("Car").transform;
            car.position = new Vector3(5, 0, 5);
            var cam = new GameObject("Cam");
            cam.AddComponent<Camera>();
            follow = cam.AddComponent<SmoothFollowCamera>();
            follow.target = car;
            // The expected places come from these numbers: a car at (5, 0, 5) facing −Z puts the
            // camera at (5, 0 + 3, 5 + 8) = (5, 3, 13).
            follow.distance = 8; follow.height = 3;
        });
        return (car, follow);
    }

    [Fact]
    public void Follow_camera_starts_behind_and_above_its_target_looking_at_it()
    {
        using var host = new HeadlessHost();
        var (car, follow) = FollowScene(host);
        host.Step();
        var cam = follow.transform;
        // The car faces −Z, so behind it is +Z.
        Assert.True(Vector3.Distance(cam.position, new Vector3(5, 3, 13)) < 1e-3f, $"camera at {cam.position}");
        // The camera aims lookHeight above the car's origin, not at the origin itself. A dot
        // product above 0.999 allows it to be about 2.5° off.
        var toCar = Vector3.Normalize(car.position + new Vector3(0, follow.lookHeight, 0) - cam.position);
        Assert.True(Vector3.Dot(cam.forward, toCar) > 0.999f);
    }

    [Fact]
    public void Follow_camera_eases_round_after_a_turn_and_stands_still_while_time_does()
    {
        using var host = new HeadlessHost();
        var (car, follow) = FollowScene(host);
        host.Step();
        car.rotation = MathEx.Euler(0, 90, 0); // now facing −X: behind is +X
        host.Step();
        // Taken relative to the car: the offset starts at Z = 8, and one frame after the quarter
        // turn it must still be above 6.
        var soon = follow.transform.position - car.position;
        Assert.True(soon.Z > 6, $"the camera swung round at once: {soon}");
        // Thirty frames run with game time stopped, so a camera easing per frame instead of by
        // elapsed time would drift here. The scale goes back to 1 before the three seconds below,
        // which need time to pass.
        Time.timeScale = 0;
        host.Step(30);
        Assert.True(Vector3.Distance(follow.transform.position - car.position, soon) < 1e-4f, "the camera moved while time stood still");
        Time.timeScale = 1;
        host.StepSeconds(3);
        var later = follow.transform.position - car.position;
        Assert.True(later.X > 7.5f && MathF.Abs(later.Z) < 0.5f, $"the camera did not settle behind the turned car: {later}");
    }

    [Fact]
    public void Follow_camera_snaps_to_a_new_target_and_keeps_still_without_one()
    {
        using var host = new HeadlessHost();
        var (_, follow) = FollowScene(host);
        host.Step();
        Transform other = null!;
        other = new GameObject("Other").transform;
        other.position = new Vector3(-40, 0, 0);
        // The new target stands 45 m from the old one. One step must put the camera at (−40, 3,
        // 8), its full offset, with no easing across.
        follow.target = other;
        host.Step();
        Assert.True(Vector3.Distance(follow.transform.position, new Vector3(-40, 3, 8)) < 1e-3f);
        follow.target = null;
        // Compared exactly, with no tolerance: without a target the camera must not move at all.
        var at = follow.transform.position;
        host.Step(10);
        Assert.Equal(at, follow.transform.position);
    }

    [Fact]
    public void Minimap_paints_the_world_once_and_marks_the_player_heading_and_the_goal()
    {
        // The road runs along z = 200 from x = 40 to x = 360, so the points sampled below fall on
        // water (−100, 200), on the road (200, 200) and on bare land (200, 100).
        var world = WorldLayout.Parse(("tiny", """
            land 0 0 400 400
            water -200 0 0 400
            node a 40 200
            node b 360 200
            road a b lanes=2
            """));
        using var host = new HeadlessHost();
        Minimap map = null!; Transform player = null!, goal = null!;
        host.Load(_ =>
        {
            player = new GameObject("Player").transform;
            player.position = new Vector3(100, 0, 200);
            player.rotation = MathEx.Euler(0, -90, 0); // facing east
            goal = new GameObject("Goal").transform;
            goal.position = new Vector3(130, 0, 200);
            var canvas = GameObject.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            var ui = GameObject.CreateUI("Map", canvas.transform);
            ((RectTransform)ui.transform).Place(new Vector2(1, 1), Vector2.Zero, new Vector2(200, 200));
            map = ui.AddComponent<Minimap>();
            map.layout = world;
            map.player = player;
            map.goal = goal;
            map.resolution = 256;
        });
        host.Step(3);
        var pic = map.picture!;
        Assert.NotNull(pic);
        // Reads the painted colour at a world point. region.X and region.Y are the low corner and
        // region.Z the side length, so with a size of 256 a point a quarter of the way across
        // lands in column 64. Pixels take four bytes and the fourth is ignored. The point must lie
        // inside the region: one exactly on the far X edge would give px = size, the start of the
        // next row.
        Color At(float x, float z)
        {
            int px = (int)((x - map.region.X) / map.region.Z * pic.size), py = (int)((z - map.region.Y) / map.region.Z * pic.size);
            int i = (py * pic.size + px) * 4;
            return new Color(pic.pixels[i] / 255f, pic.pixels[i + 1] / 255f, pic.pixels[i + 2] / 255f);
        }
        // Sums the differences of the three channels; 0.05 is about 12 steps of 255, enough to
        // absorb rounding to bytes.
        static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.05f;
        Assert.True(Near(At(-100, 200), MapPainter.Sea));
        Assert.True(Near(At(200, 200), MapPainter.Road));
        Assert.True(Near(At(200, 100), MapPainter.Ground));
        // The same object, not an equal copy: the image shows the very picture that was painted.
        Assert.Same(pic, map.GetComponent<RawImage>()!.picture);

        // Facing east: the mark is turned a quarter clockwise; the goal 30 m ahead shows to the right of it.
        Assert.Equal(90f, map.playerMark!.rotation, 1);
        var pm = ((RectTransform)map.playerMark.transform).anchoredPosition;
        var gm = ((RectTransform)map.goalMark!.transform).anchoredPosition;
        Assert.True(gm.X > pm.X + 10 && MathF.Abs(gm.Y - pm.Y) < 1f, $"goal mark at {gm}, player at {pm}");
        Assert.Same(Sprites.Circle, map.goalMark.sprite);

        // A goal far past the widest range waits at the map's edge as an arrowhead pointing to it.
        goal.position = new Vector3(100, 0, 200 - 2000);
        // Many frames, because the radius is expected to have reached maxRadius by the end of
        // them.
        host.Step(200);
        gm = ((RectTransform)map.goalMark.transform).anchoredPosition;
        Assert.Same(Sprites.Pointer, map.goalMark.sprite);
        // The map is 200 units tall, so 100 is its upper edge; the mark must wait within 20 units
        // of it.
        Assert.True(gm.Y > 80 && gm.Y <= 100, $"goal mark at {gm}");
        Assert.Equal(0f, map.goalMark.rotation, 1); // north, up on the map
        Assert.Equal(map.maxRadius, map.radius, 0);

        // The picture is still referenced by the test, so its released flag can be read after the
        // map is gone. The step after Destroy gives the clean-up a frame to happen in.
        var go = map.gameObject;
        EngineObject.Destroy(go);
        host.Step();
        Assert.True(pic.released, "the painted map is let go with the scene");
    }
}
