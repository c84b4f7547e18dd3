/*
 * Checks that MeshSplitter cuts a mesh into pieces of limited vertex count without losing,
 * reordering or moving triangles between submeshes. Scattered builds a repeatable mesh with
 * awkward triangles, Split cuts it, and Rebuilt translates the pieces back to the source mesh's
 * indices for comparison. The remaining tests pin the index format threshold and the handling of
 * empty submeshes and meshes.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Rendering;

public class MeshSplitterTests
{
    /// <summary>A mesh of <paramref name="vertices"/> vertices whose triangles in two submeshes jump around the whole range.</summary>
    private static Mesh Scattered(int vertices, int triangles, int seed)
    {
        // The fixed seed gives the same mesh on each run, so a failure can be repeated.
        var rnd = new Random(seed);
        var m = new Mesh { Name = "scattered" };
        m.Vertices = Enumerable.Range(0, vertices).Select(i => new Vector3(i, i % 7, i % 13)).ToArray();
        m.SetSubMeshCount(3);
        // Steps by two, filling submeshes 0 and 2 and leaving 1 empty between them.
        for (int s = 0; s < 3; s += 2)
        {
            var tris = new int[triangles * 3];
            for (int t = 0; t < triangles; t++)
            {
                // Mostly local triangles, some spanning the whole mesh, some with a repeated vertex.
                int a = rnd.Next(vertices);
                tris[t * 3] = a;
                // Every fifth triangle takes a random second vertex, so it can span the mesh. Min
                // keeps the neighbours in range: when a is the last vertex, a + 1 and a + 2 both
                // become a.
                tris[t * 3 + 1] = t % 5 == 0 ? rnd.Next(vertices) : Math.Min(vertices - 1, a + 1);
                tris[t * 3 + 2] = t % 11 == 0 ? a : Math.Min(vertices - 1, a + 2);
            }
            m.SetTriangles(tris, s);
        }
        return m;
    }

    /// <summary>
    /// Piece indices are local. SourceVertices maps each one to its vertex in the source mesh, so
    /// walking the pieces in list order should give back the submesh's triangles in their first
    /// order.
    /// </summary>
    private static List<(int A, int B, int C)> Rebuilt(List<MeshPiece> pieces, int sub)
    {
        var list = new List<(int, int, int)>();
        foreach (var p in pieces)
        {
            // Start and count are in indices, not triangles: one triangle is (0, 3).
            var (start, count) = p.SubMeshRanges[sub];
            for (int i = start; i < start + count; i += 3)
                list.Add((p.SourceVertices[p.Indices[i]], p.SourceVertices[p.Indices[i + 1]], p.SourceVertices[p.Indices[i + 2]]));
        }
        return list;
    }

    [Theory]
    [InlineData(65000, 30000, 65535)]   // the largest 16-bit mesh: one piece, vertex order kept
    [InlineData(65001, 40000, 65535)]   // the smallest 32-bit mesh
    [InlineData(200000, 120000, 65535)]
    [InlineData(5000, 9000, 300)]        // tiny pieces: many splits, triangles straddling every cut
    public void EveryTriangleIsKeptInOrderUnderItsSubmesh(int vertices, int triangles, int maxPiece)
    {
        var mesh = Scattered(vertices, triangles, vertices);
        var pieces = MeshSplitter.Split(mesh, maxPiece);

        foreach (var p in pieces)
        {
            Assert.True(p.SourceVertices.Length <= maxPiece);
            // Local indices must stay below the piece's own vertex count, or the lookup in Rebuilt
            // would run off the array.
            Assert.All(p.Indices, i => Assert.True(i < p.SourceVertices.Length));
            Assert.Equal(3, p.SubMeshRanges.Length);
        }
        for (int s = 0; s < 3; s++)
        {
            int[] tris = mesh.GetTriangles(s);
            var expected = new List<(int, int, int)>();
            for (int i = 0; i < tris.Length; i += 3) expected.Add((tris[i], tris[i + 1], tris[i + 2]));
            // For submesh 1 both lists are empty, which shows that no piece invents triangles for
            // it.
            Assert.Equal(expected, Rebuilt(pieces, s));
        }
        if (vertices <= maxPiece)
        {
            // A mesh within the limit is not renumbered: vertex i of the piece is vertex i of the
            // source.
            Assert.Single(pieces);
            Assert.Equal(Enumerable.Range(0, vertices), pieces[0].SourceVertices);
        }
        else Assert.True(pieces.Count >= 2);
    }

    [Theory]
    [InlineData(65000, IndexFormat.UInt16)]
    [InlineData(65001, IndexFormat.UInt32)]
    public void IndexFormatFollowsTheVertexCount(int vertices, IndexFormat format)
    {
        // No triangles are set, so the vertex count alone decides; the switch to 32 bits lies
        // between 65000 and 65001.
        var m = new Mesh { Vertices = new Vector3[vertices] };
        Assert.Equal(format, m.IndexFormat);
    }

    [Fact]
    public void EmptySubmeshesStayEmptyAndAnEmptyMeshHasNoPiece()
    {
        var m = new Mesh { Vertices = new Vector3[4] };
        m.SetSubMeshCount(3);
        m.SetTriangles(new[] { 0, 1, 2 }, 1);
        var pieces = MeshSplitter.Split(m);
        Assert.Single(pieces);
        Assert.Equal(0, pieces[0].SubMeshRanges[0].Count);
        Assert.Equal((0, 3), pieces[0].SubMeshRanges[1]);
        Assert.Equal(0, pieces[0].SubMeshRanges[2].Count);
        // With no vertices the result is an empty list, not one empty piece.
        Assert.Empty(MeshSplitter.Split(new Mesh()));
    }
}
