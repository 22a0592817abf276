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
/// (every shape, static, kinematic and dynamic, the triggers kept out of the pairs the same way), with the traffic
/// moved the same way (by velocities towards the pose the traffic asked for this step, as the engine moves kinematic
/// bodies, with the same turn-rate arithmetic and the same direct writes) and the traffic's own sensing: every car's
/// look ahead, the same chords worked out by the same code, swept through the engine's box cast on one side and
/// straight through Jitter2's tree on the other (same filters: the car's own body, triggers and statics passed by,
/// the same "in the way" test on what is met), the two answers checked to agree. Optionally the trigger shapes each
/// moving body meets are looked up the plain way too. Engine and raw take turns going first each step, in one run:
/// <c>dotnet run -c Release --project bench -- traffic [steps] [phases] [drawn]</c> (with <c>drawn</c> every car part is
/// asked where to be drawn between steps, as a drawn frame does, so the step meets the transforms as in the game). The steps are cut into rounds; each
/// ratio is a round's median over the other's, given as min / median / max over the rounds.
/// </summary>
public static class TrafficBench
{
    public static void Run(string[] args)
    {
        int steps = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 4000;
        const int round = 500;
        steps = Math.Max(round, steps / round * round);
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
        var cars = traffic.Cars.ToArray();
        var rawCars = cars.Select(c => copy[BodyOf(c.Body)]).ToArray();
        for (int i = 0; i < 100; i++) raw.Step(0.02f, false);
        var engineSweep = traffic.WorldSweeper;
        var rawSweep = new RawSweep(traffic, keepOut);
        var engineAhead = new float[cars.Length];
        var rawAhead = new float[cars.Length];

        var clock = host.Runtime.Clock;
        var engineT = new double[steps]; var rawT = new double[steps]; var trigT = new double[steps];
        var engineSenseT = new double[steps]; var rawSenseT = new double[steps]; var driveT = new double[steps];
        long alloc = 0, lookAlloc = 0;
        int disagree = 0, looks = 0, blocked = 0;
        var phased = args.Contains("phases") ? new PhasedStep(physics) : null;
        var drawn = args.Contains("drawn") ? cars.SelectMany(c => c.T.GetComponentsInChildren<MeshRenderer>()).ToArray() : null;
        var wantPos = new System.Numerics.Vector3[cars.Length];
        var wantOri = new System.Numerics.Quaternion[cars.Length];
        var com = cars.Select(c => c.Body.centerOfMass).ToArray();
        // A warm-up first, until the code has settled into its optimised form (a second and a half, 300 steps at least).
        var warm = Stopwatch.StartNew();
        for (int w = 0; w < 300 || warm.ElapsedMilliseconds < 1500; w++) Once(w, -1);
        for (int i = 0; i < steps; i++) Once(i, i);

        // One step: the look ahead, the driving, the physics step, engine and raw taking turns at going first.
        void Once(int turn, int at)
        {
            bool engineFirst = (turn & 1) == 0;
            // The look ahead each car's step is about to make, once through the engine and once through raw Jitter2
            // (the first to look may choose a car's next street, as the step would).
            double engineSense, rawSense;
            if (engineFirst) { engineSense = Sense(engineSweep, engineAhead); rawSense = Sense(rawSweep, rawAhead); }
            else { rawSense = Sense(rawSweep, rawAhead); engineSense = Sense(engineSweep, engineAhead); }
            for (int k = 0; k < cars.Length; k++)
            {
                looks++;
                if (engineAhead[k] < float.MaxValue) blocked++;
                bool same = engineAhead[k] == float.MaxValue ? rawAhead[k] == float.MaxValue : MathF.Abs(engineAhead[k] - rawAhead[k]) < 0.01f;
                if (!same) disagree++;
            }
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long d0 = Stopwatch.GetTimestamp();
            clock.FixedTime += 0.02f;
            clock.InFixedStep = true;
            Drive(traffic);
            clock.InFixedStep = false;
            long d1 = Stopwatch.GetTimestamp();
            if (at >= 0) alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            // Where the traffic asked its cars to be at the end of this step (what it gave MovePosition and MoveRotation).
            for (int k = 0; k < cars.Length; k++)
            {
                traffic.Pose(cars[k], out var p, out var fwd);
                wantPos[k] = new System.Numerics.Vector3(p.X, 0, p.Y);
                wantOri[k] = TrafficSystem.Heading(fwd);
            }
            // The two worlds take turns at going first after the driving, so neither always meets the caches as the
            // driving (or the other world) left them.
            double engineMs, rawMs, trigMs;
            if (engineFirst)
            {
                engineMs = EngineStep(at);
                (rawMs, trigMs) = RawStep();
            }
            else
            {
                (rawMs, trigMs) = RawStep();
                engineMs = EngineStep(at);
            }
            // As a drawn frame does (outside the timing): every part of every car asked where to be drawn.
            if (drawn != null) foreach (var part in drawn) _ = RenderPose.Of(part);
            if (at < 0) return;
            driveT[at] = Ms(d1 - d0); engineT[at] = engineMs; rawT[at] = rawMs; trigT[at] = trigMs;
            engineSenseT[at] = engineSense; rawSenseT[at] = rawSense;
        }

        double Sense(TrafficSystem.ISlabSweep sweep, float[] ahead)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long s0 = Stopwatch.GetTimestamp();
            for (int k = 0; k < cars.Length; k++)
            {
                rawSweep.Own = rawCars[k];
                ahead[k] = traffic.LookAhead(cars[k], sweep);
            }
            double ms = Ms(Stopwatch.GetTimestamp() - s0);
            if (sweep == engineSweep) lookAlloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            return ms;
        }

        double EngineStep(int at)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long e0 = Stopwatch.GetTimestamp();
            if (phased != null) phased.Run(at >= 0); else physics.Step(0.02f);
            double ms = Ms(Stopwatch.GetTimestamp() - e0);
            if (at >= 0) alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            return ms;
        }

        // The raw copy's traffic goes where the engine's was asked to, by velocities as Jitter2 moves kinematic bodies,
        // worked out as the engine works them out (straight into the body's data when it is awake).
        (double, double) RawStep()
        {
            long r0 = Stopwatch.GetTimestamp();
            for (int k = 0; k < rawCars.Length; k++)
            {
                var r = rawCars[k];
                ref var d = ref r.Data;
                // The body's centre under the asked pose, as the engine works it out in its step.
                JVector v = (wantPos[k] + System.Numerics.Vector3.Transform(com[k], wantOri[k]) - d.Position) * (1f / 0.02f);
                JVector w = PhysicsSystem.TurnRate(wantOri[k], d.Orientation, 0.02f);
                if (d.IsActive) { d.Velocity = v; d.AngularVelocity = w; }
                else { r.Velocity = v; r.AngularVelocity = w; }
            }
            raw.Step(0.02f, false);
            long r1 = Stopwatch.GetTimestamp();
            RawTriggers(raw, keepOut, found);
            long r2 = Stopwatch.GetTimestamp();
            return (Ms(r1 - r0), Ms(r2 - r1));
        }

        int triggerCount = host.ActiveScene.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<Collider>()).Count(c => c.isTrigger);
        int carParts = traffic.Cars.Sum(c => c.T.GetComponentsInChildren<Transform>().Count());
        Console.WriteLine($"City world: {physics.BodyCount} bodies, {physics.ColliderCount} colliders ({triggerCount} triggers), {traffic.Count} traffic cars ({carParts} transforms), {steps} steps interleaved in rounds of {round}");
        Console.WriteLine($"tree cost: engine {physics.World.DynamicTree.CalculateCost():F0}, raw {raw.DynamicTree.CalculateCost():F0}; proxies engine {physics.World.DynamicTree.Proxies.Count}, raw {raw.DynamicTree.Proxies.Count}");
        Console.WriteLine($"look ahead: {looks} looks, {blocked} met a body, {disagree} where the engine's and the raw sweeps disagree");
        Report("engine physics step     ", engineT);
        Report("raw Jitter2 step        ", rawT);
        Report("engine look ahead       ", engineSenseT);
        Report("raw look ahead          ", rawSenseT);
        Report("raw triggers, plain way ", trigT);
        Report("traffic driving (apart) ", driveT);
        var engineAll = engineT.Zip(engineSenseT, (a, b) => a + b).ToArray();
        var rawAll = rawT.Zip(rawSenseT, (a, b) => a + b).ToArray();
        var rawAllTrig = rawAll.Zip(trigT, (a, b) => a + b).ToArray();
        Report("engine step + look ahead", engineAll);
        Report("raw step + look ahead   ", rawAll);
        Console.WriteLine("ratios, per round of " + round + " steps: the engine's median over the raw's (min / median / max over rounds):");
        Ratio("step alone               ", engineT, rawT, round);
        Ratio("look ahead alone         ", engineSenseT, rawSenseT, round);
        Ratio("step + look ahead        ", engineAll, rawAll, round);
        Ratio("... raw + plain triggers ", engineAll, rawAllTrig, round);
        Console.WriteLine($"allocated by the engine's side (driving and steps, measured steps only): {alloc} bytes; by its looks ahead (warm-up too): {lookAlloc} bytes");
        phased?.Print();
    }

    private static void Ratio(string name, double[] engine, double[] raw, int round)
    {
        var r = new List<double>();
        for (int s = 0; s + round <= engine.Length; s += round)
            r.Add(Median(engine[s..(s + round)]) / Median(raw[s..(s + round)]));
        var o = r.OrderBy(x => x).ToArray();
        Console.WriteLine($"  {name}: {o[0]:F3} / {o[o.Length / 2]:F3} / {o[^1]:F3}");
    }

    /// <summary>The same sweep straight on Jitter2's tree: the car's own body, static bodies and trigger shapes passed
    /// by before the test, a body met kept only if the traffic calls it in the car's way.</summary>
    private sealed class RawSweep : TrafficSystem.ISlabSweep
    {
        public JBody Own = null!;
        private TrafficSystem.Car car = null!;
        private readonly TrafficSystem traffic;
        private readonly DynamicTree.SweepCastFilterPre pre;
        private readonly DynamicTree.SweepCastFilterPost post;

        public RawSweep(TrafficSystem traffic, KeepOut keepOut)
        {
            this.traffic = traffic;
            pre = proxy => proxy is RigidBodyShape s && s.RigidBody is var b && b != Own && b.MotionType != MotionType.Static
                && !(b.Tag is RawTag { Skips: true } && keepOut.Unseen.Contains(s));
            post = hit => hit.Entity is not RigidBodyShape s || s.RigidBody.Tag is not RawTag { Engine: { } rb } || traffic.InTheWay(car, rb);
        }

        public bool Sweep(TrafficSystem.Car c, System.Numerics.Vector3 centre, System.Numerics.Vector3 half, System.Numerics.Vector3 dir,
            System.Numerics.Quaternion turn, float length, out float distance)
        {
            car = c;
            return Own.World.DynamicTree.SweepCastBox(half, turn, centre, dir, length, pre, post, out _, out _, out _, out _, out distance);
        }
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
                ("World.Step", () => { StepStamp(physics)++; physics.World.Step(0.02f, false); PoseEpoch(physics)++; }),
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

        // The bodies' boxes the look ahead reads are made again after each step, as the step itself marks.
        [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "poseEpoch")]
        private static extern ref long PoseEpoch(PhysicsSystem physics);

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

    private static void Drive(TrafficSystem t) => ((Component)t).FixedUpdate();

    private static JBody BodyOf(Rigidbody rb) => rb.Body!;

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Median(double[] v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }

    private static void Report(string name, double[] v) => Console.WriteLine($"{name}: min {v.Min() * 1000:F1} µs, median {Median(v) * 1000:F1} µs, max {v.Max() * 1000:F1} µs");

    /// <summary>Every body of <paramref name="from"/> rebuilt in <paramref name="to"/> with copies of its shapes.</summary>
    private static Dictionary<JBody, JBody> Copy(JWorld from, JWorld to)
    {
        var map = new Dictionary<JBody, JBody>();
        var triggers = new HashSet<RigidBodyShape>();
        var unseen = new HashSet<RigidBodyShape>();
        foreach (var b in from.RigidBodies)
        {
            if (b.Shapes.Count == 0) continue;
            var c = to.CreateRigidBody();
            bool skips = false;
            foreach (var s in b.Shapes)
            {
                var shape = Clone(s);
                if (s is IColliderShape cs && (cs.Collider.isTrigger || cs.Collider.gameObject.layer == Physics.IgnoreRaycastLayer))
                {
                    if (cs.Collider.isTrigger) triggers.Add(shape);
                    unseen.Add(shape);
                    skips = true;
                }
                c.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
            c.Tag = new RawTag(b.Tag as Rigidbody, skips);
            c.MotionType = b.MotionType;
            c.Position = b.Position;
            c.Orientation = b.Orientation;
            if (b.MotionType == MotionType.Dynamic) c.SetMassInertia(b.Mass);
            c.AffectedByGravity = b.AffectedByGravity;
            c.Friction = b.Friction;
            map[b] = c;
        }
        to.BroadPhaseFilter = new KeepOut(triggers, unseen);
        return map;
    }

    /// <summary>What a raw body stands for: the engine's body it copies, and whether some of its shapes are triggers
    /// (or on the layer rays pass through), which sweeps pass by.</summary>
    private sealed record RawTag(Rigidbody? Engine, bool Skips);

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
    private sealed class KeepOut(HashSet<RigidBodyShape> triggers, HashSet<RigidBodyShape> unseen) : IBroadPhaseFilter
    {
        public HashSet<RigidBodyShape> Triggers => triggers;
        public HashSet<RigidBodyShape> Unseen => unseen;
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => !(a is RigidBodyShape sa && triggers.Contains(sa)) && !(b is RigidBodyShape sb && triggers.Contains(sb));
    }
}
