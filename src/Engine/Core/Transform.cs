using System.Numerics;
using Engine.Mathematics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. World values are derived
/// through the parent chain. Axes: +x right, +y up, +z forward.
/// </summary>
public sealed class Transform
{
    internal readonly List<Transform> ChildList = new();
    // Where this transform stands among its parent's children, kept while that parent's order is
    // free (see ChildOrderFree), so leaving the pool's room of thousands needs no search.
    int _siblingIndex = -1;
    bool _childOrderFree;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => GameObject = owner;

    public SceneObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => ChildList;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];

    /// <summary>Makes room for <paramref name="more"/> children beyond those it has, so parenting them later grows nothing.</summary>
    public void ReserveChildren(int more)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(more);
        ChildList.EnsureCapacity(ChildList.Count + more);
    }

    /// <summary>
    /// Set for a parent whose children's order nobody reads (the pool's waiting room): each child
    /// knows its index there, and one that leaves is replaced by the last. Everywhere else children
    /// keep the order they were added in (drawing, <see cref="GetChild"/>, searches, lifecycle calls).
    /// </summary>
    internal bool ChildOrderFree
    {
        get => _childOrderFree;
        set
        {
            _childOrderFree = value;
            for (int i = 0; i < ChildList.Count; i++) ChildList[i]._siblingIndex = i;
        }
    }
    public string Name => GameObject.Name;

    /// <summary>Bumped on every change of this transform's local pose or parent.</summary>
    public int Version { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Version++; }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Version++; }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Version++; }
    }

    /// <summary>Local Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.ToEuler(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 EulerAngles
    {
        get => Euler.ToEuler(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    // A root's own matrix is its local one: made straight away, not kept, since most roots that are
    // asked (a flying shot's collider) have moved since the last time.
    public Matrix4x4 LocalToWorldMatrix => Parent == null ? LocalMatrix() : WorldMatrix()._matrix;

    Matrix4x4 LocalMatrix() => Matrix4x4.CreateScale(_localScale)
                               * Matrix4x4.CreateFromQuaternion(_localRotation)
                               * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var world = WorldMatrix();
            if (!world._inverseKnown || world._inverseStamp != world._matrixStamp)
            {
                Matrix4x4.Invert(world._matrix, out world._inverse);
                world._inverseStamp = world._matrixStamp;
                world._inverseKnown = true;
            }
            return world._inverse;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : WorldTurn()._rotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : WorldTurn()._lossyScale;

    // World values are read far more often than poses change (every renderer, collider and look-up,
    // each frame), so each transform keeps its own, made again only when its pose, its parent or
    // its parent's world has changed since, and made exactly as the chain would make them. The
    // matrix and the rotation with scale are kept apart: a spinning coin asks only the rotation.
    Matrix4x4 _matrix;
    bool _matrixKnown;
    int _matrixVersion;
    Transform? _matrixParent;
    int _matrixParentStamp;
    // Bumped each time the matrix is made again; children compare it with the one theirs was made from.
    int _matrixStamp;
    Matrix4x4 _inverse;
    bool _inverseKnown;
    int _inverseStamp;

    Quaternion _rotation;
    Vector3 _lossyScale;
    bool _turnKnown;
    int _turnVersion;
    Transform? _turnParent;
    int _turnParentStamp;
    int _turnStamp;

    Transform WorldMatrix()
    {
        var parent = Parent;
        int parentStamp = parent == null ? 0 : parent.WorldMatrix()._matrixStamp;
        if (_matrixKnown && _matrixVersion == Version && _matrixParent == parent && _matrixParentStamp == parentStamp) return this;
        var local = LocalMatrix();
        _matrix = parent == null ? local : local * parent._matrix;
        _matrixKnown = true;
        _matrixVersion = Version;
        _matrixParent = parent;
        _matrixParentStamp = parentStamp;
        _matrixStamp++;
        return this;
    }

    Transform WorldTurn()
    {
        var parent = Parent;
        int parentStamp = parent == null ? 0 : parent.WorldTurn()._turnStamp;
        if (_turnKnown && _turnVersion == Version && _turnParent == parent && _turnParentStamp == parentStamp) return this;
        if (parent == null)
        {
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _rotation = Quaternion.Normalize(parent._rotation * _localRotation);
            _lossyScale = parent._lossyScale * _localScale;
        }
        _turnKnown = true;
        _turnVersion = Version;
        _turnParent = parent;
        _turnParentStamp = parentStamp;
        _turnStamp++;
        return this;
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = MathEx.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>Setting Up turns the object the shortest way so that its up axis points there.</summary>
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathEx.FromToRotation(Up, value) * Rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Euler.ToQuaternion(eulerDegrees);

    public void LookAt(Vector3 worldPoint) => Rotation = MathEx.LookRotation(worldPoint - Position, Vector3.UnitY);

    /// <summary>
    /// Re-parents. With <paramref name="keepWorldPose"/> the object stays where it is in the world;
    /// without, its local pose is kept and it moves with the new parent.
    /// </summary>
    /// <exception cref="InvalidOperationException">The new parent is this transform or one of its descendants.</exception>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (keepWorldPose)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        bool wasActive = GameObject.ActiveInHierarchy;
        Parent?.LeaveChildList(this);
        Parent = parent;
        parent?.JoinChildList(this);
        GameObject.RefreshActiveInHierarchy();
        GameObject.Runtime.OnParentChanged(GameObject);

        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        Version++;
        if (wasActive != GameObject.ActiveInHierarchy)
            GameObject.Runtime.Lifecycle.OnActiveChanged(GameObject, wasActive, hierarchyChanged: true);
    }

    void JoinChildList(Transform child)
    {
        child._siblingIndex = ChildList.Count;
        ChildList.Add(child);
    }

    void LeaveChildList(Transform child)
    {
        if (_childOrderFree)
        {
            int at = child._siblingIndex, last = ChildList.Count - 1;
            var moved = ChildList[last];
            ChildList[at] = moved;
            moved._siblingIndex = at;
            ChildList.RemoveAt(last);
            child._siblingIndex = -1;
            return;
        }
        // Searched from the end: a parent mostly loses the children it gained last, and keeping
        // every index would cost a renumbering of those after each one that leaves.
        int index = ChildList.LastIndexOf(child);
        if (index >= 0) ChildList.RemoveAt(index);
        child._siblingIndex = -1;
    }

    internal void SetParentForDestroy()
    {
        Parent?.LeaveChildList(this);
        Parent = null;
    }

    public int GetSiblingIndex() => Parent == null ? -1 : Parent._childOrderFree ? _siblingIndex : Parent.ChildList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var parent = Parent;
        if (parent == null) return;
        parent.ChildList.Remove(this);
        parent.ChildList.Insert(Math.Clamp(index, 0, parent.ChildList.Count), this);
        // A parent that keeps its children's indexes has them made true again.
        if (parent._childOrderFree) parent.ChildOrderFree = true;
        // A layout group lines its children up in this order.
        GameObject.Runtime.Ui.TreeChanged(this);
    }

    public Transform? Find(string name)
    {
        foreach (var c in ChildList)
            if (c.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
