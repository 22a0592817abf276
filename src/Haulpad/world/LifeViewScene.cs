using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using static Haulpad.World.SceneKit;

namespace Haulpad.World;

/// <summary>
/// A development scene: the city for the stored mode and level with a camera of its own on one piece of the
/// world's life, chosen by name from a fixed list in HAULPAD_VIEW ("hurdles", "stunt", "traffic-a", "traffic-b",
/// "coin", "water", "crash"). The last three start the level and set the player's body going, so a screenshot a
/// few seconds in shows what happens. Reached with --scene LifeView only.
/// </summary>
public static class LifeViewScene
{
    public const string Name = "LifeView";
    public static readonly string[] Views = { "hurdles", "stunt", "traffic-a", "traffic-b", "coin", "water", "crash" };

    public static IEnumerable<float> Build(Scene scene)
    {
        foreach (var f in CityScene.Build(scene)) yield return f;
        var view = Environment.GetEnvironmentVariable("HAULPAD_VIEW");
        var cam = new GameObject("LifeViewCamera");
        cam.AddComponent<Camera>().depth = 50;
        var v = cam.AddComponent<LifeView>();
        v.view = Array.IndexOf(Views, view) >= 0 ? view! : Views[0];
    }
}

public sealed class LifeView : Component
{
    public string view = "hurdles";
    private Vector3 eye, look;
    private Transform? follow;
    private int frame;

    protected override void LateUpdate()
    {
        var d = VL17GamePlay.Current;
        if (d == null) return;
        if (++frame == 2)
        {
            Begin(d, WorldLayout.Standard);
            if (d.storyPanel != null && view is "hurdles" or "stunt" or "traffic-a" or "traffic-b") d.storyPanel.SetActive(false);
            Debug.Log($"LifeView {view}: eye {eye}, looking at {look}");
        }
        if (follow != null)
        {
            look = follow.position + new Vector3(0, 1, 0);
            eye = look - follow.forward * 11f + new Vector3(0, 5f, 0);
        }
        transform.SetPositionAndRotation(eye, LookRotation(look - eye));
    }

    private void Begin(VL17GamePlay d, WorldLayout layout)
    {
        switch (view)
        {
            case "hurdles":
            {
                var g = d.levelHurdles[d.currentLevel - 1]!;
                var b = g.GetComponentsInChildren<BoxCollider>().First();
                var site = b.transform.parent!;
                look = site.position;
                eye = site.position + site.TransformDirection(new Vector3(1.5f, 0, 26)) + new Vector3(0, 9, 0);
                break;
            }
            case "stunt":
            {
                var g = d.mode4Levels[d.currentLevel - 1]!.transform;
                look = g.TransformPoint(new Vector3(0, 1, 14));
                eye = g.TransformPoint(new Vector3(22, 11, 26));
                break;
            }
            case "traffic-a":
            case "traffic-b":
            {
                var traffic = FindTraffic();
                var cars = traffic.Cars.Where(c => view == "traffic-a" ? c.T.position.Z > -300 : c.T.position.Z < -900).ToList();
                var centre = cars.Count > 0 ? cars[0].T.position : Vector3.Zero;
                look = centre;
                eye = centre + new Vector3(30, 35, 45);
                break;
            }
            default:
                Play(d, layout);
                break;
        }
    }

    private TrafficSystem FindTraffic()
    {
        foreach (var r in gameObject.scene.GetRootGameObjects())
            if (r.GetComponentInChildren<TrafficSystem>() is { } t) return t;
        throw new InvalidOperationException("no traffic");
    }

    /// <summary>Starts the level and sends the player's car at a coin, off the quay, or in front of a traffic car.</summary>
    private void Play(VL17GamePlay d, WorldLayout layout)
    {
        d.StartLevel();
        var body = d.mainPlayer.GetComponent<Rigidbody>()!;
        Vector3 at, dir;
        switch (view)
        {
            case "coin":
            {
                var coin = gameObject.scene.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<Rules.triggerscript>())
                    .First(t => t.name.Contains("default", StringComparison.Ordinal)).transform.position;
                var p = layout.Roads.Nearest(new Vector2(coin.X, coin.Z))!.Value;
                var e = p.Edge;
                var along = Vector2.Normalize(layout.Roads.PositionB(e) - layout.Roads.PositionA(e));
                dir = new Vector3(along.X, 0, along.Y);
                at = new Vector3(coin.X, 0.6f, coin.Z) - dir * 14f;
                break;
            }
            case "water":
            {
                var quay = layout.Markers.TryGetValue("Dummy_helicopter_position[0]", out var pad) ? pad.Position : Vector3.Zero;
                // Off the pier's side: step west until over water.
                var p = new Vector2(quay.X, quay.Z);
                while (layout.OnLand(p)) p.X -= 1f;
                dir = new Vector3(-1, 0, 0);
                at = new Vector3(p.X + 14f, 0.6f, p.Y);
                break;
            }
            default: // crash: across the lane just ahead of a moving car
            {
                var car = FindTraffic().Cars.First(c => c.Speed > 5f);
                var fwd = car.T.forward;
                at = car.T.position + fwd * 6f + new Vector3(0, 0.6f, 0) - Vector3.Cross(Vector3.UnitY, fwd) * 4f;
                dir = Vector3.Cross(Vector3.UnitY, fwd);
                break;
            }
        }
        d.mainPlayer.transform.SetPositionAndRotation(at, LookRotation(dir));
        body.velocity = dir * 7f;
        follow = d.mainPlayer.transform;
    }

    private static Quaternion LookRotation(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        float yaw = MathF.Atan2(-f.X, -f.Z);
        float pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
