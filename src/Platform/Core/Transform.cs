using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World values are derived on demand
/// and cached until something in the parent chain changes.
/// </summary>
public sealed class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = new();
    Matrix4x4 _world = Matrix4x4.Identity;
    bool _dirty = true;
    int _version;
    // The Euler angles last assigned, kept while the rotation is unchanged: a rotation past 90° on x has a
    // second Euler form, and a read-out must give back what was written or per-axis animation flips.
    Vector3 _eulerHint;
    bool _hasEulerHint;

    public GameObject gameObject { get; }

    internal Transform(GameObject owner) { gameObject = owner; }

    /// <summary>Bumped whenever this transform or any ancestor changes; renderers and colliders use it to skip work.</summary>
    public int Version => _version;

    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 localPosition { get => _localPosition; set { if (_localPosition != value) { _localPosition = value; Invalidate(); } } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); _hasEulerHint = false; Invalidate(); } }
    public Vector3 localScale { get => _localScale; set { if (_localScale != value) { _localScale = value; Invalidate(); } } }

    public Vector3 localEulerAngles
    {
        get => _hasEulerHint ? _eulerHint : MathUtil.ToEuler(_localRotation);
        set
        {
            _localRotation = Quaternion.Normalize(MathUtil.FromEuler(value));
            _eulerHint = new Vector3(MathUtil.Wrap360(value.X), MathUtil.Wrap360(value.Y), MathUtil.Wrap360(value.Z));
            _hasEulerHint = true;
            Invalidate();
        }
    }

    /// <summary>Copies the local rotation together with the Euler form it was given in (cloning).</summary>
    internal void CopyLocalRotation(Transform source)
    {
        _localRotation = source._localRotation;
        _eulerHint = source._eulerHint;
        _hasEulerHint = source._hasEulerHint;
        Invalidate();
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _world = _parent == null ? local : local * _parent.localToWorldMatrix;
                _dirty = false;
            }
            return _world;
        }
    }

    public Vector3 position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.localToWorldMatrix);
        set
        {
            if (_parent == null) { localPosition = value; return; }
            Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => _parent == null ? localEulerAngles : MathUtil.ToEuler(rotation);
        set
        {
            if (_parent == null) localEulerAngles = value;
            else rotation = MathUtil.FromEuler(value);
        }
    }

    /// <summary>Product of the scales up the parent chain (ignores skew from rotated, non-uniform parents).</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _localScale * _parent.lossyScale;

    public Vector3 forward => MathUtil.Forward(rotation);
    public Vector3 right => MathUtil.Right(rotation);
    public Vector3 up => MathUtil.Up(rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : Vector3.Transform(delta, rotation);

    /// <summary>Rotates by Euler degrees, about the local axes unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    public void LookAt(Vector3 worldTarget)
    {
        var dir = worldTarget - position;
        if (dir.LengthSquared() < 1e-10f) return;
        rotation = LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>Rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(Vector3.UnitZ, forward);
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("cannot parent an object under itself");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        Invalidate();
        gameObject.OnParentChanged();
    }

    static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Finds a descendant by a slash-separated path of names ("Gates/Gate2"), or a direct child by name.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree for a name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Path of names from the root ("Level1/Gates/Gate2").</summary>
    public string Path => _parent == null ? gameObject.name : _parent.Path + "/" + gameObject.name;

    void Invalidate()
    {
        _dirty = true;
        _version++;
        for (int i = 0; i < _children.Count; i++) _children[i].Invalidate();
    }
}
