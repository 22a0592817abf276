using System.Numerics;
using Haulpad.Engine;
using Haulpad.Vehicles;

namespace Haulpad.Tests.Cameras;

public class FollowAndMapTests
{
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
        var soon = follow.transform.position - car.position;
        Assert.True(soon.Z > 6, $"the camera swung round at once: {soon}");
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
        follow.target = other;
        host.Step();
        Assert.True(Vector3.Distance(follow.transform.position, new Vector3(-40, 3, 8)) < 1e-3f);
        follow.target = null;
        var at = follow.transform.position;
        host.Step(10);
        Assert.Equal(at, follow.transform.position);
    }

    [Fact]
    public void Minimap_draws_from_above_the_player_into_its_texture_only_while_shown()
    {
        using var host = new HeadlessHost();
        Minimap map = null!; Transform player = null!;
        host.Load(_ =>
        {
            player = new GameObject("Player").transform;
            player.position = new Vector3(10, 0, -20);
            player.rotation = MathEx.Euler(0, 30, 0);
            var canvas = GameObject.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            var ui = GameObject.CreateUI("Map", canvas.transform);
            map = ui.AddComponent<Minimap>();
            map.height = 50;
        });
        host.Step();
        Assert.NotNull(map.mapCamera);
        Assert.False(map.mapCamera!.enabled, "no player yet: the map camera should not draw");
        map.player = player;
        host.Step();
        var cam = map.mapCamera;
        Assert.True(cam.enabled);
        Assert.Same(map.texture, cam.targetTexture);
        Assert.Same(map.texture, map.GetComponent<RawImage>()!.texture);
        Assert.True(Vector3.Distance(cam.transform.position, new Vector3(10, 50, -20)) < 1e-3f);
        Assert.True(Vector3.Dot(cam.transform.forward, -Vector3.UnitY) > 0.999f, "not looking straight down");
        // Up on the map is the player's heading.
        Assert.True(Vector3.Dot(cam.transform.up, player.forward) > 0.999f);
        Assert.NotSame(cam, Camera.main);

        map.transform.localScale = Vector3.Zero;
        host.Step();
        Assert.False(cam.enabled, "a hidden map should not cost a render");
        map.transform.localScale = Vector3.One;
        host.Step();
        Assert.True(cam.enabled);
        map.gameObject.SetActive(false);
        Assert.False(cam.enabled);
    }
}
