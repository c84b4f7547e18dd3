using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Tests.Level;

public class EnvironmentCubeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Vector3 Rgb(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    [Fact]
    public void The_cube_runs_from_the_bottom_colour_through_the_middle_to_the_top_and_is_refilled_in_place()
    {
        var top = new Color(0.9f, 0.8f, 0.5f, 1f);
        var mid = new Color(0.2f, 0.3f, 0.4f, 1f);
        var bottom = new Color(0.05f, 0.1f, 0.02f, 1f);
        Cubemap cube = LevelBuilder.GradientEnvironment(top, mid, bottom);
        Assert.Equal(32, cube.Size);
        Assert.False(cube.Mipmaps);
        // Straight up (the middle of +Y), straight down (−Y) and the horizon (middle of +X, row 15).
        Assert.True(Vector3.Distance(Rgb(cube.GetPixel(CubeFace.PositiveY, 15, 15)), new Vector3(0.9f, 0.8f, 0.5f)) < 0.02f);
        Assert.True(Vector3.Distance(Rgb(cube.GetPixel(CubeFace.NegativeY, 15, 15)), new Vector3(0.05f, 0.1f, 0.02f)) < 0.02f);
        Assert.True(Vector3.Distance(Rgb(cube.GetPixel(CubeFace.PositiveX, 15, 15)), new Vector3(0.2f, 0.3f, 0.4f)) < 0.02f);
        // Rows run downward on the side faces: the top row of −Z looks up more than its bottom row.
        Assert.True(cube.GetPixel(CubeFace.NegativeZ, 0, 16).R > cube.GetPixel(CubeFace.NegativeZ, 31, 16).R);
        // The soft spots overhead: somewhere on +Y the spots lift the colour past the top colour.
        Assert.Contains(Enumerable.Range(0, 32 * 32), k => cube.GetPixel(CubeFace.PositiveY, k / 32, k % 32).R == 255);

        Cubemap again = LevelBuilder.GradientEnvironment(Color.Black, Color.Black, Color.Black);
        Assert.Same(cube, again);
        Assert.Equal(new Color32(0, 0, 0, 255), again.GetPixel(CubeFace.PositiveY, 15, 15));
        Assert.Equal(new Color32(0, 0, 0, 255), again.GetPixel(CubeFace.NegativeX, 3, 7));
    }

    [Fact]
    public void Alpha_follows_the_same_formula()
    {
        var c = LevelBuilder.GradientEnvironment(new Color(1f, 1f, 1f, 0f), new Color(0f, 0f, 0f, 1f), new Color(0f, 0f, 0f, 0.5f));
        Assert.True(c.GetPixel(CubeFace.PositiveY, 15, 15).A < 10);
        Assert.InRange(c.GetPixel(CubeFace.PositiveZ, 15, 15).A, 250, 255);
        Assert.InRange(c.GetPixel(CubeFace.NegativeY, 15, 15).A, 125, 131);
    }
}
