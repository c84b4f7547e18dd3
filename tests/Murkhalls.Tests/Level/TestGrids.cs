using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Tests.Level;

/// <summary>Small hand-made grids for the builder and light-map tests.</summary>
internal static class TestGrids
{
    /// <summary>A w × h grid of open cells, 3 m cells and 3 m high, with full walls around its border.</summary>
    public static LevelGrid Open(int w, int h, LevelKind kind = LevelKind.Lobby, float cell = 3f, float height = 3f, int seed = 1234)
    {
        var g = new LevelGrid(w, h, cell, height, kind, seed);
        for (int y = 0; y < h; y++) { g.WallX[0, y] = LevelGrid.FullWall; g.WallX[w, y] = LevelGrid.FullWall; }
        for (int x = 0; x < w; x++) { g.WallZ[x, 0] = LevelGrid.FullWall; g.WallZ[x, h] = LevelGrid.FullWall; }
        g.Spawn = new Int2(0, 0);
        g.Exit = new Int2(w - 1, h - 1);
        return g;
    }

    /// <summary>The level's meshes by name (chunks, water, glow) from its resource owner.</summary>
    public static Dictionary<string, Mesh> Meshes(LevelInstance inst)
    {
        var d = new Dictionary<string, Mesh>();
        foreach (var m in inst.Root.GetComponent<LevelResources>()!.Meshes)
            if (m.Name != "col") d[m.Name] = m;
        return d;
    }

    /// <summary>Every vertex of one submesh's triangles over all chunk meshes.</summary>
    public static IEnumerable<Vector3> SubVertices(LevelInstance inst, int sub)
    {
        foreach (var (name, m) in Meshes(inst))
        {
            if (!name.StartsWith("Chunk_", StringComparison.Ordinal)) continue;
            foreach (int i in m.GetTriangles(sub)) yield return m.Vertices[i];
        }
    }
}
