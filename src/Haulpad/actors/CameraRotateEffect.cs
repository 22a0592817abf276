using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Actors;

/// <summary>
/// A result camera placed as a child of what finished the level: it steps sideways and re-aims each frame, so it
/// circles its parent, and backs away for the first few seconds. All motion is per scaled second.
/// </summary>
public sealed class CameraRotateEffect : Component
{
    public const float RecedeSeconds = 4.2f;
    /// <summary>Units per second backwards while receding.</summary>
    public const float RecedeSpeed = 1.05f;

    /// <summary>Sideways units per second; the sign picks the direction of circling.</summary>
    public float speed = 3f;
    public Transform? target;
    public bool stop;

    // First activation only: showing the camera again neither restarts the receding nor changes the target.
    protected override void Start()
    {
        target = transform.parent;
        stop = false;
        Invoke(StopIt, RecedeSeconds);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        transform.Translate(new Vector3(speed * dt, 0f, 0f));
        if (!stop) transform.Translate(new Vector3(0f, 0f, RecedeSpeed * dt)); // +Z is backwards
        if (target != null && !target.isDestroyed) transform.LookAt(target.position, Vector3.UnitY);
    }

    public void StopIt() => stop = true;
}
