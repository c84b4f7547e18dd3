/*
 * Checks the pipe geometry that LevelBuilder adds to generated levels and the Tube routine that
 * makes it. The level tests generate grids from fixed seeds, build them, and work out from raw
 * mesh vertices where risers, wall pipes and ceiling runs lie. Because such checks would also pass
 * on a level without pipes, they count what they find and end by requiring a minimum. The last
 * three tests call Tube directly with plain mesh builders and compare exact vertex and index
 * counts.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Tests.Level;

public class PipeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own host,
    /// which Dispose ends afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives one entry per triangle index, so a vertex shared by several triangles appears several
    /// times. The order follows the meshes and their triangles, and the repeatability test compares
    /// that order too.
    /// </summary>
    private static List<Vector3> PipeVertices(LevelInstance inst) => TestGrids.SubVertices(inst, LevelBuilder.SubPipe).ToList();

    [Fact]
    public void The_same_level_gets_the_same_pipes_and_only_the_pipe_maze_gets_any()
    {
        var a = PipeVertices(LevelBuilder.Build(LevelGenerator.Generate(LevelKind.Pipes, 4242, 0)));
        var b = PipeVertices(LevelBuilder.Build(LevelGenerator.Generate(LevelKind.Pipes, 4242, 0)));
        var other = PipeVertices(LevelBuilder.Build(LevelGenerator.Generate(LevelKind.Pipes, 4243, 0)));
        // Without this minimum, two empty lists would count as equal and the next check would
        // prove nothing.
        Assert.True(a.Count > 1000);
        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
        foreach (var kind in new[] { LevelKind.Lobby, LevelKind.Habitable, LevelKind.Tidevault, LevelKind.Run })
            Assert.Empty(PipeVertices(LevelBuilder.Build(LevelGenerator.Generate(kind, 4242, 0))));
    }

    /// <summary>
    /// Whether a pipe vertex lies in the slab in front of one wall face of its cell: within
    /// <paramref name="depth"/> of the face on the cell's side, away from the cell's corners by
    /// <paramref name="margin"/>.
    /// </summary>
    private static bool OnFace(Vector3 v, LevelGrid g, Theme t, Int2 cell, int dir, float depth, float margin)
    {
        // The wall is centred on the cell line, so its face lies half a thickness inside the cell.
        // With 3 m cells and walls 0.25 m thick, cell 2 has its +X face at 9 - 0.125 = 8.875 and
        // its -X face at 6 + 0.125 = 6.125. Multiplying by the direction's sign makes the distance
        // positive into the cell on both sides: x = 8.8 and x = 6.2 both give 0.075.
        float C = g.Cell, half = t.WallThick / 2;
        Int2 d = LevelGrid.Dirs[dir];
        float across, along;
        if (d.X != 0)
        {
            float face = C * (d.X > 0 ? cell.X + 1 : cell.X) - d.X * half;
            across = (face - v.X) * d.X;
            along = v.Z - C * cell.Y;
        }
        else
        {
            float face = C * (d.Y > 0 ? cell.Y + 1 : cell.Y) - d.Y * half;
            across = (face - v.Z) * d.Y;
            along = v.X - C * cell.X;
        }
        // The small negative limit still accepts vertices that touch the face or sit behind it by
        // a rounding error.
        return across >= -0.01f && across <= depth && along > margin && along < C - margin;
    }

    [Fact]
    public void No_riser_stands_in_the_exit_cell_and_no_pipe_runs_on_the_exit_door_face()
    {
        int risersElsewhere = 0, facePipesElsewhere = 0;
        for (int seed = 1; seed <= 24; seed++)
        {
            var g = LevelGenerator.Generate(LevelKind.Pipes, seed * 7919, 0);
            var inst = LevelBuilder.Build(g);
            float C = g.Cell;
            var risers = new HashSet<Int2>();
            // Being a set, it counts a face once however many pipe vertices lie on it.
            var piped = new HashSet<(Int2, int)>();
            foreach (var (name, m) in TestGrids.Meshes(inst))
            {
                if (!name.StartsWith("Chunk_", StringComparison.Ordinal)) continue;
                var t = m.GetTriangles(LevelBuilder.SubPipe);
                for (int i = 0; i < t.Length; i += 3)
                {
                    Vector3 a = m.Vertices[t[i]], b = m.Vertices[t[i + 1]], c = m.Vertices[t[i + 2]];
                    // The triangle's centre decides the riser's cell, so a single corner near a
                    // cell line does not.
                    Vector3 mid = (a + b + c) / 3;
                    // Only risers cross 0.7 m: wall pipes dive into the floor from below it and into the ceiling from above.
                    if (MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) < 0.7f && MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) > 0.7f)
                        risers.Add(g.WorldToCell(mid));
                    foreach (var v in new[] { a, b, c })
                    {
                        Int2 cell = g.WorldToCell(v);
                        // A vertex can match only one of two adjoining faces: depth reaches 0.125
                        // + 0.18 = 0.305 m from the cell line, while the margin demands more than
                        // 0.4 m from the corner. Pipes on a side wall therefore don't count for
                        // the exit door's face.
                        for (int k = 0; k < 4; k++)
                            if (OnFace(v, g, inst.Theme, cell, k, 0.18f, 0.4f)) piped.Add((cell, k));
                    }
                }
            }
            Assert.DoesNotContain(g.Exit, risers);
            Assert.DoesNotContain((g.Exit, g.ExitDir), piped);
            // The exit cell has just been shown to hold no riser, so each one counted here stands
            // in another cell.
            risersElsewhere += risers.Count;
            facePipesElsewhere += piped.Count;
        }
        // The checks above can see risers and wall pipes: other cells and faces have plenty.
        Assert.True(risersElsewhere > 24, $"{risersElsewhere} risers");
        Assert.True(facePipesElsewhere > 100, $"{facePipesElsewhere} piped faces");
    }

    [Fact]
    public void Low_wall_pipes_leave_doorways_free_while_high_ones_pass_over_them()
    {
        int doorways = 0, overhead = 0;
        for (int seed = 1; seed <= 16; seed++)
        {
            var g = LevelGenerator.Generate(LevelKind.Pipes, seed * 104729, 0);
            var inst = LevelBuilder.Build(g);
            var pipes = PipeVertices(inst);
            float C = g.Cell;
            // Index the pipe vertices by the nearest wall lines, so each doorway looks only at its own.
            var nearX = pipes.ToLookup(v => (int)MathF.Round(v.X / C));
            // Rounding loses no vertex the doorway check needs: one within 0.25 m of a wall line
            // rounds to that line's number as long as a cell is wider than 0.5 m. A line without
            // vertices gives an empty sequence, not an exception.
            var nearZ = pipes.ToLookup(v => (int)MathF.Round(v.Z / C));
            for (int x = 0; x < g.W; x++)
            {
                for (int y = 0; y < g.H; y++)
                {
                    for (int k = 0; k < 4; k += 2) // the edges toward +X and +Z
                    {
                        Int2 d = LevelGrid.Dirs[k];
                        // The bounds test comes first so that EdgeBetween is only asked about two
                        // cells inside the grid.
                        if (!g.InBounds(x + d.X, y + d.Y) || g.EdgeBetween(x, y, d.X, d.Y) != LevelGrid.Doorway) continue;
                        doorways++;
                        // Line is the wall's position across the doorway and mid the doorway's
                        // centre along the wall. For cell (2, 1) toward +X with 3 m cells they are
                        // x = 9 and z = 4.5.
                        float line = C * (d.X != 0 ? x + 1 : y + 1);
                        float mid = C * ((d.X != 0 ? y : x) + 0.5f);
                        var near = d.X != 0 ? nearX[x + 1] : nearZ[y + 1];
                        bool low = false, high = false;
                        foreach (var v in near)
                        {
                            float across = d.X != 0 ? v.X : v.Z, along = d.X != 0 ? v.Z : v.X;
                            // The opening is narrowed by 0.1 m on each side, so pipes ending right
                            // beside the door frame don't count as standing in it.
                            if (MathF.Abs(across - line) > 0.25f || MathF.Abs(along - mid) > inst.Theme.DoorHalf - 0.1f) continue;
                            // Vertices between 0.6 m and the door height set neither flag, so this
                            // test says nothing about them.
                            if (v.Y < 0.6f) low = true;
                            if (v.Y > inst.Theme.DoorHeight) high = true;
                        }
                        Assert.False(low, $"seed {seed}: a low pipe in the doorway of ({x}, {y}) toward {d}");
                        if (high) overhead++;
                    }
                }
            }
        }
        // Shows that the loop met real doorways and that some had pipes above them; otherwise the
        // check for low pipes could pass with nothing to look at.
        Assert.True(doorways > 20 && overhead > 5, $"{doorways} doorways, {overhead} with pipes overhead");
    }

    [Fact]
    public void Ceiling_runs_keep_at_least_one_line_between_them()
    {
        int runs = 0;
        for (int seed = 1; seed <= 16; seed++)
        {
            var g = LevelGenerator.Generate(LevelKind.Pipes, seed * 15485863, 0);
            var pipes = PipeVertices(LevelBuilder.Build(g));
            float C = g.Cell, H = g.Height;
            // The hangers of runs along +X start 3.5 cm under the ceiling, those of runs along +Z 26 cm under it.
            var rows = pipes.Where(v => MathF.Abs(v.Y - (H - 0.035f)) < 2e-4f).Select(v => (int)MathF.Floor(v.Z / C)).ToHashSet();
            // Each direction's hangers start at their own height, so height alone tells the runs
            // apart: under a 3 m ceiling rows are read at 2.965 m and columns at 2.74 m, within
            // 0.2 mm. The floor division then turns the position into a cell index.
            var cols = pipes.Where(v => MathF.Abs(v.Y - (H - 0.26f)) < 2e-4f).Select(v => (int)MathF.Floor(v.X / C)).ToHashSet();
            // Looking only at the next index is enough, since the lower one of any neighbouring
            // pair finds the other.
            foreach (int r in rows) Assert.DoesNotContain(r + 1, rows);
            foreach (int c in cols) Assert.DoesNotContain(c + 1, cols);
            runs += rows.Count + cols.Count;
        }
        Assert.True(runs > 30, $"{runs} runs");
    }

    [Fact]
    public void Pipes_stay_out_of_the_colliders()
    {
        var inst = LevelBuilder.Build(LevelGenerator.Generate(LevelKind.Pipes, 77, 0));
        // Reads the owner's mesh list directly because TestGrids.Meshes leaves out the collider
        // meshes, which share the name "col".
        var owned = inst.Root.GetComponent<LevelResources>()!;
        var chunks = owned.Meshes.Where(m => m.Name.StartsWith("Chunk_", StringComparison.Ordinal)).ToList();
        var cols = owned.Meshes.Where(m => m.Name == "col").ToList();
        // The loop below pairs chunk and collider by position, so both lists need the same length
        // and the same order.
        Assert.Equal(chunks.Count, cols.Count);
        Assert.Contains(chunks, c => c.GetTriangles(LevelBuilder.SubPipe).Length > 0);
        for (int i = 0; i < chunks.Count; i++)
        {
            // The collider has one submesh, whose index count must equal the sum over the chunk's
            // collider submeshes; index counts are compared, not positions.
            int solid = LevelBuilder.ColliderSubs.Sum(s => chunks[i].GetTriangles(s).Length);
            Assert.Equal(solid, cols[i].GetTriangles(0).Length);
        }
    }

    /// <summary>
    /// The radii sit on and just below the two limits, showing that 0.05 and 0.075 already belong
    /// to the larger side count.
    /// </summary>
    [Theory]
    [InlineData(0.049f, 6)]
    [InlineData(0.05f, 7)]
    [InlineData(0.0749f, 7)]
    [InlineData(0.075f, 8)]
    public void Tube_sides_follow_the_radius(float r, int sides)
    {
        var mb = new MeshBuilder(LevelBuilder.SubCount);
        LevelBuilder.Tube(_ => mb, LevelBuilder.SubPipe, new[] { Vector3.Zero, new Vector3(1, 0, 0) }, r, 0f, 1f, MeshBuilder.White, 5f);
        // Each end ring has one vertex more than it has sides, and each side is two triangles with
        // no end caps. Six sides give 14 vertices and 36 indices.
        Assert.Equal(2 * (sides + 1), mb.V.Count);
        Assert.Equal(6 * sides, mb.Tris[LevelBuilder.SubPipe].Count);
        Assert.All(mb.V, v => Assert.Equal(r, MathF.Sqrt(v.Y * v.Y + v.Z * v.Z), 4));
        // The skin faces outward.
        var t = mb.Tris[LevelBuilder.SubPipe];
        for (int i = 0; i < t.Count; i += 3)
        {
            Vector3 a = mb.V[t[i]], b = mb.V[t[i + 1]], c = mb.V[t[i + 2]];
            Vector3 mid = (a + b + c) / 3;
            // The tube runs along X, so dropping X from the triangle's centre leaves the direction
            // away from the axis. A positive dot product with the normal means the winding faces
            // outward.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mid with { X = 0 }) > 0);
        }
    }

    [Fact]
    public void Tubes_are_cut_into_pieces_that_go_to_the_builder_of_their_midpoint()
    {
        var left = new MeshBuilder(LevelBuilder.SubCount);
        var right = new MeshBuilder(LevelBuilder.SubCount);
        LevelBuilder.Tube(p => p.X < 3f ? left : right, LevelBuilder.SubPipe,
            new[] { Vector3.Zero, new Vector3(5.2f, 0, 0) }, 0.04f, 0f, 1f, MeshBuilder.White, 2.6f);
        // 5.2 m in pieces of at most 2.6 m: two pieces, midpoints 1.3 and 3.9.
        Assert.Equal(14, left.V.Count);
        // At radius 0.04 a ring has 6 + 1 vertices, so a piece has 14. Both pieces have their own
        // ring at the cut, so neither builder refers to vertices in the other.
        Assert.Equal(14, right.V.Count);
        Assert.Equal(0f, left.V.Min(v => v.X), 4);
        Assert.Equal(2.6f, right.V.Min(v => v.X), 4);
        // The texture runs on from piece to piece.
        Assert.Equal(2.6f, right.UV.Min(u => u.Y), 4);
        Assert.Equal(5.2f, right.UV.Max(u => u.Y), 4);
    }

    [Fact]
    public void Right_angles_bend_other_corners_stay_sharp_and_zero_length_segments_add_nothing()
    {
        // The piece limit of 10 m is longer than any leg used here, so only corners split the tube
        // and the vertex count tells how many pieces it has.
        MeshBuilder Run(params Vector3[] pts)
        {
            var mb = new MeshBuilder(LevelBuilder.SubCount);
            LevelBuilder.Tube(_ => mb, LevelBuilder.SubPipe, pts, 0.04f, 0.09f, 1f, MeshBuilder.White, 10f);
            return mb;
        }
        int ring = 2 * 7;
        // Right angle: straight, four arc steps, straight.
        Assert.Equal(ring * 6, Run(Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 1, 0)).V.Count);
        // 45 degrees: a sharp corner, two straight pieces.
        Assert.Equal(ring * 2, Run(Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 1, 0)).V.Count);
        // A leg shorter than twice the bend radius bends with half its length.
        var shortLeg = Run(new Vector3(1, 0.1f, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 0));
        // The leg is 0.1 m long, less than 2 · 0.09, so the bend radius falls to 0.05 and the arc
        // keeps its four steps. The X limit below is the centre line at 1 plus the tube radius, so
        // the bend may not swing out past the corner.
        Assert.Equal(ring * 6, shortLeg.V.Count);
        Assert.True(shortLeg.V.Max(v => v.X) <= 1.04f + 1e-4f);
        // A repeated point makes a zero-length piece that adds nothing; one point adds nothing at all.
        var repeated = Run(Vector3.Zero, Vector3.Zero, new Vector3(1, 0, 0));
        Assert.Equal(ring, repeated.V.Count);
        Assert.All(repeated.V, v => Assert.Equal(0.04f, MathF.Sqrt(v.Y * v.Y + v.Z * v.Z), 4));
        Assert.True(Run(Vector3.One).Empty);
    }
}
