/*
 * Generates levels for a fixed run of seeds and checks each finished grid against the rules that
 * play depends on. The shared test sends every kind and boost through the private Check methods,
 * and the pool and corridor tests add rules of their own kind. The checks only read the grid and
 * report through Ensure, which gets the grid and a message to build. The corridor test also
 * rewrites the gate's edge, so it does that last for each seed. The remaining tests compare
 * fingerprints to show that equal inputs give equal levels.
 */
using static Murkhalls.Tests.Level.LevelProbe;

namespace Murkhalls.Tests.Level;

/// <summary>Properties that every generated level must hold, over a few hundred seeds per kind and boost.</summary>
public class LevelGeneratorPropertyTests
{
    /// <summary>
    /// Counts the three fixed seeds as well as the computed ones, and sets the minimum number of
    /// gates in the corridor test.
    /// </summary>
    private const int SeedCount = 250;

    public static IEnumerable<object[]> KindsAndBoosts()
    {
        foreach (LevelKind k in Enum.GetValues<LevelKind>())
        {
            yield return new object[] { k, 0 };
            yield return new object[] { k, 8 };
        }
        yield return new object[] { LevelKind.Lobby, -6 }; // the menu's backdrop
    }

    /// <summary>Seeds spread over the whole range, negative ones and the extremes included.</summary>
    public static IEnumerable<int> Seeds()
    {
        yield return 0;
        yield return int.MinValue;
        yield return int.MaxValue;
        // A xorshift sequence: the state must not start at zero, or it would stay zero. It is the
        // same on each run, so a failing seed can be repeated.
        uint s = 2463534242u;
        // Starts at 3 because three seeds have already been yielded.
        for (int i = 3; i < SeedCount; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            // The cast wraps values above int.MaxValue, which is where the negative seeds come
            // from.
            yield return (int)s;
        }
    }

    [Theory]
    [MemberData(nameof(KindsAndBoosts))]
    public void EveryLevelHoldsTheSharedInvariants(LevelKind kind, int boost)
    {
        foreach (int seed in Seeds())
        {
            LevelGrid g = LevelGenerator.Generate(kind, seed, boost);
            CheckShape(g, kind, boost, seed);
            CheckBorder(g);
            CheckSpawnExitAndItems(g, boost);
            CheckNoStepAcrossOpenEdges(g);
            CheckStairsAndHeights(g);
            CheckLamps(g);
        }
    }

    // Sizes the game never asks for still make sound levels; a boost under the backdrop's is raised to it.
    [Theory]
    [InlineData(LevelKind.Habitable)]
    [InlineData(LevelKind.Pipes)]
    [InlineData(LevelKind.Tidevault)]
    [InlineData(LevelKind.Run)]
    [InlineData(LevelKind.Lobby)]
    public void SmallAndLargeBoostsStaySound(LevelKind kind)
    {
        // The first three of these are zero and the two extremes, so the short run still covers
        // them.
        foreach (int seed in Seeds().Take(30))
        {
            foreach (int boost in new[] { -6, 16 })
            {
                LevelGrid g = LevelGenerator.Generate(kind, seed, boost);
                CheckShape(g, kind, boost, seed);
                CheckBorder(g);
                CheckSpawnExitAndItems(g, boost);
                CheckNoStepAcrossOpenEdges(g);
                CheckStairsAndHeights(g);
            }
            // Both boosts must end up as -6. Comparing fingerprints shows that the raised value is
            // used for the whole level and not just for its size.
            Assert.Equal(Fingerprint(LevelGenerator.Generate(kind, seed, -6)), Fingerprint(LevelGenerator.Generate(kind, seed, -100)));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void PoolLevelKeepsTheSpawnDryAndItsFourthNoteBesideIt(int boost)
    {
        foreach (int seed in Seeds())
        {
            LevelGrid g = LevelGenerator.Generate(LevelKind.Tidevault, seed, boost);
            // Covers the diagonals too, a block of three by three. The bounds test comes first
            // because the spawn may lie at the border, where part of the block is outside the
            // arrays.
            for (int x = g.Spawn.X - 1; x <= g.Spawn.X + 1; x++)
                for (int y = g.Spawn.Y - 1; y <= g.Spawn.Y + 1; y++)
                    Ensure(!g.InBounds(x, y) || g.Cells[x, y] != LevelGrid.Pool, g, () => $"pool at ({x}, {y}) beside the spawn");

            // Note indices start at ten times the kind's number, so this level has 30 to 34 and 33
            // is the fourth.
            int idx = g.Items.FindIndex(it => it.NoteIndex == 33);
            Ensure(idx >= 0, g, () => "the fourth note was not placed");
            Int2 note = g.Items[idx].Cell;
            // Being adjacent is not enough: a wall between the two cells would put the note out of
            // direct reach, so the move must be possible as well.
            if (Int2.Manhattan(note, g.Spawn) == 1 && g.CanMove(g.Spawn, note - g.Spawn)) continue;
            // It stayed away: then no neighbour of the spawn may have been free for it.
            foreach (Int2 d in LevelGrid.Dirs)
            {
                Int2 c = g.Spawn + d;
                // Judged on the finished level, so a neighbour that holds any item counts as
                // taken, whenever that item was placed.
                bool free = g.InBounds(c) && g.CanMove(g.Spawn, d) && g.Cells[c.X, c.Y] == LevelGrid.Open
                    && !g.IsStair(c) && c != g.Exit && !g.Items.Exists(it => it.Cell == c);
                Ensure(!free, g, () => $"note 33 at {note} although {c} beside the spawn was free");
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void CorridorFollowsItsPathGateAndLeverRules(int boost)
    {
        int gates = 0;
        foreach (int seed in Seeds())
        {
            LevelGrid g = LevelGenerator.Generate(LevelKind.Run, seed, boost);
            // The chaser starts at the near end of the corridor and the player five cells further
            // along the same column.
            Ensure(g.EntityStart == new Int2(5, 0) && g.Spawn == new Int2(5, 5), g, () => "chaser or spawn misplaced");
            for (int y = 0; y < 10; y++)
                Ensure(g.Cells[5, y] == LevelGrid.Open, g, () => $"(5, {y}) is not corridor");
            Ensure(g.Exit.Y == g.H - 1 && g.ExitDir == 2, g, () => "exit not on the top row facing +y");

            // The open cells form a tree (one corridor with alcoves), so the path to the exit is the corridor.
            CheckTree(g);
            // The path includes its start cell, so index 0 is the chaser's cell and an index
            // equals the number of moves from there.
            List<Int2>? corridor = g.FindPath(g.EntityStart, g.Exit);
            Ensure(corridor != null, g, () => "no corridor from the chaser's start to the exit");
            var path = corridor!;
            Ensure(path[5] == g.Spawn, g, () => "spawn is not the sixth corridor cell");
            // The grid is 11 columns wide, which leaves columns 0 and 10 free of the corridor
            // itself.
            foreach (Int2 c in path)
                Ensure(c.X >= 1 && c.X <= 9, g, () => $"corridor cell {c} in an outer column");

            // Maps a cell to its place along the corridor. The stair, gate and lever checks use it
            // both to ask whether a cell is on the corridor and to compare positions along it.
            var index = new Dictionary<Int2, int>();
            for (int i = 0; i < path.Count; i++) index[path[i]] = i;

            var stairIdx = new List<int>();
            for (int x = 0; x < g.W; x++)
                for (int y = 0; y < g.H; y++)
                {
                    if (!g.IsStair(x, y)) continue;
                    var c = new Int2(x, y);
                    Ensure(index.TryGetValue(c, out int si), g, () => $"stair {c} off the corridor");
                    int i = index[c];
                    // Keeps ramps away from both ends. It also guarantees that the entries before
                    // and after the stair, read next, exist.
                    Ensure(i >= 8 && i <= path.Count - 5, g, () => $"stair at corridor index {i}");
                    // The steps into and out of the stair must both equal its stored direction, so
                    // the ramp is not on a bend and its direction points toward the exit.
                    Ensure(path[i + 1] - c == LevelGrid.Dirs[g.Stair[x, y]] && c - path[i - 1] == LevelGrid.Dirs[g.Stair[x, y]],
                        g, () => $"stair {c} does not run along a straight piece of corridor");
                    stairIdx.Add(i);
                }
            // The scan found the stairs in grid order, so they need sorting before neighbours in
            // the list are neighbours along the corridor.
            stairIdx.Sort();
            Ensure(stairIdx.Count <= 7, g, () => "more than 7 corridor stairs");
            for (int i = 1; i < stairIdx.Count; i++)
                Ensure(stairIdx[i] - stairIdx[i - 1] >= 6, g, () => "corridor stairs closer than 6 cells");

            var notes = g.Items.Where(it => it.Type == ItemType.Note).Select(it => it.NoteIndex).ToArray();
            Ensure(notes.SequenceEqual(new[] { 40, 41 }), g, () => "corridor notes are not 40 and 41");
            Ensure(g.Items.Single(it => it.NoteIndex == 40).Cell == new Int2(5, 6), g, () => "first note not on (5, 6)");
            int waters = 0;
            // Bottles are due at indices 9, 16, 23 and so on, stopping two cells before the end. A
            // path of 30 cells gives 9, 16 and 23, so three bottles.
            for (int o = 9; o < path.Count - 2; o += 7) waters++;
            Ensure(g.Items.Count(it => it.Type == ItemType.AlmondWater) == waters, g, () => "wrong number of bottles");

            // A corridor may come without a gate. Then it must not have a lever either, and the
            // remaining rules do not apply.
            if (!g.HasGate)
            {
                Ensure(!g.HasTask, g, () => "a lever without a gate");
                continue;
            }
            gates++;
            Ensure(g.HasTask, g, () => "a gate without a lever");
            Ensure(index.TryGetValue(g.Gate, out int gi), g, () => "gate off the corridor");
            Int2 dir = LevelGrid.Dirs[g.GateDir];
            // The gate closes the edge between its own cell and the next one on the path, so the
            // corridor must run straight through that cell.
            Ensure(path[gi + 1] - g.Gate == dir && g.Gate - path[gi - 1] == dir, g, () => "gate not on a straight piece");
            Ensure(!g.IsStair(g.Gate) && !g.IsStair(path[gi + 1]), g, () => "gate on a ramp");
            // The gate stands near the middle: on a path of 100 cells its index must be from 42 to
            // 62.
            Ensure(gi >= MathF.Round(0.42f * path.Count) && gi <= MathF.Round(0.62f * path.Count), g,
                () => $"gate at corridor index {gi} of {path.Count}");

            // The lever's dead end: one way out, its wall faces the way in, joining the corridor shortly before the gate.
            Int2 t = g.Task;
            // Open floor that is missing from the path index can only be a side branch, since the
            // path holds the whole way to the exit.
            Ensure(g.Cells[t.X, t.Y] == LevelGrid.Open && !index.ContainsKey(t), g, () => "lever not in an alcove");
            var ways = Enumerable.Range(0, 4).Where(k => g.CanMove(t, LevelGrid.Dirs[k])).ToArray();
            // Directions come in opposite pairs, 0 with 1 and 2 with 3, so flipping the lowest bit
            // turns one around. If the only way out is 2, the lever's direction must be 3.
            Ensure(ways.Length == 1 && g.TaskDir == (ways[0] ^ 1), g, () => "lever not in a dead end facing the way in");
            var toSpawn = g.FindPath(t, g.Spawn)!;
            // Walking from the lever to the spawn, the first cell in the index is where the alcove
            // meets the corridor. The path starts with the lever's own cell, so this position is
            // also the number of moves.
            int join = toSpawn.FindIndex(index.ContainsKey);
            int rc = index[toSpawn[join]];
            // With the gate at index 30, the alcove has to join at 22 to 29, on the player's side
            // of the gate.
            Ensure(join <= 4 && rc < gi && rc >= gi - 8, g, () => $"lever joins at index {rc}, {join} moves, gate at {gi}");

            // Closed gate: only the lever is reachable; open gate: the exit too.
            g.SetEdge(g.Gate, dir, LevelGrid.FullWall);
            // Distances are negative for cells that cannot be reached. They are computed again
            // after each edge change, because an array holds only the state it was made from.
            int[,] closed = g.Distances(g.Spawn);
            Ensure(closed[t.X, t.Y] >= 0 && closed[g.Exit.X, g.Exit.Y] < 0, g, () => "closed gate does not hold the player back");
            // Both states are set here, so the test does not depend on how the generator left the
            // edge. The grid is dropped after this seed and needs no restoring.
            g.SetEdge(g.Gate, dir, LevelGrid.NoWall);
            Ensure(g.Distances(g.Spawn)[g.Exit.X, g.Exit.Y] >= 0, g, () => "open gate does not let the player through");
        }
        // With 250 seeds the integer division gives 187. Without this minimum, the gate and lever
        // rules could be skipped for nearly every seed unnoticed.
        Assert.True(gates >= SeedCount * 3 / 4, $"only {gates} of {SeedCount} corridors have a gate");
    }

    [Fact]
    public void SameInputsGiveTheSameLevel()
    {
        // Each level is generated twice in the same process, so state carried over from one call
        // to the next would show as a difference.
        foreach (LevelKind k in Enum.GetValues<LevelKind>())
            foreach (int seed in new[] { 1, -77, 123456789 })
                Assert.Equal(Fingerprint(LevelGenerator.Generate(k, seed, 4)), Fingerprint(LevelGenerator.Generate(k, seed, 4)));
    }

    // Pinned fingerprints: the draw order decides every level, so a change to any block's draws shows here.
    [Theory]
    [InlineData(LevelKind.Lobby, 12419814213587605493UL)]
    [InlineData(LevelKind.Habitable, 14736171697500111604UL)]
    [InlineData(LevelKind.Pipes, 13120944052972164963UL)]
    [InlineData(LevelKind.Tidevault, 3491532928070616875UL)]
    [InlineData(LevelKind.Run, 2945990990070393933UL)]
    public void LevelsRepeatAcrossRuns(LevelKind kind, ulong expected)
    {
        // The expected values belong to this seed and boost 0. A deliberate change to the
        // generation needs new values here.
        Assert.Equal(expected, Fingerprint(LevelGenerator.Generate(kind, 20261227, 0)));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(99)]
    public void UnknownKindBuildsAnOfficeMaze(int kind)
    {
        // The numbers lie outside the enum. The grid must report the kind it was really built as,
        // since other checks choose their expectations by it.
        LevelGrid g = LevelGenerator.Generate((LevelKind)kind, 42, 0);
        Assert.Equal(LevelKind.Lobby, g.Kind);
        Assert.Equal(Fingerprint(LevelGenerator.Generate(LevelKind.Lobby, 42, 0)), Fingerprint(g));
    }

    // ---- checks ----

    private static void CheckShape(LevelGrid g, LevelKind kind, int b, int seed)
    {
        (int w, int h, float cell, float height) = kind switch
        {
            LevelKind.Lobby => (20 + b, 20 + b, 3f, 2.85f),
            LevelKind.Habitable => (16 + b, 16 + b, 4f, 4.2f),
            LevelKind.Pipes => (17 + b, 17 + b, 2.6f, 3f),
            LevelKind.Tidevault => (16 + b, 16 + b, 4f, 4.4f),
            _ => (11, 62 + 2 * b, 3f, 3.1f),
        };
        // A boost adds one cell to each side of the square kinds. The corridor stays 11 wide and
        // gains two rows per step, so boost 8 gives 11 by 78 and boost -6 gives 11 by 50.
        Ensure(g.W == w && g.H == h && g.Cell == cell && g.Height == height && g.Kind == kind && g.Seed == seed,
            g, () => $"shape {g.W}x{g.H} cell {g.Cell} height {g.Height}, expected {w}x{h} {cell} {height}");
    }

    private static void CheckBorder(LevelGrid g)
    {
        // WallX[x, y] is the low-x edge of a cell, so the array has one column more than the grid,
        // and its first and last columns are the outer border. WallZ does the same for rows.
        for (int y = 0; y < g.H; y++)
            Ensure(g.WallX[0, y] == LevelGrid.FullWall && g.WallX[g.W, y] == LevelGrid.FullWall, g, () => $"border open at row {y}");
        for (int x = 0; x < g.W; x++)
            Ensure(g.WallZ[x, 0] == LevelGrid.FullWall && g.WallZ[x, g.H] == LevelGrid.FullWall, g, () => $"border open at column {x}");
    }

    private static void CheckSpawnExitAndItems(LevelGrid g, int b)
    {
        Ensure(g.Walkable(g.Spawn) && g.Cells[g.Spawn.X, g.Spawn.Y] != LevelGrid.Pool, g, () => "spawn not dry walkable ground");
        Ensure(g.Walkable(g.Exit), g, () => "exit not walkable");
        // The exit's door hangs on this edge, so it has to be a full wall and not an opening.
        Ensure(g.EdgeBetween(g.Exit, LevelGrid.Dirs[g.ExitDir]) == LevelGrid.FullWall, g, () => "exit door has no wall");
        // Computed once from the spawn and used again below for each item.
        int[,] d = g.Distances(g.Spawn);
        Ensure(d[g.Exit.X, g.Exit.Y] >= 0, g, () => "exit unreachable from the spawn");

        // Starts with the spawn and exit, so an item on either fails in the same way as two items
        // on one cell.
        var seen = new HashSet<Int2> { g.Spawn, g.Exit };
        foreach (var it in g.Items)
        {
            Ensure(g.Walkable(it.Cell) && d[it.Cell.X, it.Cell.Y] >= 0, g, () => $"{it} unreachable");
            if (g.Kind == LevelKind.Run) continue; // corridor items are placed along it without occupancy tests
            Ensure(!g.IsStair(it.Cell), g, () => $"{it} on a stair");
            Ensure(seen.Add(it.Cell), g, () => $"{it} shares its cell");
            // Only notes carry an index; the other types must leave it at 0.
            Ensure(it.Type == ItemType.Note || it.NoteIndex == 0, g, () => $"{it} has a note index");
        }

        if (g.Kind == LevelKind.Run) return;
        (ItemType Type, int Count)[] want = g.Kind switch
        {
            LevelKind.Lobby => new[] { (ItemType.AlmondWater, 4), (ItemType.Note, 2) },
            LevelKind.Habitable => new[] { (ItemType.Fuse, 2), (ItemType.Battery, b / 2 + 5), (ItemType.AlmondWater, 3), (ItemType.Note, 2) },
            LevelKind.Pipes => new[] { (ItemType.Valve, 3), (ItemType.Battery, b / 2 + 3), (ItemType.AlmondWater, 3), (ItemType.Note, 2) },
            _ => new[] { (ItemType.Key, 3), (ItemType.AlmondWater, 2), (ItemType.Note, 5) },
        };
        // The comparison includes the order of placement and not just the totals. In the Habitable
        // kind, boost 8 asks for 8 / 2 + 5 = 9 batteries and boost -6 for 2.
        var types = g.Items.Select(it => it.Type).ToList();
        var expected = want.SelectMany(w => Enumerable.Repeat(w.Type, w.Count)).ToList();
        Ensure(types.SequenceEqual(expected), g, () => "items " + string.Join(",", types));
        int first = (int)g.Kind * 10;
        var notes = g.Items.Where(it => it.Type == ItemType.Note).Select(it => it.NoteIndex);
        Ensure(notes.SequenceEqual(Enumerable.Range(first, notes.Count())), g, () => "note indices not consecutive");
    }

    private static void CheckNoStepAcrossOpenEdges(LevelGrid g)
    {
        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
            {
                if (!g.Walkable(x, y)) continue;
                // Looking only toward +x and +y visits each shared edge once, from the cell on its
                // low side.
                foreach (int k in new[] { 0, 2 })
                {
                    Int2 d = LevelGrid.Dirs[k];
                    if (!g.CanMove(x, y, d.X, d.Y)) continue;
                    // Each cell gives its own floor height at the shared edge, the neighbour
                    // looking back along -d. Comparing there and not at the centres lets a ramp
                    // join two heights.
                    float here = g.FloorAtEdge(x, y, d), there = g.FloorAtEdge(x + d.X, y + d.Y, -d);
                    Ensure(MathF.Abs(here - there) < 1e-4f, g, () => $"step of {here - there} between ({x}, {y}) and its {d} neighbour");
                }
            }
    }

    private static void CheckStairsAndHeights(LevelGrid g)
    {
        // The greatest floor height above or below the spawn's level. Kinds with limit 0 must be
        // flat and, as checked further down, have no stairs.
        float limit = g.Kind switch
        {
            LevelKind.Habitable => 1.3f,
            LevelKind.Tidevault or LevelKind.Run => 1.1f,
            _ => 0f,
        };
        Ensure(MathF.Abs(g.Base[g.Spawn.X, g.Spawn.Y]) < 1e-6f, g, () => "spawn not at height 0");
        var stairs = new List<Int2>();
        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
            {
                float h = g.Base[x, y];
                if (!g.IsStair(x, y))
                {
                    if (!g.Walkable(x, y)) continue;
                    // Floors lie on multiples of 0.1. A height of 0.3 scales to 3 and passes,
                    // while 0.25 scales to 2.5, half a unit from a whole number, and fails.
                    Ensure(MathF.Abs(h) <= limit + 1e-3f && MathF.Abs(h * 10f - MathF.Round(h * 10f)) < 1e-3f, g,
                        () => $"floor height {h} at ({x}, {y})");
                    continue;
                }
                var c = new Int2(x, y);
                stairs.Add(c);
                Int2 d = LevelGrid.Dirs[g.Stair[x, y]];
                float a = g.StairA[x, y], b = g.StairB[x, y];
                Ensure(g.Cells[x, y] == LevelGrid.Open, g, () => $"stair {c} is not open floor");
                // The base is the mean of the two ends, so ends of 0.2 and 0.4 need a base of 0.3.
                // Ends closer than 0.05 would make a ramp that hardly climbs.
                Ensure(MathF.Abs(a - b) >= 0.05f && MathF.Abs(h - (a + b) * 0.5f) < 1e-5f, g, () => $"stair {c} ends {a} {b} base {h}");
                Ensure(Int2.Manhattan(c, g.Spawn) > 1, g, () => $"stair {c} next to the spawn");
                // A pillar or prop placed after the heights may stand at a ramp's end; rock or the outside never does.
                foreach (Int2 end in new[] { c - d, c + d })
                    Ensure(g.InBounds(end) && !g.IsStair(end) && (g.Walkable(end) || g.Cells[end.X, end.Y] is LevelGrid.Pillar or LevelGrid.Prop),
                        g, () => $"stair {c} ends on {end}");
                // Swapping the components of a unit direction gives one at right angles: for (0,
                // 1) the sides are (1, 0) and (-1, 0). An open side would show a step, because the
                // ramp's height changes along it.
                Ensure(g.EdgeBetween(c, new Int2(d.Y, d.X)) == LevelGrid.FullWall && g.EdgeBetween(c, new Int2(-d.Y, -d.X)) == LevelGrid.FullWall,
                    g, () => $"stair {c} has an open side");
                // A doorway at either end is allowed; only a full wall would block the ramp.
                Ensure(g.EdgeBetween(c, d) != LevelGrid.FullWall && g.EdgeBetween(c, -d) != LevelGrid.FullWall, g, () => $"stair {c} has a closed end");
            }
        if (limit == 0f) Ensure(stairs.Count == 0, g, () => "stairs in a flat level kind");
        // Compares each pair once. At distance 3 or more, two ramps never share an end cell.
        for (int i = 0; i < stairs.Count; i++)
            for (int j = i + 1; j < stairs.Count; j++)
                Ensure(Int2.Manhattan(stairs[i], stairs[j]) >= 3, g, () => $"stairs {stairs[i]} and {stairs[j]} too close");
    }

    private static void CheckLamps(LevelGrid g)
    {
        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
            {
                byte c = g.Cells[x, y], l = g.Lamps[x, y];
                if (c is LevelGrid.Solid or LevelGrid.Pillar or LevelGrid.Prop)
                    Ensure(l == LevelGrid.LampNone, g, () => $"lamp on blocked cell ({x}, {y})");
                // In the pool level each walkable cell, pools included, has a working lamp. The
                // corridor rule below is looser and accepts a broken one too.
                if (g.Kind == LevelKind.Tidevault)
                    Ensure(g.Walkable(x, y) ? l is LevelGrid.LampOn or LevelGrid.LampFlicker : l == LevelGrid.LampNone,
                        g, () => $"pool level lamp {l} at ({x}, {y})");
                if (g.Kind == LevelKind.Run)
                    Ensure(c == LevelGrid.Open ? l != LevelGrid.LampNone : l == LevelGrid.LampNone, g, () => $"corridor lamp {l} at ({x}, {y})");
            }
        if (g.Kind is LevelKind.Lobby or LevelKind.Habitable or LevelKind.Pipes)
            Ensure(g.Lamps[g.Spawn.X, g.Spawn.Y] == LevelGrid.LampOn, g, () => "spawn lamp not steady");
    }

    private static void CheckTree(LevelGrid g)
    {
        // A connected set of n cells without loops has exactly n - 1 links; one more would close a
        // loop. The reachable count is needed as well, since a loop in one part could make up for
        // a missing link elsewhere.
        int cells = g.CountWalkable(), edges = 0;
        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
                if (g.Walkable(x, y))
                {
                    if (g.CanMove(x, y, 1, 0)) edges++;
                    if (g.CanMove(x, y, 0, 1)) edges++;
                }
        Ensure(edges == cells - 1 && g.CountReachable(g.Spawn) == cells, g, () => $"corridor is not one tree: {cells} cells, {edges} edges");
    }
}
