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
    public int TriangleCount => Proxies.Count;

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
        int count = 0;
        var pos = _positions;
        var tris = _triangles;
        Span<Vector3> world = pos.Length <= 4096 ? stackalloc Vector3[pos.Length] : new Vector3[pos.Length];
        for (int i = 0; i < pos.Length; i++) world[i] = Vector3.Transform(pos[i], localToWorld);
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            TriangleProxy p;
            if (count < proxies.Count) p = (TriangleProxy)proxies[count];
            else { p = new TriangleProxy(this); proxies.Add(p); }
            if (p.Set(world[tris[t]], world[tris[t + 1]], world[tris[t + 2]])) count++;
        }
        if (count < proxies.Count) proxies.RemoveRange(count, proxies.Count - count);
    }
}
