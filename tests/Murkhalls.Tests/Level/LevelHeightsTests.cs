using static Murkhalls.Tests.Level.LevelProbe;

namespace Murkhalls.Tests.Level;

/// <summary>Terraces, stairs and the floor heights on hand-built grids.</summary>
public class LevelHeightsTests
{
    private const int Seed = 777;

    /// <summary>A row of seven cells with the spawn at x = 0 and ramps along +x on x = 2 and x = 4.</summary>
    private static (LevelGrid G, List<(Int2 Cell, int K)> Stairs) Strip()
    {
        var g = LevelProbe.Open(7, 1);
        g.Spawn = new Int2(0, 0);
        return (g, new List<(Int2 Cell, int K)> { (new Int2(2, 0), 0), (new Int2(4, 0), 0) });
    }

    [Fact]
    public void HeightsStepAwayFromTheSpawnAndRampsJoinThem()
    {
        var (g, stairs) = Strip();
        var rng = new SeededRandom(Seed);
        LevelGenerator.AssignHeights(g, rng, stairs, 1f, 1f, 1.1f);

        // First step from 0: both ±1 fit in ±1.1, so an integer draw picks. Second step from ±1: only back to 0 fits, no integer draw.
        var twin = new SeededRandom(Seed);
        twin.NextDouble();
        float mid = twin.Next(2) == 0 ? 1f : -1f;
        AssertConsumed(rng, Seed, 3);

        Assert.Equal(new[] { 0f, 0f, mid / 2, mid, mid / 2, 0f, 0f }, Enumerable.Range(0, 7).Select(x => g.Base[x, 0]));
        Assert.Equal((sbyte)0, g.Stair[2, 0]);
        Assert.Equal((0f, mid), (g.StairA[2, 0], g.StairB[2, 0]));
        Assert.Equal((mid, 0f), (g.StairA[4, 0], g.StairB[4, 0]));
        Assert.Equal(mid, g.SurfaceAt(2.999f * 2f, 1f), 2);
    }

    [Fact]
    public void RampBetweenEqualHeightsBecomesFlatFloor()
    {
        var (g, stairs) = Strip();
        var rng = new SeededRandom(Seed);
        LevelGenerator.AssignHeights(g, rng, stairs, 0f, 0f, 1.1f);
        AssertConsumed(rng, Seed, 4); // a zero step goes up or down: both fit, so each step also draws an integer
        Assert.All(g.Stair.Cast<sbyte>(), s => Assert.Equal(-1, s));
        Assert.All(g.Base.Cast<float>(), h => Assert.Equal(0f, h));
    }

    [Fact]
    public void StepThatFitsNeitherWayKeepsTheHeight()
    {
        var (g, stairs) = Strip();
        var rng = new SeededRandom(Seed);
        LevelGenerator.AssignHeights(g, rng, stairs, 1f, 1f, 0.5f);
        AssertConsumed(rng, Seed, 2);
        Assert.All(g.Base.Cast<float>(), h => Assert.Equal(0f, h));
        Assert.Equal(-1, g.Stair[2, 0]);
    }

    [Fact]
    public void BlockedCellTakesTheHeightOfItsFirstWalkableNeighbour()
    {
        // Row 0: the spawn's side (0, 0), (1, 0); a ramp on (2, 0) along +x; the raised side (3, 0), (4, 0).
        // Row 1: (0, 1) low; a pillar on (1, 1) between low (0, 1) and raised (2, 1); rock on (4, 1).
        var g = LevelProbe.Open(5, 2);
        g.Spawn = new Int2(0, 0);
        g.Cells[1, 1] = LevelGrid.Pillar;
        g.WallZ[2, 1] = LevelGrid.FullWall; // the ramp's open side
        g.Cells[4, 1] = LevelGrid.Solid;
        g.Base[4, 1] = 9f;
        var stairs = new List<(Int2 Cell, int K)> { (new Int2(2, 0), 0) };
        LevelGenerator.AssignHeights(g, new SeededRandom(Seed), stairs, 1f, 1f, 1.1f);

        float raised = g.Base[3, 0];
        Assert.Equal(1f, MathF.Abs(raised));
        Assert.Equal(raised, g.Base[2, 1]);
        Assert.Equal(0f, g.Base[0, 1]);
        Assert.Equal(raised, g.Base[1, 1]); // +x first, although (0, 1) and (1, 0) are low
        Assert.Equal(raised, g.Base[4, 1]); // the rock's only flat neighbours are raised
    }

    [Fact]
    public void RegionsThatNoStairReachesStayAtZero()
    {
        var (g, stairs) = Strip();
        g.WallX[3, 0] = LevelGrid.FullWall; // a wall behind the first ramp's top: (3, 0) is a region of its own
        g.WallX[4, 0] = LevelGrid.FullWall;
        g.WallX[1, 0] = LevelGrid.FullWall; // and the spawn's side cannot reach the first ramp
        var rng = new SeededRandom(Seed);
        LevelGenerator.AssignHeights(g, rng, stairs, 1f, 1f, 1.1f);
        AssertConsumed(rng, Seed, 0);
        Assert.All(g.Base.Cast<float>(), h => Assert.Equal(0f, h));
    }

    /// <summary>A corridor of <paramref name="len"/> cells up column 1 of a 3-wide rock grid.</summary>
    private static (LevelGrid G, List<Int2> Path) Corridor(int len)
    {
        var g = new LevelGrid(3, len, 3f, 3.1f, LevelKind.Run, 1);
        LevelGenerator.AllWalls(g, true);
        var path = new List<Int2>();
        for (int y = 0; y < len; y++)
        {
            g.Cells[0, y] = g.Cells[2, y] = LevelGrid.Solid;
            path.Add(new Int2(1, y));
            if (y > 0) g.SetEdge(1, y, 0, -1, LevelGrid.NoWall);
        }
        g.Spawn = path[5];
        return (g, path);
    }

    [Fact]
    public void CorridorShorterThanThirteenCellsGetsNoStairs()
    {
        var (g, path) = Corridor(12);
        var rng = new SeededRandom(Seed);
        LevelGenerator.CorridorStairs(g, rng, path, path.Count, 7, 0.6f, 1f, 1.1f);
        AssertConsumed(rng, Seed, 0);
        Assert.All(g.Stair.Cast<sbyte>(), s => Assert.Equal(-1, s));
    }

    [Fact]
    public void CorridorOfThirteenTakesItsOneStairOnTheNinthCell()
    {
        var (g, path) = Corridor(13);
        var rng = new SeededRandom(Seed);
        LevelGenerator.CorridorStairs(g, rng, path, path.Count, 7, 0.6f, 1f, 1.1f);
        AssertConsumed(rng, Seed, 2); // no shuffle draw for one candidate; one step up or down
        Assert.Equal((sbyte)2, g.Stair[1, 8]);
        Assert.Equal(1, g.Stair.Cast<sbyte>().Count(s => s >= 0));
        Assert.Equal(0f, g.StairA[1, 8]);
        Assert.Equal(g.Base[1, 12], g.StairB[1, 8]);
        Assert.InRange(MathF.Abs(g.StairB[1, 8]), 0.6f, 1f);
    }

    [Fact]
    public void CorridorStairsNeedWalledSides()
    {
        var (g, path) = Corridor(13);
        g.Cells[2, 8] = LevelGrid.Open;
        g.SetEdge(1, 8, 1, 0, LevelGrid.Doorway); // an alcove off the only candidate
        LevelGenerator.CorridorStairs(g, new SeededRandom(Seed), path, path.Count, 7, 0.6f, 1f, 1.1f);
        Assert.All(g.Stair.Cast<sbyte>(), s => Assert.Equal(-1, s));
    }

    [Theory]
    [InlineData(2, 2, 0, 0, 4, true)]
    [InlineData(1, 2, 0, 0, 4, false)]  // next to the spawn
    [InlineData(2, 2, 1, 0, 4, false)]  // not along a walkable line: (3, 2) is a pillar
    [InlineData(2, 2, 0, 1, 4, false)]  // a wall across the ramp's end
    [InlineData(2, 2, 0, 0, 2, false)]  // within Manhattan distance 2 of a stair
    [InlineData(2, 2, 0, 0, 3, true)]
    public void StairOkChecksTheCellItsEndsItsEdgesAndItsNeighbours(int x, int y, int pillar, int wall, int otherDist, bool ok)
    {
        var g = LevelProbe.Open(6, 6);
        g.Spawn = new Int2(1, 1);
        if (pillar != 0) g.Cells[3, 2] = LevelGrid.Pillar;
        if (wall != 0) g.WallX[x + 1, y] = LevelGrid.FullWall;
        var stairs = new List<(Int2 Cell, int K)> { (new Int2(x + otherDist, y), 2) };
        Assert.Equal(ok, LevelGenerator.StairOk(g, new Int2(x, y), new Int2(1, 0), stairs));
    }

    /// <summary>Grids on which terrace lines are tried: an open floor with doorways everywhere, and a maze.</summary>
    public static IEnumerable<object[]> TerraceGrids()
    {
        yield return new object[] { "open floor of doorways", false };
        yield return new object[] { "carved maze", true };
    }

    [Theory]
    [MemberData(nameof(TerraceGrids))]
    public void TerracesKeepReachAndPlaceLinesAndStairsWithinTheirLimits(string name, bool maze)
    {
        int linesSeen = 0, doubleStairs = 0;
        for (int seed = 0; seed < 150; seed++)
        {
            var g = new LevelGrid(16, 16, 4f, 4.2f, LevelKind.Habitable, seed);
            LevelGenerator.AllWalls(g, maze);
            if (maze)
            {
                LevelGenerator.CarveMaze(g, new SeededRandom(seed));
                LevelGenerator.RemoveRandomWalls(g, new SeededRandom(seed + 1), 0.5f);
            }
            else
            {
                for (int i = 1; i < 16; i++) for (int t = 0; t < 16; t++) g.WallX[i, t] = g.WallZ[t, i] = LevelGrid.Doorway;
            }
            g.Spawn = new Int2(seed % 16, 0);
            int reach = g.CountReachable(g.Spawn);
            var before = ((byte[,])g.WallX.Clone(), (byte[,])g.WallZ.Clone());
            LevelGenerator.Terraces(g, new SeededRandom(seed), 2, 0.8f, 1.3f, 1.3f);
            Ensure(g.CountReachable(g.Spawn) == reach, g, () => $"{name}: terraces cut cells off");
            if (maze) continue;

            // On the doorway floor a line is a row of full walls broken only by its stairs.
            var lines = new List<(bool Vertical, int Pos)>();
            for (int i = 1; i < 16; i++)
            {
                int fullX = 0, fullZ = 0;
                for (int t = 0; t < 16; t++)
                {
                    if (g.WallX[i, t] == LevelGrid.FullWall) fullX++;
                    if (g.WallZ[t, i] == LevelGrid.FullWall) fullZ++;
                }
                if (fullX >= 14) lines.Add((true, i));
                if (fullZ >= 14) lines.Add((false, i));
            }
            Ensure(lines.Count <= 2, g, () => $"{lines.Count} terrace lines");
            linesSeen += lines.Count;
            foreach (var (vertical, pos) in lines)
            {
                Ensure(pos >= 3 && pos <= 12, g, () => $"line at {pos}");
                var gaps = Enumerable.Range(0, 16).Where(t => (vertical ? g.WallX[pos, t] : g.WallZ[t, pos]) != LevelGrid.FullWall).ToList();
                Ensure(gaps.Count >= 1 && gaps.Count <= 2, g, () => $"line at {pos} has {gaps.Count} crossings");
                Ensure(gaps.All(t => (vertical ? g.WallX[pos, t] : g.WallZ[t, pos]) == LevelGrid.Doorway), g, () => "a crossing lost its doorway");
                if (gaps.Count == 2) doubleStairs++;
                if (gaps.Count == 2) Ensure(gaps[1] - gaps[0] >= 3, g, () => "the two stairs of a line are too close");
            }
            var same = lines.GroupBy(l => l.Vertical).Where(gr => gr.Count() == 2).Select(gr => Math.Abs(gr.First().Pos - gr.Last().Pos));
            Ensure(same.All(d => d >= 3), g, () => "two parallel lines closer than 3");
            if (lines.Count == 0)
                Ensure(Equal(before.Item1, g.WallX) && Equal(before.Item2, g.WallZ), g, () => "a failed line left walls behind");
        }
        if (!maze) Assert.True(linesSeen > 200 && doubleStairs > 50, $"{linesSeen} lines, {doubleStairs} with two stairs");
    }

    private static bool Equal(byte[,] a, byte[,] b) => a.Cast<byte>().SequenceEqual(b.Cast<byte>());
}
