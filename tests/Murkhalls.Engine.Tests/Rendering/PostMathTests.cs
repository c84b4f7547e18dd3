using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Rendering;

public class PostMathTests
{
    /// <summary>The colour adjustments one step after another, as documented on the post stack.</summary>
    private static Vector3 StepByStep(Vector3 c, float exposure, float contrast, float saturation, Color filter)
    {
        c *= MathF.Pow(2f, exposure);
        c = (c - new Vector3(0.5f)) * (1f + contrast / 100f) + new Vector3(0.5f);
        float l = 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
        c = new Vector3(l) + (c - new Vector3(l)) * (1f + saturation / 100f);
        return Vector3.Max(c * new Vector3(filter.R, filter.G, filter.B), Vector3.Zero);
    }

    [Theory]
    // exposure, contrast, saturation, filter r g b
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(0f, 10f, -4f, 1f, 1f, 1f)]        // the game's grade
    [InlineData(0f, 10f, -4f, 1f, 0.6f, 0.6f)]    // with the death flash's red filter
    [InlineData(1.5f, -60f, 80f, 0.9f, 1f, 0.3f)]
    [InlineData(-2f, 100f, -100f, 1f, 1f, 1f)]    // full contrast, grey
    public void TheGradeAsOneAffineMapMatchesTheStepsItReplaces(float exposure, float contrast, float saturation, float fr, float fg, float fb)
    {
        var a = new ColorAdjustSettings
        {
            Active = true, PostExposure = exposure, Contrast = contrast, Saturation = saturation,
            ColorFilter = new Color(fr, fg, fb, 1f),
        };
        var g = Grade.Of(a);
        var rnd = new Random(5);
        var colours = new List<Vector3> { Vector3.Zero, Vector3.One, new(0.5f), new(3f, 0.2f, 0.05f), new(0.02f, 0.01f, 0.3f) };
        for (int i = 0; i < 40; i++) colours.Add(new Vector3(rnd.NextSingle() * 2f, rnd.NextSingle(), rnd.NextSingle() * 1.5f));
        foreach (var c in colours)
        {
            Vector3 want = StepByStep(c, exposure, contrast, saturation, a.ColorFilter), got = g.Apply(c);
            Assert.True(Vector3.Distance(want, got) < 1e-4f, $"{c}: {got} instead of {want}");
        }
    }

    [Fact]
    public void TheGrainTileMagnifiesItsNoiseOneAndAHalfTimesAndWrapsAround()
    {
        // One lit texel in the corner of the 64×64 noise.
        var src = new byte[64 * 64];
        src[0] = 255;
        var t = Post.GrainTile(src);
        Assert.Equal(96 * 96, t.Length);
        byte At(int x, int y) => t[y * 96 + x].R;
        // Screen pixel (0, 0) lies 1/6 of a noise texel before texel 0's centre: weight 5/6 in x and in y.
        Assert.Equal(177, At(0, 0));
        // The far column and row reach back to texel 0 across the edge (1/6 of the way to it).
        Assert.Equal(Math.Round(255 * (1.0 / 6) * (5.0 / 6)), At(95, 0), 0);
        Assert.Equal(Math.Round(255 * (1.0 / 6) * (1.0 / 6)), At(95, 95), 0);
        Assert.Equal(0, At(48, 48));

        // Random noise keeps its level and most of its spread.
        var noise = new byte[64 * 64];
        new Random(77).NextBytes(noise);
        var n = Post.GrainTile(noise);
        double mean = n.Average(p => (double)p.R);
        double sd = Math.Sqrt(n.Average(p => (p.R - mean) * (p.R - mean)));
        Assert.InRange(mean, 118, 137);
        Assert.InRange(sd, 40, 70);
    }
}
