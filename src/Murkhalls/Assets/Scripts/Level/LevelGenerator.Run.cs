/*
 * Carves the corridor level as one path through rock and puts a gate and its lever on it. RunLevel
 * records the corridor cells in walking order, so neighbours in path are neighbours in the grid;
 * stairs, gate and items use positions in that list. Alcoves are dug afterwards and not added to
 * it. Then come the spawn, the stairs, and the gate, which keeps off stairs. The alcoves are dead
 * ends, and PlaceGateAndLever searches them for the lever's place.
 */
namespace Murkhalls;

public static partial class LevelGenerator
{
    /// <summary>
    /// The long corridor: one corridor through solid rock from the bottom row to the top row with side
    /// alcoves, ramps, a gate about halfway and the lever that raises it in a nearby dead end. The chaser
    /// starts on the first corridor cell, the player five cells on, the exit is the corridor's end.
    /// </summary>
    public static LevelGrid RunLevel(SeededRandom rng, int seed, int b)
    {
        int h = 62 + 2 * b;
        var g = new LevelGrid(11, h, 3f, 3.1f, LevelKind.Run, seed);
        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
                g.Cells[x, y] = LevelGrid.Solid;
        AllWalls(g, true);

        var path = new List<Int2>();
        void OpenCell(int x, int y)
        {
            // Solid is the test for a new cell, so a cell enters path once.
            if (g.Cells[x, y] != LevelGrid.Solid) return;
            g.Cells[x, y] = LevelGrid.Open;
            path.Add(new Int2(x, y));
        }

        OpenCell(5, 0);
        int c = 5;
        for (int i = 0; i < h; i++)
        {
            // Turns fall on rows 9, 12, 15 and so on, so two straight rows lie between sideways
            // runs and they never touch. The last three rows stay straight.
            if (i >= 7 && i < 2 * b + 59 && i % 3 == 0 && rng.NextDouble() < 0.7)
            {
                int s = rng.Next(2);
                int e = rng.Next(2, 4);
                // Clamping keeps the outer columns free for alcoves: from column 8 with e = 3 the
                // target is 9, not 11.
                int t = Math.Clamp(s != 0 ? c + e : c - e, 1, 9);
                while (c != t)
                {
                    int dx = t > c ? 1 : -1;
                    g.SetEdge(c, i, dx, 0, LevelGrid.NoWall);
                    c += dx;
                    OpenCell(c, i);
                }
            }
            if (i < 2 * b + 61)
            {
                g.SetEdge(c, i, 0, 1, LevelGrid.NoWall);
                OpenCell(c, i + 1);
            }
        }
        int mainLen = path.Count;

        for (int i = 0, alcoves = b + 12; i < alcoves; i++)
        {
            Int2 at = path[rng.Next(8, mainLen - 4)];
            int side = rng.Next(2) != 0 ? 1 : -1;
            int len = rng.NextDouble() < 0.45 ? rng.Next(2, 5) : 1;
            for (int j = 0; j < len; j++)
            {
                Int2 next = new(at.X + side, at.Y);
                if (j > 0 && rng.NextDouble() < 0.35) next = new Int2(at.X, at.Y + 1);
                // Stopping at open cells keeps alcoves from joining one another or the corridor
                // again, so the corridor stays the only way through.
                if (!g.InBounds(next) || g.Cells[next.X, next.Y] != LevelGrid.Solid) break;
                g.Cells[next.X, next.Y] = LevelGrid.Open;
                byte edge = j == 0 && rng.NextDouble() < 0.5 ? LevelGrid.Doorway : LevelGrid.NoWall;
                g.SetEdge(at, next - at, edge);
                at = next;
            }
        }

        g.EntityStart = path[0];
        g.Spawn = path[Math.Min(mainLen - 1, 5)];
        g.Exit = path[mainLen - 1];
        // Comes after the spawn, from which StairOk measures, and after the alcoves, which can
        // open the side walls a stair needs.
        if (b >= 0) CorridorStairs(g, rng, path, mainLen, 7, 0.6f, 1.0f, 1.1f);

        PlaceGateAndLever(g, rng, path, mainLen);

        g.ExitDir = 2;
        g.SetEdge(g.Exit, LevelGrid.Dirs[2], LevelGrid.FullWall);

        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
            {
                if (g.Cells[x, y] != LevelGrid.Open) continue;
                double r = rng.NextDouble();
                g.Lamps[x, y] = r < 0.55 ? LevelGrid.LampFlicker : r < 0.9 ? LevelGrid.LampOn : LevelGrid.LampBroken;
            }

        Int2 Flat(int i)
        {
            for (int j = i; j <= mainLen - 2; j++)
                if (!g.IsStair(path[j])) return path[j];
            return path[i];
        }

        for (int o = 9; o < mainLen - 2; o += 7)
            g.Items.Add(new ItemSpawn(ItemType.AlmondWater, Flat(o), 0));
        g.Items.Add(new ItemSpawn(ItemType.Note, Flat(Math.Min(mainLen - 1, 6)), 40));
        g.Items.Add(new ItemSpawn(ItemType.Note, Flat(mainLen / 2 + 1), 41));
        return g;
    }

    /// <summary>
    /// The gate on a straight, flat piece of corridor between 42 % and 62 % of its length, and the lever in
    /// the dead end that joins the corridor closest before it. At most 40 attempts; none found leaves the
    /// level without gate and lever.
    /// </summary>
    private static void PlaceGateAndLever(LevelGrid g, SeededRandom rng, List<Int2> path, int mainLen)
    {
        var main = new HashSet<Int2>(path);
        var index = new Dictionary<Int2, int>(mainLen);
        for (int i = 0; i < mainLen; i++) index[path[i]] = i;

        for (int attempt = 0; attempt < 40 && g.Gate.X < 0; attempt++)
        {
            float r = (float)rng.NextDouble();
            // With mainLen = 100 and r = 0.5 the gate goes to cell 52.
            int gi = (int)MathF.Round((0.42f + 0.2f * r) * mainLen);
            if (gi < 1 || gi + 1 >= mainLen) continue;
            Int2 g0 = path[gi], g1 = path[gi + 1], gp = path[gi - 1];
            if (g1 - g0 != g0 - gp || g.IsStair(g0) || g.IsStair(g1)) continue;

            Int2 spot = new(-1, -1);
            int spotB = 0, bestScore = int.MaxValue;
            for (int x = 0; x < g.W; x++)
                for (int y = 0; y < g.H; y++)
                {
                    Int2 cell = new(x, y);
                    if (g.Cells[x, y] != LevelGrid.Open || main.Contains(cell) || g.IsStair(cell)) continue;
                    int exits = 0, b = 0;
                    for (int k = 0; k < 4; k++)
                        if (g.CanMove(cell, LevelGrid.Dirs[k]))
                        {
                            exits++;
                            b = k;
                        }
                    if (exits != 1) continue;

                    Int2 cur = cell, prev = cell;
                    int moves = 0;
                    // Follows the way out of the dead end until it meets the corridor; prev keeps
                    // it from turning back.
                    while (moves < 8)
                    {
                        Int2 from = cur;
                        for (int k = 0; k < 4; k++)
                        {
                            Int2 nb = cur + LevelGrid.Dirs[k];
                            if (nb == prev || !g.CanMove(cur, LevelGrid.Dirs[k])) continue;
                            cur = nb;
                            break;
                        }
                        prev = from;
                        moves++;
                        if (main.Contains(cur)) break;
                    }
                    int rc = index.TryGetValue(cur, out int ri) ? ri : -1;
                    // The alcove must join 1 to 8 cells before the gate, or the lever would lie
                    // behind the gate it raises.
                    if (rc < 0 || rc >= gi || rc < gi - 8 || moves > 4) continue;
                    // Short alcoves that join 2 cells before the gate win: with gi = 50, one cell
                    // deep at 48 scores 3, one cell deep at 45 scores 9. Ties keep the first
                    // found.
                    int score = 3 * moves + 2 * Math.Abs(gi - 2 - rc);
                    if (score < bestScore)
                    {
                        bestScore = score;
                        spot = cell;
                        spotB = b;
                    }
                }

            if (spot.X < 0) continue;
            // Gate and lever are set together, so neither exists without the other; setting Gate
            // also ends the attempts.
            g.Gate = g0;
            g.GateDir = DirIndex(g1 - g0);
            g.Task = spot;
            // Flipping the last bit swaps 0 with 1 and 2 with 3, which turns the direction round
            // as long as Dirs lists opposites in such pairs.
            g.TaskDir = spotB ^ 1;
        }
    }
}
