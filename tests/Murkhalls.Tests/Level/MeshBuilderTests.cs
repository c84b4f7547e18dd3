/*
 * Checks the geometry MeshBuilder produces (winding, normals, vertex and index counts, texture
 * coordinates and colours) and its conversion into render and collider meshes. Quad, Box, Cylinder
 * and Lathe take a submesh number first and add to the vertex lists V, N, UV and C, which the
 * submeshes share, and to that submesh's index list in Tris. ToMesh and ToColliderMesh turn these
 * lists into Mesh objects, which the tests destroy in finally blocks so that a failed assertion
 * leaves none alive.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Tests.Level;

public class MeshBuilderTests
{
    private static readonly Color32 Grey = new(128, 128, 128, 255);

    /// <summary>Every triangle of the submesh faces the side its (b − a) × (c − a) points to; returns those normals.</summary>
    private static IEnumerable<Vector3> FaceNormals(MeshBuilder mb, int sub = 0)
    {
        var t = mb.Tris[sub];
        for (int i = 0; i < t.Count; i += 3)
        {
            Vector3 a = mb.V[t[i]], b = mb.V[t[i + 1]], c = mb.V[t[i + 2]];
            // The result is not normalised, since callers only look at its sign against a
            // direction. A triangle without area gives zero and fails their greater-than-zero
            // check.
            yield return Vector3.Cross(b - a, c - a);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quad_faces_its_normal_whatever_the_corner_order(bool reversed)
    {
        var mb = new MeshBuilder(1);
        // In this order (b - a) × (c - a) is (0, 1, 0), which already points up. The reversed
        // order points down, so Quad has to swap the winding to match the normal it was given.
        Vector3[] p = { new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0) };
        if (reversed) Array.Reverse(p);
        mb.Quad(0, p[0], p[1], p[2], p[3], Vector3.UnitY, default, default, default, default, Grey);
        Assert.Equal(4, mb.V.Count);
        Assert.Equal(6, mb.Tris[0].Count);
        Assert.All(FaceNormals(mb), n => Assert.True(Vector3.Dot(n, Vector3.UnitY) > 0));
        Assert.All(mb.N, n => Assert.Equal(Vector3.UnitY, n));
    }

    /// <summary>
    /// With all corners equal the cross product is zero and favours neither side, so the plain
    /// order 0, 1, 2 and 0, 2, 3 is expected.
    /// </summary>
    [Fact]
    public void Degenerate_quad_takes_the_first_winding()
    {
        var mb = new MeshBuilder(1);
        var p = new Vector3(1, 2, 3);
        mb.Quad(0, p, p, p, p, Vector3.UnitX, default, default, default, default, Grey);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mb.Tris[0]);
    }

    /// <summary>
    /// The mask has one bit per face: 1 is +X, 2 is -X, 4 is +Y, 8 is -Y, 16 is +Z and 32 is -Z. So
    /// 51 = 1 + 2 + 16 + 32 is the four sides, 59 leaves out the top and 55 leaves out the bottom.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(63, 6)]
    [InlineData(51, 4)]
    [InlineData(59, 5)]
    [InlineData(55, 5)]
    [InlineData(8, 1)]
    public void Box_adds_one_quad_per_chosen_face_facing_outward(int faces, int quads)
    {
        var mb = new MeshBuilder(1);
        var min = new Vector3(1, 2, 3);
        var max = new Vector3(2, 4, 5);
        mb.Box(0, min, max, 1f, faces);
        Assert.Equal(quads * 4, mb.V.Count);
        Assert.Equal(quads * 6, mb.Tris[0].Count);
        Vector3 centre = (min + max) / 2;
        var t = mb.Tris[0];
        for (int i = 0; i < t.Count; i += 3)
        {
            Vector3 a = mb.V[t[i]], b = mb.V[t[i + 1]], c = mb.V[t[i + 2]];
            Vector3 fn = Vector3.Cross(b - a, c - a);
            // The box is convex, so a face looks outward exactly when its normal points away from
            // the box's centre.
            Assert.True(Vector3.Dot(fn, (a + b + c) / 3 - centre) > 0, "a box face looks inward");
            Assert.True(Vector3.Dot(fn, mb.N[t[i]]) > 0, "the winding disagrees with the normal");
        }
        // No colour was passed to Box, so its vertices get the default white.
        Assert.All(mb.C, c => Assert.Equal(MeshBuilder.White, c));
    }

    [Fact]
    public void Box_uvs_are_world_planar_and_the_offset_moves_only_the_sides()
    {
        var plain = new MeshBuilder(1);
        var shifted = new MeshBuilder(1);
        var min = new Vector3(1, 0, 2);
        var max = new Vector3(3, 2, 4);
        plain.Box(0, min, max, 2f, 63, Grey);
        // An offset of 1 m at a texture scale of 2 moves the side coordinates by 1 / 2 = 0.5.
        shifted.Box(0, min, max, 2f, 63, Grey, uvOffsetY: 1f);
        // Quad order follows the face bits: +X, −X, +Y, −Y, +Z, −Z.
        for (int q = 0; q < 6; q++)
        {
            for (int k = 0; k < 4; k++)
            {
                int i = q * 4 + k;
                Vector2 d = shifted.UV[i] - plain.UV[i];
                bool top = q == 2 || q == 3;
                Assert.Equal(0f, d.X);
                Assert.Equal(top ? 0f : 0.5f, d.Y, 5);
            }
        }
        // +Y face: uv is (x, z) / texScale; +X face p0 (x1, y0, z1) has uv (−z1, y0) / texScale.
        Assert.Equal(new Vector2(0.5f, 1f), plain.UV[8]);
        Assert.Equal(new Vector2(-2f, 0f), plain.UV[0]);
        // A box next to it continues the pattern: the shared side coordinate gives the same u.
        var next = new MeshBuilder(1);
        next.Box(0, new Vector3(3, 0, 2), new Vector3(5, 2, 4), 2f, 4, Grey);
        // Both vertices lie at x = 3, the side the two boxes share, and so have u = 3 / 2 = 1.5.
        Assert.Equal(plain.UV[11].X, next.UV[0].X);
    }

    [Fact]
    public void Cylinder_with_both_caps_has_the_documented_counts_and_faces_outward()
    {
        const int seg = 8;
        var mb = new MeshBuilder(1);
        var from = new Vector3(0, 0, 0);
        var to = new Vector3(2, 0, 0);
        mb.Cylinder(0, from, to, 0.5f, seg, 1f, Grey);
        // The side has two vertices in each of seg + 1 columns, because the closing column repeats
        // the first position with another u. Each cap takes seg + 2. With 8 segments that is 18 +
        // 20 = 38.
        Assert.Equal(2 * (seg + 1) + 2 * (seg + 2), mb.V.Count);
        // The side needs two triangles per segment and each cap one, which is 16 + 8 + 8 = 32 for
        // 8 segments.
        Assert.Equal(4 * seg * 3, mb.Tris[0].Count);
        var t = mb.Tris[0];
        for (int i = 0; i < t.Count; i += 3)
        {
            Vector3 a = mb.V[t[i]], b = mb.V[t[i + 1]], c = mb.V[t[i + 2]];
            Vector3 fn = Vector3.Cross(b - a, c - a);
            Vector3 mid = (a + b + c) / 3;
            // Outward is measured from the nearest point on the axis. That would be no guide for
            // the flat ends, so triangles lying at x = 0 or x = 2 use the axis direction instead;
            // side triangles have their middle well between the ends.
            Vector3 outward = mid - new Vector3(Math.Clamp(mid.X, 0.001f, 1.999f), 0, 0);
            if (mid.X <= 0.0001f) outward = -Vector3.UnitX;
            else if (mid.X >= 1.9999f) outward = Vector3.UnitX;
            Assert.True(Vector3.Dot(fn, outward) > 0, $"triangle {i / 3} faces inward");
        }
        // The side texture wraps once around the circumference in metres.
        Assert.Equal(2f * 3.1415927f * 0.5f, mb.UV[2 * seg].X, 4);
        Assert.Equal(2f, mb.UV[1].Y, 5);
    }

    /// <summary>
    /// Mask bit 1 closes the start and bit 2 the far end; caps: false overrides both. The side
    /// gives 16 triangles and each cap adds 8.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 2 * 9 + 2 * 10, 32)]
    [InlineData(true, 1, 2 * 9 + 10, 24)]
    [InlineData(true, 2, 2 * 9 + 10, 24)]
    [InlineData(true, 0, 2 * 9, 16)]
    [InlineData(false, 3, 2 * 9, 16)]
    public void Cylinder_caps_follow_the_cap_mask_only_when_caps_are_on(bool caps, int mask, int verts, int tris)
    {
        var mb = new MeshBuilder(1);
        mb.Cylinder(0, Vector3.Zero, new Vector3(0, 0, 1), 0.1f, 8, 1f, Grey, caps, mask);
        Assert.Equal(verts, mb.V.Count);
        Assert.Equal(tris * 3, mb.Tris[0].Count);
        // Caps are added after the side, so the last normal belongs to the single cap asked for
        // and must point away from the cylinder along its axis.
        if (caps && mask == 1) Assert.Equal(-Vector3.UnitZ, mb.N[^1]);
        if (caps && mask == 2) Assert.Equal(Vector3.UnitZ, mb.N[^1]);
    }

    [Fact]
    public void A_cylinder_shorter_than_a_tenth_of_a_millimetre_adds_nothing()
    {
        var mb = new MeshBuilder(1);
        mb.Cylinder(0, Vector3.One, Vector3.One + new Vector3(0.00005f, 0, 0), 0.1f, 6, 1f, Grey);
        Assert.True(mb.Empty);
        Assert.Empty(mb.Tris[0]);
    }

    [Fact]
    public void A_vertical_cylinder_builds_its_ring_from_the_x_axis_reference()
    {
        var mb = new MeshBuilder(1);
        mb.Cylinder(0, Vector3.Zero, Vector3.UnitY, 1f, 4, 1f, Grey, caps: false);
        // d = +Y, reference (1, 0, 0): a = normalise(d × ref) = −Z, so the first ring vertex lies at −Z.
        Assert.Equal(0f, mb.V[0].X, 5);
        Assert.Equal(-1f, mb.V[0].Z, 5);
        // The side normals of an upright cylinder are horizontal, with no Y part.
        Assert.All(mb.N, n => Assert.Equal(0f, n.Y, 5));
    }

    [Fact]
    public void Lathe_counts_and_repeats_the_last_colour()
    {
        var mb = new MeshBuilder(1);
        // Each point is a radius and a height, listed from the bottom centre outward, up the wall
        // and back in.
        Vector2[] profile = { new(0.001f, 0), new(0.5f, 0), new(0.5f, 1), new(0.001f, 1.2f) };
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        mb.Lathe(0, new Vector3(1, 0, 0), profile, 10, new[] { red, blue });
        // Ten segments need eleven columns of four points, 44 vertices. The three spans between
        // points give two triangles per segment, so 2 × 10 × 3 = 60 triangles or 180 indices.
        Assert.Equal(4 * 11, mb.V.Count);
        Assert.Equal(2 * 10 * 3 * 3, mb.Tris[0].Count);
        Assert.Equal(red, mb.C[0]);
        Assert.Equal(blue, mb.C[1]);
        Assert.Equal(blue, mb.C[3]);
        // The side of the wall faces away from the axis.
        Vector3 n = mb.N[1 + 4 * 3];
        Vector3 radial = mb.V[1 + 4 * 3] - new Vector3(1, mb.V[1 + 4 * 3].Y, 0);
        Assert.True(Vector3.Dot(n + mb.N[2 + 4 * 3], radial) > 0);
        var t = mb.Tris[0];
        // The quad between points 1 and 2 (the vertical wall) winds outward.
        int tri = (0 * 3 + 1) * 2;
        Vector3 a = mb.V[t[tri * 3]], b = mb.V[t[tri * 3 + 1]], c = mb.V[t[tri * 3 + 2]];
        Vector3 mid = (a + b + c) / 3 - new Vector3(1, 0, 0);
        mid.Y = 0;
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mid) > 0, "the lathe's wall faces inward");
    }

    [Theory]
    [InlineData(65000, IndexFormat.UInt16)]
    [InlineData(65001, IndexFormat.UInt32)]
    public void ToMesh_switches_to_32_bit_indices_above_65000_vertices(int verts, IndexFormat expected)
    {
        var mb = new MeshBuilder(3);
        // The lists are filled directly and must stay equally long, because a vertex is spread
        // over all four.
        for (int i = 0; i < verts; i++)
        {
            mb.V.Add(new Vector3(i, 0, 0));
            mb.N.Add(Vector3.UnitY);
            mb.UV.Add(Vector2.Zero);
            mb.C.Add(Grey);
        }
        // The highest index is 64999 or 65000, and both would fit in 16 bits, so it is the vertex
        // count against the limit of 65000 that decides the format.
        mb.Tris[1].AddRange(new[] { 0, 1, verts - 1 });
        var m = mb.ToMesh("big");
        var col = mb.ToColliderMesh(1);
        try
        {
            Assert.Equal("big", m.Name);
            Assert.Equal(expected, m.IndexFormat);
            Assert.Equal(3, m.SubMeshCount);
            Assert.Empty(m.GetTriangles(0));
            Assert.Empty(m.GetTriangles(2));
            Assert.NotNull(col);
            // The collider's format follows the full vertex count, not the vertices it references.
            Assert.Equal(expected, col!.IndexFormat);
        }
        finally
        {
            m.Destroy();
            col?.Destroy();
        }
    }

    [Fact]
    public void ToMesh_copies_the_lists_and_computes_bounds()
    {
        var mb = new MeshBuilder(2);
        mb.Box(1, new Vector3(-1, 0, -2), new Vector3(1, 3, 2), 1f, 63, Grey);
        var m = mb.ToMesh("box");
        try
        {
            Assert.Equal(24, m.VertexCount);
            Assert.Equal(24, m.Normals.Length);
            Assert.Equal(24, m.UV.Length);
            Assert.Equal(24, m.Colors.Length);
            Assert.Equal(36, m.GetTriangles(1).Length);
            Assert.Equal(new Vector3(-1, 0, -2), m.Bounds.Min);
            Assert.Equal(new Vector3(1, 3, 2), m.Bounds.Max);
            // Writing to the builder after the conversion would show up in the mesh if the two
            // shared their storage.
            mb.V[0] = new Vector3(99, 99, 99);
            Assert.NotEqual(mb.V[0], m.Vertices[0]);
        }
        finally { m.Destroy(); }
    }

    [Fact]
    public void ToColliderMesh_joins_the_listed_submeshes_in_order_or_gives_none()
    {
        var mb = new MeshBuilder(4);
        // Submesh 2 is filled before submesh 0, so it uses vertices 0 to 3 and submesh 0 uses 4 to
        // 7. The joined list must follow the order of the arguments, not that of the submesh
        // numbers.
        mb.Box(2, Vector3.Zero, Vector3.One, 1f, 4);
        mb.Box(0, Vector3.Zero, Vector3.One, 1f, 8);
        // Both listed submeshes are empty, which gives null and not a mesh without triangles.
        Assert.Null(mb.ToColliderMesh(1, 3));
        var col = mb.ToColliderMesh(2, 0, 3);
        try
        {
            Assert.NotNull(col);
            Assert.Equal("col", col!.Name);
            Assert.Equal(1, col.SubMeshCount);
            Assert.Equal(mb.Tris[2].Concat(mb.Tris[0]).ToArray(), col.GetTriangles(0));
            Assert.Empty(col.Normals);
            Assert.Empty(col.UV);
            // The collider keeps the builder's full vertex list, so the joined indices stay valid
            // without renumbering.
            Assert.Equal(mb.V.Count, col.VertexCount);
        }
        finally { col?.Destroy(); }
    }
}
