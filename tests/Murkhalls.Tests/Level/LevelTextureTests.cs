/*
 * Checks that each packaged surface texture loads by name, comes back as the same object on a
 * second request, measures 256 by 256 and repeats without a visible seam. The seam test compares
 * the colour step across each wrapped edge with the average step between neighbours inside the
 * picture, so it adapts to how rough a texture is.
 */
using Murkhalls.Engine;

namespace Murkhalls.Tests.Level;

public class LevelTextureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each inline case, so each texture name gets its own host,
    /// released in Dispose.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static float Diff(Color32 a, Color32 b) => (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B)) / 3f;

    [Theory]
    [InlineData("carpet")]
    [InlineData("wallpaper")]
    [InlineData("ceiling")]
    [InlineData("concrete_floor")]
    [InlineData("concrete_wall")]
    [InlineData("rusty_metal")]
    [InlineData("pooltile")]
    [InlineData("noise_smooth")]
    public void Packaged_textures_load_and_tile_without_seams(string name)
    {
        Texture2D? t = GameAssets.Tex(name);
        Assert.NotNull(t);
        Assert.Same(t, GameAssets.Tex(name));
        Assert.Equal((256, 256), (t!.Width, t.Height));
        t.KeepPixels = true;
        int w = t.Width, h = t.Height;
        // Across the wrap the picture changes no more than between neighbouring pixels inside it.
        double inner = 0, seamX = 0, seamY = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w - 1; x++) inner += Diff(t.GetPixel(x, y), t.GetPixel(x + 1, y));
            seamX += Diff(t.GetPixel(w - 1, y), t.GetPixel(0, y));
        }
        for (int x = 0; x < w; x++) seamY += Diff(t.GetPixel(x, h - 1), t.GetPixel(x, 0));
        inner /= (w - 1) * h;
        seamX /= h;
        seamY /= w;
        // The added 1 leaves room for nearly flat textures, whose inner step is close to zero; an
        // inner step of 4 allows a seam of 11.
        Assert.True(seamX <= inner * 2.5 + 1, $"{name}: seam across x {seamX:F1} vs {inner:F1} inside");
        Assert.True(seamY <= inner * 2.5 + 1, $"{name}: seam across y {seamY:F1} vs {inner:F1} inside");
    }
}
