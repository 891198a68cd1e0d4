using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent-child tree.
/// World values are derived on demand and cached until this transform or a parent changes.
/// </summary>
public sealed class Transform : Component
{
    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;

    bool _worldDirty = true;
    Matrix4x4 _localToWorld;

    // Most transforms that move do so because a parent moved; their own part of the matrix is kept
    // until their own position, rotation or scale changes.
    bool _localMatrixValid;
    Matrix4x4 _localMatrix;
    Quaternion _worldRotation;
    Vector3 _lossyScale;

    // Physics turns world points into a parent's space every time it places a child; the inverse is kept
    // until the world matrix changes.
    bool _inverseValid;
    Matrix4x4 _worldToLocal;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    /// <summary>
    /// Moves on whenever the world pose of this transform may have changed (it or a parent was moved,
    /// turned, scaled or re-parented), so that caches of world shapes can skip what stayed put.
    /// </summary>
    internal int ChangeStamp { get; private set; }

    static long _lastId;

    /// <summary>
    /// Unique in the process. With <see cref="ChangeStamp"/> it tells a cache that it is looking at the same
    /// transform in the same place; a copied component carries its template's cached values to another one.
    /// </summary>
    internal readonly long Id = Interlocked.Increment(ref _lastId);

    /// <summary>Set for transforms whose moves a system wants to hear of (through <see cref="World.MovedWatchedTransforms"/>).</summary>
    internal bool Watched;

    /// <summary>Physics' states of the colliders on this object, in component order, as of its last rebuild.</summary>
    internal ColliderState? FirstCollider;
    internal int CollidersEpoch;

    internal List<Transform> ChildList => _children;

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject.World.RootIndex(GameObject);

    /// <summary>The first direct child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
            if (child.GameObject.Name == name) return child;
        return null;
    }

    // Writing the value a transform already holds leaves every world value as it was, so it marks nothing:
    // a follower that stands still every frame then costs its colliders no new look.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (SameBits(_localPosition, value)) return;
            _localPosition = value;
            _localMatrixValid = false;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var normalized = Quaternion.Normalize(value);
            if (SameBits(_localRotation, normalized)) return;
            _localRotation = normalized;
            _localMatrixValid = false;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (SameBits(_localScale, value)) return;
            _localScale = value;
            _localMatrixValid = false;
            MarkDirty();
        }
    }

    // Bit for bit, so that -0 and NaN payloads, which can change results downstream, still count as changes.
    static bool SameBits(Vector3 a, Vector3 b) =>
        Unsafe.As<Vector3, ulong>(ref a) == Unsafe.As<Vector3, ulong>(ref b)
        && BitConverter.SingleToUInt32Bits(a.Z) == BitConverter.SingleToUInt32Bits(b.Z);

    static bool SameBits(Quaternion a, Quaternion b) =>
        Unsafe.As<Quaternion, UInt128>(ref a) == Unsafe.As<Quaternion, UInt128>(ref b);

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>The world scale, ignoring any shear that rotated parents with uneven scale introduce.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Row-vector matrix: a local point p maps to p × LocalToWorld.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (!_inverseValid)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseValid = true;
            }
            return _worldToLocal;
        }
    }

    /// <summary>The world matrix, rotation and scale at once, for a caller that needs all three (a collider's world box).</summary>
    internal void GetWorld(out Matrix4x4 localToWorld, out Quaternion rotation, out Vector3 lossyScale)
    {
        Refresh();
        localToWorld = _localToWorld;
        rotation = _worldRotation;
        lossyScale = _lossyScale;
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

    public void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var turn = MathUtil.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * turn;
        else Rotation = turn * Rotation;
    }

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var turn = MathUtil.Euler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * turn;
        else Rotation = turn * Rotation;
    }

    /// <summary>Turns so that forward points at the target and up leans towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(forward, worldUp ?? Vector3.UnitY);
    }

    /// <summary>The rotation whose forward (+Z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var basis = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == this || (parent is not null && parent.IsChildOf(this)))
            throw new InvalidOperationException($"'{Name}' cannot become a child of itself or of its own child.");
        if (ReferenceEquals(parent, _parent)) return;

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        var world = GameObject.World;
        world.HierarchyVersion++;
        if (_parent is not null) _parent._children.Remove(this);
        else world.RemoveRoot(GameObject);
        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else world.AddRoot(GameObject);

        if (worldPositionStays)
        {
            _localPosition = parent is null ? position : parent.InverseTransformPoint(position);
            _localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
            _localMatrixValid = false;
        }
        MarkDirty();
        GameObject.RefreshActiveInHierarchy();
    }

    static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    internal void DetachChild(Transform child) => _children.Remove(child);

    void MarkDirty()
    {
        // A dirty transform always has dirty descendants, because refreshing a child refreshes its parents first.
        if (_worldDirty) return;
        _worldDirty = true;
        ChangeStamp++;
        if (Watched) GameObject.World.MovedWatchedTransforms.Add(this);
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    // Every read of a world value asks, and most find it fresh: the question is inlined, the answer is not.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Refresh()
    {
        if (_worldDirty) Recompute();
    }

    void Recompute()
    {
        if (!_localMatrixValid)
        {
            _localMatrix = Compose(_localPosition, _localRotation, _localScale);
            _localMatrixValid = true;
        }
        ref readonly var local = ref _localMatrix;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _inverseValid = false;
        _worldDirty = false;
    }

    /// <summary>Scale, then rotation, then translation, without the two full matrix products that spells out.</summary>
    static Matrix4x4 Compose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.Translation = position;
        return m;
    }
}
