/*
 * Builds whole levels by running shared building steps in an order set for each kind. Generate
 * makes the one random source from the seed and hands it to the chosen recipe, so an added,
 * dropped or moved draw changes the rest of the level. The recipes here first lay the walls, then
 * pick the spawn, then add what is measured from it: terraces, blockers, the exit and last the
 * items, which keep off the exit cell. Terraces and blockers are undone wherever they would cut
 * off part of the floor.
 */
namespace Murkhalls;

public static partial class LevelGenerator
{
    /// <summary>The smallest size boost a recipe is made for (the menu's backdrop); lower values are raised to it.</summary>
    public const int MinSizeBoost = -6;

    /// <summary>
    /// Makes one level. The boost enlarges it: 0 for the campaign, 0 to 8 on endless floors, −6 for the
    /// menu's backdrop. A kind outside the five gives an office maze. Equal inputs give equal grids.
    /// </summary>
    public static LevelGrid Generate(LevelKind kind, int seed, int sizeBoost)
    {
        var rng = new SeededRandom(seed);
        // At the lowest boost the smallest grid is 10 by 10, which still leaves room for the
        // random ranges in the recipes. The seed goes along with rng because the grid is given it.
        int b = Math.Max(sizeBoost, MinSizeBoost);
        return kind switch
        {
            LevelKind.Habitable => Habitable(rng, seed, b),
            LevelKind.Pipes => Pipes(rng, seed, b),
            LevelKind.Tidevault => Tidevault(rng, seed, b),
            LevelKind.Run => RunLevel(rng, seed, b),
            _ => Lobby(rng, seed, b),
        };
    }

    /// <summary>The office maze: a maze with many walls removed, rooms, doorways and pillars.</summary>
    public static LevelGrid Lobby(SeededRandom rng, int seed, int b)
    {
        var g = new LevelGrid(20 + b, 20 + b, 3f, 2.85f, LevelKind.Lobby, seed);
        AllWalls(g, true);
        CarveMaze(g, rng);
        RemoveRandomWalls(g, rng, 0.4f);
        // Rooms go before doorways, so walls cleared here are not considered for doors. The count
        // uses integer division: 2 at boost -6, 5 at 0, 9 at 8.
        OpenRooms(g, rng, b / 2 + 5, 2, 5);
        MakeDoorways(g, rng, 0.22f);
        g.Spawn = PickSpawn(g, rng);
        PlaceBlockers(g, rng, 0.16f, LevelGrid.Pillar, true, g.Spawn);
        Lamps(g, rng, 0.9f, 0.07f, 0.1f, true);
        DarkZones(g, rng, b / 4 + 2, 2);
        // Set after the dark zones, which could have broken the spawn's lamp.
        g.Lamps[g.Spawn.X, g.Spawn.Y] = LevelGrid.LampOn;
        PlaceExit(g, rng);
        // Notes start at a different ten in each recipe, so their indices do not overlap. The
        // other pickups pass the counter along but leave it unchanged.
        int notes = 0;
        PlaceItems(g, rng, ItemType.AlmondWater, 4, 3, ref notes, LevelGrid.Open);
        PlaceItems(g, rng, ItemType.Note, 2, 2, ref notes, LevelGrid.Open);
        return g;
    }

    /// <summary>The pipe maze: tight, few openings, dim.</summary>
    public static LevelGrid Pipes(SeededRandom rng, int seed, int b)
    {
        var g = new LevelGrid(17 + b, 17 + b, 2.6f, 3f, LevelKind.Pipes, seed);
        AllWalls(g, true);
        CarveMaze(g, rng);
        RemoveRandomWalls(g, rng, 0.13f);
        OpenRooms(g, rng, 3, 2, 3);
        MakeDoorways(g, rng, 0.1f);
        g.Spawn = PickSpawn(g, rng);
        Lamps(g, rng, 0.38f, 0.15f, 0.12f, false);
        g.Lamps[g.Spawn.X, g.Spawn.Y] = LevelGrid.LampOn;
        PlaceExit(g, rng);
        int notes = 20;
        PlaceItems(g, rng, ItemType.Valve, 3, 4, ref notes, LevelGrid.Open);
        PlaceItems(g, rng, ItemType.Battery, b / 2 + 3, 2, ref notes, LevelGrid.Open);
        PlaceItems(g, rng, ItemType.AlmondWater, 3, 2, ref notes, LevelGrid.Open);
        PlaceItems(g, rng, ItemType.Note, 2, 2, ref notes, LevelGrid.Open);
        return g;
    }

    /// <summary>The habitable floor: open, split by short wall strokes and terraces, with pillars and props.</summary>
    public static LevelGrid Habitable(SeededRandom rng, int seed, int b)
    {
        int n = 16 + b;
        var g = new LevelGrid(n, n, 4f, 4.2f, LevelKind.Habitable, seed);
        AllWalls(g, false);

        for (int s = 0; s < 2 * n; s++)
        {
            int a = rng.Next(2);
            int len = rng.Next(2, 6);
            // b + 15 equals n - 1, so starts lie in 1 to n - 2 and a stroke never replaces a
            // border edge.
            int c = rng.Next(1, b + 15);
            int d = rng.Next(1, b + 15);
            for (int j = 0; j < len; j++)
            {
                if (a != 0)
                {
                    // A stroke is cut at the grid's side and the cut edges take no draw: with n =
                    // 16, d = 14 and len = 5, only rows 14 and 15 are written.
                    if (d + j < n) g.WallX[c, d + j] = StrokeEdge(rng);
                }
                else if (c + j < n) g.WallZ[c + j, d] = StrokeEdge(rng);
            }
        }

        g.Spawn = PickSpawn(g, rng);
        // Must come before terraces and pillars: Terraces only keeps the reach it finds, and the
        // pillar test below would fail everywhere if a walkable cell were already cut off.
        RepairReach(g);
        if (b >= 0) Terraces(g, rng, 2, 0.8f, 1.3f, 1.3f);

        // Odd coordinates leave at least one cell between these pillars. Stairs drop out in
        // CellFullyOpen, since their sides are walled.
        for (int x = 1; x < n - 1; x += 2)
            for (int y = 1; y < n - 1; y += 2)
            {
                if (!CellFullyOpen(g, x, y)) continue;
                if (Math.Abs(x - g.Spawn.X) + Math.Abs(y - g.Spawn.Y) <= 2) continue;
                if (!(rng.NextDouble() < 0.8)) continue;
                int walk = g.CountWalkable();
                g.Cells[x, y] = LevelGrid.Pillar;
                // One walkable cell fewer must mean one reachable cell fewer; a lower count shows
                // that the pillar cut something off, and it is taken back.
                if (g.CountReachable(g.Spawn) != walk - 1) g.Cells[x, y] = LevelGrid.Open;
            }

        PlaceBlockers(g, rng, 0.1f, LevelGrid.Prop, false, g.Spawn);
        Lamps(g, rng, 0.26f, 0.15f, 0.18f, false);
        g.Lamps[g.Spawn.X, g.Spawn.Y] = LevelGrid.LampOn;
        PlaceExit(g, rng);
        int notes = 10;
        PlaceItems(g, rng, ItemType.Fuse, 2, 5, ref notes, LevelGrid.Open);
        PlaceItems(g, rng, ItemType.Battery, b / 2 + 5, 2, ref notes, LevelGrid.Open);
        PlaceItems(g, rng, ItemType.AlmondWater, 3, 2, ref notes, LevelGrid.Open);
        PlaceItems(g, rng, ItemType.Note, 2, 2, ref notes, LevelGrid.Open);
        return g;
    }

    private static byte StrokeEdge(SeededRandom rng) =>
        rng.NextDouble() < 0.15 ? LevelGrid.Doorway : LevelGrid.FullWall;

    /// <summary>
    /// Opens walls until every walkable cell is reachable from the spawn, at most 30 passes: each cut-off
    /// cell opens its edge toward the first neighbour that the pass's distances reach.
    /// </summary>
    private static void RepairReach(LevelGrid g)
    {
        for (int pass = 0; pass < 30; pass++)
        {
            if (g.CountReachable(g.Spawn) >= g.CountWalkable()) return;
            // Taken once per pass and not updated while edges open, so a pocket behind another
            // pocket has to wait for the next pass.
            int[,] d = g.Distances(g.Spawn);
            for (int x = 0; x < g.W; x++)
                for (int y = 0; y < g.H; y++)
                {
                    if (d[x, y] >= 0) continue;
                    for (int k = 0; k < 4; k++)
                    {
                        Int2 dir = LevelGrid.Dirs[k];
                        int nx = x + dir.X, ny = y + dir.Y;
                        if (!g.InBounds(nx, ny) || d[nx, ny] < 0) continue;
                        g.SetEdge(x, y, dir.X, dir.Y, LevelGrid.NoWall);
                        break;
                    }
                }
        }
    }

    /// <summary>The pool level: a maze with small rooms, pools and wading channels, terraces and pillars.</summary>
    public static LevelGrid Tidevault(SeededRandom rng, int seed, int b)
    {
        int n = 16 + b;
        var g = new LevelGrid(n, n, 4f, 4.4f, LevelKind.Tidevault, seed);
        AllWalls(g, true);
        CarveMaze(g, rng);
        RemoveRandomWalls(g, rng, 0.14f);

        var rooms = new List<(int X, int Y, int W, int H)>();
        for (int i = 0, count = b / 3 + 5; i < count; i++)
        {
            int w = rng.Next(2, 4);
            int h = rng.Next(2, 4);
            // The upper bound is excluded, which keeps rooms off the outer ring: n = 16 and w = 3
            // give x0 up to 12 and columns up to 14.
            int x0 = rng.Next(1, n - w);
            int y0 = rng.Next(1, n - h);
            ClearRect(g, x0, y0, w, h);
            rooms.Add((x0, y0, w, h));
        }

        MakeDoorways(g, rng, 0.16f);
        g.Spawn = PickSpawn(g, rng);

        foreach (var room in rooms)
        {
            if (rng.NextDouble() < 0.2) continue;
            int px = room.X, py = room.Y;
            // The pool is 2 by 2, so only a side of 3 leaves a choice and costs a draw.
            if (room.W == 3 && rng.Next(2) == 0) px++;
            if (room.H == 3 && rng.Next(2) == 0) py++;
            for (int x = px; x < px + 2; x++)
                for (int y = py; y < py + 2; y++)
                    if (g.InBounds(x, y)) g.Cells[x, y] = LevelGrid.Pool;
        }

        Span<int> open = stackalloc int[4];
        for (int i = 0, walks = b / 2 + 9; i < walks; i++)
        {
            int x = rng.Next(n);
            int y = rng.Next(n);
            int len = rng.Next(3, 8);
            for (int step = 0; step < len; step++)
            {
                g.Cells[x, y] = LevelGrid.Pool;
                int m = 0;
                for (int k = 0; k < 4; k++)
                    if (g.CanMove(x, y, LevelGrid.Dirs[k].X, LevelGrid.Dirs[k].Y)) open[m++] = k;
                if (m == 0) break;
                Int2 d = LevelGrid.Dirs[open[rng.Next(m)]];
                x += d.X;
                y += d.Y;
            }
        }

        // The spawn was picked before the water was laid, so pools may have covered it. This comes
        // before Terraces, as stairs refuse pool cells.
        for (int x = g.Spawn.X - 1; x <= g.Spawn.X + 1; x++)
            for (int y = g.Spawn.Y - 1; y <= g.Spawn.Y + 1; y++)
                if (g.InBounds(x, y) && g.Cells[x, y] == LevelGrid.Pool) g.Cells[x, y] = LevelGrid.Open;

        if (b >= 0) Terraces(g, rng, 2, 0.7f, 1.1f, 1.1f);
        PlaceBlockers(g, rng, 0.12f, LevelGrid.Pillar, true, g.Spawn);

        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                if (g.Walkable(x, y))
                    g.Lamps[x, y] = rng.NextDouble() < 0.9 ? LevelGrid.LampOn : LevelGrid.LampFlicker;

        PlaceExit(g, rng);
        int notes = 30;
        // With fewer than 3 pool cells far enough away, PlaceItems adds open cells to the choice.
        PlaceItems(g, rng, ItemType.Key, 3, 6, ref notes, LevelGrid.Pool);
        PlaceItems(g, rng, ItemType.AlmondWater, 2, 3, ref notes, LevelGrid.Open);
        PlaceItems(g, rng, ItemType.Note, 5, 2, ref notes, LevelGrid.Open);
        // Index 33 is the fourth of the five notes, which count from 30. If fewer than four found
        // a place, nothing is moved.
        MoveNoteNextToSpawn(g, 33);
        return g;
    }

    /// <summary>Moves the note with the given index onto the first free open neighbour of the spawn.</summary>
    private static void MoveNoteNextToSpawn(LevelGrid g, int noteIndex)
    {
        int idx = g.Items.FindIndex(it => it.Type == ItemType.Note && it.NoteIndex == noteIndex);
        if (idx < 0) return;
        for (int k = 0; k < 4; k++)
        {
            Int2 d = LevelGrid.Dirs[k];
            Int2 c = g.Spawn + d;
            if (!g.InBounds(c) || !g.CanMove(g.Spawn, d)) continue;
            // Pools, stairs, the exit and taken cells are skipped; if no neighbour is left, the
            // note stays where it was.
            if (g.Cells[c.X, c.Y] != LevelGrid.Open || g.IsStair(c) || c == g.Exit) continue;
            if (g.Items.Exists(it => it.Cell == c)) continue;
            g.Items[idx] = g.Items[idx] with { Cell = c };
            return;
        }
    }
}
