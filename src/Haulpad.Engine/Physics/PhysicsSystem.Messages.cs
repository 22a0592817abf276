using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;

namespace Haulpad.Engine;

// Trigger and collision messages. Pairs are found each step (trigger overlaps by query, touching contacts as the
// solver reports them), compared with the last step's pairs, and turned into enter / stay / exit. Messages are queued
// first and sent after, so a handler that deactivates or adds objects cannot upset the bookkeeping.
public sealed partial class PhysicsSystem
{
    private enum MsgKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    private struct Msg
    {
        public MsgKind Kind;
        public Pair Pair;
    }

    /// <summary>Two colliders that overlap (trigger) or touch (contact), and what each side's messages carry.</summary>
    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public Rigidbody? OwnerA, OwnerB;
        public int Stamp;
        public bool Trigger, Fresh;
        public readonly Collision ForA = new(), ForB = new();
        public Vector3 Point, Normal;
        public float Penetration;
    }

    private readonly Dictionary<long, Pair> triggerPairs = new(64);
    private readonly Dictionary<long, Pair> contactPairs = new(128);
    // Pairs made ahead for the first touches: a running level that meets more at once than before takes these, not new ones.
    private readonly Stack<Pair> spare = MadeAhead(64);

    private static Stack<Pair> MadeAhead(int n)
    {
        var s = new Stack<Pair>(n);
        for (int i = 0; i < n; i++) s.Push(new Pair());
        return s;
    }
    private readonly List<Msg> outbox = new(64);
    private readonly List<Msg> pending = new(16);
    private readonly List<long> stale = new(32);
    private readonly List<IDynamicTreeProxy> found = new(32);
    private int stepStamp;
    private bool dispatching;
    private readonly ContactFilter contactFilter;

    private static long Key(Collider a, Collider b)
    {
        int x = Math.Min(a.Id, b.Id), y = Math.Max(a.Id, b.Id);
        return ((long)x << 32) | (uint)y;
    }

    private Pair Take(Collider a, Collider b, bool trigger)
    {
        var p = spare.Count > 0 ? spare.Pop() : new Pair();
        p.A = a; p.B = b; p.OwnerA = a.Owner; p.OwnerB = b.Owner;
        p.Trigger = trigger; p.Fresh = true; p.Stamp = stepStamp;
        p.ForA.collider = b; p.ForB.collider = a;
        return p;
    }

    // ---- triggers -----------------------------------------------------------------------------------------------

    // A static trigger can only meet a body, and a world has far fewer bodies than pick-ups and markers, so static
    // triggers are found from the bodies' side; triggers riding on bodies still look round themselves.
    private void FindTriggerPairs()
    {
        if (probesDirty) BuildProbes();
        for (int i = 0; i < ridingCount; i++) RidingTrigger(riding[i]);
        if (triggerGridDirty) BuildTriggerGrid();
        for (int i = 0; i < probeCount; i++) ProbeStaticTriggers(ref probes[i]);
    }

    private void RidingTrigger(Collider trig)
    {
        if (trig.Shapes.Count == 0) return;
        var shape = trig.Shapes[0];
        found.Clear();
        World.DynamicTree.Query(found, shape.WorldBoundingBox);
        for (int k = 0; k < found.Count; k++)
        {
            if (found[k] is not RigidBodyShape other || other is not IColliderShape oc) continue;
            var col = oc.Collider;
            if (col == trig || !col.Attached) continue;
            if (col.Owner == trig.Owner) continue;
            if (col.isTrigger && col.Owner != null && col.Id < trig.Id) continue; // a pair of riding triggers is looked at from one side only
            if (!LayersCollide(trig, col)) continue;
            if (!Overlaps(shape, other)) continue;
            Touch(triggerPairs, trig, col, true, default, default, 0f);
        }
    }

    // The solid shapes riding on bodies, in body, collider and shape order, that look for the static triggers each
    // step: one flat list, rebuilt when bodies or colliders change, so the step walks no object tree to find them.
    // Each keeps the static triggers near it (within a margin round its bounds), looked up again only once it leaves
    // that margin, and what each of them gave at its last pose: a body that has not moved since gets the same pairs
    // without testing them again (a body asleep in a zone keeps getting its stays).
    private struct Probe
    {
        public Collider Collider;
        public RigidBodyShape Shape;
        public JHandle<RigidBodyData> Data;
        public JBoundingBox Reach;
        /// <summary>Where the body's centre was when the near triggers were gathered, and how far the shape reaches
        /// from that centre in any turn: while the centre stays within the margin of it, the shape stays inside
        /// <see cref="Reach"/>, whatever its bounds.</summary>
        public JVector Centre;
        public float Radius;
        public JVector LastPos;
        public JQuaternion LastOri;
        /// <summary>A box shape's place on its body: its bounds and frame each step come from the body's pose alone,
        /// without reaching for the shape; what follows from the body's turn is kept until it turns
        /// (<see cref="FrameOri"/>, valid with <see cref="Turned"/>).</summary>
        public bool IsBox, Turned;
        public BoxOverlap.Local Box;
        public JQuaternion FrameOri;
        public BoxOverlap.Frame Frame;
        public Vector3 FrameOffset, Extent;
        /// <summary>The static trigger table the near list was taken from; stale once it is rebuilt.</summary>
        public int Table;
        // The near triggers: the first few inline (a probe rarely has more), the rest in a list.
        public NearFew Few;
        public int NearCount;
        public List<Near>? More;

        [System.Diagnostics.CodeAnalysis.UnscopedRef]
        public ref Near NearAt(int k)
        {
            if (k < NearFew.Size) return ref Few[k];
            return ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(More)[k - NearFew.Size];
        }

        public void AddNear(int trigger)
        {
            var n = new Near { Trigger = trigger };
            if (NearCount < NearFew.Size) Few[NearCount] = n;
            else (More ??= new List<Near>(4)).Add(n);
            NearCount++;
        }
    }

    [System.Runtime.CompilerServices.InlineArray(Size)]
    private struct NearFew
    {
        public const int Size = 4;
        private Near first;
    }

    private struct Near
    {
        public int Trigger;
        public bool Hit;
    }

    /// <summary>How far a probe's body may go before it gathers its near triggers again: a car at city speed does every few steps.</summary>
    private const float ProbeMargin = 2f;

    private Probe[] probes = new Probe[64];
    private int probeCount;
    private bool probesDirty = true;
    private Collider[] riding = new Collider[8];
    private int ridingCount;
    private Rigidbody[] reporters = new Rigidbody[4];
    private int reporterCount;

    private void BuildProbes()
    {
        probesDirty = false;
        probeCount = ridingCount = reporterCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.reportKinematicContacts && rb.isKinematic) Append(ref reporters, ref reporterCount, rb);
            for (int c = 0; c < rb.Colliders.Count; c++)
            {
                var col = rb.Colliders[c];
                if (col.isTrigger)
                {
                    // Its own look round finds the static triggers too.
                    if (col.ListedAsTrigger) Append(ref riding, ref ridingCount, col);
                    continue;
                }
                for (int s = 0; s < col.Shapes.Count; s++)
                {
                    if (probeCount == probes.Length) Array.Resize(ref probes, probes.Length * 2);
                    ref var p = ref probes[probeCount++];
                    p.Collider = col;
                    p.Shape = col.Shapes[s];
                    p.Data = rb.Body!.Handle;
                    p.Table = -1;
                    p.Shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var local);
                    p.Radius = JVector.Max(JVector.Abs(local.Min), JVector.Abs(local.Max)).Length();
                    p.IsBox = BoxOverlap.TryLocal(p.Shape, out p.Box);
                    p.Turned = false;
                }
            }
        }
    }

    private static void Append<T>(ref T[] list, ref int count, T item)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = item;
    }

    private void ProbeStaticTriggers(ref Probe p)
    {
        ref var d = ref p.Data.Data;
        if (p.Table == triggerTable && d.Position == p.LastPos && d.Orientation == p.LastOri)
        {
            for (int k = 0; k < p.NearCount; k++)
            {
                ref var was = ref p.NearAt(k);
                if (was.Hit) Touch(triggerPairs, staticTriggers[was.Trigger].Collider, p.Collider, true, default, default, 0f);
            }
            return;
        }
        var at = d.Position;
        p.LastPos = at;
        p.LastOri = d.Orientation;
        if (p.Table != triggerTable || MathF.Abs(at.X - p.Centre.X) > ProbeMargin || MathF.Abs(at.Y - p.Centre.Y) > ProbeMargin
            || MathF.Abs(at.Z - p.Centre.Z) > ProbeMargin) Gather(ref p, at);
        if (p.NearCount == 0) return; // the common case: nothing near, and the shape's bounds never fetched
        JBoundingBox box;
        if (p.IsBox)
        {
            if (!p.Turned || p.FrameOri != p.LastOri)
            {
                BoxOverlap.Turn(p.LastOri, p.Box, out p.Frame, out p.FrameOffset, out p.Extent);
                p.FrameOri = p.LastOri;
                p.Turned = true;
            }
            p.Frame.Centre = (Vector3)at + p.FrameOffset;
            box = new JBoundingBox(p.Frame.Centre - p.Extent, p.Frame.Centre + p.Extent);
        }
        else box = p.Shape.WorldBoundingBox;
        for (int k = 0; k < p.NearCount; k++)
        {
            ref var n = ref p.NearAt(k);
            ref var st = ref staticTriggers[n.Trigger];
            n.Hit = Meets(st.Box, box) && LayersCollide(st.Collider, p.Collider)
                && (p.IsBox && st.IsBox ? BoxOverlap.Overlap(st.Frame, p.Frame) : Overlaps(st.Shape, p.Shape));
            if (n.Hit) Touch(triggerPairs, st.Collider, p.Collider, true, default, default, 0f);
        }
    }

    /// <summary>The static triggers whose bounds come within reach of the probe's shape while its body's centre stays
    /// within the margin of where it is now.</summary>
    private void Gather(ref Probe p, JVector at)
    {
        p.Table = triggerTable;
        p.Centre = at;
        float r = p.Radius + ProbeMargin;
        var m = new JVector(r, r, r);
        p.Reach = new JBoundingBox(at - m, at + m);
        p.NearCount = 0;
        p.More?.Clear();
        for (int k = 0; k < largeTriggers.Count; k++)
            if (Meets(staticTriggers[largeTriggers[k]].Box, p.Reach)) p.AddNear(largeTriggers[k]);
        if (gridTriggers == 0) return;
        int x0 = Math.Max(Cell(p.Reach.Min.X - gridReach) - gridX0, 0), x1 = Math.Min(Cell(p.Reach.Max.X + gridReach) - gridX0, gridNx - 1);
        int z0 = Math.Max(Cell(p.Reach.Min.Z - gridReach) - gridZ0, 0), z1 = Math.Min(Cell(p.Reach.Max.Z + gridReach) - gridZ0, gridNz - 1);
        if (x0 > x1 || z0 > z1) return; // beyond every small trigger's cell
        // A row of cells along z is one run of the item list.
        for (int x = x0; x <= x1; x++)
        {
            int row = x * gridNz;
            for (int k = cellStart[row + z0], end = cellStart[row + z1 + 1]; k < end; k++)
                if (Meets(staticTriggers[cellItems[k]].Box, p.Reach)) p.AddNear(cellItems[k]);
        }
    }

    private static bool Meets(in JBoundingBox a, in JBoundingBox b) =>
        a.Max.X >= b.Min.X && a.Min.X <= b.Max.X && a.Max.Y >= b.Min.Y && a.Min.Y <= b.Max.Y && a.Max.Z >= b.Min.Z && a.Min.Z <= b.Max.Z;

    // Static triggers in one flat table (shape and bounds inline), and by the ground cell of their centre (big ones,
    // like the sea, in a list of their own), so a probe gathers only the few near it. Rebuilt when a trigger comes,
    // goes or moves; every probe gathers again then.
    private struct StaticTrigger
    {
        public Collider Collider;
        public RigidBodyShape Shape;
        public JBoundingBox Box;
        /// <summary>A box trigger's frame in the world (it stands still until the table is built again).</summary>
        public bool IsBox;
        public BoxOverlap.Frame Frame;
    }

    private const float TriggerCell = 16f;
    private StaticTrigger[] staticTriggers = new StaticTrigger[32];
    private int triggerTable;
    private readonly List<int> largeTriggers = new(4);
    private bool triggerGridDirty = true;
    private float gridReach;
    private int gridTriggers;
    // The cells as flat arrays over the ground the small triggers span: cell (x, z) holds the items from
    // cellStart[x * gridNz + z] up to the next cell's start. Cells are 16 m, larger only over a ground too wide for that.
    private float gridCell = TriggerCell;
    private int gridX0, gridZ0, gridNx, gridNz;
    private int[] cellStart = new int[1], cellItems = Array.Empty<int>(), itemCell = Array.Empty<int>();

    private int Cell(float v) => (int)MathF.Floor(v / gridCell);

    private void BuildTriggerGrid()
    {
        triggerGridDirty = false;
        triggerTable++;
        largeTriggers.Clear();
        gridReach = 0;
        gridTriggers = 0;
        int n = 0;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < triggers.Count; i++)
        {
            var trig = triggers[i];
            if (trig.Owner != null || !trig.Attached || trig.Shapes.Count == 0) continue;
            var shape = trig.Shapes[0];
            var box = shape.WorldBoundingBox;
            if (n == staticTriggers.Length) Array.Resize(ref staticTriggers, n * 2);
            bool isBox = BoxOverlap.TryFrame(shape, out var frame);
            staticTriggers[n] = new StaticTrigger { Collider = trig, Shape = shape, Box = box, IsBox = isBox, Frame = frame };
            float half = MathF.Max(box.Max.X - box.Min.X, box.Max.Z - box.Min.Z) / 2;
            if (half > TriggerCell / 4) { largeTriggers.Add(n++); continue; } // few are this big: kept apart, so the lookup reach stays short
            gridReach = MathF.Max(gridReach, half);
            float cx = (box.Min.X + box.Max.X) / 2, cz = (box.Min.Z + box.Max.Z) / 2;
            minX = MathF.Min(minX, cx); maxX = MathF.Max(maxX, cx);
            minZ = MathF.Min(minZ, cz); maxZ = MathF.Max(maxZ, cz);
            n++;
            gridTriggers++;
        }
        Array.Clear(staticTriggers, n, staticTriggers.Length - n);
        gridNx = gridNz = 0;
        if (gridTriggers == 0) return;
        gridCell = TriggerCell;
        while (((long)(MathF.Floor(maxX / gridCell) - MathF.Floor(minX / gridCell)) + 1) * ((long)(MathF.Floor(maxZ / gridCell) - MathF.Floor(minZ / gridCell)) + 1) > 1 << 18)
            gridCell *= 2;
        gridX0 = Cell(minX); gridZ0 = Cell(minZ);
        gridNx = Cell(maxX) - gridX0 + 1; gridNz = Cell(maxZ) - gridZ0 + 1;
        int cells = gridNx * gridNz;
        if (cellStart.Length < cells + 1) cellStart = new int[cells + 1];
        else Array.Clear(cellStart, 0, cells + 1);
        if (itemCell.Length < n) itemCell = new int[staticTriggers.Length];
        if (cellItems.Length < gridTriggers) cellItems = new int[staticTriggers.Length];
        for (int i = 0; i < n; i++)
        {
            itemCell[i] = -1;
            if (largeTriggers.Contains(i)) continue; // a handful
            var box = staticTriggers[i].Box;
            int c = (Cell((box.Min.X + box.Max.X) / 2) - gridX0) * gridNz + Cell((box.Min.Z + box.Max.Z) / 2) - gridZ0;
            itemCell[i] = c;
            cellStart[c + 1]++;
        }
        for (int c = 0; c < cells; c++) cellStart[c + 1] += cellStart[c];
        // Each cell filled from its end down (its end mark ends at its start), then the marks moved down one.
        for (int i = n - 1; i >= 0; i--)
            if (itemCell[i] >= 0) cellItems[--cellStart[itemCell[i] + 1]] = i;
        for (int c = 0; c < cells; c++) cellStart[c] = cellStart[c + 1];
        cellStart[cells] = gridTriggers;
    }

    /// <summary>Two kinematic bodies overlapping, one of them asking to hear of it: a touch like any contact.</summary>
    private void FindKinematicTouches()
    {
        for (int i = 0; i < reporterCount; i++)
        {
            var rb = reporters[i];
            for (int c = 0; c < rb.Colliders.Count; c++)
            {
                var col = rb.Colliders[c];
                if (col.isTrigger) continue;
                for (int s = 0; s < col.Shapes.Count; s++)
                {
                    var shape = col.Shapes[s];
                    found.Clear();
                    World.DynamicTree.Query(found, shape.WorldBoundingBox);
                    for (int k = 0; k < found.Count; k++)
                    {
                        if (found[k] is not RigidBodyShape other || other is not IColliderShape oc) continue;
                        var o = oc.Collider;
                        if (o.isTrigger || !o.Attached || o.Owner == null || o.Owner == rb || !o.Owner.isKinematic) continue;
                        if (!LayersCollide(col, o) || !Overlaps(shape, other)) continue;
                        Vector3 pa = shape.RigidBody.Position, pb = other.RigidBody.Position;
                        var n = pb - pa;
                        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                        Touch(contactPairs, col, o, false, (pa + pb) * 0.5f, n, 0f);
                    }
                }
            }
        }
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        if (BoxOverlap.TryFrame(a, out var fa) && BoxOverlap.TryFrame(b, out var fb)) return BoxOverlap.Overlap(fa, fb);
        return ConvexOverlap(a, b);
    }

    /// <summary>The general convex test (any two convex shapes).</summary>
    internal static bool ConvexOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        var inv = JQuaternion.Conjugate(ba.Orientation);
        JQuaternion ori = inv * bb.Orientation;
        JVector pos = JVector.Transform(bb.Position - ba.Position, inv);
        return NarrowPhase.Overlap(a, b, ori, pos);
    }

    private void Touch(Dictionary<long, Pair> set, Collider a, Collider b, bool trigger, Vector3 point, Vector3 normal, float penetration)
    {
        long key = Key(a, b);
        if (!set.TryGetValue(key, out var p))
        {
            p = Take(a, b, trigger);
            set.Add(key, p);
        }
        p.Stamp = stepStamp;
        if (!trigger)
        {
            p.Point = point;
            // The solver's normal pushes B along it; each side is told the normal pointing at itself.
            p.Normal = p.A == a ? normal : -normal;
            p.Penetration = penetration;
        }
    }

    // ---- contacts -----------------------------------------------------------------------------------------------

    /// <summary>Wraps the default triangle-edge filter and notes which collider pairs touch this step.</summary>
    private sealed class ContactFilter : INarrowPhaseFilter
    {
        private readonly PhysicsSystem sys;
        private readonly TriangleEdgeCollisionFilter edges = new();
        public ContactFilter(PhysicsSystem sys) { this.sys = sys; }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (!edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            if (penetration > -0.01f && shapeA is IColliderShape a && shapeB is IColliderShape b)
                sys.Touch(sys.contactPairs, a.Collider, b.Collider, false, (Vector3)(pointA + pointB) * 0.5f, normal, penetration);
            return true;
        }
    }

    /// <summary>Keeps triggers out of the solver and honours the layer matrix.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsSystem sys;
        public PairFilter(PhysicsSystem sys) { this.sys = sys; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            if (a.Collider.isTrigger || b.Collider.isTrigger) return false;
            return sys.LayersCollide(a.Collider, b.Collider);
        }
    }

    /// <summary>New pairs enter, old ones stay, missing ones leave — except contacts where both sides sleep or are
    /// static, which the solver stops reporting though they still touch: they wait, silent, for a side to wake.
    /// Trigger pairs are found by query, so a sleeping body inside a volume keeps getting its stays.</summary>
    private void DiffContacts()
    {
        Diff(triggerPairs, MsgKind.TriggerEnter, MsgKind.TriggerStay, MsgKind.TriggerExit, false);
        Diff(contactPairs, MsgKind.CollisionEnter, MsgKind.CollisionStay, MsgKind.CollisionExit, true);
    }

    private void Diff(Dictionary<long, Pair> set, MsgKind enter, MsgKind stay, MsgKind exit, bool keepSleeping)
    {
        stale.Clear();
        foreach (var kv in set)
        {
            var p = kv.Value;
            if (p.Stamp == stepStamp)
            {
                outbox.Add(new Msg { Kind = p.Fresh ? enter : stay, Pair = p });
                p.Fresh = false;
            }
            else if (keepSleeping && p.A.Attached && p.B.Attached && Resting(p.A) && Resting(p.B))
            {
                // Still touching, both at rest: no exit, and (as the solver skips them) no stay either.
                p.Stamp = stepStamp;
            }
            else stale.Add(kv.Key);
        }
        foreach (var key in stale)
        {
            var p = set[key];
            set.Remove(key);
            outbox.Add(new Msg { Kind = exit, Pair = p });
        }
    }

    private static bool Resting(Collider c) => c.Body == null || !c.Body.IsActive;

    /// <summary>A collider left the world (deactivated, destroyed, disabled): every pair it was in ends with an exit,
    /// sent at the next safe point; destroyed objects are skipped then.</summary>
    private void DropPairsOf(Collider col)
    {
        Drop(triggerPairs, col, MsgKind.TriggerExit);
        Drop(contactPairs, col, MsgKind.CollisionExit);
    }

    private void Drop(Dictionary<long, Pair> set, Collider col, MsgKind exit)
    {
        stale.Clear();
        foreach (var kv in set) if (kv.Value.A == col || kv.Value.B == col) stale.Add(kv.Key);
        foreach (var key in stale)
        {
            var p = set[key];
            set.Remove(key);
            if (p.Fresh) { Recycle(p); continue; } // never announced, so nothing to take back
            pending.Add(new Msg { Kind = exit, Pair = p });
        }
    }

    private void FlushPending()
    {
        if (pending.Count == 0 || dispatching) return;
        outbox.AddRange(pending);
        pending.Clear();
        Dispatch();
    }

    private void Dispatch()
    {
        dispatching = true;
        try
        {
            for (int i = 0; i < outbox.Count; i++)
            {
                var m = outbox[i];
                var p = m.Pair;
                bool exit = m.Kind is MsgKind.TriggerExit or MsgKind.CollisionExit;
                // A pair dropped by an earlier handler in this batch says nothing more until its exit.
                if (!exit && (!p.A.Registered || !p.B.Registered)) continue;
                Deliver(p.A, p.OwnerA, m.Kind, p.B, p.ForA, p, true);
                Deliver(p.B, p.OwnerB, m.Kind, p.A, p.ForB, p, false);
                if (exit) Recycle(p);
            }
        }
        finally
        {
            outbox.Clear();
            dispatching = false;
        }
        if (pending.Count > 0) FlushPending();
    }

    private void Recycle(Pair p)
    {
        p.A = null!; p.B = null!; p.OwnerA = p.OwnerB = null;
        p.ForA.collider = null; p.ForB.collider = null;
        spare.Push(p);
    }

    private void Deliver(Collider self, Rigidbody? owner, MsgKind kind, Collider other, Collision info, Pair p, bool sideA)
    {
        var go = self.gameObject;
        if (kind >= MsgKind.CollisionEnter)
        {
            info.contact = new ContactPoint { point = p.Point, normal = sideA ? -p.Normal : p.Normal, separation = -p.Penetration };
            var mine = owner?.Body != null ? owner.GetPointVelocity(p.Point) : Vector3.Zero;
            var theirs = other.Owner?.Body != null ? other.Owner.GetPointVelocity(p.Point) : Vector3.Zero;
            info.relativeVelocity = theirs - mine;
        }
        SendTo(go, kind, other, info);
        if (owner != null && owner.gameObject != go) SendTo(owner.gameObject, kind, other, info);
    }

    private void SendTo(GameObject go, MsgKind kind, Collider other, Collision info)
    {
        if (go.isDestroyed) return;
        var comps = go.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed || c is Transform || go.isDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case MsgKind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case MsgKind.TriggerStay: c.OnTriggerStay(other); break;
                    case MsgKind.TriggerExit: c.OnTriggerExit(other); break;
                    case MsgKind.CollisionEnter: c.OnCollisionEnter(info); break;
                    case MsgKind.CollisionStay: c.OnCollisionStay(info); break;
                    case MsgKind.CollisionExit: c.OnCollisionExit(info); break;
                }
            }
            catch (Exception e) when (rt != null && !rt.Loop.RethrowErrors)
            {
                rt.Loop.Report(e);
            }
        }
    }
}
