/*
 * Puts stairs into a finished wall layout and derives the floor heights from them. Terraces draws
 * new wall lines across a level, while CorridorStairs uses straight pieces of a given path; both
 * test cells with StairOk, collect pairs of cell and direction index and end in AssignHeights.
 * That method marks the stairs in the grid, floods the floor between them into regions and steps
 * the height from region to region. The spawn must be set beforehand, because reach, stair
 * distance and height 0 are measured from it.
 */
namespace Murkhalls;

public static partial class LevelGenerator
{
    /// <summary>
    /// Splits the level with up to <paramref name="lines"/> straight wall lines that are crossed only on
    /// stairs, never cutting off a cell that the spawn reached before, then gives the floors their heights.
    /// </summary>
    public static void Terraces(LevelGrid g, SeededRandom rng, int lines, float minStep, float maxStep, float limit)
    {
        var stairs = new List<(Int2 Cell, int K)>();
        var placed = new List<(bool Vertical, int Pos)>();
        // Counted once: an accepted line leaves this number unchanged, so it also holds for the
        // lines after it.
        int reach = g.CountReachable(g.Spawn);
        var crossings = new List<int>();
        var cand = new List<(Int2 Cell, int K)>();
        var chosen = new List<(Int2 Cell, int K)>();
        var wallX = new byte[g.W + 1, g.H];
        var wallZ = new byte[g.W, g.H + 1];

        for (int line = 0; line < lines; line++)
        {
            for (int attempt = 0; attempt < 30; attempt++)
            {
                bool vertical = rng.Next(2) == 0;
                int n = vertical ? g.W : g.H;
                int m = vertical ? g.H : g.W;
                // Keeps lines away from the borders: with n = 16, pos is 3 to 12 and names the
                // edge between cells pos - 1 and pos.
                int pos = rng.Next(Math.Max(n / 5, 2), Math.Max(n - n / 5, 3));
                if (placed.Exists(p => p.Vertical == vertical && Math.Abs(p.Pos - pos) < 3)) continue;

                crossings.Clear();
                for (int t = 0; t < m; t++)
                {
                    Int2 a = vertical ? new Int2(pos - 1, t) : new Int2(t, pos - 1);
                    Int2 b = vertical ? new Int2(pos, t) : new Int2(t, pos);
                    if (g.Walkable(a) && g.Walkable(b) && LineEdge(g, vertical, pos, t) != LevelGrid.FullWall)
                        crossings.Add(t);
                }
                if (crossings.Count == 0) continue;

                Int2 d = vertical ? new Int2(1, 0) : new Int2(0, 1);
                cand.Clear();
                foreach (int t in crossings)
                {
                    Int2 a = vertical ? new Int2(pos - 1, t) : new Int2(t, pos - 1);
                    Int2 b = vertical ? new Int2(pos, t) : new Int2(t, pos);
                    // Either side of the line can hold the stair, and its direction points away
                    // from the line: along d in b, along -d in a. The cell behind it lies across
                    // the line.
                    if (StairOk(g, b, d, stairs)) cand.Add((b, DirIndex(d)));
                    if (StairOk(g, a, -d, stairs)) cand.Add((a, DirIndex(-d)));
                }
                if (cand.Count == 0) continue;

                Shuffle(cand, rng);
                // The draw is taken only with 6 or more crossings, so the number of crossings
                // shifts the draws that follow.
                int want = crossings.Count >= 6 && rng.NextDouble() < 0.6 ? 2 : 1;
                chosen.Clear();
                foreach (var s in cand)
                {
                    if (!chosen.TrueForAll(o => Int2.Manhattan(o.Cell, s.Cell) >= 4)) continue;
                    chosen.Add(s);
                    if (chosen.Count == want) break;
                }

                Array.Copy(g.WallX, wallX, wallX.Length);
                Array.Copy(g.WallZ, wallZ, wallZ.Length);
                foreach (int t in crossings)
                {
                    // The stair's coordinate along the line tells which crossing it carries; the
                    // others, doorways included, are walled up.
                    bool carried = chosen.Exists(s => (vertical ? s.Cell.Y : s.Cell.X) == t);
                    if (carried) continue;
                    if (vertical) g.WallX[pos, t] = LevelGrid.FullWall;
                    else g.WallZ[t, pos] = LevelGrid.FullWall;
                }
                foreach (var s in chosen) WallStairSides(g, s.Cell, s.K);

                // The side walls of a stair can cut off a cell even where the line does not, so
                // the count comes after both. A changed count undoes the whole attempt.
                if (g.CountReachable(g.Spawn) != reach)
                {
                    Array.Copy(wallX, g.WallX, wallX.Length);
                    Array.Copy(wallZ, g.WallZ, wallZ.Length);
                    continue;
                }
                stairs.AddRange(chosen);
                placed.Add((vertical, pos));
                break;
            }
        }

        // Runs even when no line fitted: without stairs, the regions all get height 0.
        AssignHeights(g, rng, stairs, minStep, maxStep, limit);
    }

    private static byte LineEdge(LevelGrid g, bool vertical, int pos, int t) =>
        vertical ? g.WallX[pos, t] : g.WallZ[t, pos];

    /// <summary>
    /// Up to <paramref name="count"/> stairs along the corridor, on straight stretches walled on both sides,
    /// at least 6 corridor cells apart and none among the first 8 cells or the last 4; then the heights.
    /// </summary>
    public static void CorridorStairs(LevelGrid g, SeededRandom rng, List<Int2> path, int mainLen, int count,
        float minStep, float maxStep, float limit)
    {
        var cand = new List<int>();
        // idx runs from 8 to mainLen - 5, so 13 cells is the shortest corridor with a candidate,
        // namely cell 8.
        if (mainLen >= 13)
            for (int idx = 8; idx <= mainLen - 5; idx++)
            {
                Int2 a = path[idx];
                // The step out of the cell must equal this step into it, or the corridor bends
                // here. Swapping X and Y of a unit step gives the directions across it.
                Int2 s = a - path[idx - 1];
                if (path[idx + 1] - a != s) continue;
                if (g.EdgeBetween(a, new Int2(s.Y, s.X)) != LevelGrid.FullWall) continue;
                if (g.EdgeBetween(a, new Int2(-s.Y, -s.X)) != LevelGrid.FullWall) continue;
                cand.Add(idx);
            }

        Shuffle(cand, rng);
        var stairs = new List<(Int2 Cell, int K)>();
        var used = new List<int>();
        foreach (int idx in cand)
        {
            if (stairs.Count >= count) break;
            if (used.Exists(u => Math.Abs(idx - u) < 6)) continue;
            Int2 d = path[idx + 1] - path[idx];
            if (!StairOk(g, path[idx], d, stairs)) continue;
            used.Add(idx);
            stairs.Add((path[idx], DirIndex(d)));
        }

        AssignHeights(g, rng, stairs, minStep, maxStep, limit);
    }

    /// <summary>Whether cell c may take a stair running along d.</summary>
    public static bool StairOk(LevelGrid g, Int2 c, Int2 d, List<(Int2 Cell, int K)> stairs)
    {
        // Pools are refused too, as the cell must be plain Open. IsStair knows stairs already
        // written to the grid; those still being planned are in the list tested last.
        if (!g.InBounds(c) || g.Cells[c.X, c.Y] != LevelGrid.Open || g.IsStair(c)) return false;
        if (Int2.Manhattan(c, g.Spawn) <= 1) return false;
        Int2 lo = c - d, hi = c + d;
        // Both ends need a floor of their own, because AssignHeights takes the ramp's two heights
        // from them and finds no region on a stair.
        if (!g.Walkable(lo) || !g.Walkable(hi) || g.IsStair(lo) || g.IsStair(hi)) return false;
        if (g.EdgeBetween(c, d) == LevelGrid.FullWall || g.EdgeBetween(c, -d) == LevelGrid.FullWall) return false;
        foreach (var s in stairs)
            if (Int2.Manhattan(s.Cell, c) <= 2) return false;
        return true;
    }

    /// <summary>Walls both sides across the ramp of the stair (c, k).</summary>
    public static void WallStairSides(LevelGrid g, Int2 c, int k)
    {
        Int2 d = LevelGrid.Dirs[k];
        g.SetEdge(c, new Int2(d.Y, d.X), LevelGrid.FullWall);
        g.SetEdge(c, new Int2(-d.Y, -d.X), LevelGrid.FullWall);
    }

    /// <summary>
    /// Gives every region between stairs a floor height by random steps from the spawn's region at 0, and
    /// turns each stair into a ramp between the heights of its ends (or a flat cell when they match).
    /// </summary>
    public static void AssignHeights(LevelGrid g, SeededRandom rng, List<(Int2 Cell, int K)> stairs,
        float minStep, float maxStep, float limit)
    {
        // Marked before the flood, which stops at stairs; without the marks the regions would run
        // into one another.
        foreach (var s in stairs) g.Stair[s.Cell.X, s.Cell.Y] = (sbyte)s.K;

        // Regions: walkable cells that are not stairs, flooded through open edges in scan order.
        var region = new int[g.W, g.H];
        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
                region[x, y] = -1;
        int regions = 0;
        var queue = new Queue<Int2>();
        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
            {
                if (!g.Walkable(x, y) || g.IsStair(x, y) || region[x, y] >= 0) continue;
                int id = regions++;
                region[x, y] = id;
                queue.Enqueue(new Int2(x, y));
                while (queue.Count > 0)
                {
                    Int2 c = queue.Dequeue();
                    for (int k = 0; k < 4; k++)
                    {
                        Int2 d = LevelGrid.Dirs[k];
                        Int2 nb = c + d;
                        if (!g.CanMove(c, d) || g.IsStair(nb) || region[nb.X, nb.Y] >= 0) continue;
                        region[nb.X, nb.Y] = id;
                        queue.Enqueue(nb);
                    }
                }
            }

        int RegionOf(Int2 c) => g.InBounds(c) ? region[c.X, c.Y] : -1;

        float Step(float from)
        {
            float r = (float)rng.NextDouble();
            // Rounds the step to tenths: the range 0.8 to 1.3 with r = 0.25 gives 0.925, so 0.9.
            float s = MathF.Round(10f * (minStep + (maxStep - minStep) * r)) / 10f;
            float up = from + s, down = from - s;
            float lo = -limit - 0.001f, hi = limit + 0.001f;
            bool upOk = up >= lo && up <= hi;
            bool downOk = down >= lo && down <= hi;
            // The coin is drawn only when both ways fit. From 0.9 with step 0.9 and limit 1.3, up
            // would be 1.8, so the result is 0 without a draw.
            if (upOk && downOk) return rng.Next(2) == 0 ? up : down;
            if (upOk) return up;
            if (downOk) return down;
            return from;
        }

        var height = new float[regions];
        var settled = new bool[regions];
        int spawnRegion = RegionOf(g.Spawn);
        // The spawn's region keeps the default height 0 and is the one starting point. If the
        // spawn has no region, nothing settles and the floors stay at 0.
        if (spawnRegion >= 0) settled[spawnRegion] = true;

        bool progress = true;
        // A pass may meet a stair before either end is settled, so passes repeat until one settles
        // nothing. A region is settled once; a further stair between settled regions takes their
        // heights as they are.
        while (progress)
        {
            progress = false;
            foreach (var s in stairs)
            {
                Int2 d = LevelGrid.Dirs[s.K];
                int ra = RegionOf(s.Cell - d), rb = RegionOf(s.Cell + d);
                if (ra < 0 || rb < 0) continue;
                if (settled[ra] && !settled[rb])
                {
                    height[rb] = Step(height[ra]);
                    settled[rb] = true;
                    progress = true;
                }
                else if (settled[rb] && !settled[ra])
                {
                    height[ra] = Step(height[rb]);
                    settled[ra] = true;
                    progress = true;
                }
            }
        }

        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
                if (region[x, y] >= 0) g.Base[x, y] = height[region[x, y]];

        foreach (var s in stairs)
        {
            Int2 c = s.Cell, d = LevelGrid.Dirs[s.K];
            float a = g.Base[c.X - d.X, c.Y - d.Y];
            float b = g.Base[c.X + d.X, c.Y + d.Y];
            // Equal ends, as when both lie in one region, turn the stair back into a plain cell.
            // Otherwise its base is the middle, 0.45 between 0 and 0.9.
            if (MathF.Abs(a - b) < 0.05f)
            {
                g.Stair[c.X, c.Y] = -1;
                g.Base[c.X, c.Y] = a;
            }
            else
            {
                g.StairA[c.X, c.Y] = a;
                g.StairB[c.X, c.Y] = b;
                g.Base[c.X, c.Y] = (a + b) * 0.5f;
            }
        }

        // Cells that cannot be walked borrow the floor of a neighbour. This comes after the
        // stairs, so a flattened one can lend its height; without a fitting neighbour the base is
        // left alone.
        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
            {
                if (g.Walkable(x, y)) continue;
                for (int k = 0; k < 4; k++)
                {
                    Int2 d = LevelGrid.Dirs[k];
                    int nx = x + d.X, ny = y + d.Y;
                    if (!g.Walkable(nx, ny) || g.IsStair(nx, ny)) continue;
                    g.Base[x, y] = g.Base[nx, ny];
                    break;
                }
            }
    }

    /// <summary>Shuffles a list in place: one draw per entry but the first.</summary>
    public static void Shuffle<T>(List<T> list, SeededRandom rng)
    {
        int n = list.Count;
        while (n > 1)
        {
            // k can equal the last index, which leaves that entry in place.
            int k = rng.Next(n);
            n--;
            (list[n], list[k]) = (list[k], list[n]);
        }
    }
}
