using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Vehicles;

/// <summary>Keeps its camera behind and above a target, easing after the target's heading and height so turns and
/// bumps are smoothed out. Snaps into place when it first gets a target (or a new one), so a level never opens
/// with the camera flying in from elsewhere.</summary>
public class SmoothFollowCamera : Component
{
    public Transform? target;
    public float distance = 8f;
    public float height = 3.5f;
    /// <summary>How quickly height and heading catch up, per second (scaled time).</summary>
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    /// <summary>Height above the target's origin that the camera looks at.</summary>
    public float lookHeight = 1f;

    private Transform? following;
    private float yaw, currentHeight;

    protected override void LateUpdate()
    {
        if (target == null || target.isDestroyed) return;
        // Follow where the target is drawn (a body's pose between physics steps), so the two never shake apart.
        var pose = RenderPose.Of(target);
        var at = new Vector3(pose.M41, pose.M42, pose.M43);
        var ahead = -new Vector3(pose.M31, pose.M32, pose.M33);
        float wantedYaw = ahead.X * ahead.X + ahead.Z * ahead.Z > 1e-8f ? MathF.Atan2(-ahead.X, -ahead.Z) * Mathf.Rad2Deg : yaw;
        float wantedHeight = at.Y + height;
        if (following != target)
        {
            following = target;
            yaw = wantedYaw;
            currentHeight = wantedHeight;
        }
        else
        {
            float dt = Time.deltaTime;
            yaw = LerpAngle(yaw, wantedYaw, Mathf.Clamp01(rotationDamping * dt));
            currentHeight = Mathf.Lerp(currentHeight, wantedHeight, Mathf.Clamp01(heightDamping * dt));
        }
        var heading = MathEx.Euler(0, yaw, 0);
        var behind = at - Vector3.Transform(MathEx.Forward, heading) * distance;
        behind.Y = currentHeight;
        transform.position = behind;
        transform.LookAt(at + new Vector3(0, lookHeight, 0));
    }

    private static float LerpAngle(float a, float b, float t) => a + Mathf.DeltaAngle(a, b) * t;
}
