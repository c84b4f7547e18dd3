using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls;

/// <summary>
/// A top-down map of how much lamp light reaches each point of a level's floor, baked once per level.
/// Lamps shine within their kind's range; walls, closed cells, pillars and props cast hard shadows; two
/// blur passes soften the result without letting light through walls. The map is kept twice: as two float
/// grids (steady and flickering lamps) for <see cref="Sample"/>, and as the texture "MHLightTex" for the
/// world shader, whose channels hold steady light (red), flickering light (green), nearness of a wall
/// (blue) and the floor height (alpha). Pixel (i, j) stands for the world point (i / ppm, j / ppm).
/// </summary>
public sealed partial class LightBaker
{
    /// <summary>How one level kind's lamps shine.</summary>
    public readonly record struct LampProfile(float Range, float Intensity, float Falloff, float Drop);

    public readonly Texture2D Texture;
    public readonly float PixelsPerMeter;
    public readonly int TexW, TexH;
    private readonly float[] steady;
    private readonly float[] flicker;
    private readonly bool[] occupied;
    private readonly int[] sums;
    private float[]? blurCount;


    public static LampProfile ProfileFor(LevelKind kind) => kind switch
    {
        LevelKind.Habitable => new(10f, 1.05f, 0.11f, 3f),
        LevelKind.Pipes => new(6.5f, 0.95f, 0.3f, 1.6f),
        LevelKind.Tidevault => new(9f, 0.55f, 0.06f, 3f),
        LevelKind.Run => new(6.5f, 0.9f, 0.16f, 2.2f),
        _ => new(7.5f, 0.62f, 0.09f, 2f),
    };

    /// <summary>Half the width of a pillar in metres; the builder makes the pillars this size too.</summary>
    public static float PillarHalf(LevelGrid g) => g.Kind switch
    {
        LevelKind.Habitable => 0.45f,
        LevelKind.Tidevault => 0.40f,
        _ => 0.32f,
    };

    public LightBaker(LevelGrid g, float ppm = 5f) : this(g, ppm, 2) { }

    /// <summary>A bake with another number of blur passes (0 shows the light as the lamps cast it).</summary>
    internal LightBaker(LevelGrid g, float ppm, int blurPasses)
    {
        PixelsPerMeter = ppm;
        TexW = (int)MathF.Ceiling(g.W * g.Cell * ppm) + 1;
        TexH = (int)MathF.Ceiling(g.H * g.Cell * ppm) + 1;
        int n = TexW * TexH;
        var occ = occupied = new bool[n];
        Rasterise(g, occ);

        // Occupied pixels counted over every rectangle from the origin: a walk whose bounding box holds no
        // occupied pixel cannot be blocked, so most walks in open space are never taken.
        sums = new int[(TexW + 1) * (TexH + 1)];
        for (int j = 0; j < TexH; j++)
        {
            int run = 0;
            for (int i = 0; i < TexW; i++)
            {
                if (occ[i + j * TexW]) run++;
                sums[(j + 1) * (TexW + 1) + i + 1] = sums[j * (TexW + 1) + i + 1] + run;
            }
        }

        steady = new float[n];
        flicker = new float[n];
        LampProfile prof = ProfileFor(g.Kind);
        int r = (int)MathF.Ceiling(prof.Range * ppm);
        var table = new LampTable(prof, ppm, r, TexW);
        for (int x = 0; x < g.W; x++)
        {
            for (int y = 0; y < g.H; y++)
            {
                byte code = g.Lamps[x, y];
                float[]? target = code == LevelGrid.LampOn ? steady : code == LevelGrid.LampFlicker ? flicker : null;
                if (target == null) continue;
                Vector3 c = g.CellCenter(x, y);
                AddLamp(target, occ, (int)MathF.Round(c.X * ppm), (int)MathF.Round(c.Z * ppm), table);
            }
        }

        var scratch = new float[n];
        Blur(steady, occ, scratch, blurPasses);
        Blur(flicker, occ, scratch, blurPasses);

        Texture = new Texture2D(TexW, TexH, mipmaps: false, linear: true)
        {
            Name = "MHLightTex",
            Wrap = TextureWrap.Clamp,
            Filter = TextureFilter.Bilinear,
        };
        Texture.SetPixels(Encode(g, occ));
    }

    /// <summary>Steady light plus flickering light times <paramref name="flickerMul"/> at the pixel nearest to (p.x, p.z), clamped into the map.</summary>
    public float Sample(Vector3 p, float flickerMul = 1f)
    {
        int i = Math.Clamp((int)MathF.Round(p.X * PixelsPerMeter), 0, TexW - 1);
        int j = Math.Clamp((int)MathF.Round(p.Z * PixelsPerMeter), 0, TexH - 1);
        int k = i + j * TexW;
        return steady[k] + flicker[k] * flickerMul;
    }

    /// <summary>The light map's placement in world space: a world point (x, z) reads the texture at ((x − X) · Z, (z − Y) · W).</summary>
    public Vector4 Rect => new(-0.5f / PixelsPerMeter, -0.5f / PixelsPerMeter, PixelsPerMeter / TexW, PixelsPerMeter / TexH);

    internal float SteadyAt(int i, int j) => steady[i + j * TexW];
    internal float FlickerAt(int i, int j) => flicker[i + j * TexW];
    /// <summary>Whether a wall, a closed cell, a pillar or a prop covers the pixel.</summary>
    public bool Occupied(int i, int j) => occupied[i + j * TexW];

    // ------------------------------------------------------------------------------------ occupancy

    private void Rasterise(LevelGrid g, bool[] occ)
    {
        float c = g.Cell;
        const float t = 0.12f, door = 0.62f;
        for (int i = 0; i <= g.W; i++)
        {
            for (int y = 0; y < g.H; y++)
            {
                byte w = g.WallX[i, y];
                if (w == LevelGrid.NoWall) continue;
                Fill(occ, c * i - t, c * i + t, c * y - t, c * (y + 1) + t, true);
                if (w == LevelGrid.Doorway)
                {
                    float m = c * (y + 0.5f);
                    Fill(occ, c * i - t, c * i + t, m - door, m + door, false);
                }
            }
        }
        for (int x = 0; x < g.W; x++)
        {
            for (int j = 0; j <= g.H; j++)
            {
                byte w = g.WallZ[x, j];
                if (w == LevelGrid.NoWall) continue;
                Fill(occ, c * x - t, c * (x + 1) + t, c * j - t, c * j + t, true);
                if (w == LevelGrid.Doorway)
                {
                    float m = c * (x + 0.5f);
                    Fill(occ, m - door, m + door, c * j - t, c * j + t, false);
                }
            }
        }
        float pillar = PillarHalf(g);
        for (int x = 0; x < g.W; x++)
        {
            for (int y = 0; y < g.H; y++)
            {
                byte code = g.Cells[x, y];
                float h = code switch
                {
                    LevelGrid.Solid => c * 0.5f,
                    LevelGrid.Prop => c * 0.3f,
                    LevelGrid.Pillar => pillar,
                    _ => -1f,
                };
                if (h < 0f) continue;
                Vector3 p = g.CellCenter(x, y);
                Fill(occ, p.X - h, p.X + h, p.Z - h, p.Z + h, true);
            }
        }
    }

    /// <summary>Sets every pixel whose centre lies in the closed rectangle.</summary>
    private void Fill(bool[] occ, float x0, float x1, float z0, float z1, bool value)
    {
        float ppm = PixelsPerMeter;
        int j0 = Math.Max(0, (int)MathF.Floor(z0 * ppm)), j1 = Math.Min(TexH - 1, (int)MathF.Ceiling(z1 * ppm));
        int i0 = Math.Max(0, (int)MathF.Floor(x0 * ppm)), i1 = Math.Min(TexW - 1, (int)MathF.Ceiling(x1 * ppm));
        for (int j = j0; j <= j1; j++)
        {
            float wz = j / ppm;
            if (wz < z0 || wz > z1) continue;
            int row = j * TexW;
            for (int i = i0; i <= i1; i++)
            {
                float wx = i / ppm;
                if (wx >= x0 && wx <= x1) occ[row + i] = value;
            }
        }
    }

    // ------------------------------------------------------------------------------------ lamps

    /// <summary>
    /// What every lamp of one bake shares, by the pixel's offset (di, dj) from its lamp: the light the lamp
    /// adds there (negative beyond the range) and the pixels of the line walk from there to the lamp, as
    /// index offsets from the start, without the start and the lamp's own pixel.
    /// </summary>
    private sealed class LampTable
    {
        public readonly int R, Side;
        public readonly float[] Light;
        public readonly int[] WalkStart;
        public readonly int[] Walk;

        public LampTable(LampProfile p, float ppm, int r, int texW)
        {
            R = r;
            Side = 2 * r + 1;
            Light = new float[Side * Side];
            WalkStart = new int[Side * Side + 1];
            float range2 = p.Range * p.Range;
            float drop2 = p.Drop * p.Drop;
            float num = p.Intensity * (p.Falloff * drop2 + 1f);
            var walk = new List<int>(Side * Side * r / 2);
            for (int dj = -r; dj <= r; dj++)
            {
                float dz = dj / ppm;
                for (int di = -r; di <= r; di++)
                {
                    int k = (dj + r) * Side + di + r;
                    WalkStart[k] = walk.Count;
                    float dx = di / ppm;
                    float d2 = dx * dx + dz * dz;
                    if (d2 > range2) { Light[k] = -1f; continue; }
                    float f = 1f - d2 / range2;
                    Light[k] = f * f * num / (p.Falloff * (drop2 + d2) + 1f);
                    // The walk from the pixel (0, 0) to the lamp at (−di, −dj).
                    int x1 = -di, z1 = -dj;
                    int adx = Math.Abs(x1), adz = Math.Abs(z1);
                    int sx = x1 > 0 ? 1 : -1, sz = z1 > 0 ? 1 : -1;
                    int err = adx - adz, x = 0, z = 0;
                    while (true)
                    {
                        int e2 = 2 * err;
                        if (e2 > -adz) { err -= adz; x += sx; }
                        if (e2 < adx) { err += adx; z += sz; }
                        if (x == x1 && z == z1) break;
                        walk.Add(x + z * texW);
                    }
                }
            }
            WalkStart[Side * Side] = walk.Count;
            Walk = walk.ToArray();
        }
    }

    /// <summary>Whether the box spanned by pixel (i, j) and the lamp holds no occupied pixel but the lamp's own.</summary>
    private bool ClearBox(int i, int j, int lx, int lz, int lampOcc)
    {
        int sw = TexW + 1;
        int xa = Math.Min(i, lx), xb = Math.Max(i, lx) + 1;
        int za = Math.Min(j, lz), zb = Math.Max(j, lz) + 1;
        return sums[zb * sw + xb] - sums[za * sw + xb] - sums[zb * sw + xa] + sums[za * sw + xa] == lampOcc;
    }

    private void AddLamp(float[] target, bool[] occ, int lx, int lz, LampTable tab)
    {
        int r = tab.R, side = tab.Side, w = TexW;
        int lampOcc = occ[lx + lz * w] ? 1 : 0;
        float[] light = tab.Light;
        int[] walkStart = tab.WalkStart, walk = tab.Walk;
        // Four quadrants around the lamp. The box spanned by a pixel and the lamp only grows outward, so in
        // each row the pixels whose box holds nothing occupied (and whose walk cannot be blocked) are those
        // up to a distance that shrinks from row to row; only the pixels beyond it walk to the lamp.
        for (int qz = 0; qz < 2; qz++)
        {
            int sj = qz == 0 ? 1 : -1;
            for (int qx = 0; qx < 2; qx++)
            {
                int si = qx == 0 ? 1 : -1;
                int diStart = qx;
                int diMax = Math.Min(r, si > 0 ? w - 1 - lx : lx);
                int clear = diMax;
                for (int dj = qz; dj <= r; dj++)
                {
                    int j = lz + sj * dj;
                    if (j < 0 || j >= TexH) break;
                    while (clear >= diStart && !ClearBox(lx + si * clear, j, lx, lz, lampOcc)) clear--;
                    int row = j * w;
                    int krow = (sj * dj + r) * side + r;
                    for (int di = diStart; di <= diMax; di++)
                    {
                        int k = krow + si * di;
                        float add = light[k];
                        if (add < 0f) break; // beyond the range, and so is the rest of the row
                        int idx = row + lx + si * di;
                        if (occ[idx]) continue;
                        if (di > clear)
                        {
                            bool blocked = false;
                            for (int s = walkStart[k], e = walkStart[k + 1]; s < e; s++)
                            {
                                if (occ[idx + walk[s]]) { blocked = true; break; }
                            }
                            if (blocked) continue;
                        }
                        target[idx] += add;
                    }
                }
            }
        }
    }

    /// <summary>
    /// The line walk from pixel (x0, z0) to the lamp's pixel (x1, z1), as the bake does it: blocked by any
    /// occupied pixel but the start and the target.
    /// </summary>
    internal bool Visible(int x0, int z0, int x1, int z1)
    {
        int dx = Math.Abs(x1 - x0), dz = Math.Abs(z1 - z0);
        int sx = x1 > x0 ? 1 : -1, sz = z1 > z0 ? 1 : -1;
        int err = dx - dz;
        int x = x0, z = z0;
        while (x != x1 || z != z1)
        {
            if ((x != x0 || z != z0) && occupied[x + z * TexW]) return false;
            int e2 = 2 * err;
            if (e2 > -dz) { err -= dz; x += sx; }
            if (e2 < dx) { err += dx; z += sz; }
        }
        return true;
    }

    // ------------------------------------------------------------------------------------ blur and encoding

    /// <summary>Occupied pixels become 0; free ones the mean of the free pixels among themselves and their eight neighbours.</summary>
    private void Blur(float[] map, bool[] occ, float[] scratch, int passes)
    {
        int w = TexW, h = TexH;
        // Free pixels in each 3 × 3 window: the same for every pass.
        if (blurCount == null)
        {
            var rowCount = new byte[w * h];
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++)
                {
                    int c = 0;
                    for (int ii = Math.Max(0, i - 1); ii <= Math.Min(w - 1, i + 1); ii++) if (!occ[j * w + ii]) c++;
                    rowCount[j * w + i] = (byte)c;
                }
            blurCount = new float[w * h];
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++)
                {
                    int c = rowCount[j * w + i];
                    if (j > 0) c += rowCount[(j - 1) * w + i];
                    if (j < h - 1) c += rowCount[(j + 1) * w + i];
                    blurCount[j * w + i] = c;
                }
        }
        // Occupied pixels hold 0 before every pass, so plain window sums leave them out.
        var rows = new float[w * h];
        for (int pass = 0; pass < passes; pass++)
        {
            for (int j = 0; j < h; j++)
            {
                int row = j * w;
                for (int i = 0; i < w; i++)
                {
                    float sum = map[row + i];
                    if (i > 0) sum += map[row + i - 1];
                    if (i < w - 1) sum += map[row + i + 1];
                    rows[row + i] = sum;
                }
            }
            for (int j = 0; j < h; j++)
            {
                int row = j * w;
                for (int i = 0; i < w; i++)
                {
                    int k = row + i;
                    if (occ[k]) { scratch[k] = 0f; continue; }
                    float sum = rows[k];
                    if (j > 0) sum += rows[k - w];
                    if (j < h - 1) sum += rows[k + w];
                    scratch[k] = sum / blurCount[k];
                }
            }
            Array.Copy(scratch, map, map.Length);
        }
    }

    private Color32[] Encode(LevelGrid g, bool[] occ)
    {
        int w = TexW, h = TexH;
        float ppm = PixelsPerMeter;
        int s = (int)MathF.Ceiling(0.75f * ppm);

        // Horizontal distance to the nearest occupied pixel in the same row, capped at s + 1.
        var hd = new int[w * h];
        for (int j = 0; j < h; j++)
        {
            int row = j * w;
            int last = int.MinValue / 2;
            for (int i = 0; i < w; i++)
            {
                if (occ[row + i]) last = i;
                hd[row + i] = Math.Min(s + 1, i - last);
            }
            last = int.MaxValue / 2;
            for (int i = w - 1; i >= 0; i--)
            {
                if (occ[row + i]) last = i;
                hd[row + i] = Math.Min(hd[row + i], Math.Min(s + 1, last - i));
            }
        }

        // The blue channel has only a few values: one per squared distance within the window.
        var blueOf = new byte[2 * s * s + 1];
        for (int e2 = 0; e2 < blueOf.Length; e2++) blueOf[e2] = Blue(MathF.Sqrt(e2), s);
        byte blueFar = Blue(s + 1, s);

        // Floor heights: flat cells have one value; ramps follow the surface pixel by pixel.
        var cellX = new int[w];
        for (int i = 0; i < w; i++) cellX[i] = CellIndex(i / ppm, g.Cell, g.W);
        var cellAlpha = new byte[g.W * g.H];
        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
                cellAlpha[x + y * g.W] = Alpha(g.Base[x, y]);

        var px = new Color32[w * h];
        for (int j = 0; j < h; j++)
        {
            float wz = j / ppm;
            int cy = CellIndex(wz, g.Cell, g.H);
            int ja = Math.Max(0, j - s), jb = Math.Min(h - 1, j + s);
            for (int i = 0; i < w; i++)
            {
                int k = i + j * w;
                int best = int.MaxValue;
                for (int jj = ja; jj <= jb; jj++)
                {
                    int di = hd[jj * w + i];
                    if (di > s) continue;
                    int dj = jj - j;
                    int e2 = di * di + dj * dj;
                    if (e2 < best) best = e2;
                }
                byte blue = best == int.MaxValue ? blueFar : blueOf[best];
                float st = steady[k], fl = flicker[k];
                if (occ[k])
                {
                    // An occupied pixel (a prop, a pillar, a wall line) is dark in the map, yet the faces of
                    // what stands there read it: they take the light of the floor around them instead.
                    st = MathF.Max(st, Around(steady, i, j));
                    fl = MathF.Max(fl, Around(flicker, i, j));
                }
                byte red = (byte)Math.Clamp(st * 127.5f, 0f, 255f);
                byte green = (byte)Math.Clamp(fl * 127.5f, 0f, 255f);
                int cx = cellX[i];
                byte alpha = g.Stair[cx, cy] < 0 ? cellAlpha[cx + cy * g.W] : Alpha(g.SurfaceAt(i / ppm, wz));
                px[k] = new Color32(red, green, blue, alpha);
            }
        }
        return px;
    }

    /// <summary>
    /// Three quarters of the mean light 0.45 m to either side of pixel (i, j) along x and along z, each read
    /// between pixels as the texture's bilinear filter would, at the map's clamped border.
    /// </summary>
    internal float Around(float[] v, int i, int j)
    {
        float d = AroundReach * PixelsPerMeter;
        int a = (int)MathF.Floor(d);
        float f = d - a;
        float sum = AlongX(v, i + a, i + a + 1, j, f) + AlongX(v, i - a, i - a - 1, j, f)
                  + AlongZ(v, i, j + a, j + a + 1, f) + AlongZ(v, i, j - a, j - a - 1, f);
        return sum * (0.75f * 0.25f);
    }

    /// <summary>How far beside an occupied pixel its light is looked for, in metres.</summary>
    public const float AroundReach = 0.45f;

    private float AlongX(float[] v, int i0, int i1, int j, float f) =>
        v[Math.Clamp(i0, 0, TexW - 1) + j * TexW] * (1f - f) + v[Math.Clamp(i1, 0, TexW - 1) + j * TexW] * f;

    private float AlongZ(float[] v, int i, int j0, int j1, float f) =>
        v[i + Math.Clamp(j0, 0, TexH - 1) * TexW] * (1f - f) + v[i + Math.Clamp(j1, 0, TexH - 1) * TexW] * f;

    private static byte Alpha(float surface) => (byte)Math.Clamp(MathF.Round((surface + 3f) / 6f * 255f), 0f, 255f);

    /// <summary>The cell under a world coordinate, clamped into the grid as the grid's own queries do.</summary>
    private static int CellIndex(float v, float cell, int n)
    {
        float f = MathF.Floor(v / cell);
        if (!(f >= 0f)) return 0;
        if (f >= n - 1) return Math.Max(n - 1, 0);
        return (int)f;
    }

    private static byte Blue(float e, int s)
    {
        float h = 0.5f + 0.5f * Math.Clamp(e / s, 0f, 1f);
        return (byte)Math.Clamp(255f * h * h * (3f - 2f * h), 0f, 255f);
    }
}
