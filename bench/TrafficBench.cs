using System.Diagnostics;
using Haulpad.Engine;
using Haulpad.Progress;
using Haulpad.World;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Haulpad.Bench;

/// <summary>
/// The city's physics step with its traffic driving, against raw Jitter2 stepping a copy of the very same bodies
/// (every shape, static, kinematic and dynamic, the triggers kept out of the pairs the same way) with the traffic
/// moved the same way (by velocities, as Jitter2 moves kinematic bodies), and the trigger shapes each moving body meets
/// looked up and tested each step, as the engine does. The two are timed turn about in one run, so both see the same machine state:
/// <c>dotnet run -c Release --project bench -- traffic [steps]</c>. The traffic's own driving (its fixed-step
/// logic and look-ahead sweeps) is timed apart, as it is game work the raw world does not do.
/// </summary>
public static class TrafficBench
{
    public static void Run(string[] args)
    {
        int steps = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 3000;
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(ProgressKeys.Mode, 2);
        prefs.SetInt(ProgressKeys.LevelKey(2)!, 1);
        prefs.SetInt(ProgressKeys.LockKey(2)!, 1);
        using var host = new HeadlessHost(GameScenes.CreateCatalog(), prefs, frameTime: 0.02f);
        host.Load(SceneNames.GamePlay);
        host.Step(100); // the traffic under way, the props asleep
        var physics = host.Runtime.GetSystem<PhysicsSystem>();
        var traffic = host.ActiveScene.GetRootGameObjects().Select(r => r.GetComponentInChildren<TrafficSystem>()).First(t => t != null)!;

        using var raw = new JWorld { SolveMode = SolveMode.Deterministic, AllowDeactivation = true, Gravity = new JVector(0, -9.81f, 0) };
        var copy = Copy(physics.World, raw);
        var keepOut = (KeepOut)raw.BroadPhaseFilter!;
        var found = new List<IDynamicTreeProxy>(32);
        var cars = traffic.Cars.Select(c => (Engine: c.Body, Raw: copy[BodyOf(c.Body)])).ToArray();
        for (int i = 0; i < 100; i++) raw.Step(0.02f, false);

        var clock = host.Runtime.Clock;
        var engineT = new double[steps]; var rawT = new double[steps]; var rawAllT = new double[steps]; var driveT = new double[steps];
        long alloc = 0;
        var phased = args.Contains("phases") ? new PhasedStep(physics) : null;
        var wantPos = cars.Select(c => BodyOf(c.Engine).Position).ToArray();
        var wantOri = cars.Select(c => BodyOf(c.Engine).Orientation).ToArray();
        for (int i = -200; i < steps; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            clock.FixedTime += 0.02f;
            clock.InFixedStep = true;
            Drive(traffic);
            clock.InFixedStep = false;
            long t1 = Stopwatch.GetTimestamp();
            // The two worlds take turns at going first after the driving, so neither always meets the caches as the
            // driving (or the other world) left them.
            double engineMs, rawMs, rawAllMs;
            if ((i & 1) == 0)
            {
                engineMs = EngineStep(i >= 0);
                (rawMs, rawAllMs) = RawStep();
            }
            else
            {
                (rawMs, rawAllMs) = RawStep();
                engineMs = EngineStep(i >= 0);
            }
            if (i >= 0) alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            if (i < 0) continue;
            driveT[i] = Ms(t1 - t0); engineT[i] = engineMs; rawT[i] = rawMs; rawAllT[i] = rawAllMs;
        }

        double EngineStep(bool record)
        {
            long e0 = Stopwatch.GetTimestamp();
            if (phased != null) phased.Run(record); else physics.Step(0.02f);
            long e1 = Stopwatch.GetTimestamp();
            for (int k = 0; k < cars.Length; k++) { var e = BodyOf(cars[k].Engine); wantPos[k] = e.Position; wantOri[k] = e.Orientation; }
            return Ms(e1 - e0);
        }

        // The raw copy's traffic goes where the engine's went in its latest step, by velocities as Jitter2 moves
        // kinematic bodies (the engine turns its cars the same way, by an angular velocity towards the asked heading).
        // Working those velocities out is timed with the raw step, as the engine's step times its own.
        (double, double) RawStep()
        {
            long r0 = Stopwatch.GetTimestamp();
            for (int k = 0; k < cars.Length; k++)
            {
                var r = cars[k].Raw;
                r.Velocity = (wantPos[k] - r.Position) * (1f / 0.02f);
                r.AngularVelocity = TurnRate(r.Orientation, wantOri[k], 0.02f);
            }
            raw.Step(0.02f, false);
            long r1 = Stopwatch.GetTimestamp();
            RawTriggers(raw, keepOut, found);
            long r2 = Stopwatch.GetTimestamp();
            return (Ms(r1 - r0), Ms(r2 - r0));
        }
        int triggerCount = host.ActiveScene.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<Collider>()).Count(c => c.isTrigger);
        int carParts = traffic.Cars.Sum(c => c.T.GetComponentsInChildren<Transform>().Count());
        Console.WriteLine($"City world: {physics.BodyCount} bodies, {physics.ColliderCount} colliders ({triggerCount} triggers), {traffic.Count} traffic cars ({carParts} transforms), {steps} steps interleaved");
        Report("engine physics step", engineT);
        Report("raw Jitter2 step   ", rawT);
        Report("raw + its triggers ", rawAllT);
        Report("traffic driving    ", driveT);
        foreach (var (name, baseline) in new[] { ("engine / raw step alone  ", rawT), ("engine / raw with triggers", rawAllT) })
        {
            var ratio = engineT.Zip(baseline, (e, r) => e / r).ToArray();
            Console.WriteLine($"{name}: median of medians {Median(engineT) / Median(baseline):F3}, per-step ratio min {ratio.Min():F3} median {Median(ratio):F3} max {ratio.Max():F3}");
        }
        Console.WriteLine($"allocated in {steps} steps (driving + engine step): {alloc} bytes");
        phased?.Print();
    }

    /// <summary>Where the engine's own share of a step goes: a real step taken phase by phase, in the order
    /// <see cref="PhysicsSystem.Step"/> takes them, each phase timed. Run in the interleaved loop in place of the
    /// step (with <c>phases</c>), so the phases meet the caches as the step does; the timing adds a few timestamps.</summary>
    internal sealed class PhasedStep
    {
        private readonly (string Name, Action Run)[] phases;
        private readonly List<double>[] times;
        private readonly PhysicsSystem physics;

        public PhasedStep(PhysicsSystem physics)
        {
            this.physics = physics;
            Action Call(string name) => (Action)Delegate.CreateDelegate(typeof(Action), physics, typeof(PhysicsSystem).GetMethod(name, Private, Type.EmptyTypes)!);
            var pull = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), physics, typeof(PhysicsSystem).GetMethod("PullTransforms", Private)!);
            var flush = Call("FlushPending");
            phases = new (string Name, Action Run)[]
            {
                ("flush + rebuild", () => { flush(); physics.Rebuild(); }),
                ("PullTransforms", () => pull(0.02f)),
                ("World.Step", () => { StepStamp(physics)++; physics.World.Step(0.02f, false); }),
                ("PushTransforms", Call("PushTransforms")),
                ("FindTriggerPairs", Call("FindTriggerPairs")),
                ("FindKinematicTouches", Call("FindKinematicTouches")),
                ("DiffContacts", Call("DiffContacts")),
                ("Dispatch", Call("Dispatch")),
            };
            times = phases.Select(_ => new List<double>(4096)).ToArray();
        }

        [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "stepStamp")]
        private static extern ref int StepStamp(PhysicsSystem physics);

        private const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;

        public void Run(bool record)
        {
            for (int k = 0; k < phases.Length; k++)
            {
                long a = Stopwatch.GetTimestamp();
                phases[k].Run();
                if (record) times[k].Add(Ms(Stopwatch.GetTimestamp() - a));
            }
        }

        public void Print()
        {
            var large = (System.Collections.ICollection)typeof(PhysicsSystem).GetField("largeTriggers", Private)!.GetValue(physics)!;
            Console.WriteLine($"static triggers: {large.Count} large, {typeof(PhysicsSystem).GetField("gridTriggers", Private)!.GetValue(physics)} in cells of reach {typeof(PhysicsSystem).GetField("gridReach", Private)!.GetValue(physics)}");
            for (int k = 0; k < phases.Length; k++) Report(phases[k].Name.PadRight(20), times[k].ToArray());
        }
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> to <paramref name="to"/> in <paramref name="dt"/>.</summary>
    private static JVector TurnRate(JQuaternion from, JQuaternion to, float dt)
    {
        var d = System.Numerics.Quaternion.Normalize((System.Numerics.Quaternion)to * System.Numerics.Quaternion.Conjugate(from));
        if (d.W < 0) d = new System.Numerics.Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        float sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        float angle = 2f * MathF.Atan2(sinHalf, d.W);
        return sinHalf > 1e-7f ? new JVector(d.X, d.Y, d.Z) * (angle / dt / sinHalf) : JVector.Zero;
    }

    private static void Drive(TrafficSystem t) => ((Component)t).FixedUpdate();

    private static JBody BodyOf(Rigidbody rb) => rb.Body!;

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Median(double[] v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }

    private static void Report(string name, double[] v) => Console.WriteLine($"{name}: min {v.Min():F3} ms, median {Median(v):F3} ms, max {v.Max():F3} ms");

    /// <summary>Every body of <paramref name="from"/> rebuilt in <paramref name="to"/> with copies of its shapes.</summary>
    private static Dictionary<JBody, JBody> Copy(JWorld from, JWorld to)
    {
        var map = new Dictionary<JBody, JBody>();
        var triggers = new HashSet<RigidBodyShape>();
        foreach (var b in from.RigidBodies)
        {
            if (b.Shapes.Count == 0) continue;
            var c = to.CreateRigidBody();
            foreach (var s in b.Shapes)
            {
                var shape = Clone(s);
                if (s is IColliderShape cs && cs.Collider.isTrigger) triggers.Add(shape);
                c.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
            c.MotionType = b.MotionType;
            c.Position = b.Position;
            c.Orientation = b.Orientation;
            if (b.MotionType == MotionType.Dynamic) c.SetMassInertia(b.Mass);
            c.AffectedByGravity = b.AffectedByGravity;
            c.Friction = b.Friction;
            map[b] = c;
        }
        to.BroadPhaseFilter = new KeepOut(triggers);
        return map;
    }

    private static RigidBodyShape Clone(RigidBodyShape s) => s switch
    {
        TransformedShape t => new TransformedShape(Clone(t.OriginalShape), t.Translation, t.Transformation),
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        CylinderShape cy => new CylinderShape(cy.Height, cy.Radius),
        TriangleShape tr => new TriangleShape(tr.Mesh, tr.Index),
        _ => throw new NotSupportedException(s.GetType().Name),
    };

    /// <summary>The raw world's share of the engine's trigger work, done the plain way: each moving body looks up the
    /// trigger shapes its bounding box meets and tests them exactly (the engine then also tells enter, stay and exit).</summary>
    private static int RawTriggers(JWorld w, KeepOut keepOut, List<IDynamicTreeProxy> found)
    {
        int touching = 0;
        foreach (var b in w.RigidBodies)
        {
            if (b.MotionType == MotionType.Static || !b.IsActive) continue;
            foreach (var shape in b.Shapes)
            {
                if (keepOut.Triggers.Contains(shape)) continue;
                found.Clear();
                w.DynamicTree.Query(found, shape.WorldBoundingBox);
                foreach (var f in found)
                {
                    if (f is not RigidBodyShape t || !keepOut.Triggers.Contains(t)) continue;
                    var inv = JQuaternion.Conjugate(b.Orientation);
                    if (NarrowPhase.Overlap(shape, t, inv * t.RigidBody.Orientation, JVector.Transform(t.RigidBody.Position - b.Position, inv))) touching++;
                }
            }
        }
        return touching;
    }

    /// <summary>Trigger shapes take no part in contacts, as in the engine.</summary>
    private sealed class KeepOut(HashSet<RigidBodyShape> triggers) : IBroadPhaseFilter
    {
        public HashSet<RigidBodyShape> Triggers => triggers;
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => !(a is RigidBodyShape sa && triggers.Contains(sa)) && !(b is RigidBodyShape sb && triggers.Contains(sb));
    }
}
