/*
 * Holds the parent and child links of the scene tree and turns each node's local position,
 * rotation and scale into a world placement. Writes end in MarkDirty, which flags the node and its
 * whole subtree; reads of the world position, rotation and matrix go through Refresh, which brings
 * the ancestors up to date first. World setters convert the value into the parent's space and then
 * use the local setters. SetParent moves a node between a parent's child list and Scene's roots,
 * then has the owning object work out its active state again.
 */
using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>
/// Placement of a scene object relative to its parent. World values are cached and recomputed when the
/// object or one of its ancestors moves.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    /// <summary>
    /// Starts true so that the first world read computes the three cached values below instead of
    /// returning their defaults.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldPosition;

    /// <summary>Bumped whenever this transform's world placement may have changed (colliders and renderers watch it).</summary>
    public int Version { get; private set; }

    /// <summary>Bumped whenever any transform's placement may have changed (lets the collision world skip its sync when nothing moved).</summary>
    internal static int ChangeCount;

    internal Transform(SceneObject owner) { Object = owner; }

    public SceneObject Object { get; }
    public Transform? Parent => _parent;
    /// <summary>
    /// A live view, not a copy: re-parenting a child inside a foreach over it breaks the
    /// enumeration.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int SiblingIndex => _parent == null ? Scene.RootIndex(Object) : _parent._children.IndexOf(this);

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalising here stops rounding error from building up over repeated Rotate calls; the
    /// matrix built in Refresh expects a unit quaternion.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => Mathx.ToEuler(_localRotation); set => LocalRotation = Mathx.Euler(value); }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        // With an unrotated, unscaled parent at X = 4, setting world X = 10 stores local X = 6.
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // Refresh computes world = parent * local, so the local rotation is the parent's inverse
        // times the wanted world rotation.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Mathx.ToEuler(Rotation); set => Rotation = Mathx.Euler(value); }

    /// <summary>World scale as the product of the scales up the tree (exact for unrotated or uniform scales).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Vector3 s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }
    /// <summary>
    /// Inverted again on each read, so fetch it once when converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; } }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathx.LookRotation(value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so the subtree is marked once; going through the two setters
        // would walk it twice.
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion q = Mathx.Euler(eulerDegrees);
        // The right-hand quaternion applies first: q on the left turns about the world axes, q on
        // the right about the object's own.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        Vector3 d = worldTarget - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left
        // alone.
        if (d.LengthSquared() > 1e-12f) Rotation = Mathx.LookRotation(d, up);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Directions are only rotated and keep their length; TransformVector also applies scale, and
    /// TransformPoint scale and translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>Re-parents this transform. With <paramref name="keepWorld"/> the world placement stays; otherwise the local one does.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        // Walks up from the new parent, so passing this transform itself is rejected too. A cycle
        // would make the upward walks and MarkDirty run without end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");

        // World values must be read before the links change, because they are computed through the
        // old parent.
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        bool wasActive = Object.ActiveInHierarchy;

        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(Object);
        _parent = parent;
        if (_parent != null) _parent._children.Add(this);
        else Scene.AddRoot(Object);

        if (keepWorld)
        {
            if (_parent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                _localPosition = _parent.InverseTransformPoint(wp);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * wr);
                Vector3 ps = _parent.LossyScale;
                // Undoes the parent's scale per axis: world scale 6 under a parent scale of 3
                // becomes local 2.
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        // Runs after relinking because the object derives its state from the new parent, then
        // passes any change down to its children.
        Object.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>
    /// A parent axis scaled to zero cannot be divided out, so the world scale is kept as the local
    /// one.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>The direct child with this name, or a path of names separated by '/'.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            Transform? t = this;
            foreach (string part in name.Split('/'))
            {
                // Each step takes the first child of that name without backtracking: for "a/b"
                // with two children named "a", only the first is searched for "b".
                t = t?.Find(part);
                if (t == null) return null;
            }
            return t;
        }
        foreach (var c in _children)
            if (c.Object.Name == name) return c;
        return null;
    }

    /// <summary>
    /// Counts a transform as a child of itself, since the walk starts here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Only unlinks this node: its own children stay attached and nothing is marked dirty, so world
    /// values already cached remain readable.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(Object);
        _parent = null;
    }

    private void MarkDirty()
    {
        Version++;
        ChangeCount++;
        _dirty = true;
        // Descends even into children already dirty, so that Version rises on each change for
        // those watching it. Moving a node with two leaf children adds 3 to ChangeCount.
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Row-vector order: the local matrix applies first, then the parent's. The
            // LocalToWorld getter refreshes the parent, so the recursion climbs until it meets a
            // clean ancestor or the root.
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldPosition = _localToWorld.Translation;
        _dirty = false;
    }
}
