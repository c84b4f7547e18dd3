using System.Numerics;

namespace Murkhalls.Engine;

public enum IndexFormat { UInt16, UInt32 }

/// <summary>Axis-aligned bounds as a centre and half extents.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2f;
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);
    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
    public Bounds Encapsulate(Bounds b) => FromMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));
}

/// <summary>
/// Triangle mesh data: positions, normals, texture coordinates and RGBA8 colours, with any number of
/// submeshes (one index list each; empty ones are kept). The data stays on the processor until the mesh is
/// first drawn; the renderer uploads it then. Indices are 32-bit above 65,000 vertices.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices16 = 65000;

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color32[] _colors = Array.Empty<Color32>();
    private readonly List<int[]> _submeshes = new();

    public string Name { get; set; } = "";
    /// <summary>Bumped on every change so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Engine-side GPU state (owned by the renderer).</summary>
    internal object? Gpu { get; set; }

    /// <summary>Live meshes (made and not destroyed), for leak checks.</summary>
    public static int LiveCount => _liveCount;
    private static int _liveCount;

    public Mesh() { Interlocked.Increment(ref _liveCount); }

    public IndexFormat IndexFormat => _vertices.Length > MaxVertices16 ? IndexFormat.UInt32 : IndexFormat.UInt16;
    public int VertexCount => _vertices.Length;
    public int SubMeshCount => _submeshes.Count;

    /// <summary>Positions; setting them also recomputes <see cref="Bounds"/>.</summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Changed(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector2[] UV { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Changed(); } }
    public Color32[] Colors { get => _colors; set { _colors = value ?? Array.Empty<Color32>(); Changed(); } }

    public Bounds Bounds { get; private set; }

    public void SetSubMeshCount(int count)
    {
        while (_submeshes.Count < count) _submeshes.Add(Array.Empty<int>());
        while (_submeshes.Count > count) _submeshes.RemoveAt(_submeshes.Count - 1);
        Changed();
    }

    /// <summary>Sets the triangle list of one submesh (three indices a triangle, each below <see cref="VertexCount"/>).</summary>
    public void SetTriangles(int[] triangles, int submesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("A triangle list needs a multiple of three indices.");
        foreach (int i in triangles)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"Index {i} is outside the {_vertices.Length} vertices of mesh '{Name}'.");
        if (submesh >= _submeshes.Count) SetSubMeshCount(submesh + 1);
        _submeshes[submesh] = triangles;
        Changed();
    }

    public int[] GetTriangles(int submesh) => _submeshes[submesh];

    /// <summary>All submeshes' triangles in submesh order.</summary>
    public int[] GetAllTriangles() => _submeshes.SelectMany(s => s).ToArray();

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _submeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 a = _vertices[tris[i]], b = _vertices[tris[i + 1]], c = _vertices[tris[i + 2]];
                Vector3 fn = Vector3.Cross(b - a, c - a);
                n[tris[i]] += fn; n[tris[i + 1]] += fn; n[tris[i + 2]] += fn;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Changed();
    }

    private void Changed() => Version++;

    /// <summary>Frees the GPU buffers (when uploaded) and the data.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Interlocked.Decrement(ref _liveCount);
        GpuRelease.Mesh?.Invoke(this);
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color32>();
        _submeshes.Clear();
    }
}

/// <summary>Hooks through which the renderer frees GPU copies; headless they are unset.</summary>
internal static class GpuRelease
{
    public static Action<Mesh>? Mesh;
}
