/*
 * Checks the geometry of the things placed in levels: box piles and shelves, ceiling lamps with
 * their glow, and the item meshes from PropFactory. Props and lamps are built into a bare
 * MeshBuilder, where each submesh's quads can be counted and measured, while the cell order and
 * glow tests build a whole small grid from TestGrids. Random props are predicted by replaying the
 * same seed beside the builder, so these tests also fix the order in which random numbers are
 * drawn.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Tests.Level;

public class PropsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A quad is six indices. The division drops any remainder, so the result is only exact for
    /// submeshes made purely of quads.
    /// </summary>
    private static int Quads(MeshBuilder mb, int sub) => mb.Tris[sub].Count / 6;

    [Fact]
    public void Props_are_box_piles_or_shelves_with_goods()
    {
        var g = TestGrids.Open(1, 1);
        var t = Theme.For(LevelKind.Habitable);
        // The floor height is not zero, so a prop that ignored the Y of its position would fail
        // the height checks.
        var c = new Vector3(1.5f, 0.25f, 1.5f);
        int piles = 0, shelves = 0, bareBoards = 0;
        for (int seed = 0; seed < 300; seed++)
        {
            var mb = new MeshBuilder(LevelBuilder.SubCount);
            LevelBuilder.BuildProp(mb, g, t, c, new SeededRandom(seed));
            // A second source with the same seed repeats the builder's first draws: one Next(2),
            // then the number that picks the kind. If BuildProp draws in another order, this
            // prediction no longer fits.
            var r = new SeededRandom(seed);
            r.Next(2);
            bool pile = r.NextDouble() >= 0.6;
            if (pile)
            {
                piles++;
                Assert.Empty(mb.Tris[LevelBuilder.SubExtra]);
                // A box has six quads, which makes 24 vertices and 36 indices; the slices below
                // rely on both numbers.
                int boxes = Quads(mb, LevelBuilder.SubWall) / 6;
                Assert.InRange(boxes, 2, 4);
                // Boxes 0 and 1 stand on the floor; 2 and 3 start their own edge length above it.
                for (int b = 0; b < boxes; b++)
                {
                    // Box b owns the 24 vertices from b · 24 on, which holds because a pile puts
                    // nothing in the extra submesh.
                    var v = Enumerable.Range(b * 24, 24).Select(i => mb.V[i]).ToList();
                    float s = v.Max(p => p.Y) - v.Min(p => p.Y);
                    Assert.InRange(s, 0.9f, 1.3f);
                    // With an edge of 1 m, boxes 0 and 1 span 0.25 to 1.25 and boxes 2 and 3 span
                    // 1.25 to 2.25.
                    Assert.Equal(b < 2 ? c.Y : c.Y + s, v.Min(p => p.Y), 4);
                    Assert.Equal(s, v.Max(p => p.X) - v.Min(p => p.X), 4);
                }
                Assert.All(mb.C, col => Assert.InRange(col.R, 121, 150));
            }
            else
            {
                shelves++;
                // Four posts (sides only) and four boards (all faces), shelf grey.
                Assert.Equal(4 * 4 + 4 * 6, Quads(mb, LevelBuilder.SubExtra));
                int goods = Quads(mb, LevelBuilder.SubWall) / 6;
                Assert.InRange(goods, 0, 12);
                // Goods stand on their board; a board may carry none.
                var perBoard = new int[4];
                for (int b = 0; b < goods; b++)
                {
                    // A shelf's vertices also include posts and boards, so goods are found through
                    // the wall submesh's indices, 36 for each box.
                    float y0 = mb.Tris[LevelBuilder.SubWall].Skip(b * 36).Take(36).Min(i => mb.V[i].Y);
                    // Solves the board height for its number: boards 0 to 3 carry goods at Y 0.44,
                    // 1.16, 1.88 and 2.60. Rounding accepts any height, so the next line checks
                    // that the goods really stand there; a number outside 0 to 3 would fail on the
                    // array access.
                    int k = (int)MathF.Round((y0 - c.Y - 0.19f) / 0.72f);
                    Assert.Equal(c.Y + 0.19f + 0.72f * k, y0, 4);
                    perBoard[k]++;
                }
                if (perBoard.Contains(0)) bareBoards++;
                var extra = mb.Tris[LevelBuilder.SubExtra].Select(i => mb.V[i]).ToList();
                Assert.Equal(c.Y + 2.4f, extra.Max(p => p.Y), 4);
                // A shelf may run along X or along Z, so the longer span is taken as its length
                // and the shorter one as its depth.
                float spanX = extra.Max(p => p.X) - extra.Min(p => p.X), spanZ = extra.Max(p => p.Z) - extra.Min(p => p.Z);
                Assert.Equal(2.4f, MathF.Max(spanX, spanZ), 4);
                Assert.Equal(0.8f, MathF.Min(spanX, spanZ), 4);
            }
        }
        // Both branches must have run often enough for their checks to mean something; about 40 %
        // of the seeds are expected to give piles.
        Assert.True(piles > 50 && shelves > 50, $"{piles} piles, {shelves} shelves");
        Assert.True(bareBoards > 0);
    }

    [Fact]
    public void The_levels_props_draw_in_cell_order_from_one_source_seeded_from_the_level()
    {
        var g = TestGrids.Open(3, 2, LevelKind.Habitable, seed: 4711);
        // The cells are marked in a different order from the one they are built in, so the result
        // can only depend on the builder's own walk over the grid.
        g.Cells[2, 0] = LevelGrid.Prop;
        g.Cells[0, 1] = LevelGrid.Prop;
        g.Cells[1, 1] = LevelGrid.Prop;
        var built = TestGrids.Meshes(LevelBuilder.Build(g))["Chunk_0_0"];

        // The same props made by hand: x outer, y inner, one source seeded with Seed · 31 + 7.
        var t = Theme.For(LevelKind.Habitable);
        var mb = new MeshBuilder(LevelBuilder.SubCount);
        // One source, seeded here with 146048, serves all three props. Each prop uses up numbers,
        // so another cell order would change the props themselves and not only their order in the
        // mesh.
        var rng = new SeededRandom(4711 * 31 + 7);
        foreach (var c in new[] { new Int2(0, 1), new Int2(1, 1), new Int2(2, 0) })
            LevelBuilder.BuildProp(mb, g, t, g.CellCenter(c), rng);
        var expected = mb.ToMesh("props");
        foreach (int sub in new[] { LevelBuilder.SubWall, LevelBuilder.SubExtra })
        {
            // Indices are resolved to positions because the same corner can have a different
            // vertex number in the two meshes.
            var want = expected.GetTriangles(sub).Select(i => expected.Vertices[i]).ToList();
            var got = built.GetTriangles(sub).Select(i => built.Vertices[i]).ToList();
            // The built chunk's wall submesh also holds the border walls, added after the cells.
            Assert.Equal(want, got.Take(want.Count));
        }
        // An empty expectation would match any chunk, since taking zero entries gives an empty
        // list.
        Assert.NotEmpty(expected.GetTriangles(LevelBuilder.SubWall));
        // This mesh was made by hand and belongs to no level, so the test destroys it itself.
        expected.Destroy();
    }

    public static TheoryData<LevelKind, int, int, int> LampStyles => new()
    {
        // kind, housing quads (extra), panel quads, extra vertices beyond quads (the habitable rod)
        { LevelKind.Tidevault, 0, 1, 0 },
        { LevelKind.Pipes, 5, 6, 0 },
        { LevelKind.Habitable, 5, 1, 12 },
        { LevelKind.Lobby, 5, 1, 0 },
        { LevelKind.Run, 5, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(LampStyles))]
    public void Each_kind_hangs_its_own_lamp_with_the_panel_in_the_submesh_of_its_state(LevelKind kind, int housing, int panel, int rodVerts)
    {
        var g = TestGrids.Open(1, 1, kind);
        var c = new Vector3(1.5f, 0f, 1.5f);
        // Pairs each lamp state with the submesh that must take the panel; the housing stays in
        // the extra submesh in every state.
        foreach (var (state, sub) in new[] { (LevelGrid.LampOn, LevelBuilder.SubLamp), (LevelGrid.LampFlicker, LevelBuilder.SubLampF), (LevelGrid.LampBroken, LevelBuilder.SubLampOff) })
        {
            var mb = new MeshBuilder(LevelBuilder.SubCount);
            LevelBuilder.BuildLamp(mb, g, c, state, null, 3f);
            Assert.Equal(panel, Quads(mb, sub));
            // The rod adds 30 indices on 12 vertices, so it can't be counted in quads. A habitable
            // lamp has 5 · 6 + 30 = 60 extra indices and 4 · 6 + 12 = 36 vertices.
            Assert.Equal(housing * 6 + (rodVerts > 0 ? 5 * 6 : 0), mb.Tris[LevelBuilder.SubExtra].Count);
            Assert.Equal(4 * (housing + panel) + rodVerts, mb.V.Count);
            for (int s = LevelBuilder.SubLamp; s <= LevelBuilder.SubLampOff; s++)
                if (s != sub) Assert.Empty(mb.Tris[s]);
            // Everything hangs under the ceiling.
            Assert.All(mb.V, v => Assert.InRange(v.Y, 3f - 1.011f, 3f));
        }
    }

    [Fact]
    public void Office_panels_turn_with_their_position()
    {
        var g = TestGrids.Open(1, 1);
        var mb = new MeshBuilder(LevelBuilder.SubCount);
        LevelBuilder.BuildLamp(mb, g, new Vector3(1.5f, 0, 1.5f), LevelGrid.LampOn, null, 3f); // 7·1.5 + 13·1.5 = 30: bit 0
        LevelBuilder.BuildLamp(mb, g, new Vector3(1.5f, 0, 4.5f), LevelGrid.LampOn, null, 3f); // 10.5 + 58.5 = 69: bit 1
        // Both lamps share one builder. They hang at Z 1.5 and 4.5 and reach at most 0.6 m from
        // their centres, so Z = 3 separates them cleanly.
        var panels = mb.Tris[LevelBuilder.SubLamp].Select(i => mb.V[i]).ToList();
        var first = panels.Where(v => v.Z < 3f).ToList();
        var second = panels.Where(v => v.Z > 3f).ToList();
        Assert.Equal(1.2f, first.Max(v => v.X) - first.Min(v => v.X), 4);
        Assert.Equal(0.6f, first.Max(v => v.Z) - first.Min(v => v.Z), 4);
        Assert.Equal(0.6f, second.Max(v => v.X) - second.Min(v => v.X), 4);
        Assert.Equal(1.2f, second.Max(v => v.Z) - second.Min(v => v.Z), 4);
    }

    [Fact]
    public void Lamp_glow_covers_working_lamps_only_with_the_normalised_lamp_colour()
    {
        var g = TestGrids.Open(3, 1, LevelKind.Pipes);
        g.Lamps[0, 0] = LevelGrid.LampOn;
        g.Lamps[1, 0] = LevelGrid.LampFlicker;
        g.Lamps[2, 0] = LevelGrid.LampBroken;
        var inst = LevelBuilder.Build(g);
        var glow = TestGrids.Meshes(inst)["lampglow"];
        Assert.NotNull(inst.Root.Transform.Find("LampGlow"));
        Assert.Equal(2, glow.SubMeshCount);
        // One quad per submesh: steady lamps glow in submesh 0 and flickering ones in submesh 1.
        Assert.Equal(6, glow.GetTriangles(0).Length);
        Assert.Equal(6, glow.GetTriangles(1).Length);
        Assert.All(glow.Vertices, v => Assert.Equal(3f - 0.31f, v.Y, 5));
        // The range ends at 5.25, short of the broken lamp's centre at X 7.5, so a glow there
        // would fail.
        Assert.All(glow.Vertices, v => Assert.InRange(v.X, 1.5f - 0.75f, 4.5f + 0.75f));
        // Seen from below.
        var t = glow.GetTriangles(0);
        Assert.True(Vector3.Cross(glow.Vertices[t[1]] - glow.Vertices[t[0]], glow.Vertices[t[2]] - glow.Vertices[t[0]]).Y < 0);

        // Asks for the materials by the keys the build used and gets those same objects back,
        // which is why the glow texture is there although null is passed here.
        var steady = GameAssets.Additive("lampglow_Pipes", null, Color.White);
        var flick = GameAssets.Additive("lampglowf_Pipes", null, Color.White);
        Assert.Same(GameAssets.GlowTex, steady.GetTexture("_MainTex"));
        Assert.Equal(0.38f, steady.GetFloat("_Intensity"));
        Assert.Equal(1f, flick.GetFloat("_FlickerAmount"));
        Assert.False(steady.HasProperty("_FlickerAmount"));
        var lamp = inst.Theme.LampColor;
        // Every channel is divided by red, the largest one for this kind: (0.95, 0.627, 0.323,
        // 0.95) becomes about (1, 0.66, 0.34, 1).
        Assert.Equal(new Color(1f, lamp.G / lamp.R, lamp.B / lamp.R, lamp.A / lamp.R), steady.GetColor("_Color"));

        g.Lamps[0, 0] = LevelGrid.LampBroken;
        g.Lamps[1, 0] = LevelGrid.LampNone;
        Assert.Null(LevelBuilder.Build(g).Root.Transform.Find("LampGlow"));
        // A nearly black colour comes back unchanged instead of being divided up to full
        // brightness.
        Assert.Equal(new Color(0.001f, 0f, 0.0005f, 1f), LevelBuilder.GlowColor(new Color(0.001f, 0f, 0.0005f, 1f)));
    }

    /// <summary>
    /// Counts are written as sums over the primitives of each mesh. The bottle, for example, has 11
    /// rings of 15 vertices, 165 in all, and 10 bands of 14 quads, 280 triangles.
    /// </summary>
    public static TheoryData<string, int, int> ItemCounts => new()
    {
        // mesh, vertices, triangles
        { "bottle", 11 * 15, 2 * 14 * 10 },
        { "battery", 2 * (2 * 13 + 2 * 14) + (2 * 9 + 2 * 10), 4 * (12 + 12 + 8) },
        { "powercell", 24 * 3 + 16 + 3 * (2 * 7 + 2 * 8), 12 * 3 + 8 + 3 * 4 * 6 },
        { "valvewheel", 14 * 14 + 14 * 4 + (18 + 20), 12 * 14 + 12 * 4 + 4 * 8 },
        { "key", 14 * 14 + 2 * (18 + 20) + 48, 12 * 14 + 2 * 32 + 24 },
        { "note", 4, 2 },
        { "valvepipe", (22 + 24) + (18 + 20) + (22 + 24), 40 + 32 + 40 },
    };

    [Theory]
    [MemberData(nameof(ItemCounts))]
    public void Item_meshes_have_their_primitive_counts_and_are_made_once(string name, int vertices, int triangles)
    {
        // The last arm takes any other name as the valve pipe, so a mistyped row fails at the name
        // check below.
        Func<Mesh> make = name switch
        {
            "bottle" => PropFactory.Bottle,
            "battery" => PropFactory.Battery,
            "powercell" => PropFactory.PowerCell,
            "valvewheel" => PropFactory.ValveWheel,
            "key" => PropFactory.Key,
            "note" => PropFactory.Note,
            _ => () => PropFactory.ValvePipe(2.6f),
        };
        Mesh m = make();
        Assert.Same(m, make());
        Assert.Equal(name, m.Name);
        Assert.Equal(1, m.SubMeshCount);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(triangles * 3, m.GetTriangles(0).Length);
        Assert.Equal(vertices, m.Colors.Length);
    }

    [Fact]
    public void Valve_pipe_keeps_the_height_of_its_first_call_and_the_note_shows_its_texture_once()
    {
        // The item test above also asks for 2.6, so the kept height is the same whichever of the
        // two runs first.
        var first = PropFactory.ValvePipe(2.6f);
        var again = PropFactory.ValvePipe(4.2f);
        Assert.Same(first, again);
        Assert.Equal(2.6f, first.Bounds.Max.Y, 4);

        var note = PropFactory.Note();
        Assert.Equal(new Vector2(0f, 0f), note.UV.Aggregate(Vector2.Min));
        Assert.Equal(new Vector2(1f, 1f), note.UV.Aggregate(Vector2.Max));
    }

    /// <summary>
    /// Channels are multiplied by 255 and cut, not rounded: 0.5 gives 127.5 and so 127. Values
    /// above 1 wrap around: 2 gives 510, and 510 - 256 = 254.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 255, 127, 0)]
    [InlineData(0.999f, 0.1f, 0.004f, 254, 25, 1)]
    [InlineData(2f, 0f, 1f, 254, 0, 255)]
    public void Item_colours_truncate_and_keep_the_low_byte(float r, float g, float b, int er, int eg, int eb)
    {
        Assert.Equal(new Color32((byte)er, (byte)eg, (byte)eb, 255), PropFactory.C(r, g, b));
    }
}
