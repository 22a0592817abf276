using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Vehicles;

/// <summary>
/// Keeps its camera behind and above a target, easing after the target's heading and height so turns and bumps are
/// smoothed out, the same at any frame rate. A ray from the target to the camera's place pulls the camera in front
/// of whatever solid is in the way (a building, a transport's wall), and lets it back out gently. Snaps into place
/// when it first gets a target (or a new one) and on <see cref="Snap"/> (the body was put back at its start), so a
/// level never opens, or restarts, with the camera flying in from elsewhere. With <see cref="usesViews"/> it frames
/// the target as the session's <see cref="CameraViews.Session"/> view asks.
/// </summary>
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
    /// <summary>Follow the session's chosen view (the driven vehicles' camera); off, always the chase view.</summary>
    public bool usesViews;
    /// <summary>Gap kept between the camera and a solid that blocks its view, in metres.</summary>
    public float wallGap = 0.35f;
    /// <summary>How fast a pulled-in camera goes back out, per second.</summary>
    public float releaseRate = 2.5f;

    private Transform? following;
    private Rigidbody? ownBody;
    private float yaw, currentHeight, reach = -1f;
    /// <summary>Longer vehicles are framed from further back: the square root of their length over a car's.</summary>
    private float sizeScale = 1f;
    private CameraView view = CameraView.Chase;
    private float viewBlend = 1f;
    private Vector2 viewFrom, viewTo;

    /// <summary>Distance and height multipliers of each view.</summary>
    public static Vector2 ViewShape(CameraView v) => v switch
    {
        CameraView.Near => new Vector2(0.6f, 0.62f),
        CameraView.Far => new Vector2(1.65f, 1.5f),
        CameraView.Top => new Vector2(0.3f, 3.6f),
        _ => Vector2.One,
    };

    /// <summary>Jump to the place behind the target at once (after the body was moved without being driven).</summary>
    public void Snap() => following = null;

    /// <summary>Eases towards a target value at a rate per second, the same whatever the frame time.</summary>
    public static float Ease(float from, float to, float rate, float dt) => from + (to - from) * (1f - MathF.Exp(-rate * dt));

    protected override void LateUpdate()
    {
        if (target == null || target.isDestroyed) return;
        // Follow where the target is drawn (a body's pose between physics steps), so the two never shake apart.
        var pose = RenderPose.Of(target);
        var at = new Vector3(pose.M41, pose.M42, pose.M43);
        var ahead = -new Vector3(pose.M31, pose.M32, pose.M33);
        float wantedYaw = ahead.X * ahead.X + ahead.Z * ahead.Z > 1e-8f ? MathF.Atan2(-ahead.X, -ahead.Z) * Mathf.Rad2Deg : yaw;
        float dt = Time.deltaTime;

        var wantedView = usesViews ? CameraViews.Session : CameraView.Chase;
        if (wantedView != view)
        {
            viewFrom = Shape();
            view = wantedView;
            viewTo = ViewShape(view);
            viewBlend = 0f;
        }
        viewBlend = MathF.Min(1f, viewBlend + dt * 3f);
        if (following != target) sizeScale = SizeScale(target);
        var shape = Shape() * sizeScale;
        float h = height * shape.Y, dist = distance * shape.X;
        float wantedHeight = at.Y + h;

        bool snap = following != target;
        if (snap)
        {
            following = target;
            ownBody = target.GetComponentInParent<Rigidbody>();
            yaw = wantedYaw;
            currentHeight = wantedHeight;
            reach = -1f;
        }
        else
        {
            yaw += Mathf.DeltaAngle(yaw, wantedYaw) * (1f - MathF.Exp(-rotationDamping * dt));
            currentHeight = Ease(currentHeight, wantedHeight, heightDamping, dt);
        }
        // Never below the target's feet (a camera easing up from under the ground).
        currentHeight = MathF.Max(currentHeight, at.Y + 0.5f);

        var heading = MathEx.Euler(0, yaw, 0);
        var behind = at - Vector3.Transform(MathEx.Forward, heading) * dist;
        behind.Y = currentHeight;
        var look = at + new Vector3(0, lookHeight, 0);
        transform.position = Unblocked(look, behind, snap, dt);
        if (view == CameraView.Top && viewBlend >= 1f) transform.LookAt(look, Vector3.Transform(MathEx.Forward, heading));
        else transform.LookAt(look);
    }

    private static float SizeScale(Transform t)
    {
        var car = t.GetComponentInParent<VehicleController>();
        if (car == null) return 1f;
        return MathF.Max(1f, MathF.Sqrt(VehicleRig.ChassisSize(car.kind).Z / VehicleRig.ChassisSize(VehicleKind.Car).Z));
    }

    private Vector2 Shape() => Vector2.Lerp(viewFrom == default ? ViewShape(view) : viewFrom, ViewShape(view), Smooth(viewBlend));

    private static float Smooth(float x) => x * x * (3f - 2f * x);

    /// <summary>The camera's place, or nearer the target where a solid stands between them: in at once, out gently.</summary>
    private Vector3 Unblocked(Vector3 look, Vector3 wanted, bool snap, float dt)
    {
        var offset = wanted - look;
        float full = offset.Length();
        if (full < 1e-4f) return wanted;
        var dir = offset / full;
        float free = full;
        if (Physics.Raycast(look, dir, out var hit, full + wallGap, ownBody)) free = MathF.Max(0.3f, hit.distance - wallGap);
        if (snap || reach < 0f || free < reach) reach = free;
        else reach = MathF.Min(free, Ease(reach, free, releaseRate, dt));
        return look + dir * MathF.Min(reach, full);
    }
}
