using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.World;

/// <summary>
/// Drives the city's traffic along the road graph's lanes in the fixed step: each car keeps to the right-hand lane
/// of its street, follows the car or body ahead, waits for a junction to be free before crossing it, and picks its
/// next street at random (favouring the streets the levels use). A car looks ahead by sweeping a slab as wide as
/// itself along the way its nose will go — down the lane, round the curve of the turn it has chosen and into the
/// next street — so a body standing still anywhere in that way, even only partly, is stopped short of. The cars are
/// kinematic bodies moved to where they should be each step: a body that moves into one is touched (and the level
/// fails). Nothing is allocated once the cars are placed.
/// </summary>
public sealed class TrafficSystem : Component
{
    /// <summary>Metres per second².</summary>
    public const float Accel = 2.5f, Brake = 6f, HardBrake = 12f;
    /// <summary>Speed through a junction's turn, m/s.</summary>
    public const float TurnSpeed = 6f;
    /// <summary>Metres kept to whatever stands ahead.</summary>
    public const float Gap = 3.5f;
    /// <summary>The slab swept ahead of the nose: from this height above the road to <see cref="SensorTop"/>, as wide
    /// as the car and <see cref="SensorSideMargin"/> more each side (<see cref="JunctionSideMargin"/> round a turn, where a
    /// body may come in from a side street). Low enough for a dog, high enough to pass over
    /// the kerbs.</summary>
    public const float SensorBottom = 0.3f, SensorTop = 1.4f, SensorSideMargin = 0.1f, JunctionSideMargin = 0.6f;
    private const float SlabHalfDepth = 0.25f;

    internal sealed class Car
    {
        public Rigidbody Body = null!;
        public Transform T = null!;
        public float Cruise, Speed, HalfLength;
        public int Edge, From, To, Lane;
        public float S, SEnd, Length;
        public bool Turning;
        public Vector2 P0, M0, P1, M1;
        public float U, TurnLength;
        public int NextEdge = -1, NextTo, NextLane;
        /// <summary>The curve onto the chosen street is laid (P0…M1, TurnLength, NextLane hold it).</summary>
        public bool Laid;
        public int Held = -1;
        public uint Rng;
    }

    private RoadGraph roads = null!;
    private Car[] cars = Array.Empty<Car>();
    private int[] occupant = Array.Empty<int>();
    private float[] nodeRadius = Array.Empty<float>();
    private bool[] drivable = Array.Empty<bool>();
    private float[] weight = Array.Empty<float>();

    // The car sensing now, for the sweep's filter (one delegate, made once: the step allocates nothing).
    private Car? sensing;
    private readonly Predicate<Collider> inTheWay;

    /// <summary>Sweeps one chord of a car's look ahead: true with the distance to the first body in the car's way
    /// (<see cref="InTheWay"/>) that the box, swept from <paramref name="centre"/>, meets within <paramref name="length"/>;
    /// the car's own body, triggers and static colliders are passed through. The physics world's box cast in the game;
    /// the bench puts the same sweeps to another world.</summary>
    internal interface ISlabSweep
    {
        bool Sweep(Car c, Vector3 centre, Vector3 half, Vector3 dir, Quaternion turn, float length, out float distance);
    }

    private sealed class WorldSweep(TrafficSystem traffic) : ISlabSweep
    {
        public bool Sweep(Car c, Vector3 centre, Vector3 half, Vector3 dir, Quaternion turn, float length, out float distance)
        {
            bool hit = Physics.BoxCast(centre, half, dir, out var h, turn, length, c.Body, traffic.inTheWay, bodiesOnly: true);
            distance = h.distance;
            return hit;
        }
    }

    private readonly ISlabSweep worldSweep;

    /// <summary>The sweep the cars' steps make.</summary>
    internal ISlabSweep WorldSweeper => worldSweep;

    public TrafficSystem()
    {
        inTheWay = col => col.attachedRigidbody is not { } rb || InTheWay(sensing!, rb);
        worldSweep = new WorldSweep(this);
    }

    public int Count => cars.Length;
    internal IReadOnlyList<Car> Cars => cars;

    /// <summary>Sets the streets up: which may be driven, how much each is favoured, each junction's clear radius.</summary>
    internal void Init(RoadGraph graph, bool[] drivableEdges, float[] edgeWeight)
    {
        roads = graph;
        drivable = drivableEdges;
        weight = edgeWeight;
        occupant = new int[graph.Nodes.Count];
        Array.Fill(occupant, -1);
        nodeRadius = new float[graph.Nodes.Count];
        for (int n = 0; n < nodeRadius.Length; n++)
        {
            float r = 0;
            foreach (var e in graph.EdgesAt(n)) r = MathF.Max(r, e.Width / 2);
            float shortest = float.MaxValue;
            foreach (var e in graph.EdgesAt(n)) shortest = MathF.Min(shortest, graph.Length(e));
            nodeRadius[n] = MathF.Min(r + 1f, shortest * 0.4f);
        }
    }

    private readonly Dictionary<Rigidbody, int> byBody = new();

    internal void SetCars(Car[] placed)
    {
        cars = placed;
        byBody.Clear();
        for (int i = 0; i < placed.Length; i++) byBody[placed[i].Body] = i;
    }

    public bool IsDrivable(RoadEdge e) => drivable[e.Id];

    internal float RadiusOf(int node) => nodeRadius[node];

    /// <summary>Puts a car on a street, <paramref name="s"/> metres from <paramref name="from"/>.</summary>
    internal void Place(Car c, RoadEdge e, int from, float s)
    {
        c.Edge = e.Id; c.From = from; c.To = roads.Other(e, from);
        c.Lane = Math.Min(c.Lane, e.LanesEachWay - 1);
        c.Length = roads.Length(e);
        c.SEnd = c.Length - nodeRadius[c.To];
        c.S = s;
        c.Turning = false;
        c.NextEdge = -1;
        c.Laid = false;
        Pose(c, out var p, out var fwd);
        c.T.SetPositionAndRotation(new Vector3(p.X, 0, p.Y), Heading(fwd));
    }

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        for (int i = 0; i < cars.Length; i++) Step(i, cars[i], dt);
    }

    private void Step(int id, Car c, float dt)
    {
        float target = c.Turning ? MathF.Min(c.Cruise, TurnSpeed) : c.Cruise;
        float brake = Brake;

        // Whatever body stands in the car's way (another car, the player): stop short of it.
        float look = Look(c);
        float ahead = SenseAlong(c, look, worldSweep);
        if (ahead < float.MaxValue)
        {
            float room = ahead - Gap;
            float allowed = room <= 0.3f ? 0 : MathF.Sqrt(2f * Brake * room);
            if (allowed < target) { target = allowed; brake = HardBrake; }
        }
        // Down to turning speed by the start of a turn.
        if (!c.Turning && c.Laid)
        {
            float allowed = MathF.Sqrt(TurnSpeed * TurnSpeed + 2f * Brake * MathF.Max(0f, c.SEnd - c.S));
            if (allowed < target) target = allowed;
        }

        // A junction ahead: hold it before going in, and only with room to leave it, or wait at its edge.
        if (!c.Turning && c.Held != c.To && roads.EdgesAt(c.To).Count >= 3)
        {
            float toEdge = c.SEnd - c.S;
            if (toEdge < 1f + c.Speed * c.Speed / (2f * Brake))
            {
                if (c.NextEdge < 0) Choose(c);
                if ((occupant[c.To] == -1 || occupant[c.To] == id) && ExitClear(id, c)) { Release(id, c); occupant[c.To] = id; c.Held = c.To; }
                else
                {
                    float allowed = toEdge <= 0.2f ? 0 : MathF.Sqrt(2f * Brake * (toEdge - 0.2f));
                    if (allowed < target) target = allowed;
                }
            }
        }

        float dv = target - c.Speed;
        c.Speed += dv > 0 ? MathF.Min(dv, Accel * dt) : MathF.Max(dv, -brake * dt);
        if (c.Speed < 0.3f && target <= 0) c.Speed = 0;
        float ds = c.Speed * dt;

        if (c.Turning)
        {
            c.U += ds / c.TurnLength;
            if (c.U >= 1f)
            {
                var next = roads.Edges[c.NextEdge];
                int from = roads.Other(next, c.NextTo);
                c.Edge = next.Id; c.From = from; c.To = c.NextTo;
                c.Length = roads.Length(next);
                c.SEnd = c.Length - nodeRadius[c.To];
                c.S = nodeRadius[from] + (c.U - 1f) * c.TurnLength;
                c.Turning = false;
                c.NextEdge = -1;
                c.Laid = false;
            }
        }
        else
        {
            c.S += ds;
            if (c.Held >= 0 && c.Held == c.From && c.S > nodeRadius[c.From] + 2f * c.HalfLength + 2f) Release(id, c);
            if (c.S >= c.SEnd) BeginTurn(c);
        }

        Pose(c, out var p, out var fwd);
        c.Body.MovePosition(new Vector3(p.X, 0, p.Y));
        c.Body.MoveRotation(Heading(fwd));
    }

    /// <summary>How far ahead a car looks: its stopping distance, the gap and a car's length more.</summary>
    private static float Look(Car c) => Gap + 4f + c.Speed * c.Speed / (2f * Brake);

    /// <summary>The car's look ahead as its next step will make it, put to <paramref name="sweep"/> (for the bench: the
    /// same sweeps against another world). It may choose the car's next street, as the step would first thing.</summary>
    internal float LookAhead(Car c, ISlabSweep sweep) => SenseAlong(c, Look(c), sweep);

    /// <summary>
    /// How far the car can go along its way before its nose meets a body in its way (<see cref="float.MaxValue"/> if
    /// none within <paramref name="look"/> metres). The nose's path is swept in chords: one down a straight lane, three
    /// round a turn's curve, one into the next street; the street after the junction is chosen as soon as the look
    /// reaches it, so the curve is known before the car is in it.
    /// </summary>
    private float SenseAlong(Car c, float look, ISlabSweep sweep)
    {
        if (!c.Turning && c.NextEdge < 0 && c.SEnd - c.S < look) Choose(c);
        if (!c.Turning && c.NextEdge >= 0 && !c.Laid) LayTurn(c);
        // Where the curve starts and ends, in metres from here.
        float curveFrom, curveTo;
        if (c.Turning) { curveFrom = -c.U * c.TurnLength; curveTo = (1f - c.U) * c.TurnLength; }
        else if (c.Laid) { curveFrom = c.SEnd - c.S; curveTo = curveFrom + c.TurnLength; }
        else curveFrom = curveTo = float.MaxValue;
        float third = (curveTo - curveFrom) / 3f;

        sensing = c;
        float from = 0;
        NoseAhead(c, 0, out var a);
        for (int k = 0; k < 5 && from < look; k++)
        {
            float to = k switch { 0 => curveFrom, 1 => curveFrom + third, 2 => curveFrom + 2 * third, 3 => curveTo, _ => look };
            if (to <= from + 0.05f) continue;
            if (to > look) to = look;
            NoseAhead(c, to, out var b);
            var chord = b - a;
            float len = chord.Length();
            if (len > 1e-3f)
            {
                var dir = chord / len;
                var d3 = new Vector3(dir.X, 0, dir.Y);
                var centre = new Vector3(a.X, (SensorBottom + SensorTop) / 2, a.Y) - d3 * SlabHalfDepth;
                // Wider round the turn, where a body may come in from a side street.
                float margin = k is >= 1 and <= 3 ? JunctionSideMargin : SensorSideMargin;
                var half = new Vector3(Traffic.CarSize.X / 2 + margin, (SensorTop - SensorBottom) / 2, SlabHalfDepth);
                if (sweep.Sweep(c, centre, half, d3, Heading(dir), len, out float distance))
                {
                    sensing = null;
                    return from + distance;
                }
            }
            from = to;
            a = b;
        }
        sensing = null;
        return float.MaxValue;
    }

    /// <summary>Where the car's nose will be after <paramref name="d"/> more metres along its way.</summary>
    private void NoseAhead(Car c, float d, out Vector2 nose)
    {
        Ahead(c, d, out var p, out var fwd);
        nose = p + fwd * c.HalfLength;
    }

    /// <summary>Where the car will be, and facing which way, after <paramref name="d"/> more metres: on along its lane,
    /// round the laid curve, then down the chosen street (straight on past the lane's end if no curve is laid).</summary>
    private void Ahead(Car c, float d, out Vector2 p, out Vector2 fwd)
    {
        float u;
        if (!c.Turning)
        {
            float s = c.S + d;
            if (!c.Laid || s <= c.SEnd)
            {
                var e = roads.Edges[c.Edge];
                p = roads.LanePoint(e, c.From, c.Lane, s / c.Length);
                fwd = Vector2.Normalize(roads.Node(c.To).Position - roads.Node(c.From).Position);
                return;
            }
            u = (s - c.SEnd) / c.TurnLength;
        }
        else u = c.U + d / c.TurnLength;
        if (u <= 1f)
        {
            CurvePose(c, u, out p, out fwd);
            return;
        }
        var next = roads.Edges[c.NextEdge];
        int node = roads.Other(next, c.NextTo);
        float along = nodeRadius[node] + (u - 1f) * c.TurnLength;
        p = roads.LanePoint(next, node, c.Turning ? c.Lane : c.NextLane, along / roads.Length(next));
        fwd = Vector2.Normalize(roads.Node(c.NextTo).Position - roads.Node(node).Position);
    }

    /// <summary>A body the look ahead met: anything that is not traffic, or a car on this car's own way (ahead on its street,
    /// in the junction ahead, or on the street it turns into). Cars waiting at the junction's other sides are not:
    /// the junction is held, and waiting for them would lock it.</summary>
    internal bool InTheWay(Car c, Rigidbody seen)
    {
        if (!byBody.TryGetValue(seen, out int k)) return true;
        var o = cars[k];
        if (o.Turning) return o.To == c.To || o.To == c.NextTo && c.Turning;
        if (c.NextEdge >= 0 && o.Edge == c.NextEdge && o.From == c.To) return true;
        return !c.Turning && o.Edge == c.Edge && o.From == c.From && o.S > c.S;
    }

    private void Release(int id, Car c)
    {
        if (c.Held >= 0 && occupant[c.Held] == id) occupant[c.Held] = -1;
        c.Held = -1;
    }

    /// <summary>Whether the first stretch of the street the car will turn into is free of other cars.</summary>
    private bool ExitClear(int id, Car c)
    {
        int node = c.To;
        float need = nodeRadius[node] + 2f * c.HalfLength + Gap;
        for (int i = 0; i < cars.Length; i++)
        {
            if (i == id) continue;
            var o = cars[i];
            if (!o.Turning && o.Edge == c.NextEdge && o.From == node && o.S < need) return false;
        }
        return true;
    }

    /// <summary>Chooses the street to take at the node ahead (a U-turn only at a dead end).</summary>
    private void Choose(Car c)
    {
        int node = c.To;
        var here = roads.Edges[c.Edge];
        var list = roads.EdgesAt(node);
        float total = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Id != here.Id && drivable[list[i].Id] && roads.CanDrive(list[i], node)) total += weight[list[i].Id];
        RoadEdge next = here;
        if (total > 0)
        {
            float pick = Next(ref c.Rng) * total;
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (e.Id == here.Id || !drivable[e.Id] || !roads.CanDrive(e, node)) continue;
                next = e;
                pick -= weight[e.Id];
                if (pick <= 0) break;
            }
        }
        c.NextEdge = next.Id;
        c.NextTo = roads.Other(next, node);
        c.Laid = false;
    }

    /// <summary>Starts the car round the curve onto the chosen street.</summary>
    private void BeginTurn(Car c)
    {
        if (c.NextEdge < 0) Choose(c);
        if (!c.Laid && !LayTurn(c))
        {
            // A one-way end with nowhere to go: wait there (the layout should not have one).
            c.S = c.SEnd;
            c.NextEdge = -1;
            return;
        }
        c.U = (c.S - c.SEnd) / c.TurnLength;
        c.Lane = c.NextLane;
        c.Turning = true;
    }

    /// <summary>Lays the curve from this lane's end onto the chosen street's lane; false at a one-way end with nowhere to go.</summary>
    private bool LayTurn(Car c)
    {
        int node = c.To;
        var here = roads.Edges[c.Edge];
        var next = roads.Edges[c.NextEdge];
        if (next == here && !roads.CanDrive(here, node)) return false;
        int nextTo = c.NextTo;
        int lane = Math.Min(c.Lane, next.LanesEachWay - 1);
        float lenIn = c.Length, lenOut = roads.Length(next);
        c.P0 = roads.LanePoint(here, c.From, c.Lane, c.SEnd / lenIn);
        c.P1 = roads.LanePoint(next, node, lane, nodeRadius[node] / lenOut);
        var dIn = Vector2.Normalize(roads.Node(node).Position - roads.Node(c.From).Position);
        var dOut = Vector2.Normalize(roads.Node(nextTo).Position - roads.Node(node).Position);
        float span = MathF.Max(Vector2.Distance(c.P0, c.P1), 2f);
        float handle = next == here ? span * 1.2f : span;
        c.M0 = dIn * handle;
        c.M1 = dOut * handle;
        c.TurnLength = MathF.Max(HermiteLength(c.P0, c.M0, c.P1, c.M1), 0.5f);
        c.NextLane = lane;
        c.Laid = true;
        return true;
    }

    /// <summary>Where the car is and which way it faces, on the ground plane.</summary>
    internal void Pose(Car c, out Vector2 p, out Vector2 fwd)
    {
        if (c.Turning)
        {
            CurvePose(c, c.U, out p, out fwd);
            return;
        }
        var e = roads.Edges[c.Edge];
        p = roads.LanePoint(e, c.From, c.Lane, c.S / c.Length);
        fwd = Vector2.Normalize(roads.Node(c.To).Position - roads.Node(c.From).Position);
    }

    private static void CurvePose(Car c, float u, out Vector2 p, out Vector2 fwd)
    {
        u = Math.Clamp(u, 0f, 1f);
        p = Hermite(c.P0, c.M0, c.P1, c.M1, u);
        fwd = HermiteTangent(c.P0, c.M0, c.P1, c.M1, u);
        float l = fwd.Length();
        fwd = l > 1e-5f ? fwd / l : Vector2.Normalize(c.P1 - c.P0 + new Vector2(1e-4f, 0));
    }

    /// <summary>The engine rotation that faces the ground-plane direction (x, z).</summary>
    internal static Quaternion Heading(Vector2 fwd) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-fwd.X, -fwd.Y));

    internal static Vector2 Hermite(Vector2 p0, Vector2 m0, Vector2 p1, Vector2 m1, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * p0 + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * p1 + (u3 - u2) * m1;
    }

    private static Vector2 HermiteTangent(Vector2 p0, Vector2 m0, Vector2 p1, Vector2 m1, float u)
    {
        float u2 = u * u;
        return (6 * u2 - 6 * u) * p0 + (3 * u2 - 4 * u + 1) * m0 + (-6 * u2 + 6 * u) * p1 + (3 * u2 - 2 * u) * m1;
    }

    private static float HermiteLength(Vector2 p0, Vector2 m0, Vector2 p1, Vector2 m1)
    {
        float l = 0;
        var prev = p0;
        for (int i = 1; i <= 8; i++)
        {
            var q = Hermite(p0, m0, p1, m1, i / 8f);
            l += Vector2.Distance(prev, q);
            prev = q;
        }
        return l;
    }

    /// <summary>A small deterministic generator (xorshift), so the same world always moves the same way.</summary>
    internal static float Next(ref uint state)
    {
        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
        return (state & 0xFFFFFF) / (float)0x1000000;
    }
}
