using System.Numerics;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Rules;
using static Haulpad.World.SceneKit;

namespace Haulpad.World;

/// <summary>
/// The water a careless driver falls into: one "Water" trigger volume per water area of the layout (its footprint
/// exactly, so the quay stays dry), its top a little under the quay's edge, down to the sea bed. Each carries a
/// <see cref="WaterSplash"/>: a body falling in throws up a splash with its sound and sinks slowly while the fail
/// panel comes up.
/// </summary>
public static class LevelWater
{
    public const float Top = -0.6f, Bed = -8f;

    public static List<GameObject> Build(VL17GamePlay? d, WorldLayout layout, Transform world)
    {
        var volumes = new List<GameObject>();
        var root = Child(world, "WaterVolumes");
        int n = 0;
        foreach (var area in layout.Water)
        {
            var go = Child(root.transform, $"Water{++n}");
            go.tag = CollisionScript.WaterTag;
            go.transform.localPosition = new Vector3(area.Centre.X, (Top + Bed) / 2, area.Centre.Y);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(area.Size.X, Top - Bed, area.Size.Y);
            box.isTrigger = true;
            Dress(go);
            volumes.Add(go);
        }
        if (d != null && d.water == null && volumes.Count > 0) d.water = volumes[0];
        return volumes;
    }

    /// <summary>Gives a water volume its splash effect (the sound is the body's own, played by its collision rules).</summary>
    public static WaterSplash Dress(GameObject volume)
    {
        var splash = volume.AddComponent<WaterSplash>();
        var effect = Child(volume.transform.parent ?? volume.transform, volume.name + "Splash", active: false);
        var drop = new Material("Splash", new Color(0.85f, 0.93f, 1f, 0.85f)) { unlit = true };
        var mesh = Mesh.Box(new Vector3(0.3f, 0.3f, 0.3f));
        for (int i = 0; i < SplashEffect.Drops; i++)
        {
            var r = Child(effect.transform, "Drop" + i).AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = drop;
            r.castShadows = false;
        }
        effect.AddComponent<SplashEffect>();
        splash.effect = effect;
        return splash;
    }
}

/// <summary>
/// On a "Water" volume: a player's body entering it throws up the splash where it went in and starts sinking,
/// slowly, as if dragged by the water. The level's failure and the splash's sound are the collision rules' business.
/// </summary>
public sealed class WaterSplash : Component
{
    public GameObject effect = null!;
    /// <summary>Below the surface the effect shows at, in metres.</summary>
    public float surface = -0.8f;

    protected override void OnTriggerEnter(Collider other)
    {
        var go = triggerscript.BodyOf(other);
        if (!go.CompareTag(triggerscript.PlayerTag) || go.GetComponent<SinkInWater>() != null) return;
        var p = go.transform.position;
        effect.transform.position = new Vector3(p.X, surface, p.Z);
        effect.SetActive(false);
        effect.SetActive(true);
        go.AddComponent<SinkInWater>();
    }
}

/// <summary>A body in the water: heavy drag and most of its weight borne, so it settles downwards at well under a
/// metre a second; a kinematic body (a walking animal) is lowered at the same pace.</summary>
public sealed class SinkInWater : Component
{
    public const float Drag = 4f, AngularDrag = 3f, Borne = 0.8f, KinematicSink = 0.5f, Deepest = -6f;
    private Rigidbody? body;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        if (body == null) return;
        body.drag = Drag;
        body.angularDrag = AngularDrag;
    }

    protected override void FixedUpdate()
    {
        if (body == null) return;
        if (body.isKinematic)
        {
            var p = body.position;
            if (p.Y > Deepest) body.MovePosition(p - new Vector3(0, KinematicSink * Time.fixedDeltaTime, 0));
            return;
        }
        body.AddForce(new Vector3(0, 9.81f * Borne, 0), ForceMode.Acceleration);
    }
}

/// <summary>The drops of a splash thrown up and falling back for a second and a bit, then hidden.</summary>
public sealed class SplashEffect : Component
{
    public const int Drops = 14;
    public const float Seconds = 1.3f;
    private float age;

    protected override void OnEnable() => age = 0;

    protected override void Update()
    {
        age += Time.deltaTime;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            float a = i * 2.4f; // spread round the circle
            float speed = 2.5f + (i % 4) * 0.8f, up = 4.5f + (i % 3) * 1.5f;
            var d = t.GetChild(i);
            float y = up * age - 4.9f * age * age;
            d.localPosition = new Vector3(MathF.Cos(a) * speed * age, MathF.Max(0f, y), MathF.Sin(a) * speed * age);
            d.localScale = Vector3.One * MathF.Max(0.1f, 1.4f - age);
        }
        if (age >= Seconds) gameObject.SetActive(false);
    }
}
