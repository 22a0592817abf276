using System.Numerics;

namespace Haulpad.Autopilot;

/// <summary>The pilot's four controls, each −1..1: collective (up), yaw (right), forward, strafe (right).</summary>
public readonly record struct FlyCommand(float Lift, float Yaw, float Forward, float Strafe);

/// <summary>
/// Flies the helicopter to a pad: climbs to a cruising height over the roofs, turns towards the pad and flies
/// there, slowing so it comes to a hover over the pad, then sets down. Only decides; the caller sends the
/// command through the pilot's inputs. Metres, m/s, on the ground plane (x, z) plus the altitude.
/// </summary>
public sealed class Pilot
{
    public Vector2 Pad;
    /// <summary>Height above the ground to cross the city at.</summary>
    public float CruiseAltitude = 45f;
    /// <summary>Below this altitude it only climbs, to clear what stands round the start.</summary>
    public float ClearAltitude = 14f;
    /// <summary>Speeds at full forward and full strafe, m/s (the helicopter's own).</summary>
    public float ForwardTop = 70f / 3.6f, StrafeTop = 30f / 3.6f;
    /// <summary>Slowing down to the pad at this rate, m/s².</summary>
    public float Deceleration = 1.6f;

    public Pilot(Vector2 pad) { Pad = pad; }

    /// <param name="position">The helicopter on the ground plane.</param>
    /// <param name="forward">Its heading, a unit vector on the ground.</param>
    /// <param name="velocity">Its horizontal velocity.</param>
    /// <param name="altitude">Height of its skids over whatever is below.</param>
    public FlyCommand Step(Vector2 position, Vector2 forward, Vector2 velocity, float altitude)
    {
        var to = Pad - position;
        float dist = to.Length();
        var right = new Vector2(-forward.Y, forward.X);

        // Horizontal: a wanted velocity towards the pad that falls to nothing over it.
        float speed = MathF.Min(ForwardTop, MathF.Sqrt(2f * Deceleration * MathF.Max(0f, dist - 0.5f)));
        var wantV = dist > 0.01f ? to / dist * speed : Vector2.Zero;
        // Lead the helicopter's sluggish response: ask for more than the gap to the wanted velocity.
        var ask = wantV + (wantV - velocity) * 0.8f;
        float fwd = Vector2.Dot(ask, forward) / ForwardTop;
        float strafe = Vector2.Dot(ask, right) / StrafeTop;

        float yaw = 0f;
        if (dist > 12f)
        {
            float err = Driver.SignedAngle(forward, to) * 180f / MathF.PI;
            yaw = Math.Clamp(err / 25f, -1f, 1f);
            // Fly forward mainly once roughly facing the pad.
            if (MathF.Abs(err) > 35f) fwd = MathF.Min(fwd, 0.25f);
        }

        float lift;
        bool over = dist < 2.5f && velocity.Length() < 1.5f;
        if (altitude < ClearAltitude && !over && dist > 30f) { lift = 1f; fwd = 0f; strafe = 0f; yaw = 0f; }
        else if (over || dist < 8f) lift = dist < 4f ? -1f : 0f;
        else lift = Math.Clamp((CruiseAltitude - altitude) / 5f, -1f, 1f);

        return new FlyCommand(lift, yaw, Math.Clamp(fwd, -1f, 1f), Math.Clamp(strafe, -1f, 1f));
    }
}
