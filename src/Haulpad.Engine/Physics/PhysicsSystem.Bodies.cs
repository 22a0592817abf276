using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Haulpad.Engine;

// The bodies' side of each step, kept in one flat table in body order: what the step reads and writes for a body sits
// in its row, so the step walks no object graph. Only bodies with something to do are visited: those whose transform
// code moved (told by the transform), those gliding to a kinematic target, and the awake dynamic ones.
public sealed partial class PhysicsSystem
{
    private struct BodyRow
    {
        public JHandle<RigidBodyData> Data;
        public JBody Body;
        public Transform T;
        public Rigidbody Rb;
        public Vector3 Com;
        /// <summary>The transform's pose version as the physics last left it.</summary>
        public int Stamp;
        public bool Kinematic, Told, Gliding, HasMove, HasRotate;
        public Vector3 MoveTarget;
        public Quaternion RotateTarget;
        /// <summary>The step that last wrote the transform; the two poses below are that step's and the one before.</summary>
        public int PushedAt;
        public Vector3 PrevPos, CurrPos;
        public Quaternion PrevRot, CurrRot;
    }

    private BodyRow[] rows = new BodyRow[64];
    // Rows gliding to a kinematic target this step, and the awake-or-not dynamic rows (rebuilt when bodies change).
    private readonly List<int> gliding = new(64);
    private int[] dynamicRows = new int[64];
    private int dynamicCount;
    private bool dynamicDirty = true, dampingDirty = true;
    private float dampedDt;
    // Bodies whose transform code moved since the last step; and the transform being written by the push right now
    // (its own write is no news).
    private readonly List<Rigidbody> told = new(16);
    private Transform? pushing;

    private void AddRow(Rigidbody rb, JBody b, Transform t)
    {
        int i = bodies.Count;
        if (i == rows.Length) Array.Resize(ref rows, i * 2);
        var rot = t.rotation;
        rows[i] = new BodyRow
        {
            Data = b.Handle, Body = b, T = t, Rb = rb, Com = rb.centerOfMass, Stamp = t.poseVersion, Kinematic = rb.isKinematic,
            RotateTarget = Quaternion.Identity, PushedAt = -1,
            PrevPos = t.position, CurrPos = t.position, PrevRot = rot, CurrRot = rot,
        };
        rb.Row = i;
        t.BodySystem = this;
        t.BodyRow = i;
        dynamicDirty = dampingDirty = true;
    }

    private void RemoveRow(Rigidbody rb)
    {
        int r = rb.Row;
        rows[r].T.BodySystem = null;
        int n = bodies.Count;
        Array.Copy(rows, r + 1, rows, r, n - r - 1);
        rows[n - 1] = default;
        for (int i = r; i < n - 1; i++) { rows[i].Rb.Row = i; rows[i].T.BodyRow = i; }
        rb.Row = -1;
        for (int k = gliding.Count - 1; k >= 0; k--)
        {
            if (gliding[k] == r) gliding.RemoveAt(k);
            else if (gliding[k] > r) gliding[k]--;
        }
        told.Remove(rb);
        dynamicDirty = true;
    }

    internal void Told(Transform t)
    {
        if (t == pushing) return;
        ref var row = ref rows[t.BodyRow];
        if (row.Told) return;
        row.Told = true;
        told.Add(row.Rb);
    }

    internal void MarkDampingDirty() => dampingDirty = true;

    internal void CentreMoved(Rigidbody rb) { if (rb.Row >= 0) rows[rb.Row].Com = rb.centerOfMass; }

    internal void KinematicChanged(Rigidbody rb, bool kinematic)
    {
        ref var row = ref rows[rb.Row];
        row.Kinematic = kinematic;
        row.HasMove = row.HasRotate = false;
        dynamicDirty = dampingDirty = true;
        probesDirty = true;
    }

    internal void GlideTo(Rigidbody rb, Vector3 p)
    {
        ref var row = ref rows[rb.Row];
        row.MoveTarget = p;
        row.HasMove = true;
        Glide(ref row, rb.Row);
    }

    internal void TurnTo(Rigidbody rb, Quaternion r)
    {
        ref var row = ref rows[rb.Row];
        row.RotateTarget = r;
        row.HasRotate = true;
        Glide(ref row, rb.Row);
    }

    private void Glide(ref BodyRow row, int index)
    {
        if (row.Gliding) return;
        row.Gliding = true;
        gliding.Add(index);
    }

    internal void InterpolatedPose(Rigidbody rb, float alpha, out Vector3 position, out Quaternion rotation)
    {
        ref var row = ref rows[rb.Row];
        // A body the last step did not move rests where it was last put.
        if (row.PushedAt != stepStamp) { position = row.CurrPos; rotation = row.CurrRot; return; }
        position = Vector3.Lerp(row.PrevPos, row.CurrPos, alpha);
        rotation = Quaternion.Slerp(row.PrevRot, row.CurrRot, alpha);
    }

    /// <summary>Bodies take up what code did to their transforms since the last step.</summary>
    private void PullTransforms(float dt)
    {
        for (int i = 0; i < told.Count; i++) TakeUpTransform(told[i]);
        told.Clear();
        for (int k = 0; k < gliding.Count; k++)
        {
            ref var row = ref rows[gliding[k]];
            if (!row.Kinematic) continue;
            ref var d = ref row.Data.Data;
            // An awake body free on every axis takes its velocities as they stand; else Jitter's setters wake it and
            // clear the locked axes.
            bool direct = d.IsActive && d.AllowedMotion == MotionAxes.All;
            Quaternion ori = d.Orientation;
            var rot = row.HasRotate ? row.RotateTarget : ori;
            if (row.HasMove)
            {
                JVector v = (row.MoveTarget + Vector3.Transform(row.Com, rot) - (Vector3)d.Position) / dt;
                if (direct) d.Velocity = v; else row.Body.Velocity = v;
            }
            if (row.HasRotate)
            {
                JVector w = TurnRate(row.RotateTarget, ori, dt);
                if (direct) d.AngularVelocity = w; else row.Body.AngularVelocity = w;
            }
        }
        if (dynamicDirty) ListDynamicRows();
        if (dampingDirty || dt != dampedDt)
        {
            dampingDirty = false;
            dampedDt = dt;
            for (int k = 0; k < dynamicCount; k++)
            {
                ref var row = ref rows[dynamicRows[k]];
                row.Body.Damping = (Math.Clamp(row.Rb.drag * dt, 0f, 1f), Math.Clamp(row.Rb.angularDrag * dt, 0f, 1f));
            }
        }
        for (int i = 0; i < movedStatics.Count; i++)
        {
            var col = movedStatics[i];
            col.Moved = false;
            if (col.isTrigger) triggerGridDirty = true;
            if (col.Body == null || col.Owner != null || !col.Attached) continue;
            var t = col.transform;
            col.Body.Position = t.position;
            col.Body.Orientation = t.rotation;
        }
        movedStatics.Clear();
        for (int i = 0; i < movedShared.Count; i++)
        {
            var s = movedShared[i];
            s.Moved = false;
            if (s.Released) continue;
            if (s.Key.Item3) triggerGridDirty = true;
            var t = s.Key.Item1;
            s.Body.Position = t.position;
            s.Body.Orientation = t.rotation;
        }
        movedShared.Clear();
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> to <paramref name="to"/> in <paramref name="dt"/>.</summary>
    internal static Vector3 TurnRate(Quaternion to, Quaternion from, float dt)
    {
        var q = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        var axis = new Vector3(q.X, q.Y, q.Z);
        float s2 = axis.LengthSquared();
        // The turn's angle over the sine of its half, 2·asin(s)/s: a short series for the small turns of one step
        // (good to a part in ten million below s = 0.1), the exact form beyond.
        float k;
        if (s2 < 0.01f) k = 2f + s2 * (1f / 3f + s2 * 0.15f);
        else { float s = MathF.Sqrt(s2); k = 2f * MathF.Atan2(s, q.W) / s; }
        return axis * (k / dt);
    }

    /// <summary>A transform code moved: a kinematic body walked a short way glides there, so it pushes what it meets;
    /// anything else jumps there.</summary>
    private void TakeUpTransform(Rigidbody rb)
    {
        if (rb.Row < 0) return;
        ref var row = ref rows[rb.Row];
        row.Told = false;
        var t = row.T;
        int version = t.poseVersion;
        if (version == row.Stamp) return; // moved back by the body's own push, or with a body above it
        row.Stamp = version;
        var b = row.Body;
        var rot = t.rotation;
        JVector target = t.position + Vector3.Transform(row.Com, rot);
        if (row.Kinematic && !row.HasMove && (target - b.Position).Length() < TeleportDistance)
        {
            row.MoveTarget = t.position; row.HasMove = true;
            row.RotateTarget = rot; row.HasRotate = true;
            Glide(ref row, rb.Row);
        }
        else
        {
            b.Position = target;
            b.Orientation = rot;
            row.PrevPos = row.CurrPos = t.position;
            row.PrevRot = row.CurrRot = rot;
        }
    }

    private void ListDynamicRows()
    {
        dynamicDirty = false;
        if (dynamicRows.Length < bodies.Count) dynamicRows = new int[rows.Length];
        dynamicCount = 0;
        for (int i = 0; i < bodies.Count; i++) if (!rows[i].Kinematic) dynamicRows[dynamicCount++] = i;
    }

    /// <summary>Transforms follow the bodies that moved: kinematic glides end where they were asked to, awake dynamic
    /// bodies are copied back; sleeping ones are left alone.</summary>
    private void PushTransforms()
    {
        for (int k = 0; k < gliding.Count; k++)
        {
            ref var row = ref rows[gliding[k]];
            row.Gliding = false;
            if (!row.Kinematic) continue;
            ref var d = ref row.Data.Data;
            var rot = row.HasRotate ? row.RotateTarget : (Quaternion)d.Orientation;
            var pos = row.HasMove ? row.MoveTarget : (Vector3)d.Position - Vector3.Transform(row.Com, rot);
            // Stopping needs none of the setters' waking or axis locks.
            d.Velocity = JVector.Zero;
            d.AngularVelocity = JVector.Zero;
            row.HasMove = row.HasRotate = false;
            Write(ref row, pos, rot);
        }
        gliding.Clear();
        for (int k = 0; k < dynamicCount; k++)
        {
            ref var row = ref rows[dynamicRows[k]];
            ref var d = ref row.Data.Data;
            if (!d.IsActive) continue;
            Quaternion rot = d.Orientation;
            Write(ref row, (Vector3)d.Position - Vector3.Transform(row.Com, rot), rot);
        }
    }

    private void Write(ref BodyRow row, Vector3 pos, Quaternion rot)
    {
        row.PrevPos = row.CurrPos; row.PrevRot = row.CurrRot;
        row.PushedAt = stepStamp;
        // Standing where the physics last put it (a car waiting at a junction): the transform has it already, as code
        // moving it would have been told and taken up.
        if (pos == row.CurrPos && rot == row.CurrRot && !row.Told) return;
        var t = row.T;
        pushing = t;
        t.SetPositionAndRotation(pos, rot);
        pushing = null;
        // The write just made is the newest pose change anywhere, so it is this transform's version.
        row.Stamp = t.OwnPoseVersion;
        row.CurrPos = pos; row.CurrRot = rot;
    }
}
