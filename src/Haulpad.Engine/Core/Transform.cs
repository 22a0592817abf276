using System.Numerics;

namespace Haulpad.Engine;

public enum Space { Self, World }

/// <summary>Position, rotation and scale of an object, relative to its parent.
/// Frame: right-handed, Y up, forward −Z, right +X. Angles in degrees.</summary>
public class Transform : Component
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentTransform;
    internal readonly List<Transform> children = new(0);

    // World pose cache, refreshed lazily after any change here or above.
    private bool dirty = true;
    private Vector3 worldPos;
    private Quaternion worldRot = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;

    /// <summary>Changes on every change of this pose or an ancestor's; physics compares it to spot teleports.
    /// Read from the stamps up the chain, so a change never has to visit the children to keep it.</summary>
    public int poseVersion
    {
        get
        {
            long v = poseStamp;
            for (var t = parentTransform; t != null; t = t.parentTransform) if (t.poseStamp > v) v = t.poseStamp;
            return unchecked((int)v);
        }
    }

    /// <summary>The stamp of this transform's own last change (its <see cref="poseVersion"/> right after that change).</summary>
    internal int OwnPoseVersion => unchecked((int)poseStamp);

    // When this pose last changed, on a clock shared by every transform (so a later change always stamps higher).
    private long poseStamp;
    private static long stampClock;
    // When this pose last changed other than by turning about its own origin (place, scale or parent), and when one
    // of its direct children's poses last changed: what is drawn under a spinning parent is bounded from these.
    private long placeStamp, childStamp;

    /// <summary>The clock the pose stamps are taken from, now: a change made later stamps higher.</summary>
    internal static long StampNow => Interlocked.Read(ref stampClock);
    /// <summary>The stamp of this transform's last change other than a turn about its own origin.</summary>
    internal long PlaceStamp => placeStamp;
    /// <summary>The stamp of the last change of a direct child's own pose.</summary>
    internal long ChildStamp => childStamp;

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get { var t = this; while (t.parentTransform != null) t = t.parentTransform; return t; }
    }

    /// <summary>A direct child with this name, active or not; null if none.</summary>
    public Transform? Find(string childName)
    {
        if (childName.Contains('/'))
        {
            Transform? t = this;
            foreach (var part in childName.Split('/')) { t = t?.Find(part); if (t == null) return null; }
            return t;
        }
        foreach (var c in children) if (c.gameObject.name == childName && !c.isDestroyed) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentTransform) if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        if (newParent != null && newParent.IsChildOf(this)) throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent.name}'.");
        Vector3 p = position; Quaternion r = rotation; Vector3 s = lossyScale;
        var go = gameObject;
        if (parentTransform != null) parentTransform.children.Remove(this);
        else go.scene.RemoveRoot(go);
        parentTransform = newParent;
        GameObject.Restructured(go);
        if (newParent != null)
        {
            newParent.children.Add(this);
            if (newParent.gameObject.scene != go.scene) MoveToScene(go, newParent.gameObject.scene);
        }
        else go.scene.AddRoot(go);
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            var pr = newParent?.rotation ?? Quaternion.Identity;
            localPos = newParent == null ? p : Vector3.Transform(p - newParent.position, Quaternion.Conjugate(pr)) / SafeScale(ps);
            localRot = Quaternion.Normalize(Quaternion.Conjugate(pr) * r);
            localScl = s / SafeScale(ps);
        }
        Changed();
        go.RefreshActive();
    }

    private static void MoveToScene(GameObject go, Scene scene)
    {
        go.scene = scene;
        foreach (var c in go.transform.children) MoveToScene(c.gameObject, scene);
    }

    private static Vector3 SafeScale(Vector3 s) => new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);

    public Vector3 localPosition { get => localPos; set { localPos = value; Changed(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); Changed(place: false); } }
    public Vector3 localScale { get => localScl; set { localScl = value; Changed(); } }

    public Vector3 localEulerAngles { get => MathEx.ToEuler(localRot); set => localRotation = MathEx.Euler(value); }
    public Vector3 eulerAngles { get => MathEx.ToEuler(rotation); set => rotation = MathEx.Euler(value); }

    public Vector3 position
    {
        get { Refresh(); return worldPos; }
        set
        {
            if (parentTransform == null) localPos = value;
            else localPos = Vector3.Transform(value - parentTransform.position, Quaternion.Conjugate(parentTransform.rotation)) / SafeScale(parentTransform.lossyScale);
            Changed();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set
        {
            var v = Quaternion.Normalize(value);
            localRot = parentTransform == null ? v : Quaternion.Normalize(Quaternion.Conjugate(parentTransform.rotation) * v);
            Changed(place: false);
        }
    }

    /// <summary>Sets world position and rotation together (one change).</summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        if (parentTransform == null) { localPos = p; localRot = Quaternion.Normalize(r); }
        else
        {
            var pr = Quaternion.Conjugate(parentTransform.rotation);
            localPos = Vector3.Transform(p - parentTransform.position, pr) / SafeScale(parentTransform.lossyScale);
            localRot = Quaternion.Normalize(pr * r);
        }
        Changed();
    }

    public Vector3 lossyScale { get { Refresh(); return worldScale; } }
    public Matrix4x4 localToWorldMatrix { get { Refresh(); return worldMatrix; } }

    public Vector3 forward
    {
        get => Vector3.Transform(MathEx.Forward, rotation);
        set => rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }
    public Vector3 right => Vector3.Transform(MathEx.Right, rotation);
    public Vector3 up => Vector3.Transform(MathEx.Up, rotation);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
        => position += relativeTo == Space.Self ? Vector3.Transform(delta, rotation) : delta;

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates by Euler angles in degrees, about local axes (Self) or world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = MathEx.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates about an axis by degrees; the axis is local (Self) or world.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Mathf.Deg2Rad);
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Mathf.Deg2Rad);
        SetPositionAndRotation(point + Vector3.Transform(position - point, q), q * rotation);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathEx.LookRotation(dir, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    /// <summary>This transform's matrix in <paramref name="ancestor"/>'s frame, multiplied up from the local poses in
    /// between, without refreshing any world pose on the way: a part of a moving body keeps its place on the body, and
    /// a part never asked for its world pose stays marked stale, so the body's next move has nothing below it to mark
    /// again. False when <paramref name="ancestor"/> is not above this transform (the identity when it is this one).</summary>
    // Optimised at its first call rather than run precompiled, where the matrix arithmetic stays calls until the runtime
    // finds it hot: in a new process, not before a level's first frames (the window compiles it ahead, on a worker).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public bool TryMatrixIn(Transform ancestor, out Matrix4x4 m)
    {
        m = Matrix4x4.Identity;
        for (var t = this; !ReferenceEquals(t, ancestor); t = t.parentTransform)
        {
            if (t == null) return false;
            m *= Matrix4x4.CreateScale(t.localScl) * Matrix4x4.CreateFromQuaternion(t.localRot) * Matrix4x4.CreateTranslation(t.localPos);
        }
        return true;
    }

    /// <summary>The latest stamp of the poses from this transform up to <paramref name="ancestor"/> (not included), or
    /// -1 when it is not above: what <see cref="TryMatrixIn"/> makes its matrix from has changed when this has.</summary>
    internal long StampIn(Transform ancestor)
    {
        long most = 0;
        for (var t = this; !ReferenceEquals(t, ancestor); t = t.parentTransform)
        {
            if (t == null) return -1;
            if (t.poseStamp > most) most = t.poseStamp;
        }
        return most;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p - position, Quaternion.Conjugate(rotation)) / SafeScale(lossyScale);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Conjugate(rotation));

    /// <summary>Told when this pose (or an ancestor's) changes; physics follows static colliders this way
    /// instead of looking at hundreds of them every step.</summary>
    internal Action? PoseChanged;

    /// <summary>The physics system whose body this transform carries (and the body's row there): told of every change
    /// straight, as a body moves every step and a delegate would be one more thing to fetch.</summary>
    internal PhysicsSystem? BodySystem;
    internal int BodyRow;

    private void Changed(bool place = true)
    {
        long stamp = poseStamp = Interlocked.Increment(ref stampClock);
        if (place) placeStamp = stamp;
        if (parentTransform != null) parentTransform.childStamp = stamp;
        Invalidate();
    }

    /// <summary>The cached world pose is stale here and below. A transform already stale needs no visit of its
    /// children: they went stale with it (a child's pose is only refreshed after its parent's), and what watches
    /// them was told then.</summary>
    private void Invalidate()
    {
        PoseChanged?.Invoke();
        BodySystem?.Told(this);
        if (dirty) return;
        dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].Invalidate();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Refresh()
    {
        if (!dirty) return;
        if (parentTransform == null)
        {
            worldPos = localPos; worldRot = localRot; worldScale = localScl;
            worldMatrix = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        }
        else
        {
            var pm = parentTransform.localToWorldMatrix;
            worldRot = Quaternion.Normalize(parentTransform.rotation * localRot);
            worldScale = parentTransform.lossyScale * localScl;
            worldMatrix = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos) * pm;
            worldPos = new Vector3(worldMatrix.M41, worldMatrix.M42, worldMatrix.M43);
        }
        dirty = false;
    }
}
