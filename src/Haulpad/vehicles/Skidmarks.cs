using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Vehicles;

/// <summary>One dark quad of a skid trail, lying on the ground; <see cref="alpha"/> fades from 1 to 0 with age.</summary>
public struct SkidQuad
{
    public Vector3 a, b, c, d;
    public float age;
    public float alpha;
}

/// <summary>
/// The skid trails of a scene: sliding wheels lay short dark quads that fade over <see cref="lifetime"/> seconds.
/// Kept as a ring of quads and mirrored into one mesh on this object, which the front end draws like any other;
/// <see cref="Quads"/> carries each quad's fade for a renderer that blends.
/// </summary>
public sealed class Skidmarks : Component
{
    public const int Capacity = 512;
    public float width = 0.22f;
    public float lifetime = 12f;
    /// <summary>Shortest piece of trail laid at once, in metres.</summary>
    public float minSegment = 0.25f;

    private readonly SkidQuad[] ring = new SkidQuad[Capacity];
    private int head, count;
    private Mesh? mesh;
    private bool changed;
    private float sinceUpload;

    public int Count => count;
    public ReadOnlySpan<SkidQuad> Quads => ring.AsSpan(0, count);

    /// <summary>The scene's skid marks object, made on first use.</summary>
    public static Skidmarks ForScene()
    {
        var go = GameObject.Find("Skidmarks");
        var s = go?.GetComponent<Skidmarks>();
        if (s != null) return s;
        go = new GameObject("Skidmarks");
        return go.AddComponent<Skidmarks>();
    }

    protected override void Awake()
    {
        mesh = new Mesh("Skidmarks", new Vector3[Capacity * 4], Fill(Capacity * 4, Vector3.UnitY), new Vector2[Capacity * 4], new int[Capacity * 6]);
        var r = gameObject.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.castShadows = false;
        r.material = new Material("Skidmark", new Color(0.08f, 0.08f, 0.08f, 0.85f));
    }

    private static Vector3[] Fill(int n, Vector3 v) { var a = new Vector3[n]; Array.Fill(a, v); return a; }

    /// <summary>Lays trail under each of the vehicle's sliding wheels.</summary>
    public void Record(VehicleController car)
    {
        foreach (var w in car.wheels)
        {
            if (!w.skidding || !w.grounded) { w.marking = false; continue; }
            var p = w.contactPoint + new Vector3(0, 0.02f, 0);
            if (!w.marking) { w.marking = true; w.lastMark = p; continue; }
            var along = p - w.lastMark;
            if (along.LengthSquared() < minSegment * minSegment) continue;
            var across = Vector3.Normalize(Vector3.Cross(along, Vector3.UnitY)) * (width / 2);
            Add(new SkidQuad { a = w.lastMark - across, b = w.lastMark + across, c = p + across, d = p - across, alpha = 1f });
            w.lastMark = p;
        }
    }

    private void Add(SkidQuad q)
    {
        if (count < Capacity) { ring[count++] = q; }
        else { ring[head] = q; head = (head + 1) % Capacity; }
        changed = true;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < count; i++)
        {
            ring[i].age += dt;
            ring[i].alpha = Math.Clamp(1f - ring[i].age / lifetime, 0f, 1f);
        }
        // Faded quads fall out of the mesh; re-upload at most ten times a second.
        sinceUpload += dt;
        if ((changed || count > 0) && sinceUpload >= 0.1f) { Upload(); sinceUpload = 0f; changed = false; }
    }

    private void Upload()
    {
        if (mesh == null) return;
        var v = mesh.vertices; var t = mesh.triangles;
        Array.Clear(t);
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            ref var q = ref ring[i];
            if (q.alpha <= 0f) continue;
            int b = n * 4;
            v[b] = q.a; v[b + 1] = q.b; v[b + 2] = q.c; v[b + 3] = q.d;
            int k = n * 6;
            t[k] = b; t[k + 1] = b + 2; t[k + 2] = b + 1; t[k + 3] = b; t[k + 4] = b + 3; t[k + 5] = b + 2;
            n++;
        }
        mesh.MarkChanged();
    }
}
