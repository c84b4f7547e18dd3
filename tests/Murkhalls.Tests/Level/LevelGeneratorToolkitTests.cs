/*
 * Runs single steps of the level generator on small hand-made grids and checks both the cells they
 * change and the random draws they use up. Most tests make a SeededRandom from a known seed, call
 * one block and pass the generator to AssertConsumed with that seed and the expected count. Where
 * a result depends on the draws, a twin generator with the same seed replays them to predict it.
 * The counts matter because the blocks draw from a shared sequence, so one draw more or less
 * changes what follows.
 */
using static Murkhalls.Tests.Level.LevelProbe;

namespace Murkhalls.Tests.Level;

/// <summary>The generator's building blocks: what each does to a small grid and how many draws it takes.</summary>
public class LevelGeneratorToolkitTests
{
    /// <summary>
    /// AssertConsumed has to be given the seed its generator was created with, so the tests share
    /// this one.
    /// </summary>
    private const int Seed = 4242;

    [Theory]
    [InlineData(-5)]
    [InlineData(0)]
    [InlineData(31337)]
    public void SeededDrawsAreFloorsOfOneStepEach(int seed)
    {
        // The three generators move in step: each pass of the loops takes one step from each, or
        // the later comparisons would drift apart.
        var rng = new SeededRandom(seed);
        var twin = new SeededRandom(seed);
        var legacy = new Random(seed);
        foreach (int n in new[] { 1, 2, 7, 1000, int.MaxValue })
        {
            double r = twin.NextDouble();
            int v = rng.Next(n);
            Assert.Equal((int)Math.Floor(r * n), v);
            Assert.Equal(legacy.Next(n), v); // the subtractive generator of the standard library
        }
        // The empty range (5, 5) must return 5 and still use a step. The last pair spans
        // 4294967295 values, more than an int holds, hence the long arithmetic.
        foreach ((int a, int b) in new[] { (3, 4), (5, 5), (-4, 9), (2, 6), (int.MinValue, int.MaxValue) })
        {
            double r = twin.NextDouble();
            Assert.Equal((int)(a + (long)Math.Floor(r * ((long)b - a))), rng.Next(a, b));
            // Only advances this generator by one step; its result for a range is not compared.
            legacy.Next();
        }
        // Equal values here show that none of the calls above took more or fewer steps than one.
        double next = twin.NextDouble();
        Assert.Equal(next, rng.NextDouble());
        Assert.Equal(next, legacy.NextDouble());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    [InlineData(8, 8)]
    [InlineData(2, 17)]
    [InlineData(1, 6)] // a single way on from most cells: still one draw per step
    public void CarveMazeConnectsEveryCellThroughExactlyOneRoute(int w, int h)
    {
        var g = LevelProbe.Open(w, h, interior: true);
        var rng = new SeededRandom(Seed);
        LevelGenerator.CarveMaze(g, rng);
        // Counts only inner edges, as index 0 and the last index are the border.
        int open = 0;
        for (int i = 1; i < w; i++) for (int y = 0; y < h; y++) if (g.WallX[i, y] == LevelGrid.NoWall) open++;
        for (int x = 0; x < w; x++) for (int j = 1; j < h; j++) if (g.WallZ[x, j] == LevelGrid.NoWall) open++;
        // A grid of 5 by 3 must have 14 open edges. Together with all 15 cells being reachable,
        // that rules out loops, so there is one route between any two cells.
        Assert.Equal(w * h - 1, open);
        Assert.Equal(w * h, g.CountReachable(new Int2(w - 1, h - 1)));
        // The first cell takes two draws, so a 1 by 1 grid uses 2 and a 5 by 3 grid 2 + 14 = 16.
        AssertConsumed(rng, Seed, 2 + (w * h - 1)); // the first cell, then one draw per carved step
    }

    [Fact]
    public void WallPassesDrawOncePerInnerFullWallOnly()
    {
        var g = LevelProbe.Open(4, 3, interior: true);
        g.WallX[1, 0] = LevelGrid.Doorway;
        g.WallZ[2, 1] = LevelGrid.NoWall;
        // A 4 by 3 grid has 9 inner walls across x and 8 across y. The doorway and the gap made
        // above do not count, which leaves 15.
        int inner = 3 * 3 + 4 * 2 - 2;
        var before = (byte[,])g.WallX.Clone();
        var rng = new SeededRandom(Seed);
        // With chance 0 nothing is removed, yet each inner full wall still takes its draw.
        LevelGenerator.RemoveRandomWalls(g, rng, 0f);
        Assert.Equal(before, g.WallX);
        AssertConsumed(rng, Seed, inner);

        // Chance 1 turns all the inner full walls into doorways. That is why the removal
        // afterwards finds nothing to draw for.
        LevelGenerator.MakeDoorways(g, new SeededRandom(Seed), 1f);
        Assert.Equal(LevelGrid.Doorway, g.WallX[2, 1]);
        Assert.Equal(LevelGrid.NoWall, g.WallZ[2, 1]);
        Assert.Equal(LevelGrid.FullWall, g.WallX[0, 1]); // the border is never touched
        Assert.Equal(LevelGrid.FullWall, g.WallZ[3, 3]);
        LevelGenerator.RemoveRandomWalls(g, rng = new SeededRandom(Seed), 1f);
        Assert.Equal(LevelGrid.Doorway, g.WallX[2, 1]); // doorways are not walls to remove
        AssertConsumed(rng, Seed, 0);
    }

    [Fact]
    public void RoomAsWideAsTheGridStartsAtZeroAndClearsOnlyItsInside()
    {
        var g = LevelProbe.Open(4, 6, interior: true);
        var rng = new SeededRandom(Seed);
        // One room whose sides can only be 4. It still takes four draws: two for the size and two
        // for the position.
        LevelGenerator.OpenRooms(g, rng, 1, 4, 4);
        AssertConsumed(rng, Seed, 4);

        var twin = new SeededRandom(Seed);
        // Replays the two size draws, whose values are known, so that the next draws line up with
        // the room's position.
        twin.Next(4, 5); twin.Next(4, 5);
        Assert.Equal(0, twin.Next(0, 1));
        // The room starts at row 0 or 1, depending on the seed.
        int y0 = twin.Next(0, 2);
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 6; y++)
            {
                bool inside = y >= y0 && y < y0 + 4;
                if (x > 0) Assert.Equal(inside ? LevelGrid.NoWall : LevelGrid.FullWall, g.WallX[x, y]);
                // The edge at y0 is the room's own outer side and stays a wall. The room fills the
                // whole width, so across x only the grid's border is left standing.
                if (y > 0) Assert.Equal(inside && y > y0 ? LevelGrid.NoWall : LevelGrid.FullWall, g.WallZ[x, y]);
            }
        Assert.Equal(LevelGrid.FullWall, g.WallX[0, y0]);
        Assert.Equal(LevelGrid.FullWall, g.WallZ[0, y0]);
    }

    [Fact]
    public void FullyOpenMeansOffTheRingWithFourBareEdges()
    {
        var g = LevelProbe.Open(4, 4);
        Assert.True(LevelGenerator.CellFullyOpen(g, 1, 2));
        Assert.False(LevelGenerator.CellFullyOpen(g, 0, 2));
        Assert.False(LevelGenerator.CellFullyOpen(g, 2, 3));
        // This is the high-y edge of cell (1, 2): a doorway is passable but does not count as
        // bare.
        g.WallZ[1, 3] = LevelGrid.Doorway;
        Assert.False(LevelGenerator.CellFullyOpen(g, 1, 2));
    }

    [Fact]
    public void BlockersKeepEveryCellReachableAndClearOfTheRingAndTheSpawn()
    {
        var g = LevelProbe.Open(9, 9);
        var keep = new Int2(4, 4);
        var rng = new SeededRandom(Seed);
        // With chance 1 each cell that may hold a prop is tried, so only the reachability rule
        // limits how many stay.
        LevelGenerator.PlaceBlockers(g, rng, 1f, LevelGrid.Prop, false, keep);
        int props = 0;
        for (int x = 0; x < 9; x++)
            for (int y = 0; y < 9; y++)
            {
                if (g.Cells[x, y] != LevelGrid.Prop) continue;
                props++;
                Assert.InRange(x, 1, 7);
                Assert.InRange(y, 1, 7);
                Assert.True(Math.Abs(x - 4) + Math.Abs(y - 4) > 2);
            }
        Assert.True(props > 10, GridText.Render(g));
        Assert.Equal(g.CountWalkable(), g.CountReachable(keep));
        // The 13 cells are the spawn itself, 4 at distance 1 and 8 at distance 2, which leaves 36
        // draws.
        AssertConsumed(rng, Seed, 49 - 13); // every inner cell farther than 2 from the spawn takes one draw
    }

    [Fact]
    public void NoBlockerStaysWhereACellIsAlreadyCutOff()
    {
        var g = LevelProbe.Open(7, 7);
        g.WallX[1, 0] = LevelGrid.FullWall;
        g.WallZ[0, 1] = LevelGrid.FullWall; // (0, 0) is sealed in
        // A blocker may stay only if all walkable cells can still be reached. The sealed corner
        // already breaks that, so even chance 1 leaves none.
        LevelGenerator.PlaceBlockers(g, new SeededRandom(Seed), 1f, LevelGrid.Pillar, false, new Int2(3, 3));
        Assert.DoesNotContain(LevelGrid.Pillar, g.Cells.Cast<byte>());
    }

    [Fact]
    public void CheckerLampsLightEvenCellsWithoutADraw()
    {
        var g = LevelProbe.Open(4, 4);
        g.Cells[1, 1] = LevelGrid.Pillar;
        g.Cells[2, 1] = LevelGrid.Solid;
        var rng = new SeededRandom(Seed);
        // The lit chance is 0, so the even cells are lit by the checker pattern alone and the odd
        // ones stay dark.
        LevelGenerator.Lamps(g, rng, 0f, 0f, 0f, true);
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
            {
                bool blocked = (x, y) is (1, 1) or (2, 1);
                bool even = (x + y) % 2 == 0;
                Assert.Equal(!blocked && even ? LevelGrid.LampOn : LevelGrid.LampNone, g.Lamps[x, y]);
            }
        // 7 even cells take their kind draw, 7 odd cells their lit draw; the two blocked cells none.
        AssertConsumed(rng, Seed, 14);
    }

    [Theory]
    [InlineData(1f, 0f, LevelGrid.LampBroken)]
    [InlineData(0f, 1f, LevelGrid.LampFlicker)]
    [InlineData(0f, 0f, LevelGrid.LampOn)]
    public void LampKindFollowsTheSecondDraw(float pBroken, float pFlicker, byte expected)
    {
        var g = LevelProbe.Open(3, 3);
        var rng = new SeededRandom(Seed);
        LevelGenerator.Lamps(g, rng, 1f, pFlicker, pBroken, false);
        Assert.All(g.Lamps.Cast<byte>(), l => Assert.Equal(expected, l));
        // Nine cells take two draws each, one for being lit and one for the kind of lamp.
        AssertConsumed(rng, Seed, 18);
    }

    [Fact]
    public void DarkZoneBreaksTheLampsOfOneDisc()
    {
        var g = LevelProbe.Open(10, 10);
        for (int x = 0; x < 10; x++) for (int y = 0; y < 10; y++) g.Lamps[x, y] = LevelGrid.LampOn;
        // One cell without a lamp shows that a dark zone breaks lamps but does not add any.
        g.Lamps[5, 5] = LevelGrid.LampNone;
        var rng = new SeededRandom(Seed);
        LevelGenerator.DarkZones(g, rng, 1, 2);
        var twin = new SeededRandom(Seed);
        // The centre's x is drawn before its y; swapping the two would predict another disc.
        int cx = twin.Next(10), cy = twin.Next(10);
        AssertConsumed(rng, Seed, 2);
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
            {
                // Radius 2 compares squared distances with 4. A disc near the border is simply cut
                // off by the grid.
                bool inDisc = (x - cx) * (x - cx) + (y - cy) * (y - cy) <= 4;
                byte expected = (x, y) == (5, 5) ? LevelGrid.LampNone : inDisc ? LevelGrid.LampBroken : LevelGrid.LampOn;
                Assert.Equal(expected, g.Lamps[x, y]);
            }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void SpawnOnANarrowGridSitsOnAnOuterColumnAfterThreeDraws(int seed)
    {
        var g = LevelProbe.Open(7, 12);
        var rng = new SeededRandom(seed);
        Int2 s = LevelGenerator.PickSpawn(g, rng);
        Assert.True(s.X == 0 || s.X == 6);
        Assert.InRange(s.Y, 0, 2);
        AssertConsumed(rng, seed, 3);
    }

    [Fact]
    public void SpawnFallsBackToTheFirstWalkableCell()
    {
        var g = LevelProbe.Open(8, 8);
        for (int x = 0; x < 8; x++) for (int y = 0; y < 8; y++) g.Cells[x, y] = LevelGrid.Pillar;
        g.Cells[6, 5] = LevelGrid.Open;
        g.Cells[5, 7] = LevelGrid.Open;
        var rng = new SeededRandom(Seed);
        // The fallback scans column by column, so (5, 7) comes before (6, 5) although its row is
        // higher.
        Assert.Equal(new Int2(5, 7), LevelGenerator.PickSpawn(g, rng));
        // The random tries are used up before the fallback: 1200 draws are 400 times the three
        // that a successful pick takes.
        AssertConsumed(rng, Seed, 1200);
        g.Cells[6, 5] = g.Cells[5, 7] = LevelGrid.Pool;
        Assert.Equal(new Int2(5, 7), LevelGenerator.PickSpawn(g, new SeededRandom(Seed))); // a pool is the last resort
        g.Cells[6, 5] = g.Cells[5, 7] = LevelGrid.Solid;
        // With no walkable cell left the result is (0, 0), so a caller cannot take the returned
        // cell to be walkable.
        Assert.Equal(new Int2(0, 0), LevelGenerator.PickSpawn(g, new SeededRandom(Seed)));
    }

    [Fact]
    public void ExitTakesAFarWallWithOneDraw()
    {
        var g = LevelProbe.Open(6, 6, interior: true);
        LevelGenerator.CarveMaze(g, new SeededRandom(7));
        var rng = new SeededRandom(Seed);
        LevelGenerator.PlaceExit(g, rng);
        AssertConsumed(rng, Seed, 1);
        int[,] d = g.Distances(g.Spawn);
        int maxD = d.Cast<int>().Max();
        // The exit need not be the farthest cell: with a greatest distance of 20, any cell at 16
        // or more will do.
        Assert.True(d[g.Exit.X, g.Exit.Y] >= 0.8f * maxD);
        Assert.Equal(LevelGrid.FullWall, g.EdgeBetween(g.Exit, LevelGrid.Dirs[g.ExitDir]));
    }

    [Fact]
    public void ExitWithoutAWallGetsOneOnItsLowSide()
    {
        // No edge is a wall at all: the exit is the last farthest cell and its low-y edge is closed.
        var g = new LevelGrid(3, 2, 2f, 3f, LevelKind.Lobby, 1);
        var rng = new SeededRandom(Seed);
        LevelGenerator.PlaceExit(g, rng);
        AssertConsumed(rng, Seed, 0);
        Assert.Equal(new Int2(2, 1), g.Exit);
        Assert.Equal(3, g.ExitDir);
        Assert.Equal(LevelGrid.FullWall, g.WallZ[2, 1]);
        // The new wall closes one side of the exit, which can still be entered from its -x
        // neighbour.
        Assert.Equal(g.CountWalkable(), g.CountReachable(g.Spawn));
    }

    [Fact]
    public void FallbackExitWallNeverSealsTheExit()
    {
        // A column of three cells without walls: the exit's only way in is its low-y edge, so the door
        // takes the first other edge instead (+x), and the exit stays reachable.
        var g = new LevelGrid(1, 3, 2f, 3f, LevelKind.Lobby, 1);
        LevelGenerator.PlaceExit(g, new SeededRandom(Seed));
        Assert.Equal(new Int2(0, 2), g.Exit);
        Assert.Equal(0, g.ExitDir);
        Assert.Equal(LevelGrid.FullWall, g.WallX[1, 2]);
        Assert.Equal(LevelGrid.NoWall, g.WallZ[0, 2]);
        Assert.Equal(2, g.Distances(g.Spawn)[0, 2]);
    }

    [Fact]
    public void ExitItemsTakeFortyOneDrawsEachOthersOne()
    {
        var g = LevelProbe.Open(8, 8);
        g.Spawn = new Int2(0, 0);
        g.Exit = new Int2(7, 7);
        int notes = 20;
        var rng = new SeededRandom(Seed);
        // A count of 0 must take no draw, even for a type that otherwise uses 41 per item.
        LevelGenerator.PlaceItems(g, rng, ItemType.Valve, 0, 4, ref notes, LevelGrid.Open);
        AssertConsumed(rng, Seed, 0);

        rng = new SeededRandom(Seed);
        LevelGenerator.PlaceItems(g, rng, ItemType.Fuse, 2, 5, ref notes, LevelGrid.Open);
        LevelGenerator.PlaceItems(g, rng, ItemType.Note, 3, 2, ref notes, LevelGrid.Open);
        LevelGenerator.PlaceItems(g, rng, ItemType.Battery, 2, 2, ref notes, LevelGrid.Open);
        // Two fuses take 82 draws, three notes 3 and two batteries 2, so 87 in all.
        AssertConsumed(rng, Seed, 2 * 41 + 3 + 2);

        // The note counter is passed by reference and moves on only for notes, so it ends at 23
        // after three of them.
        Assert.Equal(new[] { 0, 0, 20, 21, 22, 0, 0 }, g.Items.Select(i => i.NoteIndex));
        Assert.Equal(23, notes);
        int[,] d = g.Distances(g.Spawn);
        // Items are listed in the order of placing, so the first two are the fuses, which asked
        // for a distance of 5.
        Assert.All(g.Items.Take(2), i => Assert.True(d[i.Cell.X, i.Cell.Y] >= 5));
        // Removing duplicates from the item cells, spawn and exit must lose nothing; taking off
        // the last two leaves the number of items.
        Assert.Equal(g.Items.Count, g.Items.Select(i => i.Cell).Append(g.Spawn).Append(g.Exit).Distinct().Count() - 2);
    }

    [Fact]
    public void ItemsStopWhenCandidatesRunOutAndPoolItemsFallBackToDryFloor()
    {
        // A row of six: spawn (0, 0), one pool at (5, 0), exit (4, 0).
        var g = LevelProbe.Open(6, 1);
        g.Exit = new Int2(4, 0);
        g.Cells[5, 0] = LevelGrid.Pool;
        g.Cells[1, 0] = LevelGrid.Pool; // too close for the keys' distance, so only the far pool qualifies
        int notes = 30;
        var rng = new SeededRandom(Seed);
        LevelGenerator.PlaceItems(g, rng, ItemType.Key, 3, 4, ref notes, LevelGrid.Pool);
        // Candidates: the pool (5, 0), then the open cells at least 2 steps away: (2, 0), (3, 0).
        Assert.Equal(new[] { new Int2(2, 0), new Int2(3, 0), new Int2(5, 0) }, g.Items.Select(i => i.Cell).OrderBy(c => c.X));
        AssertConsumed(rng, Seed, 3 * 41);

        rng = new SeededRandom(Seed);
        LevelGenerator.PlaceItems(g, rng, ItemType.AlmondWater, 5, 1, ref notes, LevelGrid.Open);
        Assert.Equal(3, g.Items.Count); // (1, 0) is a pool and everything else is taken
        AssertConsumed(rng, Seed, 0);
    }

    /// <summary>
    /// Fixes the numbering +x, -x, +y, -y, in which opposite directions differ only in their lowest
    /// bit. A step that is not one of the four gives -1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(-1, 0, 1)]
    [InlineData(0, 1, 2)]
    [InlineData(0, -1, 3)]
    [InlineData(2, 0, -1)]
    public void DirIndexFindsTheDirection(int dx, int dy, int k) =>
        Assert.Equal(k, LevelGenerator.DirIndex(new Int2(dx, dy)));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    public void ShuffleDrawsOncePerEntryButTheFirst(int n)
    {
        var list = Enumerable.Range(0, n).ToList();
        var rng = new SeededRandom(Seed);
        LevelGenerator.Shuffle(list, rng);
        // Lists of 0 or 1 entries take no draw, and the maximum keeps the count for the empty list
        // from being -1. Nine entries take 8.
        AssertConsumed(rng, Seed, Math.Max(n - 1, 0));
        // Sorting must give back the starting list, which shows that no entry was lost or doubled.
        Assert.Equal(Enumerable.Range(0, n), list.Order());
    }
}
