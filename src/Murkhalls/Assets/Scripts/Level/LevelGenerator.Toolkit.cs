namespace Murkhalls;

/// <summary>
/// Makes levels from a kind, a seed and a size boost. Stateless: every call draws from the one
/// <see cref="SeededRandom"/> handed down by <see cref="Generate"/>, and the number and order of the draws
/// of every block below is fixed, so equal inputs always give equal levels.
/// </summary>
public static partial class LevelGenerator
{
    /// <summary>Border edges full walls; inner edges full walls when <paramref name="interior"/>, else open.</summary>
    public static void AllWalls(LevelGrid g, bool interior)
    {
        for (int i = 0; i <= g.W; i++)
            for (int y = 0; y < g.H; y++)
                g.WallX[i, y] = interior || i == 0 || i == g.W ? LevelGrid.FullWall : LevelGrid.NoWall;
        for (int x = 0; x < g.W; x++)
            for (int j = 0; j <= g.H; j++)
                g.WallZ[x, j] = interior || j == 0 || j == g.H ? LevelGrid.FullWall : LevelGrid.NoWall;
    }

    /// <summary>A perfect maze over all cells by a randomised depth-first walk (walls are not looked at).</summary>
    public static void CarveMaze(LevelGrid g, SeededRandom rng)
    {
        if (g.W <= 0 || g.H <= 0) return;
        var visited = new bool[g.W, g.H];
        var stack = new Stack<Int2>();
        int sx = rng.Next(g.W);
        int sy = rng.Next(g.H);
        visited[sx, sy] = true;
        stack.Push(new Int2(sx, sy));
        Span<int> open = stackalloc int[4];
        while (stack.Count > 0)
        {
            Int2 c = stack.Peek();
            int n = 0;
            for (int k = 0; k < 4; k++)
            {
                Int2 nb = c + LevelGrid.Dirs[k];
                if (g.InBounds(nb) && !visited[nb.X, nb.Y]) open[n++] = k;
            }
            if (n == 0)
            {
                stack.Pop();
                continue;
            }
            Int2 d = LevelGrid.Dirs[open[rng.Next(n)]];
            g.SetEdge(c, d, LevelGrid.NoWall);
            Int2 next = c + d;
            visited[next.X, next.Y] = true;
            stack.Push(next);
        }
    }

    /// <summary>Each inner full wall takes one real draw and opens when it passes <paramref name="p"/>.</summary>
    public static void RemoveRandomWalls(LevelGrid g, SeededRandom rng, float p) =>
        ReplaceInnerWalls(g, rng, p, LevelGrid.NoWall);

    /// <summary>Each inner full wall takes one real draw and becomes a doorway when it passes <paramref name="p"/>.</summary>
    public static void MakeDoorways(LevelGrid g, SeededRandom rng, float p) =>
        ReplaceInnerWalls(g, rng, p, LevelGrid.Doorway);

    private static void ReplaceInnerWalls(LevelGrid g, SeededRandom rng, float p, byte to)
    {
        for (int i = 1; i < g.W; i++)
            for (int y = 0; y < g.H; y++)
                if (g.WallX[i, y] == LevelGrid.FullWall && rng.NextDouble() < p)
                    g.WallX[i, y] = to;
        for (int x = 0; x < g.W; x++)
            for (int j = 1; j < g.H; j++)
                if (g.WallZ[x, j] == LevelGrid.FullWall && rng.NextDouble() < p)
                    g.WallZ[x, j] = to;
    }

    /// <summary>Clears the inner edges of <paramref name="count"/> random rectangles; their outlines stay.</summary>
    public static void OpenRooms(LevelGrid g, SeededRandom rng, int count, int minS, int maxS)
    {
        for (int i = 0; i < count; i++)
        {
            int w = rng.Next(minS, maxS + 1);
            int h = rng.Next(minS, maxS + 1);
            int x0 = rng.Next(0, Math.Max(1, g.W - w));
            int y0 = rng.Next(0, Math.Max(1, g.H - h));
            ClearRect(g, x0, y0, w, h);
        }
    }

    /// <summary>Clears the edges inside the w × h rectangle at (x0, y0), stopping at the grid's far sides.</summary>
    private static void ClearRect(LevelGrid g, int x0, int y0, int w, int h)
    {
        for (int x = x0; x < x0 + w && x < g.W; x++)
            for (int y = y0; y < y0 + h && y < g.H; y++)
            {
                if (x > x0) g.WallX[x, y] = LevelGrid.NoWall;
                if (y > y0) g.WallZ[x, y] = LevelGrid.NoWall;
            }
    }

    /// <summary>Off the outer ring and all four edges open (a doorway counts as closed).</summary>
    public static bool CellFullyOpen(LevelGrid g, int x, int y)
    {
        if (x <= 0 || y <= 0 || x >= g.W - 1 || y >= g.H - 1) return false;
        return g.WallX[x, y] == LevelGrid.NoWall && g.WallX[x + 1, y] == LevelGrid.NoWall
            && g.WallZ[x, y] == LevelGrid.NoWall && g.WallZ[x, y + 1] == LevelGrid.NoWall;
    }

    /// <summary>
    /// Turns open cells off the outer ring into <paramref name="type"/> with probability p, keeping only the
    /// blockers that cut nothing off from <paramref name="keepFree"/>.
    /// </summary>
    public static void PlaceBlockers(LevelGrid g, SeededRandom rng, float p, byte type, bool requireOpen, Int2 keepFree)
    {
        int n = g.CountWalkable();
        for (int x = 1; x <= g.W - 2; x++)
            for (int y = 1; y <= g.H - 2; y++)
            {
                if (g.Cells[x, y] != LevelGrid.Open) continue;
                if (g.IsStair(x, y)) continue;
                if (Math.Abs(x - keepFree.X) + Math.Abs(y - keepFree.Y) <= 2) continue;
                if (requireOpen && !CellFullyOpen(g, x, y)) continue;
                if (!(rng.NextDouble() < p)) continue;
                g.Cells[x, y] = type;
                int m = g.CountReachable(keepFree);
                if (m == n - 1) n = m;
                else g.Cells[x, y] = LevelGrid.Open;
            }
    }

    /// <summary>Gives cells lamps: lit by density (or on a checker pattern), then broken, flickering or steady.</summary>
    public static void Lamps(LevelGrid g, SeededRandom rng, float density, float pFlicker, float pBroken, bool checker)
    {
        float flickerOrBroken = pFlicker + pBroken;
        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
            {
                byte c = g.Cells[x, y];
                if (c == LevelGrid.Solid || c == LevelGrid.Pillar || c == LevelGrid.Prop) continue;
                bool lit;
                if (!checker) lit = rng.NextDouble() < density;
                else if (((x + y) & 1) == 0) lit = true;
                else lit = rng.NextDouble() < density * 0.3;
                if (!lit) continue;
                double r2 = rng.NextDouble();
                g.Lamps[x, y] = r2 < pBroken ? LevelGrid.LampBroken
                    : r2 < flickerOrBroken ? LevelGrid.LampFlicker
                    : LevelGrid.LampOn;
            }
    }

    /// <summary>Breaks every lamp inside <paramref name="count"/> random discs.</summary>
    public static void DarkZones(LevelGrid g, SeededRandom rng, int count, int radius)
    {
        for (int i = 0; i < count; i++)
        {
            int cx = rng.Next(g.W);
            int cy = rng.Next(g.H);
            for (int x = cx - radius; x <= cx + radius; x++)
                for (int dy = -radius; dy <= radius; dy++)
                {
                    int y = cy + dy;
                    if (!g.InBounds(x, y) || g.Lamps[x, y] == LevelGrid.LampNone) continue;
                    if ((x - cx) * (x - cx) + dy * dy <= radius * radius) g.Lamps[x, y] = LevelGrid.LampBroken;
                }
        }
    }

    /// <summary>A start cell near a corner on the low-y side: walkable and not a pool.</summary>
    public static Int2 PickSpawn(LevelGrid g, SeededRandom rng)
    {
        for (int i = 0; i < 400; i++)
        {
            int x = rng.Next(Math.Max(1, g.W / 4));
            int y = rng.Next(Math.Max(1, g.H / 4));
            if (rng.Next(2) == 0) x = g.W - 1 - x;
            if (g.Walkable(x, y) && g.Cells[x, y] != LevelGrid.Pool) return new Int2(x, y);
        }
        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
                if (g.Walkable(x, y)) return new Int2(x, y);
        return new Int2(0, 0);
    }

    /// <summary>
    /// Sets <c>Exit</c> and <c>ExitDir</c> on a full wall of a far cell. When no far cell has one, the exit is
    /// the last farthest cell and a wall is added for its door, on an edge whose closing cuts nothing off.
    /// </summary>
    public static void PlaceExit(LevelGrid g, SeededRandom rng)
    {
        int[,] d = g.Distances(g.Spawn);
        int maxD = 0;
        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
                maxD = Math.Max(maxD, d[x, y]);

        float far = 0.8f * maxD;
        var cand = new List<(Int2 Cell, int K)>();
        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
            {
                if (!(d[x, y] >= far) || g.Cells[x, y] != LevelGrid.Open || g.IsStair(x, y)) continue;
                for (int k = 0; k < 4; k++)
                {
                    Int2 dir = LevelGrid.Dirs[k];
                    if (g.EdgeBetween(x, y, dir.X, dir.Y) == LevelGrid.FullWall) cand.Add((new Int2(x, y), k));
                }
            }

        if (cand.Count > 0)
        {
            var pick = cand[rng.Next(cand.Count)];
            g.Exit = pick.Cell;
            g.ExitDir = pick.K;
            return;
        }

        Int2 exit = new(0, 0);
        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
                if (d[x, y] == maxD) exit = new Int2(x, y);
        g.Exit = exit;
        g.ExitDir = FallbackExitWall(g, exit);
    }

    /// <summary>
    /// Closes one edge of the exit for its door: the low-y edge when that cuts nothing off from the spawn,
    /// else the first other edge in <see cref="LevelGrid.Dirs"/> order that does not. Closing the low-y edge
    /// blindly could seal the exit's only way in.
    /// </summary>
    private static int FallbackExitWall(LevelGrid g, Int2 exit)
    {
        int reach = g.CountReachable(g.Spawn);
        bool TryClose(int k)
        {
            Int2 dir = LevelGrid.Dirs[k];
            byte old = g.EdgeBetween(exit, dir);
            if (old == LevelGrid.FullWall) return true;
            g.SetEdge(exit, dir, LevelGrid.FullWall);
            if (g.CountReachable(g.Spawn) == reach) return true;
            g.SetEdge(exit, dir, old);
            return false;
        }

        if (TryClose(3)) return 3;
        for (int k = 0; k < 3; k++)
            if (TryClose(k)) return k;
        return 3; // every edge is needed; the door then stands on an open edge
    }

    /// <summary>
    /// Appends up to <paramref name="count"/> pickups of <paramref name="type"/> on cells of code
    /// <paramref name="cellType"/> at least <paramref name="minDistFromSpawn"/> steps from the spawn. Exit
    /// items are spread: far along the level and away from each other. <paramref name="noteCounter"/> gives
    /// the notes their consecutive indices.
    /// </summary>
    public static void PlaceItems(LevelGrid g, SeededRandom rng, ItemType type, int count, int minDistFromSpawn,
        ref int noteCounter, byte cellType)
    {
        int[,] d = g.Distances(g.Spawn);
        var occupied = new HashSet<Int2>();
        foreach (var it in g.Items) occupied.Add(it.Cell);
        occupied.Add(g.Spawn);
        occupied.Add(g.Exit);

        var cand = new List<Int2>();
        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
                if (d[x, y] >= minDistFromSpawn && g.Cells[x, y] == cellType && !g.IsStair(x, y)
                    && !occupied.Contains(new Int2(x, y)))
                    cand.Add(new Int2(x, y));

        if (cellType != LevelGrid.Open && cand.Count < count)
            for (int x = 0; x < g.W; x++)
                for (int y = 0; y < g.H; y++)
                    if (d[x, y] >= 2 && g.Cells[x, y] == LevelGrid.Open && !g.IsStair(x, y)
                        && !occupied.Contains(new Int2(x, y)))
                        cand.Add(new Int2(x, y));

        if (count <= 0) return;
        bool spread = ItemSpawn.IsExitItem(type);
        var picked = new List<Int2>();
        int added = 0;
        while (added < count && cand.Count > 0)
        {
            int fi = rng.Next(cand.Count);
            if (spread)
            {
                float best = -1f;
                for (int i = 0; i < 40; i++)
                {
                    int li = rng.Next(cand.Count);
                    Int2 l = cand[li];
                    float s = 0f;
                    if (picked.Count > 0)
                    {
                        s = 999f;
                        foreach (Int2 p in picked)
                        {
                            int dx = l.X - p.X, dy = l.Y - p.Y;
                            s = Math.Min(s, MathF.Sqrt(dx * dx + dy * dy));
                        }
                    }
                    float score = 0.3f * d[l.X, l.Y] + s;
                    if (score > best)
                    {
                        fi = li;
                        best = score;
                    }
                }
            }
            Int2 f = cand[fi];
            picked.Add(f);
            cand.RemoveAt(fi);
            int noteIndex = 0;
            if (type == ItemType.Note) noteIndex = noteCounter++;
            g.Items.Add(new ItemSpawn(type, f, noteIndex));
            added++;
        }
    }

    /// <summary>The index k with <c>LevelGrid.Dirs[k]</c> = d; −1 for anything that is not a unit direction.</summary>
    public static int DirIndex(Int2 d)
    {
        for (int k = 0; k < 4; k++)
            if (LevelGrid.Dirs[k] == d) return k;
        return -1;
    }
}
