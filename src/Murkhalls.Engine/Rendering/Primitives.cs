using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>
/// Primitive meshes in the world frame, front faces outward ((b−a)×(c−a) points away from the body),
/// white vertex colours, smooth normals. Each call makes a new mesh that the caller owns.
/// </summary>
public static class Primitives
{
    /// <summary>A sphere of diameter 1 around the origin.</summary>
    public static Mesh Sphere(int segments = 24, int rings = 16) => Revolved("Sphere", segments, rings, 0f);

    /// <summary>A capsule of height 2 and diameter 1 along Y, centred on the origin.</summary>
    public static Mesh Capsule(int segments = 24, int rings = 16) => Revolved("Capsule", segments, rings, 0.5f);

    /// <summary>
    /// A sphere of radius 0.5 whose upper half is lifted by <paramref name="half"/> and lower half lowered by
    /// it, joined by a straight band: half 0 is the sphere, half 0.5 the capsule.
    /// </summary>
    private static Mesh Revolved(string name, int segments, int rings, float half)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        if (rings % 2 == 1) rings++;
        const float r = 0.5f;
        // Profile rows from the top pole to the bottom; the equator appears twice for the capsule's band.
        var rows = new List<(float Theta, float Offset)>();
        for (int i = 0; i <= rings / 2; i++) rows.Add((MathF.PI * i / rings, half));
        for (int i = rings / 2; i <= rings; i++) rows.Add((MathF.PI * i / rings, -half));
        if (half == 0f) rows.RemoveAt(rings / 2 + 1);

        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        float totalHeight = 2f * r + 2f * half;
        for (int i = 0; i < rows.Count; i++)
        {
            var (theta, off) = rows[i];
            float st = MathF.Sin(theta), ct = MathF.Cos(theta);
            for (int j = 0; j <= segments; j++)
            {
                float phi = MathF.PI * 2f * j / segments;
                Vector3 dir = new(st * MathF.Cos(phi), ct, st * MathF.Sin(phi));
                Vector3 p = dir * r + new Vector3(0f, off, 0f);
                v.Add(p);
                n.Add(dir);
                uv.Add(new Vector2((float)j / segments, (p.Y + totalHeight * 0.5f) / totalHeight));
            }
        }

        var tris = new List<int>();
        int stride = segments + 1;
        for (int i = 0; i + 1 < rows.Count; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = i * stride + j, b = (i + 1) * stride + j, c = (i + 1) * stride + j + 1, d = i * stride + j + 1;
                AddOutward(v, tris, a, b, c, half);
                AddOutward(v, tris, a, c, d, half);
            }
        }

        var mesh = new Mesh { Name = name };
        mesh.Vertices = v.ToArray();
        mesh.Normals = n.ToArray();
        mesh.UV = uv.ToArray();
        var colors = new Color32[v.Count];
        Array.Fill(colors, new Color32(255, 255, 255, 255));
        mesh.Colors = colors;
        mesh.SetSubMeshCount(1);
        mesh.SetTriangles(tris.ToArray(), 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Adds the triangle wound so that its front faces away from the body's axis; drops slivers at the poles.</summary>
    private static void AddOutward(List<Vector3> v, List<int> tris, int a, int b, int c, float half)
    {
        Vector3 pa = v[a], pb = v[b], pc = v[c];
        Vector3 cross = Vector3.Cross(pb - pa, pc - pa);
        if (cross.LengthSquared() < 1e-14f) return;
        Vector3 centroid = (pa + pb + pc) / 3f;
        Vector3 axisPoint = new(0f, Math.Clamp(centroid.Y, -half, half), 0f);
        if (Vector3.Dot(cross, centroid - axisPoint) >= 0f) { tris.Add(a); tris.Add(b); tris.Add(c); }
        else { tris.Add(a); tris.Add(c); tris.Add(b); }
    }
}
