/*
 * Builds one generated level of each kind and casts rays through its physics shapes to check that
 * they agree with the grid they came from. From the walkable cells that are not stairs, one cast
 * goes down to the floor and up to four go sideways to the neighbours. The headless host lives in
 * a field, so each test case gets its own and disposes it afterwards.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Tests.Level;

public class LevelCollisionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(LevelKind.Lobby, 101)]
    [InlineData(LevelKind.Habitable, 102)]
    [InlineData(LevelKind.Pipes, 103)]
    [InlineData(LevelKind.Tidevault, 104)]
    [InlineData(LevelKind.Run, 105)]
    public void Casts_hit_the_floor_at_the_cells_height_and_the_walls_where_the_grid_has_them(LevelKind kind, int seed)
    {
        var g = LevelGenerator.Generate(kind, seed, 0);
        var inst = LevelBuilder.Build(g);
        // A wall straddles the cell edge, so its face lies half its thickness nearer to the cell's
        // centre.
        float half = inst.Theme.WallThick / 2;
        int floors = 0, pools = 0, walls = 0, open = 0;
        for (int x = 0; x < g.W; x++)
        {
            for (int y = 0; y < g.H; y++)
            {
                if (!g.Walkable(x, y) || g.IsStair(x, y)) continue;
                Vector3 c = g.CellCenter(x, y);
                // Down onto the floor, a little off the centre (props and items stand in the middle).
                Vector3 from = c + new Vector3(0.31f * g.Cell, 1.2f, 0.27f * g.Cell);
                Assert.True(Physics.Raycast(from, -Vector3.UnitY, 5f, out var hit), $"{kind}: no floor under cell ({x}, {y})");
                bool pool = g.Cells[x, y] == LevelGrid.Pool;
                Assert.Equal(pool ? c.Y - LevelBuilder.PoolDepth : c.Y, hit.Point.Y, 3);
                if (pool) pools++; else floors++;

                // Sideways at chest height toward each neighbour: a full wall stops the cast at its face,
                // an open edge does not stop it before the neighbour's centre.
                for (int k = 0; k < 4; k++)
                {
                    Int2 d = LevelGrid.Dirs[k];
                    byte edge = g.EdgeBetween(x, y, d.X, d.Y);
                    // A doorway is neither a full wall nor a bare edge, so neither expectation
                    // below fits it.
                    if (edge == LevelGrid.Doorway) continue;
                    if (edge == LevelGrid.NoWall && (!g.Walkable(x + d.X, y + d.Y) || g.IsStair(x + d.X, y + d.Y))) continue;
                    Vector3 dir = new(d.X, 0f, d.Y);
                    Vector3 side = new(d.Y, 0f, d.X); // stay off pillars in the middle of the neighbour
                    Vector3 start = c + new Vector3(0f, 1.3f, 0f) + side * (0.3f * g.Cell);
                    bool blocked = Physics.Raycast(start, dir, g.Cell, out var w);
                    if (edge == LevelGrid.FullWall)
                    {
                        Assert.True(blocked, $"{kind}: no wall toward {d} from cell ({x}, {y})");
                        // The start is shifted only sideways, so the distance is still measured
                        // from the centre line: half a cell less half a wall.
                        Assert.Equal(g.Cell / 2 - half, w.Distance, 3);
                        walls++;
                    }
                    else if (g.Cells[x + d.X, y + d.Y] == LevelGrid.Open && !g.IsStair(x + d.X, y + d.Y)
                             && Math.Abs(g.Base[x + d.X, y + d.Y] - c.Y) < 0.01f)
                    {
                        // A hit farther inside the neighbour is accepted; only one up to just past
                        // the shared edge fails.
                        Assert.False(blocked && w.Distance < g.Cell * 0.5f + half + 0.01f, $"{kind}: something in the open edge toward {d} from ({x}, {y}) at {w.Distance}");
                        open++;
                    }
                }
            }
        }
        // Many cells and edges are skipped above, so these counts keep the test from passing
        // without having cast anything.
        Assert.True(floors > 10 && walls > 10, $"{floors} floors, {walls} walls, {open} open edges");
        if (kind == LevelKind.Tidevault) Assert.True(pools > 0);
    }
}
