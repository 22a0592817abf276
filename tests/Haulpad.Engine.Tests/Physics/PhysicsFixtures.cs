using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.PhysicsWorld;

/// <summary>Writes down every physics message its object receives, with the physics step it came in.</summary>
public sealed class MessageLog : Component
{
    public readonly List<string> Lines = new();
    public readonly List<string> Tags = new();
    /// <summary>
    /// Rounding comes before the cast because a float quotient may fall just short: 2.9999998 would
    /// otherwise be cut to 2.
    /// </summary>
    private static int Step => (int)MathF.Round(Time.fixedTime / Time.fixedDeltaTime);

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"enter {other.name} @{Step}");
    protected internal override void OnTriggerStay(Collider other) => Lines.Add($"stay {other.name} @{Step}");
    protected internal override void OnTriggerExit(Collider other) => Lines.Add($"exit {other.name} @{Step}");
    /// <summary>
    /// Tags grows on collision entry alone, so its indexes do not match those of Lines.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision c) { Lines.Add($"hit {c.gameObject.name} @{Step}"); Tags.Add(c.gameObject.tag); }
    protected internal override void OnCollisionExit(Collision c) => Lines.Add($"unhit {c.gameObject.name} @{Step}");

    /// <summary>
    /// The added space makes the prefix a whole word, and matching from the start keeps "hit" from
    /// counting "unhit" lines.
    /// </summary>
    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix + " ", StringComparison.Ordinal));
}

internal static class Build
{
    /// <summary>
    /// Without body the box is a static collider, and kinematic, gravity and mass have no effect.
    /// </summary>
    public static GameObject Box(string name, Vector3 pos, Vector3 size, bool body = false, bool kinematic = false, bool trigger = false, bool gravity = true, float mass = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var col = go.AddComponent<BoxCollider>();
        col.size = size;
        col.isTrigger = trigger;
        if (body)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = mass;
            rb.isKinematic = kinematic;
            rb.useGravity = gravity;
        }
        return go;
    }

    /// <summary>
    /// The slab is 1 m thick and y is its top face: for y = -1 the centre lies at -1.5.
    /// </summary>
    public static GameObject Ground(float y = 0f, float size = 100f) => Box("Ground", new Vector3(0, y - 0.5f, 0), new Vector3(size, 1, size));

    /// <summary>Lines of the log without the step numbers.</summary>
    public static List<string> Plain(this MessageLog log) => log.Lines.Select(l => l[..l.IndexOf(" @", StringComparison.Ordinal)]).ToList();
}
