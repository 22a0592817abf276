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
                var car = cars.Count > 0 ? cars[0].T : transform;
                look = car.position + car.forward * 25f;
                eye = car.position - car.forward * 18f + new Vector3(0, 14, 0);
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
        var body = d.mainPlayer.GetComponent<Rigidbody>()!;
        Vector3 at, dir;
        switch (view)
        {
            case "coin":
            {
                // A coin on a street no traffic car is near, so the drive at it is the only thing that happens.
                var cars = FindTraffic().Cars;
                var coin = gameObject.scene.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<Rules.triggerscript>())
                    .Where(t => t.name.Contains("default", StringComparison.Ordinal))
                    .Select(t => t.transform.position)
                    .OrderByDescending(c => cars.Count == 0 ? 0 : cars.Min(k => Vector3.Distance(k.T.position, c))).First();
                var p = layout.Roads.Nearest(new Vector2(coin.X, coin.Z))!.Value;
                var e = p.Edge;
                var along = Vector2.Normalize(layout.Roads.PositionB(e) - layout.Roads.PositionA(e));
                dir = new Vector3(along.X, 0, along.Y);
                at = new Vector3(coin.X, 0.6f, coin.Z) - dir * 14f;
                break;
            }
            case "water":
            {
                // Across the harbour road and over the quay's edge, to the north, where nothing stands in the way.
                var p = Vector2.Zero;
                for (float x = -280; x < 280; x += 10)
                {
                    p = new Vector2(x, -226);
                    if (layout.OnLand(p) && !layout.OnLand(p + new Vector2(0, -20)) && !layout.InSolid(p, 3) && layout.OnLand(p + new Vector2(0, -8))) break;
                }
                dir = new Vector3(0, 0, -1);
                at = new Vector3(p.X, 0.6f, p.Y);
                break;
            }
            default: // crash: head-on down a moving car's lane (the car stops short of what stands in its way; this does not stop)
            {
                var car = FindTraffic().Cars.OrderByDescending(c => c.Speed).First();
                var fwd = car.T.forward;
                at = car.T.position + fwd * 24f + new Vector3(0, 0.6f, 0);
                dir = -fwd;
                break;
            }
        }
        // Moved while still frozen, then set going, so the suspension never sees a jump.
        d.mainPlayer.transform.SetPositionAndRotation(at, LookRotation(dir));
        launch = dir * 7f;
        follow = d.mainPlayer.transform;
        d.mainPlayer.AddComponent<TouchLog>();
    }

    private Vector3? launch;

    protected override void FixedUpdate()
    {
        if (launch is not { } v || ++fixedSteps < 3) return;
        var d = VL17GamePlay.Current!;
        d.StartLevel();
        d.mainPlayer.GetComponent<Rigidbody>()!.velocity = v;
        launch = null;
    }

    private int fixedSteps;

    private static Quaternion LookRotation(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        float yaw = MathF.Atan2(-f.X, -f.Z);
        float pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}

/// <summary>Writes what the player's body touches to the log, so a run of the view says why a level ended.</summary>
public sealed class TouchLog : Component
{
    protected override void OnCollisionEnter(Collision c) => Debug.Log($"touched {c.gameObject.name} ({c.gameObject.tag})");
    protected override void OnTriggerEnter(Collider c) => Debug.Log($"entered {c.gameObject.name} ({c.gameObject.tag})");
}
