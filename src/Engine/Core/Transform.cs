using System.Numerics;

namespace Delvers;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of an object, local to its parent, with the world pose derived and cached.</summary>
public sealed class Transform : Component
{
    // What a move of a root reads and writes, declared first of the fields of its size so the runtime lays them next to
    // the small fields a move reads (parent, version, counts): most moves then reach one cache line of the object.
    Vector3 worldPosition;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    internal readonly List<Transform> children = new();
    // children.Count, kept here so a move of a transform without children reads nothing more of the heap
    int childCount;
    internal bool HasChildren => childCount > 0;

    bool dirty = true;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 lossyScale = Vector3.One;
    static int versionCounter;

    /// <summary>Changes whenever this transform's world pose may have changed.</summary>
    public int Version { get; private set; }

    /// <summary>The latest version handed out to any transform: unchanged means nothing in the world moved.</summary>
    internal static int GlobalVersion => versionCounter;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (Same(localPosition, value)) return; localPosition = value; MarkDirty(true); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            value = Quaternion.Normalize(value);
            if (Same(localRotation, value)) return;
            localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (Same(localScale, value)) return; localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => localRotation.EulerAngles();
        set => LocalRotation = Maths.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            if (parent != null)
            {
                parent.Refresh();
                Vector3 rel = Vector3.Transform(value - parent.worldPosition, Quaternion.Inverse(parent.worldRotation));
                value = SafeDivide(rel, parent.lossyScale);
            }
            if (Same(localPosition, value)) return;
            localPosition = value;
            MarkDirty(true);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            value = Quaternion.Normalize(value);
            if (parent != null) { parent.Refresh(); value = Quaternion.Normalize(Quaternion.Inverse(parent.worldRotation) * value); }
            if (Same(localRotation, value)) return;
            localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles();
        set => Rotation = Maths.Euler(value);
    }

    public Vector3 LossyScale { get { Refresh(); return lossyScale; } }

    public Vector3 Forward
    {
        get => Vector3.Transform(Maths.Forward, Rotation);
        set => Rotation = Maths.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Maths.Right, Rotation);
        set => Rotation = Maths.FromToRotation(Maths.Right, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Maths.Up, Rotation);
        set => Rotation = Maths.FromToRotation(Maths.Up, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Local to world as a row-vector matrix (System.Numerics order: scale, then rotate, then translate).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(lossyScale) * Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(worldPosition);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return worldPosition + Vector3.Transform(local * lossyScale, worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        return SafeDivide(Vector3.Transform(world - worldPosition, Quaternion.Inverse(worldRotation)), lossyScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) { Refresh(); return Vector3.Transform(local * lossyScale, worldRotation); }
    public Vector3 InverseTransformVector(Vector3 world) { Refresh(); return SafeDivide(Vector3.Transform(world, Quaternion.Inverse(worldRotation)), lossyScale); }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        Position += space == Space.Self ? TransformDirection(delta) : delta;
    }

    public void Rotate(Vector3 eulers, Space space = Space.Self)
    {
        var q = Maths.Euler(eulers);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Maths.AngleAxis(degrees, space == Space.Self ? axis : axis);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Maths.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Maths.Up);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = Maths.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Puts this under <paramref name="newParent"/>; with <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) { Log.Error($"Cannot put \"{Name}\" under its own child."); return; }
        if (newParent != null && newParent.GameObject.IsDestroyed) return;

        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;

        var oldParent = parent;
        oldParent?.RemoveChild(this);
        parent = newParent;
        newParent?.AddChild(this);

        if (worldPositionStays)
        {
            if (newParent == null)
            {
                localPosition = pos; localRotation = rot; localScale = scale;
            }
            else
            {
                newParent.Refresh();
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.worldRotation) * rot);
                localPosition = SafeDivide(Vector3.Transform(pos - newParent.worldPosition, Quaternion.Inverse(newParent.worldRotation)), newParent.lossyScale);
                localScale = SafeDivide(scale, newParent.lossyScale);
            }
        }
        MarkDirty();
        World.OnReparented(GameObject, oldParent);
    }

    public int GetSiblingIndex() => parent == null ? World.RootIndex(this) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by name, or a descendant by a path such as "a/b".</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (current == null) return null;
            Transform? next = null;
            foreach (var c in current.children)
                if (c.GameObject.Name == part && !c.GameObject.IsDestroyed) { next = c; break; }
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>
    /// Cuts a destroyed transform out of its tree, keeping its world pose for late readers: a reference kept to one
    /// destroyed object would otherwise hold its whole former tree (a floor, a scene) through parent and children.
    /// </summary>
    internal void CutFromDestroyedTree(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        parent?.RemoveChild(this);
        parent = null;
        children.Clear();
        childCount = 0;
        localPosition = worldPosition = pos;
        localRotation = worldRotation = rot;
        localScale = lossyScale = scale;
        dirty = false;
    }

    // Every change of the children list goes through these two, which keep the count with it.
    void AddChild(Transform child) { children.Add(child); childCount++; }
    internal void RemoveChild(Transform child) { if (children.Remove(child)) childCount--; }

    // Colliders registered on this object, so physics hears of moves without looking at every collider.
    internal int physicsColliders;
    internal int physicsMovedSerial;

    void MarkDirty(bool positionOnly = false)
    {
        // A root's world pose is its local one, kept at once: a read of its position then reaches that field alone.
        // After a move alone its world rotation and scale already are its local ones.
        if (parent != null) dirty = true;
        else
        {
            worldPosition = localPosition;
            if (!positionOnly || dirty) { worldRotation = localRotation; lossyScale = localScale; dirty = false; }
        }
        Version = ++versionCounter;
        if (physicsColliders > 0) PhysicsWorld.OnTransformMoved(this);
        if (childCount == 0) return;
        foreach (var c in children)
            c.MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        if (parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            parent.Refresh();
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldPosition = parent.worldPosition + Vector3.Transform(localPosition * parent.lossyScale, parent.worldRotation);
            lossyScale = parent.lossyScale * localScale;
        }
        dirty = false;
    }

    // A set to the very same bits changes nothing, so it leaves the version (and what follows it: physics, drawing) alone.
    static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static bool Same(Quaternion a, Quaternion b) =>
        Same(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z)) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X != 0 ? a.X / b.X : 0f, b.Y != 0 ? a.Y / b.Y : 0f, b.Z != 0 ? a.Z / b.Z : 0f);
}
