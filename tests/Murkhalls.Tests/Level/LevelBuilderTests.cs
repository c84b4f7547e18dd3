/*
 * Checks the geometry, colliders and light map that LevelBuilder makes from a LevelGrid. Most
 * tests take a small open grid, change a few cells, walls or heights, call Build and measure the
 * vertices of the chunk meshes submesh by submesh; others call WallPiece, EdgeSpan or BuildStair
 * directly. Expected coordinates follow from cells 3 m wide and, in the Lobby grids, ceilings 3 m
 * above the floor. The last tests build generated levels, check the light map's resolution and
 * make sure that destroying the root frees what the level owns.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Tests.Level;

public class LevelBuilderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Boxes and quads the builder wrote, as (min, max) of each quad's corners, for one submesh.</summary>
    private static List<(Vector3 Min, Vector3 Max)> Quads(MeshBuilder mb, int sub)
    {
        var list = new List<(Vector3, Vector3)>();
        var t = mb.Tris[sub];
        for (int i = 0; i < t.Count; i += 6)
        {
            // A quad is six indices, two triangles that share a diagonal. The first three and the
            // sixth give its four different corners, so this holds only while the builder writes
            // quads in that order. A flat quad has equal minimum and maximum on one axis, which is
            // how the tests pick out horizontal faces.
            var pts = new[] { mb.V[t[i]], mb.V[t[i + 1]], mb.V[t[i + 2]], mb.V[t[i + 5]] };
            list.Add((pts.Aggregate(Vector3.Min), pts.Aggregate(Vector3.Max)));
        }
        return list;
    }

    /// <summary>
    /// Other children of the root, such as Water or LampGlow, are filtered out. Ordinal order puts
    /// Chunk_0_10 before Chunk_0_2, so expected lists have to be sorted the same way.
    /// </summary>
    private static string[] ChunkNames(LevelInstance inst) =>
        inst.Root.Transform.Children.Select(c => c.Object.Name).Where(n => n.StartsWith("Chunk_", StringComparison.Ordinal)).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Theory]
    [InlineData(20, 20, 4, 4)]
    [InlineData(11, 62, 2, 11)]
    [InlineData(6, 7, 1, 2)]
    public void Chunks_cover_six_by_six_cells(int w, int h, int cw, int ch)
    {
        // Chunk counts round up: 11 cells need 2 chunks and 62 need 11.
        var inst = LevelBuilder.Build(TestGrids.Open(w, h));
        var expected = new List<string>();
        for (int i = 0; i < cw; i++) for (int j = 0; j < ch; j++) expected.Add($"Chunk_{i}_{j}");
        Assert.Equal(expected.OrderBy(n => n, StringComparer.Ordinal), ChunkNames(inst));
        Assert.Equal("Level_Lobby", inst.Root.Name);
        Assert.Equal(LevelBuilder.SubCount, TestGrids.Meshes(inst)["Chunk_0_0"].SubMeshCount);
        // The last chunk row holds only the cells left over: 62 = 10 · 6 + 2.
        var last = TestGrids.Meshes(inst)[$"Chunk_{cw - 1}_{ch - 1}"];
        float cellsZ = h - (ch - 1) * 6;
        // For 62 rows the last chunk starts at row 60, so its floor begins at 180 m; with two rows
        // left it ends at 186 m, which the last check of this test covers.
        Assert.Equal((ch - 1) * 6 * 3f, last.GetTriangles(LevelBuilder.SubFloor).Min(i => last.Vertices[i].Z), 3);
        // The wall on the chunk's low border belongs to it (the chunk of the cell on the wall's high side).
        Assert.Equal((ch - 1) * 6 * 3f - 0.1f, last.Bounds.Min.Z, 3);
        Assert.Equal(((ch - 1) * 6 + cellsZ) * 3f, last.GetTriangles(LevelBuilder.SubFloor).Max(i => last.Vertices[i].Z), 3);
    }

    [Fact]
    public void A_chunk_area_of_closed_cells_makes_no_chunk_and_walls_between_closed_cells_are_not_built()
    {
        var g = TestGrids.Open(12, 6);
        // Columns 6 to 11 are exactly the second chunk's area, so closing them leaves that chunk
        // with nothing to build.
        for (int x = 6; x < 12; x++) for (int y = 0; y < 6; y++) g.Cells[x, y] = LevelGrid.Solid;
        // A wall between two closed cells, and a wall on the border of closed cells: neither is built.
        for (int y = 0; y < 6; y++) g.WallX[8, y] = LevelGrid.FullWall;
        var inst = LevelBuilder.Build(g);
        Assert.Equal(new[] { "Chunk_0_0" }, ChunkNames(inst));

        // A wall beside an open cell is built, in the chunk of the cell on its high side.
        for (int y = 0; y < 6; y++) g.WallX[6, y] = LevelGrid.FullWall;
        // The wall at x = 8 is still in the grid for this second build, so the count below also
        // shows that it stays out while the one at x = 6 is built.
        var inst2 = LevelBuilder.Build(g);
        Assert.Equal(new[] { "Chunk_0_0", "Chunk_1_0" }, ChunkNames(inst2));
        var wall = TestGrids.Meshes(inst2)["Chunk_1_0"];
        // Each box is four quads of six indices; the faces at the top and bottom are left out.
        Assert.Equal(6 * 4 * 6, wall.GetTriangles(LevelBuilder.SubWall).Length); // six boxes of four sides
        Assert.All(wall.Vertices, v => Assert.InRange(v.X, 18f - 0.1f, 18f + 0.1f));
    }

    [Fact]
    public void Border_walls_beside_open_cells_span_floor_to_ceiling_with_their_thickness()
    {
        var g = TestGrids.Open(2, 1);
        var t = Theme.For(LevelKind.Lobby);
        var inst = LevelBuilder.Build(g);
        var m = TestGrids.Meshes(inst)["Chunk_0_0"];
        var walls = m.GetTriangles(LevelBuilder.SubWall).Select(i => m.Vertices[i]).ToArray();
        Assert.Equal(0f, walls.Min(v => v.Y));
        Assert.Equal(3f, walls.Max(v => v.Y));
        // Walls are centred on the grid lines, so the outer ones stick out half their thickness
        // beyond the cells, here past 0 and 6 m.
        Assert.Equal(-t.WallThick / 2, walls.Min(v => v.X), 5);
        Assert.Equal(6f + t.WallThick / 2, walls.Max(v => v.X), 5);
        // 2 walls on x lines + 4 on z lines, four sides each.
        Assert.Equal(6 * 4 * 6, walls.Length);
    }

    [Fact]
    public void A_doorway_is_two_side_pieces_and_a_lintel()
    {
        var g = TestGrids.Open(2, 1);
        var t = Theme.For(LevelKind.Lobby);
        float w = t.WallThick / 2;
        var mb = new MeshBuilder(LevelBuilder.SubCount);
        // The piece stands on the line x = 3 and runs half a wall thickness past the cell at both
        // ends. The wall starts at height 0 while the door's floor is at 0.4 m, so the two heights
        // cannot be mixed up unnoticed.
        LevelBuilder.WallPiece(mb, g, t, true, 3f, -w, 3f + w, LevelGrid.Doorway, 0f, 3f, 0.4f);
        var q = Quads(mb, LevelBuilder.SubWall);
        // Each side piece has four faces; the lintel has a fifth, because its underside can be
        // seen from the doorway.
        Assert.Equal(4 + 4 + 5, q.Count);
        // Half of the piece's full length, 1.5 m plus half the wall thickness, minus half the
        // opening leaves the width of one side piece.
        float side = 3f / 2 + w - t.DoorHalf;
        // Along Z: first side piece, second, then the lintel over the opening.
        Assert.Equal(-w, q[0].Min.Z, 5);
        Assert.Equal(-w + side, q.Take(4).Max(b => b.Max.Z), 5);
        Assert.Equal(3f + w - side, q.Skip(4).Take(4).Min(b => b.Min.Z), 5);
        var lintel = q.Skip(8).ToList();
        // The opening is measured from the door's floor, not from the bottom of the wall, so
        // raising the floor raises the lintel too.
        Assert.Equal(0.4f + t.DoorHeight, lintel.Min(b => b.Min.Y), 5);
        Assert.Equal(3f, lintel.Max(b => b.Max.Y), 5);
        Assert.Equal(2f * t.DoorHalf, lintel.Max(b => b.Max.Z) - lintel.Min(b => b.Min.Z), 5);
        Assert.Contains(lintel, b => b.Min.Y == b.Max.Y && Math.Abs(b.Min.Y - (0.4f + t.DoorHeight)) < 1e-5f); // its underside

        // A doorway as wide as the edge leaves only the lintel.
        t.DoorHalf = 3f / 2 + w - 0.005f;
        // The half opening set above leaves only 0.005 m for each side piece, which is too thin to
        // be built, so just the lintel's five faces remain. This call also covers the other wall
        // direction.
        var narrow = new MeshBuilder(LevelBuilder.SubCount);
        LevelBuilder.WallPiece(narrow, g, t, false, 3f, -w, 3f + w, LevelGrid.Doorway, 0f, 3f, 0f);
        Assert.Equal(5, Quads(narrow, LevelBuilder.SubWall).Count);
    }

    [Fact]
    public void Walls_by_a_pool_reach_its_floor_and_the_lintel_counts_from_the_dry_floor()
    {
        var g = TestGrids.Open(2, 1);
        g.Cells[0, 0] = LevelGrid.Pool;
        g.Base[1, 0] = 0.2f;
        // The pool's floor lies 0.55 m below its base of 0, and the wall has to reach down to it.
        // The top comes from the higher cell, 0.2 + 3 = 3.2 m, and the door stands on the higher
        // dry floor, 0.2 m, so the pool's depth never lowers a doorway.
        var (bottom, top, doorFloor) = LevelBuilder.EdgeSpan(g, 0, 0, 1, 0, new Int2(1, 0));
        Assert.Equal(-0.55f, bottom, 5);
        Assert.Equal(3.2f, top, 5);
        Assert.Equal(0.2f, doorFloor, 5);
        // Outside the grid counts as closed.
        Assert.Equal((-0.55f, 3f, 0f), LevelBuilder.EdgeSpan(g, -1, 0, 0, 0, new Int2(1, 0)));
    }

    [Fact]
    public void Pool_cells_get_water_a_sunken_floor_and_edges_only_toward_dry_sides()
    {
        // Cells 0 and 1 become the pool and cell 2 stays dry, which gives one pool-to-pool side
        // and one pool-to-land side to tell apart.
        var g = TestGrids.Open(3, 1, LevelKind.Tidevault);
        g.Cells[0, 0] = LevelGrid.Pool;
        g.Cells[1, 0] = LevelGrid.Pool;
        var inst = LevelBuilder.Build(g);
        var meshes = TestGrids.Meshes(inst);
        Assert.True(meshes.ContainsKey("water"));
        var water = meshes["water"];
        // Each pool cell brings its own four vertices; neighbours do not share them.
        Assert.Equal(8, water.VertexCount);
        Assert.All(water.Vertices, v => Assert.Equal(-0.12f, v.Y, 5));
        Assert.NotNull(inst.Root.Transform.Find("Water"));

        var chunk = meshes["Chunk_0_0"];
        var floors = chunk.GetTriangles(LevelBuilder.SubFloor).Select(i => chunk.Vertices[i]).ToList();
        Assert.Contains(floors, v => v.X < 6f && v.Y == -0.55f);
        // The limit of 6.1 m skips the vertices on the line x = 6, where the sunken and the dry
        // floor meet, and leaves the far side of the dry cell.
        Assert.Contains(floors, v => v.X > 6.1f && v.Y == 0f);
        // Pool edges: three for each pool cell (the two border sides and the end toward land, not between them).
        var walls = chunk.GetTriangles(LevelBuilder.SubWall);
        int edges = 0;
        for (int i = 0; i < walls.Length; i += 6)
        {
            float y0 = float.MaxValue, y1 = float.MinValue;
            for (int k = 0; k < 6; k++) { y0 = MathF.Min(y0, chunk.Vertices[walls[i + k]].Y); y1 = MathF.Max(y1, chunk.Vertices[walls[i + k]].Y); }
            // Only quads running exactly from the pool's floor to height 0 count. The border walls
            // also start at −0.55 m but go on up to the ceiling, so they are not counted by
            // mistake.
            if (Math.Abs(y0 + 0.55f) < 1e-5f && Math.Abs(y1) < 1e-5f) edges++;
        }
        Assert.Equal(6, edges);

        // A level with no pool has no water.
        Assert.Null(LevelBuilder.Build(TestGrids.Open(2, 2)).Root.Transform.Find("Water"));
    }

    [Theory]
    [InlineData(0f, 0.5f, 4, 0)]
    [InlineData(1.1f, 0f, 6, 0)]
    [InlineData(0f, 0.5f, 4, 3)]
    [InlineData(0.3f, 1.0f, 4, 1)]
    public void Stairs_have_at_least_four_steps_rising_from_their_low_side(float a, float b, int steps, int k)
    {
        // The rows vary the height difference and the direction: a rise of 1.1 m takes six steps,
        // while 0.5 and 0.7 m stay at the minimum of four. In the second row A is higher than B,
        // so the stair climbs against its stored direction.
        var g = TestGrids.Open(1, 1);
        g.Stair[0, 0] = (sbyte)k;
        g.StairA[0, 0] = a;
        g.StairB[0, 0] = b;
        var t = Theme.For(LevelKind.Lobby);
        var mb = new MeshBuilder(LevelBuilder.SubCount);
        LevelBuilder.BuildStair(mb, g, t, 0, 0);
        var q = Quads(mb, LevelBuilder.SubFloor);
        // Each step is two quads, a flat top and an upright riser.
        Assert.Equal(2 * steps, q.Count);
        Assert.All(mb.C, c => Assert.Equal(new Color32(235, 235, 235, 255), c));
        Int2 d = LevelGrid.Dirs[k];
        // Dirs[k] points from the A end to the B end, so it is turned round when A is the higher
        // one.
        Vector3 rise = a < b ? new Vector3(d.X, 0, d.Y) : new Vector3(-d.X, 0, -d.Y);
        // The tops climb along the rise direction, and the last reaches the high end.
        var tops = q.Where(b2 => b2.Min.Y == b2.Max.Y).OrderBy(b2 => Vector3.Dot((b2.Min + b2.Max) / 2, rise)).ToList();
        Assert.Equal(steps, tops.Count);
        for (int i = 1; i < tops.Count; i++) Assert.True(tops[i].Min.Y > tops[i - 1].Min.Y);
        Assert.Equal(MathF.Max(a, b), tops[^1].Min.Y, 5);
        // Every riser faces the low side.
        for (int i = 0; i < mb.N.Count; i++)
            if (mb.N[i].Y == 0f) Assert.Equal(-rise, mb.N[i]);
    }

    [Fact]
    public void A_stair_gets_a_ceiling_step_toward_lower_ceilings_but_not_through_full_walls()
    {
        var g = TestGrids.Open(3, 1);
        g.Stair[1, 0] = 0;
        g.StairA[1, 0] = 0f;
        g.StairB[1, 0] = 1f;
        // The base is the middle height of the ramp, but the ceiling is measured from its high
        // end: 1 + 3 = 4 m, not 3.5 m.
        g.Base[1, 0] = 0.5f;
        g.Base[2, 0] = 1f;
        // The stair's ceiling is at 4 m; the cell at −X has its ceiling at 3 m: a step from 3 to 4 on x = 3.
        static bool StepOn(Mesh m, float x) => MeshQuads(m, LevelBuilder.SubWall).Any(q =>
            Math.Abs(q.Min.Y - 3f) < 1e-4f && Math.Abs(q.Max.Y - 4f) < 1e-4f && Math.Abs((q.Min.X + q.Max.X) / 2 - x) < 0.2f);
        var open = TestGrids.Meshes(LevelBuilder.Build(g))["Chunk_0_0"];
        Assert.True(StepOn(open, 3f));
        Assert.False(StepOn(open, 6f)); // the +X neighbour's ceiling (4 m) is as high as the stair's

        // This closes the line x = 3. The wall itself reaches down to the floor, so its faces do
        // not match the 3 to 4 m step that StepOn looks for.
        g.WallX[1, 0] = LevelGrid.FullWall;
        var walled = TestGrids.Meshes(LevelBuilder.Build(g))["Chunk_0_0"];
        Assert.False(StepOn(walled, 3f));
    }

    /// <summary>
    /// The same corner reading as Quads, but on a finished Mesh instead of a MeshBuilder, and it
    /// relies on the same index order. Quads are produced one at a time, so a search stops at the
    /// first match.
    /// </summary>
    private static IEnumerable<(Vector3 Min, Vector3 Max)> MeshQuads(Mesh m, int sub)
    {
        var t = m.GetTriangles(sub);
        for (int i = 0; i < t.Length; i += 6)
        {
            var pts = new[] { m.Vertices[t[i]], m.Vertices[t[i + 1]], m.Vertices[t[i + 2]], m.Vertices[t[i + 5]] };
            yield return (pts.Aggregate(Vector3.Min), pts.Aggregate(Vector3.Max));
        }
    }

    [Fact]
    public void Floors_and_ceilings_follow_the_cell_heights_and_face_into_the_room()
    {
        var g = TestGrids.Open(2, 1);
        g.Base[1, 0] = 0.7f;
        var m = TestGrids.Meshes(LevelBuilder.Build(g))["Chunk_0_0"];
        void Faces(int sub, Vector3 dir)
        {
            var t = m.GetTriangles(sub);
            for (int i = 0; i < t.Length; i += 3)
            {
                Vector3 a = m.Vertices[t[i]], b = m.Vertices[t[i + 1]], c = m.Vertices[t[i + 2]];
                // The facing is worked out from the index order, not from stored normals, so a
                // triangle wound the wrong way is caught even if its normal is right.
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), dir) > 0);
            }
        }
        Faces(LevelBuilder.SubFloor, Vector3.UnitY);
        Faces(LevelBuilder.SubCeil, -Vector3.UnitY);
        var ceil = m.GetTriangles(LevelBuilder.SubCeil).Select(i => m.Vertices[i]).ToList();
        // The ceiling rises with its own cell, 0.7 + 3 = 3.7 m, while the neighbour's stays at 3
        // m.
        Assert.Contains(ceil, v => v.X > 3f && v.Y == 3.7f);
        Assert.Contains(ceil, v => v.X < 3f && v.Y == 3f);
    }

    [Fact]
    public void Colliders_are_made_of_floors_walls_pillars_and_extras()
    {
        var g = TestGrids.Open(3, 3, LevelKind.Habitable);
        // One pillar, one prop and one lit lamp give the pillar, extra and lamp submeshes
        // something to hold, so the checks that they are not empty mean something.
        g.Cells[1, 1] = LevelGrid.Pillar;
        g.Cells[2, 2] = LevelGrid.Prop;
        g.Lamps[0, 0] = LevelGrid.LampOn;
        var inst = LevelBuilder.Build(g);
        var owned = inst.Root.GetComponent<LevelResources>()!;
        var chunk = owned.Meshes.Single(m => m.Name == "Chunk_0_0");
        var col = owned.Meshes.Single(m => m.Name == "col");
        // These are submesh indices. The collision mesh is exactly their triangles put together,
        // so faces in any other submesh are drawn but do not block anything; a submesh added to
        // the collider has to be added here as well.
        int expected = new[] { 0, 1, 3, 4 }.Sum(s => chunk.GetTriangles(s).Length);
        Assert.Equal(expected, col.GetTriangles(0).Length);
        Assert.NotEmpty(chunk.GetTriangles(LevelBuilder.SubPillar));
        Assert.NotEmpty(chunk.GetTriangles(LevelBuilder.SubExtra));
        Assert.NotEmpty(chunk.GetTriangles(LevelBuilder.SubLamp));
        Assert.True(chunk.GetTriangles(LevelBuilder.SubCeil).Length > 0);
        // Pillars are the light map's pillars: 0.45 m half width on the habitable floor.
        var pillar = chunk.GetTriangles(LevelBuilder.SubPillar).Select(i => chunk.Vertices[i]).ToList();
        // The pillar stands in the middle of cell 1, at 4.5 m, so its sides lie at 4.05 and 4.95
        // m.
        Assert.Equal(4.5f - 0.45f, pillar.Min(v => v.X), 4);
        Assert.Equal(4.5f + 0.45f, pillar.Max(v => v.Z), 4);
    }

    [Theory]
    [InlineData(LevelKind.Lobby, -6)]
    [InlineData(LevelKind.Lobby, 8)]
    [InlineData(LevelKind.Habitable, 8)]
    [InlineData(LevelKind.Pipes, 8)]
    [InlineData(LevelKind.Tidevault, 8)]
    [InlineData(LevelKind.Run, 8)]
    public void Generated_levels_of_every_size_build_whole(LevelKind kind, int boost)
    {
        var g = LevelGenerator.Generate(kind, 31337, boost);
        var inst = LevelBuilder.Build(g);
        Assert.Same(g, inst.Grid);
        Assert.Equal("Level_" + kind, inst.Root.Name);
        // Adding 5 before the whole-number division rounds up, so 13 cells give 3 chunks. This is
        // only an upper limit, as areas of closed cells make no chunk.
        int cw = (g.W + 5) / 6, ch = (g.H + 5) / 6;
        var chunks = ChunkNames(inst);
        Assert.InRange(chunks.Length, 1, cw * ch);
        foreach (string name in chunks)
        {
            var o = inst.Root.Transform.Find(name)!.Object;
            var r = o.GetComponent<MeshRenderer>()!;
            Assert.Equal(name, r.Mesh!.Name);
            // Every submesh needs its own material slot in the same order, even when it is empty;
            // pipes have none of their own and draw with the theme's extra material.
            Assert.Equal(LevelBuilder.SubCount, r.Materials.Length);
            Assert.Same(inst.Theme.Extra, r.Materials[LevelBuilder.SubPipe]);
            Assert.NotNull(o.GetComponent<MeshCollider>());
        }
        bool lit = false;
        for (int x = 0; x < g.W; x++) for (int y = 0; y < g.H; y++) lit |= g.Lamps[x, y] is LevelGrid.LampOn or LevelGrid.LampFlicker;
        // The glow object exists exactly when some lamp is on or flickering; other lamp values
        // alone do not create it.
        Assert.Equal(lit, inst.Root.Transform.Find("LampGlow") != null);
        // The width in metres times the resolution is rounded up, with one more pixel added: 69 m
        // at 5 pixels per metre would be 345 + 1 = 346.
        Assert.Equal((int)MathF.Ceiling(g.W * g.Cell * inst.Light.PixelsPerMeter) + 1, inst.Light.TexW);
    }

    [Fact]
    public void A_larger_level_bakes_its_light_at_four_and_a_half_pixels_per_metre()
    {
        Assert.Equal(5f, LevelBuilder.Build(TestGrids.Open(23, 2)).Light.PixelsPerMeter);   // 69 m
        Assert.Equal(4.5f, LevelBuilder.Build(TestGrids.Open(24, 2)).Light.PixelsPerMeter); // 72 m
    }

    [Fact]
    public void Destroying_the_root_frees_the_levels_meshes_and_light_map()
    {
        // Counted before Build and compared for equality at the end, so a mesh created during
        // Build and kept alive afterwards would also fail the test.
        int before = Mesh.LiveCount;
        var g = TestGrids.Open(8, 8);
        // A lit lamp and a pool make the level own its glow and water meshes too, not just chunks
        // and colliders.
        g.Lamps[2, 2] = LevelGrid.LampOn;
        g.Cells[5, 5] = LevelGrid.Pool;
        var inst = LevelBuilder.Build(g);
        var owned = inst.Root.GetComponent<LevelResources>()!;
        Assert.Contains(owned.Meshes, m => m.Name == "lampglow");
        Assert.Contains(owned.Meshes, m => m.Name == "water");
        Assert.Same(inst.Light.Texture, Assert.Single(owned.Textures));
        Assert.True(Mesh.LiveCount > before);
        // The list is copied first, so the check after destruction does not depend on what the
        // component still holds by then.
        var meshes = owned.Meshes.ToList();
        Scene.Destroy(inst.Root);
        // The meshes are counted only after a step, which gives the destruction a frame to run.
        _host.Step();
        Assert.Equal(before, Mesh.LiveCount);
        Assert.All(meshes, m => Assert.True(m.IsDestroyed));
        Assert.True(inst.Light.Texture.IsDestroyed);
        // The quad is shared through GameAssets and halos draw with it, so a level must not free
        // it along with its own meshes.
        Assert.False(GameAssets.Quad.IsDestroyed);
    }
}
