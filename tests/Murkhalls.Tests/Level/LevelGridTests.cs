/*
 * Checks the grid's movement, search, position and height queries on levels of a few cells, so
 * that each expected value can be worked out by hand. Most tests get a grid from LevelProbe.Open
 * with a walled border and open inner edges, then write cells, walls or heights straight into its
 * arrays before asking the query. Each test builds its own grid, so no state passes between them.
 * The theories draw their rows from static case tables or inline data, and Ramp supplies the
 * sloped cell that the height tests share.
 */
using System.Numerics;
using static Murkhalls.Tests.Level.LevelProbe;

namespace Murkhalls.Tests.Level;

/// <summary>The grid's queries on small hand-built levels.</summary>
public class LevelGridTests
{
    [Fact]
    public void DirsRunPlusXMinusXPlusYMinusYAndPairOpposites()
    {
        // The order matters beyond this test: stair codes index into Dirs, and the search breaks
        // ties between equal paths by it.
        Assert.Equal(new[] { new Int2(1, 0), new Int2(-1, 0), new Int2(0, 1), new Int2(0, -1) }, LevelGrid.Dirs.ToArray());
        // Flipping the lowest bit swaps 0 with 1 and 2 with 3, so Dirs[2] = (0, 1) pairs with
        // Dirs[3] = (0, -1).
        for (int k = 0; k < 4; k++) Assert.Equal(-LevelGrid.Dirs[k], LevelGrid.Dirs[k ^ 1]);
    }

    [Fact]
    public void NewGridIsOpenFlatAndUnmarked()
    {
        var g = new LevelGrid(3, 2, 2.5f, 3f, LevelKind.Pipes, 9);
        Assert.False(g.HasTask);
        Assert.False(g.HasGate);
        Assert.Equal(new Int2(-1, -1), g.EntityStart);
        Assert.Equal(new Int2(0, 0), g.Spawn);
        // World size is cell count times cell size, 3 × 2.5 and 2 × 2.5; the height of 3 plays no
        // part.
        Assert.Equal(7.5f, g.WorldW);
        Assert.Equal(5f, g.WorldH);
        Assert.Equal(6, g.CountWalkable());
        // No stair has to be -1, because 0 is a valid direction index.
        Assert.All(g.Stair.Cast<sbyte>(), s => Assert.Equal(-1, s));
        Assert.Empty(g.Items);
    }

    /// <summary>
    /// A move needs both a passable target and a passable edge, so each refused row blocks just one
    /// of them; the prop sits behind a doorway to show that an open edge does not help.
    /// </summary>
    public static TheoryData<string, byte, byte, bool> MoveCases() => new()
    {
        // name, target cell code, edge code, allowed
        { "open floor, no wall", LevelGrid.Open, LevelGrid.NoWall, true },
        { "through a doorway", LevelGrid.Open, LevelGrid.Doorway, true },
        { "into a pool", LevelGrid.Pool, LevelGrid.NoWall, true },
        { "through a full wall", LevelGrid.Open, LevelGrid.FullWall, false },
        { "into a pillar", LevelGrid.Pillar, LevelGrid.NoWall, false },
        { "into a prop", LevelGrid.Prop, LevelGrid.Doorway, false },
        { "into rock", LevelGrid.Solid, LevelGrid.NoWall, false },
    };

    [Theory]
    [MemberData(nameof(MoveCases))]
    public void CanMoveLooksAtTheTargetAndTheEdge(string name, byte target, byte edge, bool allowed)
    {
        var g = LevelProbe.Open(2, 1);
        g.Cells[1, 0] = target;
        g.SetEdge(0, 0, 1, 0, edge);
        // Comparing inside Assert.True lets the case name appear in the failure message.
        Assert.True(allowed == g.CanMove(0, 0, 1, 0), name);
        Assert.Equal(edge, g.EdgeBetween(1, 0, -1, 0)); // both sides read the same edge
    }

    [Fact]
    public void CanMoveIgnoresTheSourceAndRefusesTheOutside()
    {
        var g = LevelProbe.Open(2, 1);
        g.Cells[0, 0] = LevelGrid.Pillar;
        Assert.True(g.CanMove(0, 0, 1, 0));
        // The step leads to x = 2 on a grid two cells wide.
        Assert.False(g.CanMove(1, 0, 1, 0));
        Assert.False(g.CanMove(0, 0, 0, -1));
    }

    [Fact]
    public void EdgesMapOntoTheirLines()
    {
        var g = LevelProbe.Open(3, 3);
        g.SetEdge(1, 1, 1, 0, LevelGrid.Doorway);
        g.SetEdge(1, 1, 0, 1, LevelGrid.FullWall);
        g.SetEdge(1, 1, 0, -1, LevelGrid.Doorway);
        // A cell's lower edge has the cell's own index and its upper edge the next one, so the +x
        // edge of (1, 1) is WallX[2, 1], while its -y edge is WallZ[1, 1].
        Assert.Equal(LevelGrid.Doorway, g.WallX[2, 1]);
        Assert.Equal(LevelGrid.FullWall, g.WallZ[1, 2]);
        Assert.Equal(LevelGrid.Doorway, g.WallZ[1, 1]);
        Assert.Equal(LevelGrid.NoWall, g.EdgeBetween(1, 1, -1, 0));
    }

    [Fact]
    public void DistancesCountStepsAndMarkTheUnreachable()
    {
        // 3 x 3, a wall between the left column and the rest except at the top, a pillar in the middle.
        var g = LevelProbe.Open(3, 3);
        g.WallX[1, 0] = LevelGrid.FullWall;
        g.WallX[1, 1] = LevelGrid.FullWall;
        g.Cells[1, 1] = LevelGrid.Pillar;
        g.Cells[2, 2] = LevelGrid.Solid;
        int[,] d = g.Distances(new Int2(0, 0));
        Assert.Equal(0, d[0, 0]);
        Assert.Equal(2, d[0, 2]);
        Assert.Equal(3, d[1, 2]);
        Assert.Equal(-1, d[1, 1]); // pillar
        Assert.Equal(-1, d[2, 2]); // rock
        Assert.Equal(-1, d[2, 1]); // walled off behind the rock and the pillar
        Assert.Equal(4, g.CountReachable(new Int2(0, 0)));
        // Nine cells less the pillar and the rock leave 7 walkable; 4 are reached, and (1, 0), (2,
        // 0) and (2, 1) are the 3 cut off.
        Assert.Equal(g.CountWalkable(), g.CountReachable(new Int2(0, 0)) + 3);
    }

    [Fact]
    public void SearchesFromABlockedCellFindNothing()
    {
        var g = LevelProbe.Open(3, 1);
        g.Cells[0, 0] = LevelGrid.Pillar;
        Assert.All(g.Distances(new Int2(0, 0)).Cast<int>(), v => Assert.Equal(-1, v));
        Assert.Equal(0, g.CountReachable(new Int2(0, 0)));
        // A start outside the grid counts as blocked and does not throw.
        Assert.Equal(0, g.CountReachable(new Int2(5, 5)));
        Assert.Null(g.FindPath(new Int2(0, 0), new Int2(2, 0)));
        Assert.Null(g.FindPath(new Int2(2, 0), new Int2(0, 0)));
    }

    /// <summary>
    /// In the second row (1, 1) queues (0, 1) before (1, 0), so (0, 1) is expanded first and claims
    /// (0, 0).
    /// </summary>
    public static TheoryData<Int2, Int2, Int2[]> PathCases() => new()
    {
        // The first of equally short paths in queue and Dirs order: +x before -x before +y before -y.
        { new(0, 0), new(1, 1), new Int2[] { new(0, 0), new(1, 0), new(1, 1) } },
        { new(1, 1), new(0, 0), new Int2[] { new(1, 1), new(0, 1), new(0, 0) } },
        { new(2, 0), new(0, 2), new Int2[] { new(2, 0), new(1, 0), new(0, 0), new(0, 1), new(0, 2) } },
        { new(1, 1), new(1, 1), new Int2[] { new(1, 1) } },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void FindPathTakesTheFirstShortestPathInDirsOrder(Int2 a, Int2 b, Int2[] expected)
    {
        var g = LevelProbe.Open(3, 3);
        Assert.Equal(expected, g.FindPath(a, b)!.ToArray());
    }

    [Fact]
    public void FindPathGoesAroundWallsAndAnswersNullWhenCutOff()
    {
        var g = LevelProbe.Open(3, 2);
        g.WallX[1, 0] = LevelGrid.FullWall;
        Assert.Equal(new Int2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) }, g.FindPath(new(0, 0), new(1, 0))!.ToArray());
        // With row 1 closed as well, column 0 has no way out.
        g.WallX[1, 1] = LevelGrid.FullWall;
        Assert.Null(g.FindPath(new(0, 0), new(1, 0)));
    }

    [Fact]
    public void FilterNeverRefusesTheEnds()
    {
        var g = LevelProbe.Open(3, 1);
        // Collects the cells offered in all three searches, so the last two checks cover them
        // together.
        var asked = new List<Int2>();
        bool Refuse(int x, int y) { asked.Add(new Int2(x, y)); return false; }

        Assert.Equal(new Int2[] { new(0, 0), new(1, 0) }, g.FindPath(new(0, 0), new(1, 0), Refuse)!.ToArray());
        Assert.Equal(new Int2[] { new(1, 0) }, g.FindPath(new(1, 0), new(1, 0), Refuse)!.ToArray());
        // The only cell between the ends is refused, which leaves no path.
        Assert.Null(g.FindPath(new(0, 0), new(2, 0), Refuse));
        Assert.DoesNotContain(new Int2(0, 0), asked);
        Assert.DoesNotContain(new Int2(2, 0), asked);
    }

    [Fact]
    public void RefusedCellStaysOpenForALaterOffer()
    {
        // (1, 0) is refused when reached from (0, 0) but accepted later: a stateful filter sees it twice.
        var g = LevelProbe.Open(3, 2);
        int offers = 0;
        // The counter rises only for (1, 0), since the left side of the || already accepts other
        // cells.
        bool FirstOfferRefused(int x, int y) => !(x == 1 && y == 0) || ++offers > 1;
        var path = g.FindPath(new(0, 0), new(2, 0), FirstOfferRefused);
        Assert.Equal(2, offers);
        // The second offer comes from (1, 1), but (2, 1) was queued earlier and reaches the goal
        // first, so the path does not use (1, 0).
        Assert.Equal(new Int2[] { new(0, 0), new(0, 1), new(1, 1), new(2, 1), new(2, 0) }, path!.ToArray());
    }

    /// <summary>
    /// Cells are 2 wide, so 4.99 / 2 = 2.495 falls in cell 2; NaN lands on 0 and infinity on the
    /// last cell.
    /// </summary>
    public static TheoryData<float, float, int, int> WorldCases() => new()
    {
        { 0.1f, 0.1f, 0, 0 },
        { 4.99f, 2.01f, 2, 1 },
        { -3f, -0.01f, 0, 0 },
        { 100f, 7.9f, 3, 3 },
        { float.NaN, float.PositiveInfinity, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(WorldCases))]
    public void WorldToCellClampsIntoTheGrid(float x, float z, int cx, int cy)
    {
        var g = LevelProbe.Open(4, 4, cell: 2f);
        Assert.Equal(new Int2(cx, cy), g.WorldToCell(new Vector3(x, 55f, z)));
    }

    [Fact]
    public void CellCenterIsAtTheFloorAndAtZeroOutside()
    {
        var g = LevelProbe.Open(4, 4, cell: 2f);
        g.Base[1, 2] = 0.7f;
        Assert.Equal(new Vector3(3f, 0.7f, 5f), g.CellCenter(1, 2));
        // Outside the grid the centre is still extrapolated, (-1 + 0.5) × 2 = -1, and only the
        // height falls back to 0.
        Assert.Equal(new Vector3(-1f, 0f, 1f), g.CellCenter(-1, 0));
        Assert.Equal(new Vector3(9f, 0f, 9f), g.CellCenter(new Int2(4, 4)));
    }

    /// <summary>A 3 × 3 grid of 2 m cells with a ramp from 0.2 (A end) to 1.0 (B end) on the centre cell along Dirs[k].</summary>
    private static LevelGrid Ramp(int k)
    {
        var g = LevelProbe.Open(3, 3, cell: 2f, height: 3f);
        g.Stair[1, 1] = (sbyte)k;
        g.StairA[1, 1] = 0.2f;
        g.StairB[1, 1] = 1.0f;
        // The base is the mean of the two ends, which is also the surface height at the cell's
        // centre.
        g.Base[1, 1] = 0.6f;
        return g;
    }

    /// <summary>
    /// Each row gives the middle of the A edge, then of the B edge; the cell spans 2 to 4 on both
    /// axes, so k = 1, rising towards -x, has its A end at x = 4.
    /// </summary>
    [Theory]
    [InlineData(0, 2f, 3f, 4f, 3f)]
    [InlineData(1, 4f, 3f, 2f, 3f)]
    [InlineData(2, 3f, 2f, 3f, 4f)]
    [InlineData(3, 3f, 4f, 3f, 2f)]
    public void SurfaceFollowsTheRampFromItsAEnd(int k, float ax, float az, float bx, float bz)
    {
        var g = Ramp(k);
        // Just inside the cell: a point on its far edge already belongs to the neighbour.
        float In(float v) => 3f + (v - 3f) * 0.9999f;
        // The inset moves the point by 0.0001 along a 2 m ramp rising 0.8, an error of about
        // 0.00004, hence three decimals.
        Assert.Equal(0.2f, g.SurfaceAt(In(ax), In(az)), 3);
        Assert.Equal(1.0f, g.SurfaceAt(In(bx), In(bz)), 3);
        Assert.Equal(0.6f, g.SurfaceAt((ax + bx) / 2, (az + bz) / 2), 5);
        Int2 d = LevelGrid.Dirs[k];
        Assert.Equal(1.0f, g.FloorAtEdge(1, 1, d));
        Assert.Equal(0.2f, g.FloorAtEdge(1, 1, -d));
        Assert.Equal(0.2f, g.FloorAtEdge(1, 1, new Int2(d.Y, d.X))); // a side edge: the lower end
        Assert.Equal(4f, g.CeilAt(1, 1)); // height + the higher end
    }

    [Fact]
    public void RampOnTheGridsEdgeClampsBeyondIt()
    {
        var g = LevelProbe.Open(1, 1, cell: 2f);
        g.Stair[0, 0] = 0;
        g.StairA[0, 0] = 0.5f;
        g.StairB[0, 0] = -0.5f;
        Assert.Equal(0.5f, g.SurfaceAt(-10f, 1f));
        Assert.Equal(-0.5f, g.SurfaceAt(10f, 1f));
        // This ramp descends, so the higher end is A: 3 + 0.5.
        Assert.Equal(3.5f, g.CeilAt(0, 0));
    }

    [Fact]
    public void GroundLiesUnderTheWaterInAPool()
    {
        var g = LevelProbe.Open(2, 1, cell: 2f, height: 3f);
        g.Base[0, 0] = 0.4f;
        g.Base[1, 0] = 0.4f;
        g.Cells[1, 0] = LevelGrid.Pool;
        Assert.Equal(0.4f, g.GroundAt(new Vector3(1f, 9f, 1f)));
        // Only the ground drops by 0.55 in a pool; the ceiling and the edge floor below still
        // count from the base.
        Assert.Equal(0.4f - 0.55f, g.GroundAt(new Vector3(3f, 9f, 1f)), 5);
        Assert.Equal(0.4f - 0.55f, g.GroundAt(new Vector3(30f, 9f, -1f)), 5); // clamped onto the pool cell
        Assert.Equal(3.4f, g.CeilAt(1, 0), 5);
        Assert.Equal(0.4f, g.FloorAtEdge(1, 0, new Int2(-1, 0)));
    }

    [Fact]
    public void StairAndWalkableAnswerFalseOutsideTheGrid()
    {
        var g = Ramp(0);
        Assert.True(g.IsStair(1, 1));
        Assert.False(g.IsStair(0, 1));
        Assert.False(g.IsStair(3, 1));
        Assert.False(g.Walkable(-1, 0));
        Assert.False(g.InBounds(3, 0));
    }
}
