/*
 * Keeps a tree of placements, storing local position, rotation and scale and deriving the world
 * values on demand. Setters write the local fields, converting world input through the parent,
 * then call Invalidate, which marks the subtree stale; world getters call Clean, which recomputes
 * from the parent down. Parent and child links change together in SetParent, which also tells the
 * scene graph, or in the silent pair, which doesn't. The stale flag depends on both halves, so a
 * new write to a local field or a link must be followed by Invalidate.
 */
using System.Numerics;

namespace Emberhop.Engine;

/// <summary>
/// Placement of a scene object in its parent's space. Axes: x right, y up, z forward (left-handed).
/// World values are cached and recomputed only after a change to this transform or an ancestor.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// A clean transform has clean ancestors, because Clean brings the parent up to date first. So
    /// below a dirty transform everything is dirty too, and Invalidate relies on that to stop
    /// early.
    /// </summary>
    private bool _dirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Matrix4x4 _worldMatrix = Matrix4x4.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private int _version;

    public Transform? Parent => _parent;
    /// <summary>
    /// This is the live list, so reparenting a child while enumerating it makes the enumeration
    /// throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped whenever this transform's world placement may have changed.</summary>
    public int Version => _version;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalised because Clean builds a matrix from it, and a quaternion of another length
        // would distort the result.
        set { _localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Clean(); return _worldPosition; }
        set
        {
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            Invalidate();
        }
    }

    public Quaternion Rotation
    {
        get { Clean(); return _worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            // World rotation is parent * local, so local is the inverse of the parent's rotation
            // times the wanted one.
            _localRotation = _parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            Invalidate();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.FromEuler(value);
    }

    /// <summary>World scale, ignoring any shear from rotated parents.</summary>
    public Vector3 LossyScale { get { Clean(); return _lossyScale; } }

    public Matrix4x4 LocalToWorld { get { Clean(); return _worldMatrix; } }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes translation, rotation and scale in the reverse of the order Clean applies them.
        // With this transform at x = 10, unrotated and scaled by 2, world x = 12 gives (12 - 10) /
        // 2 = 1.
        Clean();
        var p = world - _worldPosition;
        p = Vector3.Transform(p, Quaternion.Inverse(_worldRotation));
        return new Vector3(Div(p.X, _lossyScale.X), Div(p.Y, _lossyScale.Y), Div(p.Z, _lossyScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// A local delta is rotated but not scaled, so its length is in world units even under a scaled
    /// parent.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathX.FromEuler(eulerDegrees);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is
        // kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, up);
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (null for the scene root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Starts at the new parent itself, so parenting to self is refused too. A cycle would make
        // upward walks such as Root endless.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent {Name} under its own descendant");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before relinking, since Clean would otherwise combine the local values with
        // the new parent. When the flag is false the local values stay and the world placement may
        // shift.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var world = GameHost.CurrentOrNull?.SceneGraph;
        var oldParent = _parent;
        oldParent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            if (parent is null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                _localPosition = parent.InverseTransformPoint(wp);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                // Divides out the new parent's scale: world scale 2 under a parent of scale 4
                // becomes local 0.5.
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        Invalidate();
        // Told last, when links and local values are final, and only for attached objects; without
        // a current host nobody is told.
        if (IsAttached) world?.OnReparented(SceneObject, oldParent);
    }

    public void DetachChildren()
    {
        // First to last, so they join the scene's roots in their order here.
        while (_children.Count > 0) _children[0].SetParent(null);
    }

    /// <summary>
    /// Also true when other is this transform.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// A root has no sibling list here, so its scene supplies the index; without a scene it is 0.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? (SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0);

    public Transform? Find(string path)
    {
        var t = this;
        // Each part goes down exactly one level: "Arm/Hand" takes the first child named Arm, then
        // its first child named Hand. A missing part gives null.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Leaves the local values alone and doesn't notify the scene graph, unlike SetParent.
    /// </summary>
    internal void DetachFromParentSilently()
    {
        _parent?._children.Remove(this);
        _parent = null;
        Invalidate();
    }

    /// <summary>
    /// Neither checks for cycles nor removes the child from an earlier parent's list, so the child
    /// must come without a parent.
    /// </summary>
    internal void AddChildSilently(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        child.Invalidate();
    }

    private void Invalidate()
    {
        _version++;
        // Already dirty means the descendants are dirty as well, so repeated writes between reads
        // don't walk the subtree again.
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.Invalidate();
    }

    private void Clean()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _worldMatrix = local;
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // Reading LocalToWorld cleans the parent, so this line must precede the direct reads
            // of the parent's cached fields below. Vectors are rows, hence local first: local x =
            // 1 under a parent at x = 10 with scale 2 lands at 12.
            _worldMatrix = local * _parent.LocalToWorld;
            _worldPosition = new Vector3(_worldMatrix.M41, _worldMatrix.M42, _worldMatrix.M43);
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _dirty = false;
    }

    /// <summary>
    /// An axis scaled to zero can't be inverted, so it yields 0 rather than infinity or NaN
    /// spreading into local values.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
