using System.Numerics;
using System.Runtime.CompilerServices;

namespace SnowballArena.Engine;

/// <summary>Local position, rotation and scale, with a parent and ordered children; world values are derived.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform _parent;
    private readonly List<Transform> _children = new();

    private bool _dirty = true;
    private Matrix4x4 _world;
    private Quaternion _worldRotation;
    private int _worldVersion;
    // Setting a child's world position goes through the parent's inverse, which mostly stays put.
    private Matrix4x4 _worldInverse;
    private int _inverseVersion = -1;

    /// <summary>Changes whenever the world pose or scale is worked out anew (so an unchanged value means no move).</summary>
    internal int WorldVersion
    {
        get { Refresh(); return _worldVersion; }
    }

    public SceneObject Owner { get; }

    private int _treeVersion;

    /// <summary>
    /// Changes whenever an object joins or leaves this subtree or a component is added anywhere in it, so that a
    /// list of what the subtree holds, made while it stays the same, can be reused.
    /// </summary>
    public int TreeVersion => _treeVersion;

    internal void TreeChanged()
    {
        for (var t = this; t != null; t = t._parent) t._treeVersion++;
    }

    internal Transform(SceneObject owner) { Owner = owner; }

    public SceneObject sceneObject => Owner;
    public Transform parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    public IReadOnlyList<Transform> Children => _children;

    // A set to the value already held is no move: nothing below it, nor anything watching its version, need work.
    public Vector3 localPosition { get => _localPosition; set => Set(ref _localPosition, value); }
    public Quaternion localRotation { get => _localRotation; set => Set(ref _localRotation, Quaternion.Normalize(value)); }
    public Vector3 localScale { get => _localScale; set => Set(ref _localScale, value); }

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (value.Equals(field)) return;
        field = value;
        MarkDirty();
    }

    public Matrix4x4 localToWorld { get { Refresh(); return _world; } }

    public Vector3 position
    {
        get { Refresh(); return _world.Translation; }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorld);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Refresh();
        if (_inverseVersion != _worldVersion)
        {
            Matrix4x4.Invert(_world, out _worldInverse);
            _inverseVersion = _worldVersion;
        }
        return Vector3.Transform(p, _worldInverse);
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>Turns about an axis by degrees, in world space (default) or local space.</summary>
    public void Rotate(Vector3 axis, float degrees, bool worldSpace = true)
    {
        var q = MathX.AngleAxis(degrees, axis);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void LookAt(Vector3 target) => rotation = MathX.LookRotation(target - position, Vector3.UnitY);

    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        _parent?._children.Remove(this);
        _parent?.TreeChanged();
        _parent = newParent;
        newParent?._children.Add(this);
        newParent?.TreeChanged();
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            MarkDirty();
            position = wp;
            rotation = wr;
        }
        else MarkDirty();
        Owner.OnParentChanged();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public Transform Find(string name)
    {
        foreach (var c in _children) if (c.Owner.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree, this transform included.</summary>
    public Transform FindDeep(string name)
    {
        if (Owner.Name == name) return this;
        foreach (var c in _children)
        {
            var f = c.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    internal void DetachChild(Transform child)
    {
        _children.Remove(child);
        TreeChanged();
    }

    private void MarkDirty()
    {
        // A dirty transform always has dirty descendants, so the walk can stop here.
        if (_dirty) return;
        _dirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    // Most reads find the world values current: the check stays inline at every read, the work out of line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        if (_dirty) Recompute();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Recompute()
    {
        // Scale, then turn, then move, composed directly: the rows of the rotation scaled, the translation below.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        float sx = _localScale.X, sy = _localScale.Y, sz = _localScale.Z;
        local.M11 *= sx; local.M12 *= sx; local.M13 *= sx;
        local.M21 *= sy; local.M22 *= sy; local.M23 *= sy;
        local.M31 *= sz; local.M32 *= sz; local.M33 *= sz;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent.localToWorld;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _dirty = false;
        _worldVersion++;
    }
}
