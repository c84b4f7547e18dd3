using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>
/// Draws <see cref="Mesh"/> at its object's placement with one material per submesh (the list may name
/// the same material several times; a submesh without a material takes the last one). Per-renderer overrides
/// change shader values for this renderer only, leaving the shared materials alone. No shadows.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material?[] _materials = Array.Empty<Material?>();
    private PropertyOverrides? _overrides;
    private int _boundsTransformVersion = -1;
    private int _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;
    private Bounds _worldBounds;
    internal int Order;

    public Mesh? Mesh { get; set; }

    /// <summary>One material per submesh. Setting copies the list.</summary>
    public Material?[] Materials
    {
        get => (Material?[])_materials.Clone();
        set => _materials = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
    }

    /// <summary>The first material (the only one of a one-submesh mesh).</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = new[] { value };
    }

    internal Material? MaterialFor(int submesh) =>
        _materials.Length == 0 ? null : _materials[Math.Min(submesh, _materials.Length - 1)];

    internal PropertyOverrides? Overrides => _overrides is { IsEmpty: false } ? _overrides : null;

    public void SetOverrideColor(string name, Color c) => (_overrides ??= new PropertyOverrides()).SetColor(name, c);
    public void SetOverrideVector(string name, Vector4 v) => (_overrides ??= new PropertyOverrides()).SetVector(name, v);
    public void SetOverrideFloat(string name, float f) => (_overrides ??= new PropertyOverrides()).SetFloat(name, f);
    public void SetOverrideTexture(string name, Texture2D? t) => (_overrides ??= new PropertyOverrides()).SetTexture(name, t);
    public void ClearOverrides() => _overrides?.Clear();
    public PropertyOverrides? GetOverrides() => _overrides;

    /// <summary>The mesh's bounds carried into world space (an axis-aligned box around the moved box).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            if (_boundsMesh != mesh || _boundsMeshVersion != mesh.Version || _boundsTransformVersion != Transform.Version)
            {
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh.Version;
                _boundsTransformVersion = Transform.Version;
                _worldBounds = TransformBounds(mesh.Bounds, Transform.LocalToWorld);
            }
            return _worldBounds;
        }
    }

    public static Bounds TransformBounds(Bounds b, Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(b.Center, m);
        Vector3 e = b.Extents;
        Vector3 ext = new(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext);
    }

    protected override void OnEnable() => RenderRegistry.Add(this);
    protected override void OnDisable() => RenderRegistry.Remove(this);
    protected override void OnDestroy() => RenderRegistry.Remove(this);
}

/// <summary>The enabled renderers in the order they were enabled (the submission order of equal queues).</summary>
internal static class RenderRegistry
{
    private static readonly List<MeshRenderer> Items = new();
    private static int _nextOrder;
    private static bool _dirty;

    static RenderRegistry() { EngineLoop.OnReset.Set("render-registry", Clear); }

    public static void Add(MeshRenderer r)
    {
        r.Order = _nextOrder++;
        Items.Add(r);
    }

    public static void Remove(MeshRenderer r) { if (Items.Remove(r)) _dirty = true; }

    public static List<MeshRenderer> All => Items;

    public static void Clear() { Items.Clear(); _nextOrder = 0; _dirty = false; }
    public static bool Dirty { get => _dirty; set => _dirty = value; }
}

/// <summary>
/// Engine objects that a scene object owns and frees when it is destroyed (a level's meshes, light map and
/// material copies).
/// </summary>
public sealed class OwnedResources : Component
{
    private readonly List<Mesh> _meshes = new();
    private readonly List<Texture2D> _textures = new();
    private readonly List<Material> _materials = new();
    private readonly List<Cubemap> _cubes = new();

    public Mesh Add(Mesh m) { _meshes.Add(m); return m; }
    public Texture2D Add(Texture2D t) { _textures.Add(t); return t; }
    public Material Add(Material m) { _materials.Add(m); return m; }
    public Cubemap Add(Cubemap c) { _cubes.Add(c); return c; }
    public int Count => _meshes.Count + _textures.Count + _materials.Count + _cubes.Count;

    /// <summary>The object's owner set, made on first use.</summary>
    public static OwnedResources Of(SceneObject o) => o.GetComponent<OwnedResources>() ?? o.AddComponent<OwnedResources>();

    protected override void OnDestroy()
    {
        foreach (var m in _meshes) m.Destroy();
        foreach (var t in _textures) t.Destroy();
        foreach (var m in _materials) m.Destroy();
        foreach (var c in _cubes) c.Destroy();
        _meshes.Clear(); _textures.Clear(); _materials.Clear(); _cubes.Clear();
    }
}
