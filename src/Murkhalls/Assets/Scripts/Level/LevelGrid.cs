using System.Collections.Immutable;
using System.Numerics;

namespace Murkhalls;

/// <summary>
/// One generated level: W × H square cells of <see cref="Cell"/> metres from the world origin, with a code,
/// a lamp and a floor height per cell, walls on the edges between cells, the marked cells and the planned
/// pickups. Cell (x, y) covers world X from x·Cell to (x+1)·Cell and world Z from y·Cell to (y+1)·Cell.
/// The queries never fail loudly: positions are clamped into the grid, unreachable cells have distance −1
/// and a missing path is null.
/// </summary>
public sealed class LevelGrid
{
    // Cell codes.
    public const byte Open = 0;
    public const byte Solid = 1;
    public const byte Pillar = 2;
    public const byte Pool = 3;
    public const byte Prop = 4;

    // Edge codes; only FullWall blocks movement.
    public const byte NoWall = 0;
    public const byte FullWall = 1;
    public const byte Doorway = 2;

    // Lamp codes.
    public const byte LampNone = 0;
    public const byte LampOn = 1;
    public const byte LampFlicker = 2;
    public const byte LampBroken = 3;

    /// <summary>How far the walking height of a pool cell lies under its floor.</summary>
    public const float PoolDepth = 0.55f;

    private static readonly Int2[] DirTable = { new(1, 0), new(-1, 0), new(0, 1), new(0, -1) };

    /// <summary>
    /// The four unit directions (1, 0), (−1, 0), (0, 1), (0, −1). Every neighbour scan and search visits
    /// them in this order, which settles every tie; index k ^ 1 is the opposite of k.
    /// </summary>
    public static readonly ImmutableArray<Int2> Dirs = ImmutableArray.Create(DirTable);

    public readonly int W;
    public readonly int H;
    /// <summary>Metres per cell side.</summary>
    public readonly float Cell;
    /// <summary>Floor-to-ceiling height in metres.</summary>
    public readonly float Height;
    public readonly LevelKind Kind;
    /// <summary>The generation seed; the builder derives its own seeds from it.</summary>
    public readonly int Seed;

    public readonly byte[,] Cells;
    /// <summary>Edge on the line x = i: [i, y] lies between cells (i−1, y) and (i, y).</summary>
    public readonly byte[,] WallX;
    /// <summary>Edge on the line z = j: [x, j] lies between cells (x, j−1) and (x, j).</summary>
    public readonly byte[,] WallZ;
    public readonly byte[,] Lamps;
    /// <summary>Floor height per cell; on a stair cell the mean of its two ends.</summary>
    public readonly float[,] Base;
    /// <summary>−1 for a flat cell; k for a ramp from its edge toward −Dirs[k] (A end) to its edge toward +Dirs[k] (B end).</summary>
    public readonly sbyte[,] Stair;
    public readonly float[,] StairA;
    public readonly float[,] StairB;

    public Int2 Task = new(-1, -1);
    public int TaskDir;
    public Int2 Gate = new(-1, -1);
    public int GateDir;
    public Int2 Spawn;
    public Int2 Exit;
    public Int2 EntityStart = new(-1, -1);
    public int ExitDir;
    public readonly List<ItemSpawn> Items = new();

    // Breadth-first queue shared by the searches (the grid is used on the main thread only).
    private int[]? _queue;

    public LevelGrid(int w, int h, float cell, float height, LevelKind kind, int seed)
    {
        W = w;
        H = h;
        Cell = cell;
        Height = height;
        Kind = kind;
        Seed = seed;
        Cells = new byte[w, h];
        WallX = new byte[w + 1, h];
        WallZ = new byte[w, h + 1];
        Lamps = new byte[w, h];
        Base = new float[w, h];
        Stair = new sbyte[w, h];
        StairA = new float[w, h];
        StairB = new float[w, h];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                Stair[x, y] = -1;
    }

    public float WorldW => Cell * W;
    public float WorldH => Cell * H;
    public bool HasTask => Task.X >= 0;
    public bool HasGate => Gate.X >= 0;

    public bool InBounds(int x, int y) => x >= 0 && y >= 0 && x < W && y < H;
    public bool InBounds(Int2 c) => InBounds(c.X, c.Y);

    public bool Walkable(int x, int y)
    {
        if (!InBounds(x, y)) return false;
        byte c = Cells[x, y];
        return c == Open || c == Pool;
    }

    public bool Walkable(Int2 c) => Walkable(c.X, c.Y);

    public bool IsStair(int x, int y) => InBounds(x, y) && Stair[x, y] >= 0;
    public bool IsStair(Int2 c) => IsStair(c.X, c.Y);

    /// <summary>The edge code between cell (x, y) and its neighbour in direction (dx, dy).</summary>
    public byte EdgeBetween(int x, int y, int dx, int dy)
    {
        if (dx == -1) return WallX[x, y];
        if (dx == 1) return WallX[x + 1, y];
        return dy == 1 ? WallZ[x, y + 1] : WallZ[x, y];
    }

    public byte EdgeBetween(Int2 c, Int2 d) => EdgeBetween(c.X, c.Y, d.X, d.Y);

    /// <summary>Writes the edge that <see cref="EdgeBetween(int,int,int,int)"/> reads.</summary>
    public void SetEdge(int x, int y, int dx, int dy, byte v)
    {
        if (dx == -1) WallX[x, y] = v;
        else if (dx == 1) WallX[x + 1, y] = v;
        else if (dy == 1) WallZ[x, y + 1] = v;
        else WallZ[x, y] = v;
    }

    public void SetEdge(Int2 c, Int2 d, byte v) => SetEdge(c.X, c.Y, d.X, d.Y, v);

    /// <summary>The target cell is walkable and the edge between is not a full wall; the source is not tested.</summary>
    public bool CanMove(int x, int y, int dx, int dy) =>
        Walkable(x + dx, y + dy) && EdgeBetween(x, y, dx, dy) != FullWall;

    public bool CanMove(Int2 c, Int2 d) => CanMove(c.X, c.Y, d.X, d.Y);

    public int CountWalkable()
    {
        int n = 0;
        for (int x = 0; x < W; x++)
            for (int y = 0; y < H; y++)
                if (Walkable(x, y)) n++;
        return n;
    }

    /// <summary>The number of cells that <see cref="Distances"/> from <paramref name="from"/> reaches.</summary>
    public int CountReachable(Int2 from)
    {
        if (!Walkable(from)) return 0;
        var seen = new bool[W * H];
        int[] q = Queue();
        int head = 0, tail = 0;
        seen[from.X + from.Y * W] = true;
        q[tail++] = from.X + from.Y * W;
        while (head < tail)
        {
            int i = q[head++];
            int cx = i % W, cy = i / W;
            for (int k = 0; k < 4; k++)
            {
                Int2 d = DirTable[k];
                if (!CanMove(cx, cy, d.X, d.Y)) continue;
                int n = cx + d.X + (cy + d.Y) * W;
                if (seen[n]) continue;
                seen[n] = true;
                q[tail++] = n;
            }
        }
        return tail;
    }

    /// <summary>Breadth-first step counts from <paramref name="from"/>; −1 where unreachable (everywhere when it is not walkable).</summary>
    public int[,] Distances(Int2 from)
    {
        var d = new int[W, H];
        for (int x = 0; x < W; x++)
            for (int y = 0; y < H; y++)
                d[x, y] = -1;
        if (!Walkable(from)) return d;
        int[] q = Queue();
        int head = 0, tail = 0;
        d[from.X, from.Y] = 0;
        q[tail++] = from.X + from.Y * W;
        while (head < tail)
        {
            int i = q[head++];
            int cx = i % W, cy = i / W;
            int next = d[cx, cy] + 1;
            for (int k = 0; k < 4; k++)
            {
                Int2 dir = DirTable[k];
                if (!CanMove(cx, cy, dir.X, dir.Y)) continue;
                int nx = cx + dir.X, ny = cy + dir.Y;
                if (d[nx, ny] >= 0) continue;
                d[nx, ny] = next;
                q[tail++] = nx + ny * W;
            }
        }
        return d;
    }

    /// <summary>
    /// A shortest step path from a to b, both included, or null when either end is not walkable or b cannot
    /// be reached. <paramref name="allowed"/> filters the cells in between; it is never asked about a or b.
    /// Among equally short paths the first found in queue and <see cref="Dirs"/> order is returned.
    /// </summary>
    public List<Int2>? FindPath(Int2 a, Int2 b, Func<int, int, bool>? allowed = null)
    {
        if (!Walkable(a) || !Walkable(b)) return null;
        var pred = new int[W * H];
        Array.Fill(pred, -2);
        int start = a.X + a.Y * W, goal = b.X + b.Y * W;
        pred[start] = -1;
        // Its own queue: the filter may run other searches on this grid.
        var q = new int[W * H];
        int head = 0, tail = 0;
        q[tail++] = start;
        while (head < tail)
        {
            int i = q[head++];
            if (i == goal) break;
            int cx = i % W, cy = i / W;
            for (int k = 0; k < 4; k++)
            {
                Int2 dir = DirTable[k];
                if (!CanMove(cx, cy, dir.X, dir.Y)) continue;
                int nx = cx + dir.X, ny = cy + dir.Y;
                int n = nx + ny * W;
                if (pred[n] != -2) continue;
                if (allowed != null && n != goal && !allowed(nx, ny)) continue;
                pred[n] = i;
                q[tail++] = n;
            }
        }
        if (pred[goal] == -2) return null;
        var path = new List<Int2>();
        for (int i = goal; i != -1; i = pred[i]) path.Add(new Int2(i % W, i / W));
        path.Reverse();
        return path;
    }

    /// <summary>The cell under a world position, clamped into the grid; p.Y is ignored.</summary>
    public Int2 WorldToCell(Vector3 p) => new(ClampCell(p.X, W), ClampCell(p.Z, H));

    /// <summary>The cell's centre at its floor height; height 0 for a cell outside the grid.</summary>
    public Vector3 CellCenter(int x, int y) =>
        new((x + 0.5f) * Cell, InBounds(x, y) ? Base[x, y] : 0f, (y + 0.5f) * Cell);

    public Vector3 CellCenter(Int2 c) => CellCenter(c.X, c.Y);

    /// <summary>Floor height at a world point, following the ramps; clamped into the grid.</summary>
    public float SurfaceAt(float wx, float wz)
    {
        int cx = ClampCell(wx, W), cy = ClampCell(wz, H);
        int k = Stair[cx, cy];
        if (k < 0) return Base[cx, cy];
        float t = k switch
        {
            0 => wx / Cell - cx,
            1 => cx + 1 - wx / Cell,
            2 => wz / Cell - cy,
            _ => cy + 1 - wz / Cell,
        };
        t = Math.Clamp(t, 0f, 1f);
        float a = StairA[cx, cy];
        return a + t * (StairB[cx, cy] - a);
    }

    /// <summary>Walking height: the surface, <see cref="PoolDepth"/> lower on a pool cell.</summary>
    public float GroundAt(Vector3 p)
    {
        float s = SurfaceAt(p.X, p.Z);
        Int2 c = WorldToCell(p);
        return Cells[c.X, c.Y] == Pool ? s - PoolDepth : s;
    }

    /// <summary>Ceiling height of a cell inside the grid; over a ramp it follows the higher end.</summary>
    public float CeilAt(int x, int y) =>
        Stair[x, y] < 0 ? Base[x, y] + Height : Height + Math.Max(StairA[x, y], StairB[x, y]);

    /// <summary>Floor height of a cell inside the grid at its edge toward <paramref name="toEdge"/>.</summary>
    public float FloorAtEdge(int x, int y, Int2 toEdge)
    {
        int k = Stair[x, y];
        if (k < 0) return Base[x, y];
        Int2 d = DirTable[k];
        if (toEdge == d) return StairB[x, y];
        if (toEdge == -d) return StairA[x, y];
        return Math.Min(StairA[x, y], StairB[x, y]);
    }

    private int ClampCell(float v, int n)
    {
        float f = MathF.Floor(v / Cell);
        if (!(f >= 0f)) return 0; // also NaN
        if (f >= n - 1) return Math.Max(n - 1, 0);
        return (int)f;
    }

    private int[] Queue() => _queue ??= new int[Math.Max(W * H, 1)];
}
