namespace Haulpad.Engine;

/// <summary>A shape on an object that physics collides with; a trigger only reports overlaps.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}

/// <summary>What a collision message carries: the other object and its collider.</summary>
public sealed class Collision
{
    public Collider? collider { get; internal set; }
    public GameObject gameObject => collider?.gameObject ?? throw new InvalidOperationException("Collision without a collider.");
    public Transform transform => gameObject.transform;
}
