using System.Numerics;
using Haulpad.Vehicles;

namespace Haulpad.Autopilot;

/// <summary>What the driver presses this frame: the same four controls a player has.</summary>
public readonly record struct DriveCommand(float Throttle, float Brake, float Steer, bool Handbrake)
{
    public static readonly DriveCommand Hold = new(0f, 0f, 0f, true);
}

/// <summary>
/// Follows a route with a wheeled body: steers at a point ahead on the route (further ahead the faster it goes),
/// holds the speed the route allows there (slowing in time for bends, ramps and the end), brakes for whatever the
/// caller saw ahead, and at the end stops and holds the handbrake. Only decides; the caller reads the body and
/// sends the command through the player's inputs. Speeds in m/s, distances in metres, on the ground plane (x, z).
/// </summary>
public sealed class Driver
{
    private readonly VehicleTuning tuning;
    public Route Route { get; private set; }
    /// <summary>How far along the route the body is.</summary>
    public float Progress { get; private set; }
    public float Cruise;
    /// <summary>Braking the route's speed caps are planned with, m/s².</summary>
    public float Deceleration = 2.5f;
    /// <summary>Backing up on the opposite lock to face the way (set while it does).</summary>
    public bool TurningRound { get; private set; }
    /// <summary>Backing up beside the zone to come at it again.</summary>
    public bool Shunting { get; private set; }
    private Vector2 turnStart;
    /// <summary>How near the end counts as there, metres (a long body overlaps the zone from further off).</summary>
    public float ArriveRadius = 1.6f;
    /// <summary>The body is close enough to the route's end to stop here.</summary>
    public bool Arrived { get; private set; }

    public Driver(Route route, VehicleTuning tuning, float cruise)
    {
        Route = route;
        this.tuning = tuning;
        Cruise = cruise;
    }

    public void Replace(Route route)
    {
        Route = route;
        Progress = 0f;
        Arrived = false;
        TurningRound = false;
        Shunting = false;
    }

    /// <param name="position">The body's centre on the ground.</param>
    /// <param name="forward">Its heading, a unit vector on the ground.</param>
    /// <param name="speed">Its speed along that heading (negative backwards).</param>
    /// <param name="clearAhead">Free road ahead before something is in the way, metres (∞ when nothing is).</param>
    /// <param name="clearBehind">Free ground behind, metres (∞ when nothing is): a three-point turn needs room to back
    /// into. Asked only when backing up is in question.</param>
    public DriveCommand Step(Vector2 position, Vector2 forward, float speed, float clearAhead = float.PositiveInfinity, Func<float>? clearBehind = null)
    {
        float Behind() => clearBehind?.Invoke() ?? float.PositiveInfinity;
        Progress = Route.Closest(position, Progress);
        var end = Route.End;
        var lastDir = LastDirection();
        float past = Vector2.Dot(position - end, lastDir);
        float toEnd = Route.Length - Progress;
        // A route that ends at speed (into the water, through a car) is driven on past its end.
        bool stops = Route.Points[^1].Speed < 0.5f;
        if (stops && toEnd < 0.8f && Vector2.Distance(position, end) < ArriveRadius) Arrived = true;

        // At the end of the way but beside the zone (the turn was too wide for the body): back up on the
        // opposite lock, then come at it again, as a driver shunts into a bay.
        if (stops && !Arrived && toEnd < 0.8f)
        {
            float off = SignedAngle(forward, end - position);
            if (!Shunting && MathF.Abs(off) > 0.45f) { Shunting = true; turnStart = position; }
            if (Shunting)
            {
                if (MathF.Abs(off) < 0.2f || Vector2.Distance(position, turnStart) > 7f || Behind() < 2.5f) Shunting = false;
                else return new DriveCommand(0f, 0.6f, -MathF.Sign(off), false);
            }
            float steerIn = SteerTowards(position, forward, end, MathF.Max(0f, speed));
            return Pedals(MathF.Min(2f, Vector2.Distance(position, end)), speed, steerIn);
        }

        if (Arrived)
        {
            // Rolled past the middle of the zone: back up a little, slowly, else hold.
            if (past > 2.2f) return new DriveCommand(0f, 0.35f, 0f, false);
            return speed > 0.6f ? new DriveCommand(0f, 1f, 0f, false) : DriveCommand.Hold;
        }

        float v = MathF.Max(0f, speed);
        float lookahead = Math.Clamp(3f + 0.45f * v, 4f, 12f);
        var aim = Progress + lookahead <= Route.Length
            ? Route.PointAt(Progress + lookahead)
            : end + lastDir * (Progress + lookahead - Route.Length);
        float alpha = SignedAngle(forward, aim - position);

        // The way lies behind: back up on the opposite lock until it is well in front (a three-point turn),
        // rather than a wide circle at a crawl.
        // Long bodies turn round forwards instead: backing blind, they find the ramps and walls behind them.
        bool mayBack = tuning.wheelbase < 4.5f && MathF.Abs(alpha) > 1.9f && v < 3f && Behind() > 6f;
        if (!TurningRound && MathF.Abs(alpha) > 1.9f && v < 3f && mayBack) { TurningRound = true; turnStart = position; }
        if (TurningRound)
        {
            if (MathF.Abs(alpha) < 0.9f || Vector2.Distance(position, turnStart) > 6f || Behind() < 2.5f) TurningRound = false;
            else return new DriveCommand(0f, 0.7f, -MathF.Sign(alpha), false);
        }
        float steer = SteerTowards(position, forward, aim, v);

        float wanted = Route.SpeedAt(Progress, Deceleration, Cruise);
        // Never crawl to a halt short of the end: keep a walking pace until there.
        wanted = MathF.Max(wanted, MathF.Min(1.2f, Route.Points[^1].Speed + 1.2f));
        if (float.IsFinite(clearAhead)) wanted = MathF.Min(wanted, MathF.Sqrt(2f * 4f * MathF.Max(0f, clearAhead - 4f)));
        // A sharp heading error: slow down and turn first.
        if (MathF.Abs(alpha) > 0.8f) wanted = MathF.Min(wanted, 4f);

        return Pedals(wanted, speed, steer);
    }

    /// <summary>Throttle or brake towards the wanted speed; a stop is held on the handbrake, since the brake
    /// pedal reverses once the body stands.</summary>
    private static DriveCommand Pedals(float wanted, float speed, float steer)
    {
        if (wanted < 0.3f)
            return speed > 0.6f ? new DriveCommand(0f, 1f, steer, false) : new DriveCommand(0f, 0f, steer, true);
        float error = wanted - speed;
        if (error >= -0.5f) return new DriveCommand(Math.Clamp(0.15f + error * 0.6f, 0f, 1f), 0f, steer, false);
        if (speed < 0.6f) return new DriveCommand(0f, 0f, steer, false);
        return new DriveCommand(0f, Math.Clamp(-error * 0.35f, 0f, 1f), steer, false);
    }

    /// <summary>The steering input that turns the front wheels onto an arc through <paramref name="aim"/>.</summary>
    private float SteerTowards(Vector2 position, Vector2 forward, Vector2 aim, float speed)
    {
        var to = aim - position;
        float dist = MathF.Max(to.Length(), 0.5f);
        float alpha = SignedAngle(forward, to);
        // Aim behind the body: the arc formula loses its sense there (straight behind it gives no turn at all).
        if (MathF.Abs(alpha) > MathF.PI / 2) return alpha >= 0 ? 1f : -1f;
        float wheel = MathF.Atan2(2f * tuning.wheelbase * MathF.Sin(alpha), dist) * 180f / MathF.PI;
        float fade = Math.Clamp(speed * 3.6f / tuning.steerFadeSpeed, 0f, 1f);
        float lockNow = tuning.maxSteer * (1f + (tuning.steerAtSpeed - 1f) * fade);
        return Math.Clamp(wheel / lockNow, -1f, 1f);
    }

    private Vector2 LastDirection()
    {
        var pts = Route.Points;
        for (int i = pts.Count - 1; i > 0; i--)
        {
            var d = pts[i].At - pts[i - 1].At;
            if (d.LengthSquared() > 1e-4f) return Vector2.Normalize(d);
        }
        return new Vector2(0, -1);
    }

    /// <summary>The angle from <paramref name="from"/> to <paramref name="to"/> on the ground, radians, positive to the right.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to) => MathF.Atan2(Cross(from, to), Vector2.Dot(from, to));

    /// <summary>How far <paramref name="to"/> lies to the right of the unit heading <paramref name="from"/> (the 2-D cross product).</summary>
    public static float Cross(Vector2 from, Vector2 to) => from.X * to.Y - from.Y * to.X;
}
