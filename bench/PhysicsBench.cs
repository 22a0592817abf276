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
/// message dispatch); <see cref="JitterOnly"/> is the same world built directly in Jitter2 with the same work per step.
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
        for (int i = 0; i < 300; i++) rawScene.Step();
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
            for (int i = 0; i < 12; i++) traffic[i].Velocity = (Loop(i, time) - traffic[i].Position) * (1f / dt);
            DriveCar(dt);
            w.Step(dt, false);
            for (int i = 0; i < 12; i++) traffic[i].Velocity = JVector.Zero;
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

        private void DriveCar(float dt)
        {
            var ori = car.Orientation;
            var up = JVector.Transform(JVector.UnitY, ori);
            var fwd = JVector.Transform(-JVector.UnitZ, ori);
            for (int i = 0; i < 4; i++)
            {
                var mount = car.Position + JVector.Transform(new JVector(i % 2 == 0 ? -0.8f : 0.8f, 0.25f, i < 2 ? -1.3f : 1.3f), ori);
                if (!w.DynamicTree.RayCast(mount, -up, 0.7f, notCar, null, out _, out _, out float lambda)) { lastComp[i] = 0; continue; }
                float comp = 0.7f - lambda;
                float load = MathF.Max(0f, 26000f * comp + 2800f * (comp - lastComp[i]) / dt);
                lastComp[i] = comp;
                var f = up * load + fwd * (i >= 2 ? 900f : 0f);
                var point = mount - up * lambda;
                var pv = car.Velocity + JVector.Cross(car.AngularVelocity, point - car.Position);
                var side = JVector.Cross(fwd, up);
                f += side * Math.Clamp(-JVector.Dot(pv, side) * 300f / dt, -load, load);
                car.AddForce(f, point, true);
            }
        }

        private sealed class BroadFilter : IBroadPhaseFilter
        {
            public readonly HashSet<RigidBodyShape> Zones = new();
            public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => !(a is RigidBodyShape sa && Zones.Contains(sa)) && !(b is RigidBodyShape sb && Zones.Contains(sb));
        }
    }
}
