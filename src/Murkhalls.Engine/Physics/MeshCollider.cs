using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>
/// A static triangle mesh as a collider. Rays and line casts hit the front faces of its triangles only
/// (the side (b − a) × (c − a) points to); a character controller collides with both faces.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Mesh? _mesh;

    /// <summary>The mesh the collider was made from (all its submeshes), or null when set from raw arrays.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (value == null) { _mesh = null; SetMesh(Array.Empty<Vector3>(), Array.Empty<int>()); return; }
            SetMesh(value, null);
        }
    }

    /// <summary>Number of (non-degenerate) triangles in the collision world for this collider.</summary>
    public int TriangleCount => InWorld ? _triangleCount : 0;
    private int _triangleCount;

    /// <summary>Uses the triangles of the listed submeshes of <paramref name="mesh"/> (all of them when null).</summary>
    public void SetMesh(Mesh mesh, int[]? submeshes)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int[] tris;
        if (submeshes == null) tris = mesh.GetAllTriangles();
        else
        {
            var list = new List<int>();
            foreach (int s in submeshes)
            {
                if ((uint)s >= (uint)mesh.SubMeshCount)
                {
                    Log.Warn($"MeshCollider on '{Name}': mesh '{mesh.Name}' has no submesh {s}; skipped.");
                    continue;
                }
                list.AddRange(mesh.GetTriangles(s));
            }
            tris = list.ToArray();
        }
        SetMesh(mesh.Vertices, tris);
        _mesh = mesh;
    }

    /// <summary>Uses object-space positions and one triangle list (three indices a triangle).</summary>
    public void SetMesh(Vector3[] positions, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(triangles);
        int usable = triangles.Length - triangles.Length % 3;
        if (usable != triangles.Length)
            Log.Warn($"MeshCollider on '{Name}': {triangles.Length} indices is not a multiple of three; the last {triangles.Length - usable} are ignored.");
        for (int i = 0; i < usable; i++)
        {
            if ((uint)triangles[i] >= (uint)positions.Length)
            {
                Log.Error($"MeshCollider on '{Name}': index {triangles[i]} is outside the {positions.Length} positions; the collider is left empty.");
                positions = Array.Empty<Vector3>();
                usable = 0;
                break;
            }
        }
        _positions = (Vector3[])positions.Clone();
        _triangles = usable == triangles.Length ? (int[])triangles.Clone() : triangles[..usable];
        _mesh = null;
        ShapeChanged();
    }

    /// <summary>Uses object-space positions and a 16-bit triangle list.</summary>
    public void SetMesh(Vector3[] positions, ushort[] triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        var t = new int[triangles.Length];
        for (int i = 0; i < t.Length; i++) t[i] = triangles[i];
        SetMesh(positions, t);
    }

    internal override void BuildProxies(List<ColliderProxy> proxies, Matrix4x4 localToWorld)
    {
        MeshProxy p;
        if (proxies.Count == 1) p = (MeshProxy)proxies[0];
        else { proxies.Clear(); p = new MeshProxy(this); }
        var pos = _positions;
        var world = new Vector3[pos.Length];
        for (int i = 0; i < pos.Length; i++) world[i] = Vector3.Transform(pos[i], localToWorld);
        p.Build(world, _triangles);
        _triangleCount = p.Bvh.TriangleCount;
        // An empty mesh stays out of the tree.
        if (_triangleCount > 0 && proxies.Count == 0) proxies.Add(p);
        else if (_triangleCount == 0) proxies.Clear();
    }
}
