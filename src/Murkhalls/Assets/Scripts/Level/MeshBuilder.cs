using System.Numerics;
using System.Runtime.InteropServices;
using Murkhalls.Engine;

namespace Murkhalls;

/// <summary>
/// Collects the vertices and triangles of one mesh made in code (chunks, glow, pipes, item meshes, door,
/// lever, gate, the unit quad) and turns them into a drawable mesh or a collision mesh. Every primitive
/// appends one position, normal, uv and colour per vertex, so the four lists always have the same length;
/// indices are absolute positions in <see cref="V"/>. A triangle's front is the side that
/// (b − a) × (c − a) points to.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>The colour of a box when the caller gives none.</summary>
    public static readonly Color32 White = new(255, 255, 255, 255);

    private const float Pi = 3.1415927f;

    public readonly List<Vector3> V = new();
    public readonly List<Vector3> N = new();
    public readonly List<Vector2> UV = new();
    public readonly List<Color32> C = new();
    /// <summary>One index list per submesh, three indices a triangle.</summary>
    public readonly List<int>[] Tris;

    public MeshBuilder(int submeshes)
    {
        if (submeshes < 1) throw new ArgumentOutOfRangeException(nameof(submeshes), "A mesh needs at least one submesh.");
        Tris = new List<int>[submeshes];
        for (int i = 0; i < submeshes; i++) Tris[i] = new List<int>();
    }

    public bool Empty => V.Count == 0;

    /// <summary>Appends one vertex to all four lists; triangles are added to <see cref="Tris"/> by the caller.</summary>
    public void Vert(Vector3 p, Vector3 n, Vector2 uv, Color32 c)
    {
        V.Add(p);
        N.Add(n);
        UV.Add(uv);
        C.Add(c);
    }

    /// <summary>One quad facing <paramref name="n"/>, whichever rotational order its corners come in.</summary>
    public void Quad(int sub, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n,
        Vector2 u0, Vector2 u1, Vector2 u2, Vector2 u3, Color32 c)
    {
        int v = V.Count;
        Vert(p0, n, u0, c);
        Vert(p1, n, u1, c);
        Vert(p2, n, u2, c);
        Vert(p3, n, u3, c);
        float d = Vector3.Dot(n, Vector3.Cross(p1 - p0, p2 - p0));
        var t = Tris[sub];
        if (d >= 0f)
        {
            t.Add(v); t.Add(v + 1); t.Add(v + 2);
            t.Add(v); t.Add(v + 2); t.Add(v + 3);
        }
        else
        {
            t.Add(v); t.Add(v + 2); t.Add(v + 1);
            t.Add(v); t.Add(v + 3); t.Add(v + 2);
        }
    }

    /// <summary>
    /// The chosen faces of an axis-aligned box (bits 1 +X, 2 −X, 4 +Y, 8 −Y, 16 +Z, 32 −Z) with world-planar
    /// texture coordinates, so neighbouring boxes continue one pattern. <paramref name="uvOffsetY"/> shifts
    /// the side faces' v only.
    /// </summary>
    public void Box(int sub, Vector3 min, Vector3 max, float texScale, int faces = 63, Color32? color = null, float uvOffsetY = 0f)
    {
        if (faces == 0) return;
        float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
        float s = 1f / texScale, o = uvOffsetY;
        Color32 c = color ?? White;
        float va = (y0 + o) * s, vb = (y1 + o) * s;
        if ((faces & 1) != 0)
            Quad(sub, new(x1, y0, z1), new(x1, y1, z1), new(x1, y1, z0), new(x1, y0, z0), Vector3.UnitX,
                new(-z1 * s, va), new(-z1 * s, vb), new(-z0 * s, vb), new(-z0 * s, va), c);
        if ((faces & 2) != 0)
            Quad(sub, new(x0, y0, z0), new(x0, y1, z0), new(x0, y1, z1), new(x0, y0, z1), -Vector3.UnitX,
                new(z0 * s, va), new(z0 * s, vb), new(z1 * s, vb), new(z1 * s, va), c);
        if ((faces & 4) != 0)
            Quad(sub, new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), Vector3.UnitY,
                new(x0 * s, z0 * s), new(x0 * s, z1 * s), new(x1 * s, z1 * s), new(x1 * s, z0 * s), c);
        if ((faces & 8) != 0)
            Quad(sub, new(x0, y0, z1), new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), -Vector3.UnitY,
                new(x0 * s, z1 * s), new(x0 * s, z0 * s), new(x1 * s, z0 * s), new(x1 * s, z1 * s), c);
        if ((faces & 16) != 0)
            Quad(sub, new(x0, y0, z1), new(x0, y1, z1), new(x1, y1, z1), new(x1, y0, z1), Vector3.UnitZ,
                new(-x0 * s, va), new(-x0 * s, vb), new(-x1 * s, vb), new(-x1 * s, va), c);
        if ((faces & 32) != 0)
            Quad(sub, new(x1, y0, z0), new(x1, y1, z0), new(x0, y1, z0), new(x0, y0, z0), -Vector3.UnitZ,
                new(x1 * s, va), new(x1 * s, vb), new(x0 * s, vb), new(x0 * s, va), c);
    }

    /// <summary>
    /// A tube of <paramref name="seg"/> segments from <paramref name="from"/> to <paramref name="to"/>; with
    /// <paramref name="caps"/>, discs at the ends chosen by <paramref name="capMask"/> (1 the from end, 2 the
    /// to end). The texture wraps once around the circumference in metres.
    /// </summary>
    public void Cylinder(int sub, Vector3 from, Vector3 to, float radius, int seg, float texScale, Color32 c, bool caps = true, int capMask = 3)
    {
        Vector3 axis = to - from;
        float len = axis.Length();
        if (len < 0.0001f) return;
        Vector3 d = axis / len;
        Vector3 reference = MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 a = SafeNormalize(Vector3.Cross(d, reference));
        Vector3 b = Vector3.Cross(d, a);
        float s = 1f / texScale;

        int start = V.Count;
        for (int i = 0; i <= seg; i++)
        {
            float f = (float)i / seg;
            float th = f * Pi * 2f;
            Vector3 r = a * MathF.Cos(th) + b * MathF.Sin(th);
            float u = f * 2f * Pi * radius * s;
            Vert(from + r * radius, r, new Vector2(u, 0f), c);
            Vert(to + r * radius, r, new Vector2(u, len * s), c);
        }
        var t = Tris[sub];
        for (int i = 0; i < seg; i++)
        {
            int k = start + 2 * i;
            t.Add(k); t.Add(k + 2); t.Add(k + 1);
            t.Add(k + 1); t.Add(k + 2); t.Add(k + 3);
        }

        if (!caps) return;
        for (int end = 0; end < 2; end++)
        {
            if ((capMask & (1 << end)) == 0) continue;
            Vector3 centre = end == 0 ? from : to;
            Vector3 n = end == 0 ? -d : d;
            int m = V.Count;
            Vert(centre, n, Vector2.Zero, c);
            for (int j = 0; j <= seg; j++)
            {
                float th = (float)j / seg * Pi * 2f;
                float cs = MathF.Cos(th), sn = MathF.Sin(th);
                Vert(centre + (a * cs + b * sn) * radius, n, new Vector2(cs * radius * s, sn * radius * s), c);
            }
            for (int j = 0; j < seg; j++)
            {
                if (end == 0) { t.Add(m); t.Add(m + j + 2); t.Add(m + j + 1); }
                else { t.Add(m); t.Add(m + j + 1); t.Add(m + j + 2); }
            }
        }
    }

    /// <summary>
    /// A surface of revolution about the vertical axis through <paramref name="origin"/>: each profile point
    /// is (radius, height); one colour per point, the last repeating when fewer are given.
    /// </summary>
    public void Lathe(int sub, Vector3 origin, Vector2[] profile, int seg, Color32[] colors)
    {
        int v = V.Count;
        int n = profile.Length;
        if (n == 0 || colors.Length == 0) return;
        for (int t = 0; t <= seg; t++)
        {
            float f = (float)t / seg;
            float th = f * Pi * 2f;
            float cs = MathF.Cos(th), sn = MathF.Sin(th);
            for (int i = 0; i < n; i++)
            {
                Vector2 p = profile[i];
                Vector2 next = profile[Math.Min(i + 1, n - 1)];
                Vector2 prev = profile[Math.Max(i - 1, 0)];
                float dr = next.X - prev.X, dh = next.Y - prev.Y;
                float l = MathF.Sqrt(dr * dr + dh * dh);
                float outward = 0f, upward = 0f;
                if (l > 0.00001f) { outward = dh / l; upward = -dr / l; }
                Vert(origin + new Vector3(p.X * cs, p.Y, p.X * sn),
                    new Vector3(outward * cs, upward, outward * sn),
                    new Vector2(f, n > 1 ? (float)i / (n - 1) : 0f),
                    colors[Math.Min(i, colors.Length - 1)]);
            }
        }
        if (seg < 1) return;
        var tr = Tris[sub];
        for (int t = 0; t < seg; t++)
        {
            for (int i = 0; i < n - 1; i++)
            {
                int c = v + n * t + i, e = v + n * (t + 1) + i;
                tr.Add(c); tr.Add(c + 1); tr.Add(e);
                tr.Add(e); tr.Add(c + 1); tr.Add(e + 1);
            }
        }
    }

    /// <summary>A new drawable mesh with every submesh (empty ones kept); 32-bit indices above 65,000 vertices.</summary>
    public Mesh ToMesh(string name)
    {
        var m = new Mesh { Name = name };
        m.Vertices = V.ToArray();
        m.Normals = N.ToArray();
        m.UV = UV.ToArray();
        m.Colors = C.ToArray();
        m.SetSubMeshCount(Tris.Length);
        for (int i = 0; i < Tris.Length; i++) m.SetTriangles(Tris[i].ToArray(), i);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// A collision mesh "col" of the triangles of the listed submeshes, in the order given, over all the
    /// vertices; null when those submeshes hold no triangle.
    /// </summary>
    public Mesh? ToColliderMesh(params int[] subs)
    {
        int count = 0;
        foreach (int s in subs) count += Tris[s].Count;
        if (count == 0) return null;
        var idx = new int[count];
        int at = 0;
        foreach (int s in subs)
        {
            CollectionsMarshal.AsSpan(Tris[s]).CopyTo(idx.AsSpan(at));
            at += Tris[s].Count;
        }
        var m = new Mesh { Name = "col" };
        m.Vertices = V.ToArray();
        m.SetSubMeshCount(1);
        m.SetTriangles(idx, 0);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>The vector scaled to length 1, or zero when it is no longer than 0.00001.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 0.00001f ? v / l : Vector3.Zero;
    }
}
