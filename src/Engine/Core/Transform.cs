/*
 * Holds the parent and child links of the scene graph and each object's local pose; world values
 * are worked out from these on demand. The setters for local values end in Touch, which bumps the
 * version of the whole subtree, and LocalToWorldMatrix rebuilds its cached product when that
 * version has moved. Setters for world values convert through the parent and then store a local
 * value. SetParent keeps the links on both sides, the scene's root list and the active state in
 * step.
 */
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of a game object, relative to its parent.</summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world;
    /// <summary>
    /// Version starts at 0, so -1 forces the first read to compute the matrix.
    /// </summary>
    private int _worldVersion = -1;

    /// <summary>Bumped on every change of this transform or an ancestor's; renderers use it to skip work.</summary>
    public int Version { get; private set; }

    public Transform? Parent { get => _parent; set => SetParent(value, true); }
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int ChildCount => _children.Count;
    /// <summary>
    /// This is the live list: code that reparents or destroys children while looping must loop over
    /// a copy.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>
    /// Angles are rederived from the quaternion, so they may read back differently: an x of -30
    /// returns as about 330.
    /// </summary>
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(_localRotation); set => LocalRotation = MathUtil.Euler(value); }
    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }

    /// <summary>
    /// With row vectors the leftmost factor applies first: under scale 2 and translation (5,0,0),
    /// the point (1,0,0) lands at (7,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector matrix from local to world space (v * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // Any change here or above bumps the version (a parent's change touches its children),
            // so the matrix holds until the version moves: a skeleton's bones cost one product each.
            if (_worldVersion != Version)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;
                _worldVersion = Version;
            }
            return _world;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, such as one with a zero scale, yields identity, so world
    /// points then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorldMatrix);
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // The right-hand factor turns first, so the local rotation applies before the parent's;
        // the setter cancels the parent by multiplying its inverse on the left.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring any skew that rotated, non-uniformly scaled parents give.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// Only the rotation applies, so a direction keeps its length, while TransformPoint also scales
    /// and moves.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
    /// <summary>
    /// The position goes straight to its field because the LocalRotation setter touches the subtree
    /// for both.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation) { _localPosition = position; LocalRotation = rotation; }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up) => Rotation = MathUtil.LookRotation(target - Position, up);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        // On the left, q turns about the world axes; on the right, about the object's own.
        if (worldSpace) Rotation = q * Rotation; else LocalRotation = _localRotation * q;
    }

    /// <summary>
    /// Changes the parent. With <paramref name="worldPositionStays"/> the world pose is kept,
    /// otherwise the local pose is kept. Parenting moves the object into the parent's scene.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null)
        {
            // Starts at the new parent, so parenting to itself is refused too, and throws before
            // any link changes. A cycle would make Root and Touch run without end.
            for (var p = parent; p != null; p = p._parent)
                if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant");
        }
        Vector3 wp = default, ws = default; Quaternion wr = default;
        // These are derived through _parent, so they must be read before it is replaced.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var go = GameObject;
        bool wasActive = go.ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else go.Scene?.RemoveRoot(go);

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            // An object losing its parent keeps its scene and joins that scene's roots instead.
            go.SetSceneRecursive(parent.GameObject.Scene);
        }
        else go.Scene?.AddRoot(go);

        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides per axis: world scale 2 under a parent scale of 4 becomes 0.5. The Rotation
            // setter below does the touching for this field.
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            Rotation = wr;
            Position = wp;
        }
        // Needed even when the local pose is kept, since the new parent changes the world matrix
        // of the whole subtree.
        Touch();
        // Comes last so that enable and disable callbacks see the finished links and pose.
        go.OnHierarchyActiveMaybeChanged(wasActive);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-20f ? a : a / b;

    /// <summary>A descendant by name; "a/b" walks a path of direct children.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first live match without backtracking: if two children are named "a" and
            // only the second holds "b", "a/b" gives null.
            foreach (var c in t._children) if (!c.GameObject.IsDestroyed && c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>A descendant by name at any depth (depth first), or null.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.IsDestroyed) continue;
            if (c.GameObject.Name == name) return c;
            // A match deep under an earlier child wins over a later direct child.
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other) { for (var p = this; p != null; p = p._parent) if (p == other) return true; return false; }

    internal void RemoveChildInternal(Transform child) => _children.Remove(child);
    internal void DetachFromParentForDestroy() { _parent?._children.Remove(this); _parent = null; }

    private void Touch()
    {
        Version++;
        foreach (var c in _children) c.Touch();
    }
}
