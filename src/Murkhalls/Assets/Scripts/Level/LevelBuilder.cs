using System.Globalization;
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls;

/// <summary>
/// Turns a generated <see cref="LevelGrid"/> into the scene of one level: chunk meshes of 6 × 6 cells with
/// nine submeshes each (floor, wall, ceiling, pillar, extra, steady lamp, flickering lamp, dead lamp, pipe)
/// and their colliders, the pool water, the lamp glow, the baked light map and the interactables, all under
/// one root object. Runs once per level load on the main thread; nothing of it runs per frame.
/// </summary>
public static partial class LevelBuilder
{
    public const int Chunk = 6;
    public const int SubFloor = 0;
    public const int SubWall = 1;
    public const int SubCeil = 2;
    public const int SubPillar = 3;
    public const int SubExtra = 4;
    public const int SubLamp = 5;
    public const int SubLampF = 6;
    public const int SubLampOff = 7;
    public const int SubPipe = 8;
    public const int SubCount = 9;
    /// <summary>Depth of a pool cell's floor below the cell's floor height.</summary>
    public const float PoolDepth = 0.55f;
    /// <summary>The layer of everything built here; the game's casts hit it.</summary>
    public const int LevelLayer = 0;

    /// <summary>Submeshes that collide: floors, walls, pillars and extras.</summary>
    internal static readonly int[] ColliderSubs = { SubFloor, SubWall, SubPillar, SubExtra };

    /// <summary>
    /// Makes the level's exit door, wall task, run gate and pickups under its root. The interactables set it;
    /// while it is unset the level is built without them.
    /// </summary>
    public static Action<LevelInstance>? Interactables;

    private static readonly Color32 StepColor = new(235, 235, 235, 255);

    public static LevelInstance Build(LevelGrid g)
    {
        var inst = new LevelInstance { Grid = g, Theme = Theme.For(g.Kind) };
        Theme t = inst.Theme;
        inst.Root = new SceneObject("Level_" + g.Kind) { Layer = LevelLayer };
        var owned = inst.Root.AddComponent<LevelResources>();

        var rng = new SeededRandom(unchecked(g.Seed * 31 + 7));
        Material[] mats = { t.Floor, t.Wall, t.Ceiling, t.Pillar, t.Extra, t.Lamp, t.LampFlicker, t.LampOff, t.Extra };
        int cw = (g.W + 5) / 6, ch = (g.H + 5) / 6;
        var chunks = new MeshBuilder[cw, ch];
        for (int i = 0; i < cw; i++)
            for (int j = 0; j < ch; j++)
                chunks[i, j] = new MeshBuilder(SubCount);
        var water = new MeshBuilder(1);

        MeshBuilder B(int x, int y) => chunks[Math.Clamp(x / Chunk, 0, cw - 1), Math.Clamp(y / Chunk, 0, ch - 1)];

        float cell = g.Cell;
        var white = MeshBuilder.White;
        var up = Vector3.UnitY;
        var down = -Vector3.UnitY;

        // Cells: floors, ceilings, pools, props, pillars and lamps.
        for (int x = 0; x < g.W; x++)
        {
            for (int y = 0; y < g.H; y++)
            {
                byte code = g.Cells[x, y];
                if (code == LevelGrid.Solid) continue;
                float x0 = cell * x, x1 = cell * (x + 1), z0 = cell * y, z1 = cell * (y + 1);
                float f = g.Base[x, y], c = g.CeilAt(x, y);
                MeshBuilder mb = B(x, y);

                if (g.IsStair(x, y)) BuildStair(mb, g, t, x, y);
                else
                {
                    float fy = code == LevelGrid.Pool ? f - PoolDepth : f;
                    float s = 1f / t.FloorTex;
                    mb.Quad(SubFloor, new(x0, fy, z0), new(x0, fy, z1), new(x1, fy, z1), new(x1, fy, z0), up,
                        new(x0 * s, z0 * s), new(x0 * s, z1 * s), new(x1 * s, z1 * s), new(x1 * s, z0 * s), white);
                }

                float cs = 1f / t.CeilTex;
                mb.Quad(SubCeil, new(x0, c, z1), new(x0, c, z0), new(x1, c, z0), new(x1, c, z1), down,
                    new(x0 * cs, z1 * cs), new(x0 * cs, z0 * cs), new(x1 * cs, z0 * cs), new(x1 * cs, z1 * cs), white);

                if (code == LevelGrid.Pool)
                {
                    float wy = f - 0.12f;
                    water.Quad(0, new(x0, wy, z0), new(x0, wy, z1), new(x1, wy, z1), new(x1, wy, z0), up,
                        new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f), white);
                    for (int k = 0; k < 4; k++)
                    {
                        Int2 d = LevelGrid.Dirs[k];
                        int nx = x + d.X, ny = y + d.Y;
                        if (g.InBounds(nx, ny) && g.Cells[nx, ny] == LevelGrid.Pool) continue;
                        float lo = f - PoolDepth;
                        if (d.X == -1) mb.Box(SubWall, new(x0, lo, z0), new(x0 + 0.001f, f, z1), t.WallTex, 1, white);
                        else if (d.X == 1) mb.Box(SubWall, new(x1 - 0.001f, lo, z0), new(x1, f, z1), t.WallTex, 2, white);
                        else if (d.Y == 1) mb.Box(SubWall, new(x0, lo, z1 - 0.001f), new(x1, f, z1), t.WallTex, 32, white);
                        else mb.Box(SubWall, new(x0, lo, z0), new(x1, f, z0 + 0.001f), t.WallTex, 16, white);
                    }
                }

                Vector3 p = g.CellCenter(x, y);
                if (code == LevelGrid.Prop) BuildProp(mb, g, t, p, rng);
                else if (code == LevelGrid.Pillar)
                {
                    float h = LightBaker.PillarHalf(g);
                    mb.Box(SubPillar, new(p.X - h, f, p.Z - h), new(p.X + h, c, p.Z + h), t.WallTex, 51);
                }

                byte lamp = g.Lamps[x, y];
                if (lamp != LevelGrid.LampNone) BuildLamp(mb, g, p, lamp, rng, c);
            }
        }

        float w = t.WallThick * 0.5f;
        bool SolidOrOut(int x, int y) => !g.InBounds(x, y) || g.Cells[x, y] == LevelGrid.Solid;

        // Walls on the lines x = i.
        for (int i = 0; i <= g.W; i++)
        {
            for (int y = 0; y < g.H; y++)
            {
                byte type = g.WallX[i, y];
                if (type != LevelGrid.FullWall && type != LevelGrid.Doorway) continue;
                if (SolidOrOut(i - 1, y) && SolidOrOut(i, y)) continue;
                var (bottom, top, doorFloor) = EdgeSpan(g, i - 1, y, i, y, new Int2(1, 0));
                WallPiece(B(Math.Min(i, g.W - 1), y), g, t, true, cell * i, cell * y - w, cell * (y + 1) + w, type, bottom, top, doorFloor);
            }
        }
        // Walls on the lines z = j.
        for (int x = 0; x < g.W; x++)
        {
            for (int j = 0; j <= g.H; j++)
            {
                byte type = g.WallZ[x, j];
                if (type == LevelGrid.NoWall) continue;
                if (SolidOrOut(x, j - 1) && SolidOrOut(x, j)) continue;
                var (bottom, top, doorFloor) = EdgeSpan(g, x, j - 1, x, j, new Int2(0, 1));
                WallPiece(B(x, Math.Min(j, g.H - 1)), g, t, false, cell * j, cell * x - w, cell * (x + 1) + w, type, bottom, top, doorFloor);
            }
        }

        // Steps in the ceiling where a stair's ceiling is higher than its neighbour's.
        for (int x = 0; x < g.W; x++)
        {
            for (int y = 0; y < g.H; y++)
            {
                if (!g.IsStair(x, y)) continue;
                float c = g.CeilAt(x, y);
                for (int k = 0; k < 4; k++)
                {
                    Int2 d = LevelGrid.Dirs[k];
                    int nx = x + d.X, ny = y + d.Y;
                    if (!g.Walkable(nx, ny) || g.EdgeBetween(x, y, d.X, d.Y) == LevelGrid.FullWall) continue;
                    float n = g.CeilAt(nx, ny);
                    if (c - n < 0.01f) continue;
                    if (d.X != 0)
                    {
                        float ex = cell * (d.X > 0 ? x + 1 : x);
                        B(x, y).Box(SubWall, new(ex - w, n, cell * y - w), new(ex + w, c, cell * (y + 1) + w), t.WallTex, 11);
                    }
                    else
                    {
                        float ez = cell * (d.Y > 0 ? y + 1 : y);
                        B(x, y).Box(SubWall, new(cell * x - w, n, ez - w), new(cell * (x + 1) + w, c, ez + w), t.WallTex, 56);
                    }
                }
            }
        }

        if (g.Kind == LevelKind.Pipes)
        {
            MeshBuilder At(Vector3 p) => B((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell));
            BuildPipeNetwork(At, g, t);
        }

        // One object per chunk that holds anything.
        for (int i = 0; i < cw; i++)
        {
            for (int j = 0; j < ch; j++)
            {
                MeshBuilder mb = chunks[i, j];
                if (mb.Empty) continue;
                string name = string.Format(CultureInfo.InvariantCulture, "Chunk_{0}_{1}", i, j);
                var o = new SceneObject(name, inst.Root) { Layer = LevelLayer };
                Show(o, owned.Own(mb.ToMesh(name)), mats);
                Mesh? col = mb.ToColliderMesh(ColliderSubs);
                if (col != null) Collide(o, owned.Own(col));
            }
        }

        if (!water.Empty)
        {
            var o = new SceneObject("Water", inst.Root) { Layer = LevelLayer };
            Show(o, owned.Own(water.ToMesh("water")), new[] { GameAssets.Water() });
        }

        BuildLampGlow(inst);

        inst.Light = new LightBaker(g, g.WorldW > 70f ? 4.5f : 5f);
        owned.Own(inst.Light.Texture);

        Interactables?.Invoke(inst);
        // Upload and compile while the level loads rather than in its first frame.
        Renderer.Prepare(inst.Root);
        return inst;
    }

    /// <summary>
    /// The vertical extent of the wall between cells a and b (<paramref name="aToB"/> is the step from a to b):
    /// from the lower floor (a pool's bottom included) to the higher ceiling; the door floor is the higher
    /// floor at the edge, where a doorway's lintel is measured from.
    /// </summary>
    internal static (float Bottom, float Top, float DoorFloor) EdgeSpan(LevelGrid g, int ax, int ay, int bx, int by, Int2 aToB)
    {
        float bottom = float.MaxValue, top = float.MinValue, doorFloor = float.MinValue;
        for (int side = 0; side < 2; side++)
        {
            int x = side == 0 ? ax : bx, y = side == 0 ? ay : by;
            if (!g.InBounds(x, y) || g.Cells[x, y] == LevelGrid.Solid) continue;
            float e = g.FloorAtEdge(x, y, side == 0 ? aToB : -aToB);
            bottom = MathF.Min(bottom, g.Cells[x, y] == LevelGrid.Pool ? e - PoolDepth : e);
            top = MathF.Max(top, g.CeilAt(x, y));
            doorFloor = MathF.Max(doorFloor, e);
        }
        return (bottom, top, doorFloor);
    }

    /// <summary>
    /// One wall on an edge: a single segment, or for a doorway two side pieces and a lintel from
    /// <see cref="Theme.DoorHeight"/> above the door floor up to the top.
    /// </summary>
    public static void WallPiece(MeshBuilder mb, LevelGrid g, Theme t, bool alongZ, float pos, float a, float b, byte type,
        float bottom, float top, float doorFloor)
    {
        float w = t.WallThick * 0.5f;
        void Seg(float s0, float s1, float y0, float y1, bool underside)
        {
            if (s1 - s0 < 0.01f || y1 - y0 < 0.01f) return;
            int faces = underside ? 59 : 51;
            if (alongZ) mb.Box(SubWall, new(pos - w, y0, s0), new(pos + w, y1, s1), t.WallTex, faces);
            else mb.Box(SubWall, new(s0, y0, pos - w), new(s1, y1, pos + w), t.WallTex, faces);
        }

        if (type != LevelGrid.Doorway)
        {
            Seg(a, b, bottom, top, false);
            return;
        }
        float m = (a + b) / 2f;
        Seg(a, m - t.DoorHalf, bottom, top, false);
        Seg(m + t.DoorHalf, b, bottom, top, false);
        Seg(m - t.DoorHalf, m + t.DoorHalf, doorFloor + t.DoorHeight, top, true);
    }

    /// <summary>The steps of a stair cell: at least four, about 17 cm each, rising from its low side.</summary>
    public static void BuildStair(MeshBuilder mb, LevelGrid g, Theme t, int x, int y)
    {
        int k = g.Stair[x, y];
        Int2 d = LevelGrid.Dirs[k];
        float a = g.StairA[x, y], b = g.StairB[x, y];
        float lo = MathF.Min(a, b), rise = MathF.Max(a, b) - lo;
        Int2 r = a < b ? d : -d;
        int n = Math.Max(4, (int)MathF.Round(rise / 0.17f));
        float cell = g.Cell;
        float x0 = cell * x, x1 = cell * (x + 1), z0 = cell * y, z1 = cell * (y + 1);
        int faces = r.X > 0 ? 6 : r.X < 0 ? 5 : r.Y > 0 ? 36 : 20;
        for (int i = 0; i < n; i++)
        {
            float top = lo + rise * (i + 1) / n;
            float s0 = cell * i / n, s1 = cell * (i + 1) / n;
            Vector3 min, max;
            if (r.X > 0) { min = new(x0 + s0, lo, z0); max = new(x0 + s1, top, z1); }
            else if (r.X < 0) { min = new(x1 - s1, lo, z0); max = new(x1 - s0, top, z1); }
            else if (r.Y > 0) { min = new(x0, lo, z0 + s0); max = new(x1, top, z0 + s1); }
            else { min = new(x0, lo, z1 - s1); max = new(x1, top, z1 - s0); }
            mb.Box(SubFloor, min, max, t.FloorTex, faces, StepColor);
        }
    }
}
