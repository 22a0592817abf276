using System.Numerics;
using BenchmarkDotNet.Attributes;
using Haulpad.Engine;
using Haulpad.Vehicles;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Haulpad.Bench;

/// <summary>
/// One physics step of a world the size of a gameplay scene: 400 static boxes, 12 kinematic traffic cars on loops,
/// 10 dynamic props, the player's raycast car driving, and two trigger zones (the car passes through one).
/// <see cref="EngineStep"/> is a frame holding exactly one fixed step (FixedUpdates, the step, transform sync and
/// message dispatch); <see cref="JitterOnly"/> is the same world built directly in Jitter2 with the same work per step:
/// the same kinematic traffic, the same vehicle model on the same tuning, steered round the open square (checked: a car
/// that left the 400 m ground would time a body falling through empty space). <c>-- physics [rounds]</c> runs the two
/// step by step in turns in one process and prints min / median / max over rounds.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private HeadlessHost host = null!;
    private JWorld raw = null!;
    private RawScene rawScene = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameTime: 0.02f);
        host.Load(BuildScene);
        host.Step(300); // settle: props asleep, the car up to speed, pools and tables grown
        physics = host.Runtime.GetSystem<PhysicsSystem>();
        fixedUpdaters = host.ActiveScene.AllObjects().SelectMany(g => g.Components)
            .Where(c => c is LoopDriver or VehicleController).OrderBy(c => c is VehicleController).ToArray();
        raw = new JWorld { SolveMode = SolveMode.Deterministic, AllowDeactivation = true, Gravity = new JVector(0, -9.81f, 0) };
        rawScene = new RawScene(raw);
        var engineCar = (VehicleController)fixedUpdaters[^1];
        rawScene.Tuning = engineCar.tuning!;
        rawScene.Mounts = engineCar.wheels.Select(w => w.mount).ToArray();
        rawScene.Steers = engineCar.wheels.Select(w => w.steers).ToArray();
        rawScene.Driven = engineCar.wheels.Select(w => w.driven).ToArray();
        rawScene.Throttle = engineCar.input.throttle;
        rawScene.SteerInput = engineCar.input.steer;
        for (int i = 0; i < 300; i++) rawScene.Step();
        CheckOnTheSquare();
    }

    /// <summary>Both cars must still be driving on the open square: a car that left the ground would time a body
    /// falling through empty space, not the work of a level.</summary>
    internal void CheckOnTheSquare()
    {
        var engineCar = host.ActiveScene.AllObjects().First(o => o.name == "Player").transform.position;
        var rawCar = rawScene.CarPosition;
        foreach (var (who, p) in new[] { ("engine", engineCar), ("raw", new Vector3(rawCar.X, rawCar.Y, rawCar.Z)) })
            if (MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) > 40f || p.Y < -0.5f || p.Y > 3f)
                throw new InvalidOperationException($"The {who} car left the open square: it is at {p}.");
    }

    /// <summary>Engine steps against raw Jitter2 steps, taking turns step by step in this one process (which goes
    /// first alternates), after a warm-up of 1.5 s; each round's ratio is the engine's median step over the raw's, and the
    /// figures are min / median / max over the rounds.</summary>
    public static int RunInterleaved(int rounds)
    {
        var b = new PhysicsBench();
        b.Setup();
        const int block = 500;
        var warm = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 300 || warm.ElapsedMilliseconds < 1500; i++) { b.EngineStep(); b.JitterOnly(); }
        var engine = new List<double>(); var bare = new List<double>(); var ratios = new List<double>();
        var e = new double[block]; var r = new double[block];
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < block; i++)
            {
                bool engineFirst = ((round * block + i) & 1) == 0;
                if (engineFirst) { e[i] = Timed(b.EngineStep); r[i] = Timed(b.JitterOnly); }
                else { r[i] = Timed(b.JitterOnly); e[i] = Timed(b.EngineStep); }
            }
            engine.Add(Median(e)); bare.Add(Median(r));
            ratios.Add(engine[^1] / bare[^1]);
        }
        b.CheckOnTheSquare();
        string S(List<double> v, string f) { var s = v.OrderBy(x => x).ToList(); return $"{s[0].ToString(f)} / {s[s.Count / 2].ToString(f)} / {s[^1].ToString(f)}"; }
        Console.WriteLine($"Physics step of a level-sized world, {rounds} rounds of {block} steps each side, taking turns step by step (min / median / max over rounds of each round's median):");
        Console.WriteLine($"  engine fixed step: {S(engine, "0.0")} µs");
        Console.WriteLine($"  raw Jitter2, same world and work: {S(bare, "0.0")} µs");
        Console.WriteLine($"  ratio: {S(ratios, "0.000")}");
        b.Cleanup();
        return 0;
    }

    private static double Timed(Action step)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        step();
        return (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1e6 / System.Diagnostics.Stopwatch.Frequency;
    }

    private static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    [GlobalCleanup]
    public void Cleanup() { host.Dispose(); raw.Dispose(); }

    [Benchmark(Baseline = true)]
    public void JitterOnly() => rawScene.Step();

    /// <summary>One fixed step as the frame loop runs it: every FixedUpdate, then the physics system's step.</summary>
    [Benchmark]
    public void EngineStep()
    {
        var clock = host.Runtime.Clock;
        clock.FixedTime += 0.02f;
        clock.InFixedStep = true;
        foreach (var c in fixedUpdaters) c.FixedUpdate();
        clock.InFixedStep = false;
        physics.Step(0.02f);
    }

    /// <summary>The player's car alone: four wheel rays, springs, tyres and forces for one step.</summary>
    [Benchmark]
    public void CarControllerOnly()
    {
        var clock = host.Runtime.Clock;
        clock.InFixedStep = true;
        fixedUpdaters[^1].FixedUpdate();
        clock.InFixedStep = false;
    }

    /// <summary>A whole frame of the host holding one fixed step (adds input, Update, scheduler and LateUpdate).</summary>
    [Benchmark]
    public void EngineFrame() => host.Step();

    private Component[] fixedUpdaters = Array.Empty<Component>();
    private PhysicsSystem physics = null!;

    /// <summary>Buildings on a 12 m grid, leaving an open square of 80 m in the middle for the player's car.</summary>
    internal static readonly Vector3[] Buildings = Enumerable.Range(0, 24 * 24)
        .Select(i => new Vector3((i % 24 - 12) * 12f + 6f, 2f, (i / 24 - 12) * 12f + 6f))
        .Where(p => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) > 40f).Take(399).ToArray();
    internal static Vector3 BoxAt(int i) => Buildings[i];
    internal static Vector3 PropAt(int i) => new(-20f + i * 3f, 0.5f, 40f);

    private static void BuildScene(Scene _)
    {
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        for (int i = 0; i < 399; i++)
        {
            var b = new GameObject("Building");
            b.transform.position = BoxAt(i);
            b.AddComponent<BoxCollider>().size = new Vector3(4, 4, 4);
        }
        for (int i = 0; i < 12; i++)
        {
            var t = new GameObject("Traffic") { tag = "TrafficCar" };
            t.AddComponent<Rigidbody>().isKinematic = true;
            t.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.4f, 4.2f);
            t.AddComponent<LoopDriver>().phase = i;
        }
        for (int i = 0; i < 10; i++)
        {
            var p = new GameObject("Prop");
            p.transform.position = PropAt(i);
            p.AddComponent<BoxCollider>();
            p.AddComponent<Rigidbody>().mass = 20f;
        }
        var car = VehicleRig.Build("Player", VehicleKind.Car, new Vector3(0, 0.6f, 0), Quaternion.Identity, Color.red);
        car.canControl = true;
        car.readPlayerInput = false;
        car.input.throttle = 0.3f;
        car.input.steer = 0.6f; // circles on the open square, through the finish zone
        car.tuning!.topSpeed = 25f;
        car.gameObject.AddComponent<ZoneCounter>();
        foreach (var (name, at) in new[] { ("Finish", new Vector3(7f, 1, -7f)), ("Water", new Vector3(60, 0, 60)) })
        {
            var z = new GameObject(name) { tag = name };
            z.transform.position = at;
            var c = z.AddComponent<BoxCollider>();
            c.size = new Vector3(8, 2, 8);
            c.isTrigger = true;
        }
    }

    /// <summary>Drives a kinematic body round a circle, as traffic follows its path.</summary>
    private sealed class LoopDriver : Component
    {
        public int phase;
        private Rigidbody rb = null!;
        protected internal override void Start() => rb = GetComponent<Rigidbody>()!;
        protected internal override void FixedUpdate()
        {
            float a = Time.fixedTime * 0.2f + phase * MathF.Tau / 12f;
            rb.MovePosition(new Vector3(MathF.Cos(a) * 90f, 0.7f, MathF.Sin(a) * 90f));
        }
    }

    /// <summary>Listens to trigger messages like the game's rules do.</summary>
    private sealed class ZoneCounter : Component
    {
        public int stays;
        protected internal override void OnTriggerEnter(Collider other) => stays++;
        protected internal override void OnTriggerStay(Collider other) => stays++;
        protected internal override void OnTriggerExit(Collider other) => stays--;
        protected internal override void OnCollisionEnter(Collision collision) => stays += collision.gameObject.tag.Length;
    }

    /// <summary>The same world straight on Jitter2: kinematic velocities set by hand, a four-ray car with springs,
    /// and the two zones tested by a box query each step.</summary>
    private sealed class RawScene
    {
        private readonly JWorld w;
        private readonly JBody[] traffic = new JBody[12];
        private readonly JBody car;
        private readonly JBody[] zones = new JBody[2];
        private readonly List<IDynamicTreeProxy> hits = new(16);
        private readonly DynamicTree.RayCastFilterPre notCar;
        private readonly BroadFilter broad;
        private float time;
        private readonly float[] lastComp = new float[4];

        public RawScene(JWorld w)
        {
            this.w = w;
            broad = new BroadFilter();
            w.BroadPhaseFilter = broad;
            Static(new JVector(0, -0.5f, 0), new BoxShape(400, 1, 400));
            for (int i = 0; i < 399; i++) Static(BoxAt(i), new BoxShape(4, 4, 4));
            for (int i = 0; i < 12; i++)
            {
                var b = w.CreateRigidBody();
                b.AddShape(new BoxShape(1.8f, 1.4f, 4.2f));
                b.MotionType = MotionType.Kinematic;
                b.Position = Loop(i, 0);
                traffic[i] = b;
            }
            for (int i = 0; i < 10; i++)
            {
                var b = w.CreateRigidBody();
                b.AddShape(new BoxShape(1f));
                b.Position = PropAt(i);
                b.SetMassInertia(20f);
            }
            car = w.CreateRigidBody();
            car.AddShape(new TransformedShape(new BoxShape(1.8f, 0.7f, 4.2f), new JVector(0, 0.45f, 0)));
            car.AddShape(new TransformedShape(new BoxShape(1.6f, 0.56f, 1.9f), new JVector(0, 0.83f, -0.2f)));
            car.SetMassInertia(1200f);
            car.Position = new JVector(0, 0.35f, 0);
            car.Damping = (0f, 0.006f);
            for (int i = 0; i < 2; i++)
            {
                zones[i] = Static(i == 0 ? new JVector(7f, 1, -7f) : new JVector(60, 0, 60), new BoxShape(8, 2, 8));
                broad.Zones.Add(zones[i].Shapes[0]);
            }
            notCar = proxy => proxy is not RigidBodyShape s || (s.RigidBody != car && !broad.Zones.Contains(s));
        }

        private JBody Static(JVector at, RigidBodyShape shape)
        {
            var b = w.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Position = at;
            b.AddShape(shape);
            return b;
        }

        private static JVector Loop(int i, float t)
        {
            float a = t * 0.2f + i * MathF.Tau / 12f;
            return new JVector(MathF.Cos(a) * 90f, 0.7f, MathF.Sin(a) * 90f);
        }

        public int Touching;

        public void Step()
        {
            const float dt = 0.02f;
            time += dt;
            // As the engine moves its kinematic bodies: straight into an awake body's data, by the setter otherwise.
            for (int i = 0; i < 12; i++)
            {
                var v = (Loop(i, time) - traffic[i].Position) * (1f / dt);
                ref var d = ref traffic[i].Data;
                if (d.IsActive) d.Velocity = v; else traffic[i].Velocity = v;
            }
            DriveCar(dt);
            w.Step(dt, false);
            for (int i = 0; i < 12; i++) traffic[i].Data.Velocity = JVector.Zero;
            Touching = 0;
            foreach (var z in zones)
            {
                hits.Clear();
                w.DynamicTree.Query(hits, z.Shapes[0].WorldBoundingBox);
                foreach (var h in hits)
                    if (h is RigidBodyShape s && s.RigidBody != z && s.RigidBody.MotionType != MotionType.Static)
                    {
                        var rel = s.RigidBody.Position - z.Position;
                        if (NarrowPhase.Overlap(z.Shapes[0], s, s.RigidBody.Orientation, rel)) Touching++;
                    }
            }
        }

        public JVector CarPosition => car.Position;

        /// <summary>The engine car's tuning and wheel mounts, so the raw car runs the same vehicle model.</summary>
        public VehicleTuning Tuning = new();
        public Vector3[] Mounts = Array.Empty<Vector3>();
        public bool[] Steers = Array.Empty<bool>(), Driven = Array.Empty<bool>();
        public float Throttle, SteerInput;
        private float steerAngle;
        private readonly float[] compression = new float[4], load = new float[4];
        private readonly bool[] grounded = new bool[4];
        private readonly JVector[] mountWorld = new JVector[4], contact = new JVector[4];

        /// <summary>The game's car model (suspension rays, anti-roll bar, slip curve, friction circle, engine power, air
        /// drag) written straight on Jitter2, fed the same throttle and steering as the engine's car.</summary>
        private void DriveCar(float dt)
        {
            var t = Tuning;
            var ori = car.Orientation;
            var up = JVector.Transform(JVector.UnitY, ori);
            var fwd = JVector.Transform(-JVector.UnitZ, ori);
            var v = car.Velocity;
            float vFwd = JVector.Dot(v, fwd);
            float speedFactor = Math.Clamp(MathF.Abs(vFwd) * 3.6f / t.steerFadeSpeed, 0f, 1f);
            float lockNow = t.maxSteer * (1f + (t.steerAtSpeed - 1f) * speedFactor);
            float want = SteerInput * lockNow, step = t.steerRate * dt;
            steerAngle = MathF.Abs(want - steerAngle) <= step ? want : steerAngle + MathF.Sign(want - steerAngle) * step;
            int n = Mounts.Length, drivenCount = Driven.Count(d => d);
            float engine = 0f;
            float vLimit = t.topSpeed / 3.6f;
            if (Throttle > 0 && !(vFwd >= vLimit)) engine = MathF.Min(t.engineForce, t.enginePower / MathF.Max(MathF.Abs(vFwd), 0.1f)) * Throttle;
            float reach = t.suspensionLength + t.wheelRadius;
            for (int i = 0; i < n; i++)
            {
                var m = Mounts[i];
                mountWorld[i] = car.Position + JVector.Transform(new JVector(m.X, m.Y, m.Z), ori);
                if (w.DynamicTree.RayCast(mountWorld[i], -up, reach, notCar, null, out _, out _, out float lambda))
                {
                    grounded[i] = true;
                    float comp = reach - lambda;
                    contact[i] = mountWorld[i] - up * lambda;
                    load[i] = MathF.Max(0f, t.spring * comp + t.damper * (comp - lastComp[i]) / dt);
                    compression[i] = comp;
                }
                else { grounded[i] = false; compression[i] = 0; load[i] = 0; }
                lastComp[i] = compression[i];
            }
            for (int i = 0; i + 1 < n; i += 2)
            {
                float bar = (compression[i] - compression[i + 1]) * t.antiRoll;
                if (grounded[i]) load[i] = MathF.Max(0f, load[i] + bar);
                if (grounded[i + 1]) load[i + 1] = MathF.Max(0f, load[i + 1] - bar);
            }
            float massShare = t.mass / Math.Max(1, n);
            for (int i = 0; i < n; i++)
            {
                if (!grounded[i]) continue;
                car.AddForce(up * load[i], mountWorld[i], true);
                float a = Steers[i] ? -steerAngle * MathF.PI / 180f : 0f;
                var wheelFwd = Steers[i] ? JVector.Transform(fwd, JQuaternion.CreateFromAxisAngle(up, a)) : fwd;
                var side = JVector.Normalize(JVector.Cross(wheelFwd, up));
                var pv = car.Velocity + JVector.Cross(car.AngularVelocity, contact[i] - car.Position);
                float vLong = JVector.Dot(pv, wheelFwd), vLat = JVector.Dot(pv, side);
                float normal = MathF.Min(load[i], massShare * 9.81f * 2.5f);
                float slip = MathF.Atan2(MathF.Abs(vLat), MathF.Abs(vLong) + 0.5f) * 180f / MathF.PI;
                float latMax = t.grip * VehicleController.SlipCurve(slip) * normal;
                float lat = Math.Clamp(-vLat * massShare / dt, -latMax, latMax);
                float lng = Driven[i] && drivenCount > 0 ? engine / drivenCount : 0f;
                float limit = t.grip * normal, total = MathF.Sqrt(lng * lng + lat * lat);
                if (total > limit && total > 0f) { float k = limit / total; lng *= k; lat *= k; }
                car.AddForce(wheelFwd * lng + side * lat, contact[i] + up * (t.wheelRadius * 0.6f), true);
            }
            float dragK = t.enginePower / (vLimit * vLimit * vLimit);
            car.AddForce(-v * v.Length() * dragK * 0.35f, true);
        }

        private sealed class BroadFilter : IBroadPhaseFilter
        {
            public readonly HashSet<RigidBodyShape> Zones = new();
            public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => !(a is RigidBodyShape sa && Zones.Contains(sa)) && !(b is RigidBodyShape sb && Zones.Contains(sb));
        }
    }
}
