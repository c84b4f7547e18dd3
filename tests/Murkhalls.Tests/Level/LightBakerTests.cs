/*
 * Checks the light baker on small hand-made grids and on generated levels: map size, lamp reach,
 * shadows, texture packing and sampling. A test sets lamps, walls and cells first, then constructs
 * a LightBaker and reads SteadyAt, FlickerAt, Occupied, Sample or the texture; a changed grid gets
 * a new baker. At 5 pixels per metre, pixel (i, j) stands for the world point x = i / 5, z = j /
 * 5. The texture holds steady light in red, flicker light in green, distance from walls in blue
 * and floor height in alpha. Tests that need exact pixel values pass 0 as the third constructor
 * argument and expect light without blur.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Tests.Level;

public class LightBakerTests
{
    /// <summary>
    /// The size is cells × cell size × pixels per metre, rounded up, plus one. In the last case 7 ×
    /// 2.5 × 5 = 87.5 gives 88 + 1 = 89, and the depth of 12.5 gives 13 + 1 = 14.
    /// </summary>
    [Theory]
    [InlineData(20, 3f, 5f, 301, 16)]     // 60 m wide at 5 px/m
    [InlineData(32, 3f, 4.5f, 433, 15)]   // 96 m wide at 4.5 px/m
    [InlineData(7, 2.5f, 5f, 89, 14)]
    public void Map_size_is_the_level_size_in_pixels_plus_one(int w, float cell, float ppm, int texW, int texH)
    {
        var g = TestGrids.Open(w, 1, cell: cell);
        var lb = new LightBaker(g, ppm);
        Assert.Equal(texW, lb.TexW);
        Assert.Equal(texH, lb.TexH);
        Assert.Equal((texW, texH), (lb.Texture.Width, lb.Texture.Height));
        Assert.Equal("MHLightTex", lb.Texture.Name);
        Assert.True(lb.Texture.Linear);
        Assert.False(lb.Texture.Mipmaps);
        Assert.Equal(TextureWrap.Clamp, lb.Texture.Wrap);
        // Subtracting the first two parts from a world position and multiplying by the last two
        // gives texture coordinates. World 0 becomes 0.5 / texW, the centre of the first pixel.
        Assert.Equal(new Vector4(-0.5f / ppm, -0.5f / ppm, ppm / texW, ppm / texH), lb.Rect);
    }

    [Theory]
    [InlineData(LevelKind.Lobby, 7.5f, 0.62f)]
    [InlineData(LevelKind.Habitable, 10f, 1.05f)]
    [InlineData(LevelKind.Pipes, 6.5f, 0.95f)]
    [InlineData(LevelKind.Tidevault, 9f, 0.55f)]
    [InlineData(LevelKind.Run, 6.5f, 0.9f)]
    public void A_lamp_gives_its_intensity_below_it_and_nothing_beyond_its_range(LevelKind kind, float range, float intensity)
    {
        var g = TestGrids.Open(9, 9, kind, cell: 3f, height: 3f);
        g.Lamps[4, 4] = LevelGrid.LampOn;
        var lb = new LightBaker(g);
        Vector3 lamp = g.CellCenter(4, 4);
        // The blur averages the peak with its slightly dimmer neighbours.
        Assert.InRange(lb.Sample(lamp), intensity * 0.97f, intensity);
        // The second argument matters only where flicker light falls; under a steady lamp it
        // changes nothing.
        Assert.Equal(0f, lb.Sample(lamp, 0f) - lb.Sample(lamp, 5f));
        // Brighter nearer the lamp.
        Assert.True(lb.Sample(lamp + new Vector3(1f, 0, 0)) > lb.Sample(lamp + new Vector3(3f, 0, 0)));
        for (int j = 0; j < lb.TexH; j++)
        {
            for (int i = 0; i < lb.TexW; i++)
            {
                // The lamp sits on the pixel nearest to the cell centre.
                float d = MathF.Sqrt(MathF.Pow(i / 5f - MathF.Round(lamp.X * 5f) / 5f, 2) + MathF.Pow(j / 5f - MathF.Round(lamp.Z * 5f) / 5f, 2));
                // Two blur passes spread light by at most two pixels each way (0.57 m on the diagonal).
                if (d > range + 0.58f) Assert.Equal(0f, lb.SteadyAt(i, j));
                Assert.Equal(0f, lb.FlickerAt(i, j));
            }
        }
    }

    [Fact]
    public void Walls_cast_hard_shadows_and_doorways_let_light_through_near_their_middle()
    {
        // Lamp in the middle cell; the line x = 6 is walled, with a doorway on the middle row.
        var g = TestGrids.Open(3, 3);
        g.Lamps[1, 1] = LevelGrid.LampOn;
        // WallX[2, y] is the edge between columns 1 and 2, at x = 6 with 3 m cells. The whole line
        // is walled first, and the middle edge is then replaced by the doorway.
        for (int y = 0; y < 3; y++) g.WallX[2, y] = LevelGrid.FullWall;
        g.WallX[2, 1] = LevelGrid.Doorway;
        var lb = new LightBaker(g);
        Assert.True(lb.Sample(new Vector3(7f, 0, 4.5f)) > 0.2f, "light passes straight through the doorway");
        // The line from the lamp at (4.5, 4.5) to this point crosses x = 6 at z = 3.48, about 1 m
        // from the doorway's middle, and so meets wall. The next two points cross even further
        // out, at z = 6 and z = 3.
        Assert.Equal(0f, lb.Sample(new Vector3(7f, 0, 2.8f)));
        Assert.Equal(0f, lb.Sample(new Vector3(7.5f, 0, 7.5f)));
        Assert.Equal(0f, lb.Sample(new Vector3(8f, 0, 1f)));

        g.WallX[2, 1] = LevelGrid.FullWall;
        var closed = new LightBaker(g);
        Assert.Equal(0f, closed.Sample(new Vector3(7f, 0, 4.5f)));
        // The lamp's own side stays lit, so the darkness behind the wall is a shadow and not a
        // missing lamp.
        Assert.True(closed.Sample(new Vector3(5f, 0, 4.5f)) > 0.2f);
    }

    [Fact]
    public void Occupied_pixels_read_dark_with_the_wall_mark_and_open_floor_reads_far_from_walls()
    {
        var g = TestGrids.Open(3, 3);
        g.Lamps[1, 1] = LevelGrid.LampOn;
        g.Lamps[0, 0] = LevelGrid.LampFlicker;
        g.Cells[2, 2] = LevelGrid.Solid;
        g.Cells[2, 0] = LevelGrid.Pillar;
        g.Cells[0, 2] = LevelGrid.Prop;
        var lb = new LightBaker(g);
        var px = lb.Texture.GetPixels();
        int occupied = 0, widened = 0;

        // 0.75 × the mean of four bilinear reads 2.25 pixels away along x and z, clamped into the map.
        float Around(Func<int, int, float> at, int i, int j)
        {
            // Reads between pixels in pixel units: x = 2.25 takes 0.75 of pixel 2 and 0.25 of
            // pixel 3. Each index is clamped on its own, so reads past the border repeat the edge
            // pixel.
            float Read(float x, float y)
            {
                int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
                float fx = x - x0, fy = y - y0;
                float A(int xi, int yi) => at(Math.Clamp(xi, 0, lb.TexW - 1), Math.Clamp(yi, 0, lb.TexH - 1));
                return (A(x0, y0) * (1 - fx) + A(x0 + 1, y0) * fx) * (1 - fy) + (A(x0, y0 + 1) * (1 - fx) + A(x0 + 1, y0 + 1) * fx) * fy;
            }
            return 0.75f * 0.25f * (Read(i + 2.25f, j) + Read(i - 2.25f, j) + Read(i, j + 2.25f) + Read(i, j - 2.25f));
        }
        for (int j = 0; j < lb.TexH; j++)
        {
            for (int i = 0; i < lb.TexW; i++)
            {
                Color32 p = px[i + j * lb.TexW];
                float steady = lb.SteadyAt(i, j), flicker = lb.FlickerAt(i, j);
                if (lb.Occupied(i, j))
                {
                    occupied++;
                    // Blue 127 marks an occupied pixel and open floor starts at 128, so this one
                    // channel separates the two.
                    Assert.Equal(127, p.B);
                    // Sample still answers zero here, even where the texture pixel has taken light
                    // from the floor around it.
                    Assert.Equal(0f, lb.Sample(new Vector3(i / 5f, 0, j / 5f)));
                    // What stands on an occupied pixel is lit by the floor 0.45 m around it, as the
                    // texture's filter reads it there.
                    float st = Around((x, y) => lb.SteadyAt(x, y), i, j), fl = Around((x, y) => lb.FlickerAt(x, y), i, j);
                    if (st > 0.01f) widened++;
                    // Taking the larger value means the widening can brighten an occupied pixel
                    // but never darken it.
                    steady = MathF.Max(steady, st);
                    flicker = MathF.Max(flicker, fl);
                }
                else Assert.InRange(p.B, 128, 255);
                // One unit of light is 127.5 steps, cut down to a whole number: 1.0 is stored as
                // 127, and 2.0 or more as 255.
                Assert.Equal((byte)Math.Clamp(steady * 127.5f, 0f, 255f), p.R);
                Assert.Equal((byte)Math.Clamp(flicker * 127.5f, 0f, 255f), p.G);
            }
        }
        Assert.True(occupied > 0);
        // Makes sure the widening branch was really exercised and did not pass with zeros
        // throughout.
        Assert.True(widened > 20, $"the pillar, the prop and the wall lines near the lamps take light ({widened})");
        Assert.Equal(0, px[40 + 40 * lb.TexW].R);   // deep inside the closed cell nothing reaches
        // The pillar (0.32 m half width here), the prop (0.9 m) and the closed cell are solid.
        Assert.True(lb.Occupied((int)(7.5f * 5), (int)(1.5f * 5)));
        // Three pixels on from the pillar's pixel 37 is pixel 40, at x = 8.0 m. That is 0.5 m from
        // the pillar's centre and so outside its half width.
        Assert.False(lb.Occupied((int)(7.5f * 5) + 3, (int)(1.5f * 5)));
        Assert.True(lb.Occupied(8, (int)(7.5f * 5) + 4));
        Assert.True(lb.Occupied(40, 40));
        // The cell middle is more than 0.8 m from any wall.
        Assert.Equal(255, px[22 + 22 * lb.TexW].B);
        // Cell (0, 0) has the flickering lamp, so raising the second argument raises the light
        // there.
        Assert.True(lb.Sample(g.CellCenter(0, 0), 1f) > lb.Sample(g.CellCenter(0, 0), 0f));
    }

    [Fact]
    public void Lamps_add_up_and_the_texture_saturates_while_sampling_does_not()
    {
        var g = TestGrids.Open(3, 1, LevelKind.Habitable);
        for (int x = 0; x < 3; x++) g.Lamps[x, 0] = LevelGrid.LampOn;
        var lb = new LightBaker(g);
        var single = TestGrids.Open(3, 1, LevelKind.Habitable);
        single.Lamps[1, 0] = LevelGrid.LampOn;
        var one = new LightBaker(single);
        Vector3 mid = g.CellCenter(1, 0);
        // Red is full at 2.0, so a sum above 2 shows that Sample returns the light before the
        // texture's limit cuts it off.
        Assert.True(lb.Sample(mid) > 2f);
        Assert.True(lb.Sample(mid) > one.Sample(mid) + 0.5f);
        Assert.Equal(255, lb.Texture.GetPixel((int)(mid.X * 5), (int)(mid.Z * 5)).R);
        // A broken lamp gives nothing.
        single.Lamps[1, 0] = LevelGrid.LampBroken;
        Assert.Equal(0f, new LightBaker(single).Sample(mid));
    }

    [Fact]
    public void Sampling_takes_the_nearest_pixel_and_clamps_into_the_map()
    {
        var g = TestGrids.Open(4, 4);
        g.Lamps[0, 0] = LevelGrid.LampOn;
        g.Lamps[3, 3] = LevelGrid.LampOn;
        var lb = new LightBaker(g);
        // Positions far outside the level fall back to the nearest corner pixel.
        Assert.Equal(lb.SteadyAt(0, 0), lb.Sample(new Vector3(-50f, 0, -50f)));
        Assert.Equal(lb.SteadyAt(lb.TexW - 1, lb.TexH - 1), lb.Sample(new Vector3(500f, 0, 500f)));
        Assert.Equal(lb.SteadyAt(8, 10), lb.Sample(new Vector3(1.69f, 7f, 2.09f)));
        Assert.Equal(lb.SteadyAt(9, 12), lb.Sample(new Vector3(1.71f, 7f, 2.31f)));
        // Halves go to the even pixel: 2.5 → 2, 7.5 → 8.
        Assert.Equal(lb.SteadyAt(2, 8), lb.Sample(new Vector3(0.5f, 0, 1.5f)));
        // The pixels on either side of the half must differ, or the check above would pass
        // whichever way it rounded.
        Assert.NotEqual(lb.SteadyAt(3, 8), lb.SteadyAt(2, 8));
    }

    /// <summary>
    /// Heights from -3 to 3 spread over 0 to 255 and are clamped outside: 1.5 gives (1.5 / 6 + 0.5)
    /// × 255 = 191.25, stored as 191, and 0 gives 127.5, stored as 128.
    /// </summary>
    [Theory]
    [InlineData(0f, 128)]
    [InlineData(-3f, 0)]
    [InlineData(-5f, 0)]
    [InlineData(3f, 255)]
    [InlineData(7f, 255)]
    [InlineData(1.5f, 191)]
    public void Alpha_holds_the_floor_height(float height, int alpha)
    {
        var g = TestGrids.Open(2, 2);
        for (int x = 0; x < 2; x++) for (int y = 0; y < 2; y++) g.Base[x, y] = height;
        var lb = new LightBaker(g);
        Assert.Equal(alpha, lb.Texture.GetPixel(15, 15).A);
    }
}

/// <summary>
/// Compares the baked map, pixel by pixel, with the answer of the Visible line walk on generated
/// levels.
/// </summary>
public class LightBakerWalkTests
{
    [Theory]
    [InlineData(LevelKind.Lobby, 11)]
    [InlineData(LevelKind.Tidevault, 12)]
    [InlineData(LevelKind.Pipes, 13)]
    [InlineData(LevelKind.Habitable, 14)]
    public void The_bake_lights_exactly_the_pixels_whose_line_walk_reaches_the_lamp(LevelKind kind, int seed)
    {
        var g = LevelGenerator.Generate(kind, seed, 0);
        var lamps = new List<Int2>();
        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
            {
                // Flickering lamps are turned into steady ones, so SteadyAt alone shows whether a
                // pixel is lit.
                if (g.Lamps[x, y] == LevelGrid.LampFlicker) g.Lamps[x, y] = LevelGrid.LampOn;
                if (g.Lamps[x, y] == LevelGrid.LampOn) lamps.Add(new Int2(x, y));
            }
        // Keep a few lamps far apart, so each pixel sees at most one.
        foreach (var c in lamps) g.Lamps[c.X, c.Y] = LevelGrid.LampNone;
        // Goes through the lamps in order and keeps one only if it is more than 12 cells, counted
        // along the axes, from those already kept.
        var kept = new List<Int2>();
        foreach (var c in lamps)
            if (kept.All(k => Int2.Manhattan(k, c) > 12)) kept.Add(c);
        foreach (var c in kept) g.Lamps[c.X, c.Y] = LevelGrid.LampOn;

        // Blur would carry light over shadow edges and break the exact comparison, so it is left
        // out here.
        var lb = new LightBaker(g, 5f, 0);
        var prof = LightBaker.ProfileFor(kind);
        int lit = 0, shadowed = 0;
        foreach (var c in kept)
        {
            Vector3 p = g.CellCenter(c.X, c.Y);
            int lx = (int)MathF.Round(p.X * 5f), lz = (int)MathF.Round(p.Z * 5f);
            // Rounded up so that the square of pixels around the lamp covers the full range; the
            // loops cut it to the map, and the distance test drops its corners.
            int r = (int)MathF.Ceiling(prof.Range * 5f);
            for (int j = Math.Max(0, lz - r); j <= Math.Min(lb.TexH - 1, lz + r); j++)
            {
                for (int i = Math.Max(0, lx - r); i <= Math.Min(lb.TexW - 1, lx + r); i++)
                {
                    float dx = (i - lx) / 5f, dz = (j - lz) / 5f;
                    float d2 = dx * dx + dz * dz;
                    if (lb.Occupied(i, j) || d2 > prof.Range * prof.Range) continue;
                    bool seen = lb.Visible(i, j, lx, lz);
                    // Light fades to zero at the range, so a visible pixel on the very rim may be
                    // dark without failing.
                    if (seen) { lit++; Assert.True(lb.SteadyAt(i, j) > 0f || d2 >= prof.Range * prof.Range * 0.9999f, $"({i}, {j}) should be lit"); }
                    else { shadowed++; Assert.Equal(0f, lb.SteadyAt(i, j)); }
                }
            }
        }
        // Guards against an empty pass: each layout must supply plenty of both lit and shadowed
        // pixels.
        Assert.True(lit > 1000 && shadowed > 100, $"{lit} lit, {shadowed} in shadow");
    }
}

public class LightBakerRangeTests
{
    [Fact]
    public void A_pixel_exactly_at_the_range_gets_nothing_and_one_pixel_nearer_gets_some()
    {
        // Habitable lamps reach 10 m, 50 pixels: a lamp in the first of 20 cells of 4 m lights along the row.
        var g = TestGrids.Open(20, 1, LevelKind.Habitable, cell: 4f);
        g.Lamps[0, 0] = LevelGrid.LampOn;
        var lb = new LightBaker(g, 5f, 0);
        // The lamp stands at 2 m, which is pixel 10, so lx + 50 lies exactly 10 m away and lx + 49
        // lies 9.8 m away.
        int lx = (int)MathF.Round(2f * 5f), lz = (int)MathF.Round(2f * 5f);
        Assert.Equal(0f, lb.SteadyAt(lx + 50, lz));
        Assert.True(lb.SteadyAt(lx + 49, lz) > 0f);
        Assert.Equal(0f, lb.SteadyAt(lx + 51, lz));
        // At the lamp's own pixel the distance is zero, so without blur the full intensity of 1.05
        // remains.
        Assert.Equal(1.05f, lb.SteadyAt(lx, lz), 5);
    }
}
