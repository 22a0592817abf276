using System.Numerics;
using Haulpad.Actors;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Progress;
using Haulpad.Rules;
using Haulpad.Vehicles;
using Haulpad.World;

namespace Haulpad.Autopilot;

/// <summary>What the autopilot plays for: the win, or one of the ways to lose (used to prove each rule).</summary>
public enum AutopilotGoal { Win, Water, Traffic, Wait }

/// <summary>
/// Plays the running level as a player would: presses the briefing's start button through the interface, then
/// drives, flies or walks the body through the player's own inputs (the virtual axes the pedals, the helicopter's
/// buttons and the animals' stick write) until the level ends. Plans its way from the world's layout when the
/// scene has one (over the streets, then open ground, up the transport's ramp), and watches its progress: stuck
/// for a few seconds, it presses the respawn button where the level shows one, or backs off and turns where it
/// does not, and tries again. It never moves a body itself. Time is scaled game time; distances in metres.
/// </summary>
public sealed class AutopilotPlayer : Component
{
    public AutopilotGoal goal = AutopilotGoal.Win;
    /// <summary>Seconds the briefing is read before the start button is pressed.</summary>
    public float startDelay = 0.6f;
    /// <summary>Seconds without progress that count as stuck.</summary>
    public float stuckSeconds = 4f;

    /// <summary>Respawn presses and steering recoveries so far.</summary>
    public int recoveries { get; private set; }
    /// <summary>Whether the start button has been pressed.</summary>
    public bool pressedStart { get; private set; }

    private AutopilotHand? hand;
    private WorldLayout? layout;
    private Driver? driver;
    private Pilot? pilot;
    private AnimalGuide? guide;
    private bool planned, released;
    private float waited, now;
    private float bestProgress, progressAt, flippedFor, arrivedFor;
    /// <summary>The least way still to go along the plan so far, metres (wheeled bodies).</summary>
    private float leastToGo = float.PositiveInfinity;
    private Vector2 anchor;
    private float plannedAt, lastRecoveryAt = -100f;
    private float anchorAt;
    private float recoverUntil, recoverSteer, respawnAt = -1f, retargetAt;
    private DriveCommand last;
    private float cruiseScale = 1f;

    /// <summary>Receives a line about the body and the plan once a second (for looking into a run).</summary>
    public Action<string>? trace;
    private float traceAt;

    private static InputState In => Runtime.Current.Input;

    /// <summary>A trace line is due: asked before one is put together, so an untraced run formats nothing.</summary>
    private bool Tracing => trace != null && now >= traceAt;

    private void Trace(GameObject body, string what)
    {
        if (!Tracing) return;
        traceAt = now + 1f;
        var p = body.transform.position;
        trace!(FormattableString.Invariant($"{now,6:0.0} s ({p.X,7:0.0} {p.Y,5:0.0} {p.Z,7:0.0}) {what}"));
    }

    protected override void Update()
    {
        var d = VL17GamePlay.Current;
        if (d == null) return;
        hand = AutopilotHand.For(Runtime.Current); // asked each frame: a host may have rebuilt its input chain
        float dt = Time.deltaTime;
        now += dt;
        if (!d.levelStarted)
        {
            waited += dt;
            if (waited >= startDelay && d.storyPanel.activeInHierarchy && !hand.Busy
                && d.storyPanel.GetComponentInChildren<Button>() is { } start)
            {
                hand.Tap(start.gameObject);
                pressedStart = true;
            }
            return;
        }
        var flags = Manager.Instance;
        if (flags.levelComplete || flags.gameOver) { Release(); return; }
        layout ??= WorldInfo.Current?.layout;
        var body = d.mainPlayer;
        if (body == d.heli) Fly(d, body);
        else if (body == d.animal1 || body == d.animal2) Walk(d, body);
        else Drive(d, body);
    }

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (released) return;
        released = true;
        var s = In;
        foreach (var axis in new[] { VehicleInput.ThrottleAxis, VehicleInput.BrakeAxis, VehicleInput.SteerAxis, VehicleInput.HandbrakeAxis,
                     HelicopterInput.LiftAxis, HelicopterInput.YawAxis, HelicopterInput.ForwardAxis, HelicopterInput.StrafeAxis, "Horizontal", "Vertical" })
            s.SetVirtualAxis(axis, 0f);
    }

    // ---- Wheeled bodies -------------------------------------------------------------------------------------

    public static float CruiseFor(VehicleKind kind) => kind switch
    {
        VehicleKind.Car => 17f,
        VehicleKind.Limousine => 15f,
        VehicleKind.TransportTruck => 14f,
        _ => 13f,
    };

    private void Drive(VL17GamePlay d, GameObject body)
    {
        var vc = body.GetComponent<VehicleController>()!;
        var tr = body.transform;
        var pos = Approach.Ground(tr.position);
        var fwd = Approach.Flat(tr.forward);
        float speed = vc.forwardSpeed / 3.6f;

        if (goal == AutopilotGoal.Wait) { Send(DriveCommand.Hold); return; }
        if (!planned || (goal == AutopilotGoal.Traffic && now >= retargetAt)) Plan(d, body, pos, fwd);
        if (driver == null) { Send(DriveCommand.Hold); return; }

        if (respawnAt >= 0f)
        {
            // The respawn press is on its way; replan from the start once it has put the body back.
            Send(DriveCommand.Hold);
            if (!hand!.Busy && now >= respawnAt) { respawnAt = -1f; Plan(d, body, pos, fwd); }
            return;
        }
        if (now < recoverUntil)
        {
            // The brake pedal reverses once stopped; never back into what stands close behind (a car, a wall).
            if (ClearBehind(body, vc) < 2.5f) recoverUntil = now;
            Send(now < recoverUntil ? new DriveCommand(0f, 1f, recoverSteer, false) : speed < -0.3f ? new DriveCommand(0.5f, 0f, 0f, false) : DriveCommand.Hold);
            if (Tracing) Trace(body, FormattableString.Invariant($"recovering: v {speed:0.0} steer {recoverSteer:0}"));
            if (now + Time.deltaTime >= recoverUntil) Plan(d, body, pos, fwd);
            return;
        }

        if (GiveWay(body, pos, fwd, speed)) return;
        float ahead = ClearAhead(body, vc, speed), crossing = Crossing(pos, fwd * MathF.Max(speed, 2f), 4f);
        float junction = JunctionWait(pos, fwd, speed, VehicleRig.ChassisSize(vc.kind).Z / 2, ahead);
        float clear = MathF.Min(ahead, MathF.Min(crossing, junction));
        // Standing for the traffic (at a junction, behind a car) is waiting on purpose, not being stuck; but not
        // for ever, should the traffic never clear.
        trafficWait = clear < 6f && MathF.Abs(speed) < 0.5f ? trafficWait + Time.deltaTime : 0f;
        if (trafficWait > 0f && trafficWait < 12f) { anchorAt = now; progressAt = now; }
        var cmd = driver.Step(pos, fwd, speed, clear, () => ClearBehind(body, vc));
        Watch(d, body, pos, driver.Route.Length - driver.Progress, driver.Arrived, tr.up.Y);
        // Far off the planned line (pushed, slid, bounced): plan again from here.
        if (!driver.Arrived && !driver.TurningRound && now - plannedAt > 3f
            && Vector2.Distance(pos, driver.Route.PointAt(driver.Progress)) > 12f) Plan(d, body, pos, fwd, again: true);
        last = cmd;
        if (Tracing) Trace(body, FormattableString.Invariant($"v {speed:0.0} at {driver.Progress:0}/{driver.Route.Length:0} m thr {cmd.Throttle:0.00} brk {cmd.Brake:0.00} str {cmd.Steer:0.00} hb {cmd.Handbrake} {(driver.Route.OnRoads ? "streets" : "open")} clear {ahead:0}/{crossing:0}/{junction:0} {whyWait}"));
        whyWait = "";
        Send(cmd);
    }

    /// <param name="again">Planned again on the way (pushed off the line): the watch on the way still to go carries
    /// on, so a body that slides along a wall, planning anew every few seconds, is still seen to get nowhere.</param>
    private void Plan(VL17GamePlay d, GameObject body, Vector2 pos, Vector2 fwd, bool again = false)
    {
        planned = true;
        plannedAt = now;
        if (!again)
        {
            leastToGo = float.PositiveInfinity;
            progressAt = now;
        }
        // Standing still is watched across plans: a body that plans again and again where it stands is stuck.
        if (Vector2.Distance(pos, anchor) > 2f || anchorAt == 0f) { anchor = pos; anchorAt = now; }
        arrivedFor = 0f;
        var vc = body.GetComponent<VehicleController>()!;
        float cruise = CruiseFor(vc.kind) * cruiseScale;
        var t = vc.tuning!;
        var planner = new RoutePlanner(layout)
        {
            // A lead-in circle the body can follow at a crawl with steering to spare.
            TurnRadius = MathF.Max(6f, 1.5f * LockRadius(t)),
            // Long bodies cut inside their front wheels in a turn: keep them further off walls and posts.
            Margin = VehicleRig.ChassisSize(vc.kind).X / 2 + (t.wheelbase > 4.5f ? 2f : 0.7f),
            MergeAhead = t.wheelbase > 4.5f ? LockRadius(t) : 0f,
            SmoothJoins = t.wheelbase > 4.5f,
            MinTurnRadius = 1.05f * LockRadius(t),
            RightTurnCost = t.wheelbase > 4.5f ? 60f : 0f,
            LeftTurnCost = t.wheelbase > 4.5f ? 20f : 0f,
        };
        // Off the streets the hurdles are solids like any other; on them the route is bent through their gaps.
        planner.Extra = Hurdles(d, vc).Solids.Select(f => f.Bounds).ToList();
        var ground = new OpenGround(layout, planner.Margin);
        List<RoutePoint> approach;
        switch (goal)
        {
            case AutopilotGoal.Water:
                // The nearest water the body can get at: the first run-up a route leads to.
                foreach (var run in WaterRuns(pos, ground).Take(6))
                {
                    if (planner.Plan(pos, fwd, run, cruise) is not { } dry) continue;
                    var wet = Hurdles(d, vc).Weave(dry, ground);
                    if (driver == null) driver = new Driver(wet, vc.tuning!, cruise); else driver.Replace(wet);
                    return;
                }
                approach = new List<RoutePoint> { new(pos, 0f) };
                break;
            case AutopilotGoal.Traffic:
                retargetAt = now + 0.5f;
                var car = NearestTraffic(pos);
                if (car == null) { driver = null; return; }
                var at = Approach.Ground(car.transform.position);
                var dir = at - pos;
                dir = dir.LengthSquared() > 0.01f ? Vector2.Normalize(dir) : fwd;
                // Straight at it, and through where it stands, at a good pace.
                var ram = new Route(new[] { new RoutePoint(pos, 9f), new RoutePoint(at + dir * 6f, 9f) });
                if (driver == null) driver = new Driver(ram, vc.tuning!, 9f); else driver.Replace(ram);
                return;
            default:
                approach = Approach.ToZone(d, layout, ground, pos);
                break;
        }
        var route = planner.Plan(pos, fwd, approach, cruise)
            ?? new Route(new[] { new RoutePoint(pos, cruise) }.Concat(approach));
        // A long body takes whichever way into a zone on the ground is the easier drive, along it or across it:
        // the shorter, each radian of turning counted as ten metres.
        if (goal == AutopilotGoal.Win && t.wheelbase > 4.5f)
            foreach (var across in Approach.AcrossZone(d, layout, ground))
                if (planner.Plan(pos, fwd, across, cruise) is { } other && Effort(other) < Effort(route)) { route = other; approach = across; }
        var course = Hurdles(d, vc);
        if (goal == AutopilotGoal.Win && StartTurn(course, route, pos, fwd, t, ground) is { } turn
            && planner.Plan(turn[^1].At, Vector2.Normalize(turn[^1].At - turn[^2].At), approach, cruise) is { } after)
            route = new Route(turn.Concat(after.Points.Skip(1))) { OnRoads = after.OnRoads };
        route = course.Weave(route, ground);
        if (driver == null) driver = new Driver(route, vc.tuning!, cruise);
        else { driver.Replace(route); driver.Cruise = cruise; }
        // On a deck the zone is tight; on the ground a long body overlaps it from a few metres off its middle.
        driver.ArriveRadius = Approach.TransportOf(d, layout) == null ? MathF.Max(1.6f, VehicleRig.ChassisSize(vc.kind).Z * 0.3f) : 1.6f;
        trace?.Invoke("route: " + string.Join(" ", route.Points.Select(p => FormattableString.Invariant($"({p.At.X:0.0},{p.At.Y:0.0})@{p.Speed:0.0}"))));
    }

    /// <summary>The circle the body's rear axle runs round at full lock, standing, metres.</summary>
    private static float LockRadius(VehicleTuning t) => t.wheelbase / MathF.Tan(t.maxSteer * MathF.PI / 180f);

    /// <summary>How hard a route is to drive: its length, each radian of turning counted as ten metres.</summary>
    private static float Effort(Route r)
    {
        float turning = 0f;
        var p = r.Points;
        for (int i = 1; i + 1 < p.Count; i++)
        {
            var a = p[i].At - p[i - 1].At;
            var b = p[i + 1].At - p[i].At;
            if (a.LengthSquared() > 1e-4f && b.LengthSquared() > 1e-4f) turning += MathF.Abs(Driver.SignedAngle(a, b));
        }
        return r.Length + 10f * turning;
    }

    private HurdleCourse? hurdles;

    /// <summary>
    /// A route that sets off across the body's heading begins with the turn the body will make anyway (at near
    /// full lock, from where it stands), so the way on is planned from where that turn ends rather than from a
    /// line the body cannot take: near hurdles, and for a long body whose way lies behind it (it turns round
    /// forwards, on whichever side there is room). Null where no such turn is needed or it would meet something.
    /// </summary>
    private static List<RoutePoint>? StartTurn(HurdleCourse course, Route route, Vector2 pos, Vector2 fwd, VehicleTuning t, OpenGround ground)
    {
        // Hurdles the body meets within its first few tens of metres.
        bool soon = false;
        for (float s = 0; s < MathF.Min(30f, route.Length) && !soon; s += 2f)
            soon = course.Solids.Any(h => Vector2.Distance(h.Centre, route.PointAt(s)) < h.Reach + course.HalfWidth + 3f);
        var far = route.PointAt(MathF.Min(60f, route.Length));
        bool turnRound = t.wheelbase > 4.5f && route.Length > 40f && MathF.Abs(Driver.SignedAngle(fwd, far - pos)) > 1.9f;
        if (turnRound) return Arc(1f) ?? Arc(-1f);
        if (route.Length < 20f || !soon) return null;
        var aim = route.PointAt(15f);
        if (MathF.Abs(Driver.SignedAngle(fwd, aim - pos)) < 0.5f) return null;
        return Arc(1f);

        List<RoutePoint>? Arc(float preferred)
        {
            var target = turnRound ? far : route.PointAt(15f);
            float side = preferred * MathF.Sign(Driver.SignedAngle(fwd, target - pos));
            if (side == 0f) side = preferred;
            float radius = 1.15f * LockRadius(t);
            // Round on open ground a long body keeps a steady pace; near hurdles it creeps.
            float pace = turnRound ? 4.5f : 3f;
            var pts = new List<RoutePoint> { new(pos, pace) };
            var p = pos; var h = fwd;
            for (float run = 0; run < MathF.PI * radius; run += 1f)
            {
                float turn = side / radius;
                h = Vector2.Normalize(new Vector2(h.X * MathF.Cos(turn) - h.Y * MathF.Sin(turn), h.X * MathF.Sin(turn) + h.Y * MathF.Cos(turn)));
                p += h;
                // Turning round, the nose sweeps wide of the middle: it must stay on open ground too.
                if (!ground.Open(p) || (turnRound && !ground.Open(p + h * course.HalfLength))
                    || course.Solids.Any(s => s.Overlaps(new Footprint(p, new Vector2(-h.Y, h.X), h, course.HalfWidth, course.HalfLength)))) return null;
                if ((int)run % 2 == 1) pts.Add(new RoutePoint(p, pace));
                if (MathF.Abs(Driver.SignedAngle(h, target - p)) < 0.2f) break;
            }
            if (pts.Count < 2 || pts[^1].At != p) pts.Add(new RoutePoint(p, pace));
            return pts;
        }
    }

    /// <summary>The level's shown hurdles, read once, sized for the body.</summary>
    private HurdleCourse Hurdles(VL17GamePlay d, VehicleController vc)
    {
        if (hurdles != null) return hurdles;
        int i = d.currentLevel - 1;
        var group = i >= 0 && i < d.levelHurdles.Length ? d.levelHurdles[i] : null;
        var size = VehicleRig.ChassisSize(vc.kind);
        var solids = HurdleCourse.Read(group);
        if (solids.Count > 0) trace?.Invoke("hurdles: " + string.Join(" ", solids.Select(f => FormattableString.Invariant($"({f.Centre.X:0.0},{f.Centre.Y:0.0} {2 * f.HalfX:0.0}x{2 * f.HalfZ:0.0})"))));
        return hurdles = new HurdleCourse(solids)
        {
            HalfWidth = size.X / 2 + 0.35f,
            HalfLength = size.Z / 2 - 0.6f,
            Slope = vc.tuning!.wheelbase > 4.5f ? 0.22f : 0.3f,
            Tighter = vc.tuning!.wheelbase < 4.5f,
            Within = layout?.Roads is { Edges.Count: > 0 } roads ? p => roads.OnRoad(p, -(size.X / 2 + 0.1f)) : null,
        };
    }

    private GameObject? blocker;
    private Vector2 blockerAt;
    private float blockedFor, givingWayUntil = -1f, givingWayFrom;
    private float blockerSeenAt = -100f, trafficWait;
    /// <summary>Giving way: backing for at most this many seconds, until this many metres lie between the car and the bumper.</summary>
    private const float GiveWayBack = 5f, GiveWayRoom = 10f;

    /// <summary>
    /// A traffic car stands close in front and the body stands too: each waits for the other (the body has put its
    /// nose into the car's lane, turning across it). As a careful driver does, back off straight, a car's length and
    /// more from it, and wait there until the car has gone by; then go on. True while it does so.
    /// </summary>
    private bool GiveWay(GameObject body, Vector2 pos, Vector2 fwd, float speed)
    {
        float dt = Time.deltaTime;
        if (givingWayUntil >= 0f)
        {
            bool gone = blocker == null || !EngineObject.Alive(blocker)
                || Vector2.Distance(Approach.Ground(blocker.transform.position), blockerAt) > 6f;
            float backed = now - givingWayFrom;
            if (gone || now >= givingWayUntil)
            {
                givingWayUntil = -1f;
                blocker = null;
                blockedFor = 0f;
                anchorAt = now;
                Plan(VL17GamePlay.Current!, body, pos, fwd);
                return false;
            }
            // Back (while there is room behind) until the car has the length of a car and more between it and the
            // bumper, then hold and let it through.
            var vc = body.GetComponent<VehicleController>()!;
            float half = VehicleRig.ChassisSize(vc.kind).Z / 2;
            float apart = blocker == null ? float.PositiveInfinity : Vector2.Distance(Approach.Ground(blocker.transform.position), pos + fwd * half);
            bool back = backed < GiveWayBack && apart < GiveWayRoom && ClearBehind(body, vc) > 2.5f;
            Send(back ? new DriveCommand(0f, 0.8f, 0f, false) : speed < -0.3f ? new DriveCommand(0.5f, 0f, 0f, false) : DriveCommand.Hold);
            anchorAt = now;
            if (Tracing) Trace(body, FormattableString.Invariant($"giving way: v {speed:0.0} {(back ? "backing" : "waiting")}"));
            return true;
        }
        if (goal != AutopilotGoal.Win || blocker == null || now - blockerSeenAt > 0.1f || MathF.Abs(speed) > 0.5f || driver!.Arrived)
        {
            blockedFor = 0f;
            return false;
        }
        var at = Approach.Ground(blocker.transform.position);
        // A car ahead facing the body's own way waits in the same queue: waiting behind it is all there is to do.
        bool queue = Vector2.Dot(Approach.Flat(blocker.transform.forward), fwd) > 0.7f;
        bool standing = !queue && trafficVelocity.TryGetValue(blocker, out var v) && v.Length() < 0.5f;
        blockedFor = standing && Vector2.Distance(at, pos) < 20f ? blockedFor + dt : 0f;
        if (blockedFor < 1.5f) return false;
        givingWayFrom = now;
        givingWayUntil = now + 9f;
        blockerAt = at;
        return true;
    }

    private static readonly float[] Rays = { -0.4f, 0f, 0.4f };
    private float cornerClear = float.PositiveInfinity;

    /// <summary>The road ahead that is free of traffic, metres: three short rays from the front bumper.</summary>
    private float ClearAhead(GameObject body, VehicleController vc, float speed)
    {
        var tr = body.transform;
        var size = VehicleRig.ChassisSize(vc.kind);
        float range = Math.Clamp(6f + speed * speed / 6f, 8f, 32f);
        var fwd = tr.forward; fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) return float.PositiveInfinity;
        fwd = Vector3.Normalize(fwd);
        var right = Vector3.Cross(fwd, Vector3.UnitY);
        var origin = tr.position + fwd * (size.Z / 2 + 0.3f) + Vector3.UnitY * 0.4f;
        var rb = body.GetComponent<Rigidbody>();
        // The middle ray every frame; the two at the corners of the bumper every other frame, kept in between.
        bool corners = (Time.frameCount & 1) == 0;
        float clear = float.PositiveInfinity;
        if (corners) cornerClear = float.PositiveInfinity;
        foreach (float side in Rays)
        {
            if (side != 0f && !corners) continue;
            if (Physics.Raycast(origin + right * side * size.X, fwd, out var hit, range, rb)
                && (hit.collider.gameObject.CompareTag(CollisionScript.TrafficTag)
                    || hit.rigidbody?.gameObject.CompareTag(CollisionScript.TrafficTag) == true))
            {
                if (side == 0f) clear = hit.distance;
                else cornerClear = MathF.Min(cornerClear, hit.distance);
                if (hit.distance < 8f) { blocker = hit.rigidbody?.gameObject ?? hit.collider.gameObject; blockerSeenAt = now; }
            }
        }
        clear = MathF.Min(clear, cornerClear);
        return clear;
    }

    private readonly List<GameObject> traffic = new();
    private readonly Dictionary<GameObject, Vector2> trafficSeen = new();
    private float trafficListedAt = -1f;

    /// <summary>
    /// Traffic on a course to meet the body (crossing at a junction, turning in): the distance the body may still go
    /// before the meeting, metres, or ∞. Each car's velocity is taken from where it was a frame ago, so cars moved
    /// by any means are judged alike; the list of cars is refreshed every two seconds.
    /// </summary>
    private float Crossing(Vector2 pos, Vector2 velocity, float reach)
    {
        if (goal == AutopilotGoal.Traffic) return float.PositiveInfinity;
        float dt = Time.deltaTime;
        // The cars are the level's from its start; looked for again only when one has gone (a search walks the
        // whole city).
        bool gone = false;
        foreach (var c in traffic) gone |= !EngineObject.Alive(c) || !c.activeInHierarchy;
        if (trafficListedAt < 0f || gone)
        {
            trafficListedAt = now;
            traffic.Clear();
            traffic.AddRange(GameObject.FindGameObjectsWithTag(CollisionScript.TrafficTag));
        }
        float clear = float.PositiveInfinity;
        foreach (var car in traffic)
        {
            if (!EngineObject.Alive(car)) continue;
            var at = Approach.Ground(car.transform.position);
            var vel = trafficSeen.TryGetValue(car, out var was) && dt > 0 ? (at - was) / dt : Vector2.Zero;
            trafficSeen[car] = at;
            trafficVelocity[car] = vel;
            // A standing car is only in the way where it stands ahead, which the rays off the bumper see; judged
            // here it would hold a body that merely stands beside it for ever.
            if (vel.LengthSquared() < 0.25f) continue;
            var r = at - pos;
            if (r.LengthSquared() > 60f * 60f) continue;
            // Oncoming in the other lane, a lane's width to the side: it goes by.
            float along = velocity.LengthSquared() > 1e-4f ? Vector2.Dot(Vector2.Normalize(vel), Vector2.Normalize(velocity)) : 0f;
            if (along < -0.8f && MathF.Abs(Driver.Cross(Vector2.Normalize(velocity), r)) > 2.5f) continue;
            var vr = vel - velocity;
            float t = vr.LengthSquared() > 1e-4f ? Math.Clamp(-Vector2.Dot(r, vr) / vr.LengthSquared(), 0f, 3f) : 0f;
            float miss = (r + vr * t).Length();
            // Only what lies ahead, or comes in from the side: a car behind is the car's business.
            if (miss < reach && Vector2.Dot(r, velocity) > 0f) clear = MathF.Min(clear, MathF.Max(0f, velocity.Length() * t - 1f));
        }
        return clear;
    }

    private readonly Dictionary<GameObject, Vector2> trafficVelocity = new();

    /// <summary>Metres from a junction's middle to its stop line, and how far short of it a car and a truck aim to stop.</summary>
    private const float StopLine = 7f, StopShort = 2.5f, StopShortLong = 1.5f;

    /// <summary>
    /// Waits short of the next junction on the route while a traffic car comes across it (from a side street, or
    /// turning in) and will be there about when the body would be: the free road ahead ends at the stop line,
    /// or ∞. A body already in the junction drives on out of it.
    /// </summary>
    /// <param name="ahead">Free road ahead of the bumper before a traffic car, metres: a car standing in the junction or
    /// just beyond it shuts the way out, and the body waits at the stop line rather than in the crossing lanes.</param>
    /// <summary>What the body last waited for at a junction or a way in, for the trace.</summary>
    private string whyWait = "";
    private float JunctionWait(Vector2 pos, Vector2 fwd, float speed, float halfLength, float ahead = float.PositiveInfinity)
    {
        if (goal == AutopilotGoal.Traffic || layout?.Roads is not { Nodes.Count: > 0 } roads || driver == null) return float.PositiveInfinity;
        float clear = float.PositiveInfinity;
        foreach (var node in roads.Nodes)
        {
            if (roads.EdgesAt(node.Id).Count < 3) continue;
            var toNode = node.Position - pos;
            float dist = toNode.Length();
            if (dist > 40f || dist < StopLine + halfLength || Vector2.Dot(toNode, fwd) < 0.3f * dist) continue;
            // Only a junction the route goes through.
            bool passes = false;
            float passAt = 0f;
            for (float s = driver.Progress; s < driver.Progress + dist + 10f && s < driver.Route.Length && !passes; s += 2f)
                if (Vector2.Distance(driver.Route.PointAt(s), node.Position) < 8f) { passes = true; passAt = s; }
            if (!passes) continue;
            // Aimed a little short of the line: the braking lags, and past the line the body counts as in the junction.
            float toStopLine = dist - halfLength - StopLine - (halfLength > 3f ? StopShortLong : StopShort);
            if (ahead > toStopLine && ahead < toStopLine + 2f * StopLine + 8f) clear = MathF.Min(clear, toStopLine + 4f);
            float mine = (dist - StopLine) / MathF.Max(speed, 2f);
            // A long body turns slowly and wide, its nose across the far lane of the street it turns into: it waits
            // for a gap it can clear the junction in, not merely one it can reach the junction in.
            var exit = halfLength > 3f ? TurnsAt(passAt + 8f) : null;
            float through = (dist + 2f * halfLength + 8f) / MathF.Max(speed, 4f);
            foreach (var (car, vel) in trafficVelocity)
            {
                if (!EngineObject.Alive(car)) continue;
                var at = Approach.Ground(car.transform.position);
                var r = node.Position - at;
                float d = r.Length();
                if (d > (exit != null ? 80f : 45f)) continue;
                float v = vel.Length();
                // Anything moving in the junction itself, or held there on the body's own way through: not clear.
                bool inside = d < 8f && (v > 1f || OnMyWay(at, dist + 15f));
                // Going the body's own way (ahead of it in its lane) is no crossing.
                if (v > 0.5f && Vector2.Dot(vel / v, fwd) > 0.8f) continue;
                bool coming = v > 1f && Vector2.Dot(vel, r) > 0.6f * v * d;
                float theirs = coming ? (d - 8f) / v : float.PositiveInfinity;
                // Turning, a long body also needs the far lane of the street it turns into for as long as it takes
                // to get through: a car coming down that street must be further off than that.
                bool oncoming = coming && exit is { } x && Vector2.Dot(at - node.Position, x) > 0f && Vector2.Dot(vel / v, x) < -0.8f
                    && theirs < through + 2f && theirs < 9f;
                bool waits = inside || oncoming || (coming && d <= 45f && theirs < mine + 3f && theirs < 6f);
                if (waits) clear = MathF.Min(clear, toStopLine + 4f);
                if (waits && trace != null) whyWait = FormattableString.Invariant($"{car.name} ({at.X:0},{at.Y:0}) v{v:0.0} in{inside} on{oncoming} t{theirs:0.0}/{mine:0.0}/{through:0.0}");
                // A car standing in the junction on the body's way may be waiting for the body, whose nose it sees
                // from its turn: if both stand, the body gives way as to a car stopped in front of it.
                if (inside && v < 0.5f && MathF.Abs(speed) < 0.5f && toStopLine < 3f) { blocker = car; blockerSeenAt = now; }
            }
        }
        return MathF.Min(clear, MergeWait(roads, pos, speed, halfLength));
    }

    /// <summary>
    /// Coming onto a street from off it (out of a yard's gate, off a lot): stop short of the kerb until no car comes
    /// along the street that would reach the way in before the body is in its lane and under way. Metres the body
    /// may still go, or ∞.
    /// </summary>
    private float MergeWait(RoadGraph roads, Vector2 pos, float speed, float halfLength)
    {
        if (roads.OnRoad(pos, 0.5f)) return float.PositiveInfinity;
        // Where the route first comes onto a carriageway, within the next 30 m.
        float joinS = -1f;
        for (float s = driver!.Progress; s < driver.Progress + 30f + halfLength && s < driver.Route.Length; s += 1f)
            if (roads.OnRoad(driver.Route.PointAt(s), -0.5f)) { joinS = s; break; }
        if (joinS < 0f) return float.PositiveInfinity;
        var join = driver.Route.PointAt(joinS);
        float dist = joinS - driver.Progress;
        float toStop = dist - halfLength - 1.5f;
        float through = (dist + 2f * halfLength + 8f) / MathF.Max(speed, 3f);
        foreach (var (car, vel) in trafficVelocity)
        {
            if (!EngineObject.Alive(car)) continue;
            var at = Approach.Ground(car.transform.position);
            var r = join - at;
            float d = r.Length();
            if (d > 70f) continue;
            float v = vel.Length();
            bool near = d < 8f && v > 0.5f;
            bool coming = v > 1f && Vector2.Dot(vel, r) > 0.6f * v * d && (d - 6f) / v < MathF.Min(through + 2f, 9f);
            if (near || coming)
            {
                if (trace != null) whyWait = FormattableString.Invariant($"merge: {car.name} ({at.X:0},{at.Y:0}) v{v:0.0}");
                return MathF.Max(0f, toStop + 1f);
            }
        }
        return float.PositiveInfinity;
    }

    /// <summary>The way out (a unit vector) where the route turns by more than 45° about <paramref name="s"/> metres
    /// along it; null where it goes on straight.</summary>
    private Vector2? TurnsAt(float s)
    {
        var r = driver!.Route;
        var a = r.PointAt(MathF.Max(0f, s - 15f));
        var b = r.PointAt(s);
        var c = r.PointAt(MathF.Min(r.Length, s + 15f));
        if ((b - a).LengthSquared() < 1f || (c - b).LengthSquared() < 1f || MathF.Abs(Driver.SignedAngle(b - a, c - b)) < MathF.PI / 4f) return null;
        return Vector2.Normalize(c - b);
    }

    /// <summary>Whether <paramref name="p"/> lies on the route within <paramref name="reach"/> metres ahead of the body.</summary>
    private bool OnMyWay(Vector2 p, float reach)
    {
        for (float s = driver!.Progress; s < driver.Progress + reach && s < driver.Route.Length; s += 2f)
            if (Vector2.Distance(driver.Route.PointAt(s), p) < 3.5f) return true;
        return false;
    }

    /// <summary>Free ground behind the rear bumper, metres: anything solid but the ground within 10 m.</summary>
    private static float ClearBehind(GameObject body, VehicleController vc)
    {
        var tr = body.transform;
        var size = VehicleRig.ChassisSize(vc.kind);
        var back = -tr.forward; back.Y = 0;
        if (back.LengthSquared() < 1e-6f) return float.PositiveInfinity;
        back = Vector3.Normalize(back);
        var origin = tr.position + back * (size.Z / 2 + 0.3f) + Vector3.UnitY * 0.5f;
        var right = Vector3.Cross(back, Vector3.UnitY);
        var rb = body.GetComponent<Rigidbody>();
        // From the middle and both corners of the bumper: a car standing half a lane aside is behind it too.
        float clear = float.PositiveInfinity;
        foreach (float side in Rays)
            if (Physics.Raycast(origin + right * side * size.X, back, out var hit, 10f, rb)) clear = MathF.Min(clear, hit.distance);
        return clear;
    }

    private static GameObject? NearestTraffic(Vector2 from)
    {
        GameObject? best = null;
        float bestD = float.MaxValue;
        foreach (var car in GameObject.FindGameObjectsWithTag(CollisionScript.TrafficTag))
        {
            float dd = Vector2.Distance(from, Approach.Ground(car.transform.position));
            if (dd < bestD) { bestD = dd; best = car; }
        }
        return best;
    }

    /// <summary>A run-up to the nearest open water and on into it, never slowing. The shore is found by walking
    /// from the water area's edge inwards until the land (a pier, a quay cut out of the sea) ends.</summary>
    private List<RoutePoint>? IntoWater(Vector2 from) => WaterRuns(from, new OpenGround(layout, 1.2f)).FirstOrDefault();

    /// <summary>Ways into the water, nearest first: each a run-up on open ground with a clear line over the edge.</summary>
    private IEnumerable<List<RoutePoint>> WaterRuns(Vector2 from, OpenGround ground)
    {
        var shores = new List<(float D, Vector2 Shore, Vector2 In)>();
        var areas = Approach.WaterAreas();
        if (layout != null) areas.AddRange(layout.Water);
        bool hasLand = layout != null && layout.Land.Count > 0;
        bool Wet(Vector2 p) => hasLand ? layout!.InWater(p) : areas.Any(a => a.Contains(p));
        foreach (var a in areas)
        {
            var edge = a.Contains(from) ? from : new Vector2(Math.Clamp(from.X, a.X0, a.X1), Math.Clamp(from.Y, a.Z0, a.Z1));
            var inDir = a.Centre - edge;
            var inn = inDir.LengthSquared() > 0.01f ? Vector2.Normalize(inDir) : new Vector2(0, -1);
            var shore = edge;
            for (int i = 0; i < 200 && !Wet(shore); i++) shore += inn;
            if (Wet(shore)) shores.Add((Vector2.Distance(from, shore), shore, inn));
        }
        if (hasLand)
        {
            // The sea is wherever there is no land: look out along sixteen bearings.
            for (int k = 0; k < 16; k++)
            {
                float ang = k * MathF.PI / 8f;
                var dir = new Vector2(MathF.Sin(ang), -MathF.Cos(ang));
                for (float r = 2f; r < 700f; r += 2f)
                    if (layout!.InWater(from + dir * r)) { shores.Add((r, from + dir * r, dir)); break; }
            }
        }
        foreach (var (_, s, n) in shores.OrderBy(x => x.D))
        {
            var runUp = s - n * 14f;
            if (!ground.Open(runUp) || !ground.Clear(runUp, s - n * 1.5f)) continue;
            yield return new List<RoutePoint> { new(runUp, 8f), new(s + n * 12f, 8f) };
        }
    }

    private void Send(DriveCommand c)
    {
        released = false;
        var s = In;
        s.SetVirtualAxis(VehicleInput.ThrottleAxis, c.Throttle);
        s.SetVirtualAxis(VehicleInput.BrakeAxis, c.Brake);
        s.SetVirtualAxis(VehicleInput.SteerAxis, c.Steer);
        s.SetVirtualAxis(VehicleInput.HandbrakeAxis, c.Handbrake ? 1f : 0f);
    }

    /// <summary>Stuck (standing still, no way forward along the route, on its roof, or parked but not counted)
    /// for long enough: recover.</summary>
    private void Watch(VL17GamePlay d, GameObject body, Vector2 pos, float toGo, bool arrived, float upright)
    {
        // Shunting beside the zone gains no way along the plan, yet is getting there.
        if (toGo < leastToGo - 1.5f || driver?.Shunting == true) { leastToGo = MathF.Min(leastToGo, toGo); progressAt = now; }
        if (Vector2.Distance(pos, anchor) > 2f) { anchor = pos; anchorAt = now; }
        flippedFor = upright < 0.4f ? flippedFor + Time.deltaTime : 0f;
        arrivedFor = arrived ? arrivedFor + Time.deltaTime : 0f;
        bool stalled = !arrived && (now - anchorAt > stuckSeconds || now - progressAt > 3f * stuckSeconds);
        bool stuck = stalled || flippedFor > 1.5f || arrivedFor > 6f;
        if (!stuck || goal == AutopilotGoal.Wait) return;
        recoveries++;
        progressAt = anchorAt = now;
        flippedFor = 0f;
        arrivedFor = 0f;
        // First back off and turn; stuck again straight after, press respawn where the level offers it.
        bool again = now - lastRecoveryAt < 12f;
        lastRecoveryAt = now;
        if (again && d.respawnBt != null && d.respawnBt.activeInHierarchy)
        {
            // As a player would: back to the start, and a little more carefully this time.
            hand!.Tap(d.respawnBt);
            respawnAt = now + 0.4f;
            cruiseScale = MathF.Max(0.55f, cruiseScale * 0.85f);
        }
        else
        {
            recoverUntil = now + 2.2f;
            recoverSteer = last.Steer >= 0f ? -1f : 1f;
        }
    }

    // ---- The helicopter ---------------------------------------------------------------------------------------

    private void Fly(VL17GamePlay d, GameObject heli)
    {
        var hc = heli.GetComponent<HelicopterController>()!;
        var rb = heli.GetComponent<Rigidbody>()!;
        var tr = heli.transform;
        var pos = Approach.Ground(tr.position);
        if (goal is AutopilotGoal.Wait or AutopilotGoal.Traffic) { SendFly(default); return; } // no traffic in the air
        if (pilot == null)
        {
            Vector2 target = Approach.Ground(d.parkingPoint.transform.position);
            if (goal == AutopilotGoal.Water && IntoWater(pos) is { } wet) target = wet[^1].At;
            pilot = new Pilot(target) { CruiseAltitude = CruiseAltitude(pos, target) };
            progressAt = now;
            bestProgress = -Vector2.Distance(pos, target);
        }
        var v = rb.velocity;
        var cmd = pilot.Step(pos, Approach.Flat(tr.forward), new Vector2(v.X, v.Z), hc.altitude);
        // No way closer for a while (caught on something): climb clear by the controls alone, then go on.
        float closer = -Vector2.Distance(pos, pilot.Pad);
        if (closer > bestProgress + 1f) { bestProgress = closer; progressAt = now; }
        else if (now - progressAt > stuckSeconds * 2f && -closer > 4f) { recoveries++; progressAt = now; recoverUntil = now + 3f; }
        if (now < recoverUntil) cmd = new FlyCommand(1f, 0f, -0.3f, 0f);
        if (Tracing) Trace(heli, FormattableString.Invariant($"alt {hc.altitude:0.0} to pad {-closer:0} m lift {cmd.Lift:0.0} yaw {cmd.Yaw:0.0} fwd {cmd.Forward:0.0} str {cmd.Strafe:0.0}"));
        SendFly(cmd);
    }

    /// <summary>Over the tallest roof near the straight line to the pad, with room to spare.</summary>
    private float CruiseAltitude(Vector2 from, Vector2 to)
    {
        float top = 20f;
        if (layout != null)
        {
            foreach (var b in layout.Buildings)
            {
                var c = b.Footprint.Centre;
                var ab = to - from;
                float t = Math.Clamp(Vector2.Dot(c - from, ab) / MathF.Max(ab.LengthSquared(), 1e-4f), 0f, 1f);
                if (Vector2.Distance(c, from + ab * t) < 40f) top = MathF.Max(top, b.Height);
            }
        }
        return MathF.Min(top + 15f, 110f);
    }

    private void SendFly(FlyCommand c)
    {
        released = false;
        var s = In;
        s.SetVirtualAxis(HelicopterInput.LiftAxis, c.Lift);
        s.SetVirtualAxis(HelicopterInput.YawAxis, c.Yaw);
        s.SetVirtualAxis(HelicopterInput.ForwardAxis, c.Forward);
        s.SetVirtualAxis(HelicopterInput.StrafeAxis, c.Strafe);
    }

    // ---- The animals ------------------------------------------------------------------------------------------

    private void Walk(VL17GamePlay d, GameObject animal)
    {
        var tr = animal.transform;
        var pos = Approach.Ground(tr.position);
        var fwd = Approach.Flat(tr.forward);
        if (goal is AutopilotGoal.Wait or AutopilotGoal.Traffic) { SendStick(default); return; }
        if (guide == null) PlanWalk(d, pos, fwd);
        if (now < recoverUntil)
        {
            SendStick(new StickCommand(recoverSteer, -1f));
            if (now + Time.deltaTime >= recoverUntil) PlanWalk(d, pos, fwd);
            return;
        }
        var cmd = guide!.Step(pos, fwd);
        // Wait at the kerb while a car is about to pass.
        var walkVelocity = fwd * (cmd.Vertical > Human_Controller1.WalkAxisLimit ? 5f : 2.5f) * (cmd.Vertical > 0 ? 1f : 0f);
        if (cmd.Vertical > 0 && Crossing(pos, walkVelocity, 3f) < 3f) cmd = cmd with { Vertical = 0f };
        else if (cmd.Vertical > 0 && KerbWait(pos))
        {
            cmd = cmd with { Vertical = 0f };
            progressAt = now; // waiting on purpose is not being stuck
        }
        if (guide.Progress > bestProgress + 1f) { bestProgress = guide.Progress; progressAt = now; }
        else if (now - progressAt > stuckSeconds)
        {
            // The animals have no respawn: back away and turn, then find the way again.
            recoveries++;
            progressAt = now;
            recoverUntil = now + 1.5f;
            recoverSteer = recoveries % 2 == 0 ? 1f : -1f;
        }
        if (Tracing) Trace(animal, FormattableString.Invariant($"at {guide.Progress:0}/{guide.Route.Length:0} m h {cmd.Horizontal:0} v {cmd.Vertical:0.00}"));
        SendStick(cmd);
    }

    /// <summary>
    /// On foot, short of a carriageway the way steps onto: wait on the pavement while a car is near and coming
    /// towards where the animal would step out (it cannot stop a car by standing in its lane in time). Reads the
    /// cars' velocities <see cref="Crossing"/> has just taken.
    /// </summary>
    private bool KerbWait(Vector2 pos)
    {
        if (layout?.Roads is not { Edges.Count: > 0 } roads || guide == null || goal != AutopilotGoal.Win) return false;
        if (roads.OnRoad(pos, 0.3f)) return false; // already out there: go on across
        Vector2? entry = null;
        for (float s = 0.5f; s <= 4f && entry == null; s += 0.5f)
        {
            var p = guide.Route.PointAt(guide.Progress + s);
            if (roads.OnRoad(p, 0.3f)) entry = p;
        }
        if (entry is not { } at) return false;
        foreach (var (car, vel) in trafficVelocity)
        {
            if (!EngineObject.Alive(car)) continue;
            float v = vel.Length();
            var c = Approach.Ground(car.transform.position);
            var toEntry = at - c;
            float d = toEntry.Length();
            // Near (a car waiting at the junction may set off), or coming at the crossing point within a few seconds.
            if (d < 12f || (v > 0.5f && d < MathF.Max(20f, v * 5f) && Vector2.Dot(vel, toEntry) > 0.3f * v * d)) return true;
        }
        return false;
    }

    private void PlanWalk(VL17GamePlay d, Vector2 pos, Vector2 fwd)
    {
        bestProgress = 0f;
        progressAt = now;
        var planner = new RoutePlanner(goal == AutopilotGoal.Win ? layout : null) { Margin = 0.9f, UseStreets = false, KeepOffRoads = true };
        var approach = goal == AutopilotGoal.Water
            ? IntoWater(pos) ?? new List<RoutePoint> { new(pos, 0f) }
            : Approach.ToZone(d, layout, new OpenGround(layout, 0.9f), pos);
        var route = planner.Plan(pos, fwd, approach, 5f) ?? new Route(new[] { new RoutePoint(pos, 5f) }.Concat(approach));
        if (guide == null) guide = new AnimalGuide(route); else guide.Replace(route);
    }

    private void SendStick(StickCommand c)
    {
        released = false;
        In.SetVirtualAxis("Horizontal", c.Horizontal);
        In.SetVirtualAxis("Vertical", c.Vertical);
    }
}
