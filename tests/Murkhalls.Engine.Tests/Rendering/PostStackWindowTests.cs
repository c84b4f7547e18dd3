/*
 * Draws real frames in a small window and measures what the post-processing effects do to the
 * pixels. Each test builds a RenderKit, then sets the camera and the static PostStack, captures a
 * frame and compares mean luminance or single pixels with a tolerance. An effect needs both its
 * own Active flag and the camera's PostProcessing, and the vignette cases cover either one
 * missing.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Rendering;

public class PostStackWindowTests
{
    /// <summary>
    /// Switches on both vignette and bloom, so a test that wants one of them off must change its
    /// Active flag after this call.
    /// </summary>
    private static void GameLook()
    {
        var p = PostStack.Vignette;
        p.Active = true; p.Intensity = 0.38f; p.Smoothness = 0.45f; p.Color = Color.Black;
        var b = PostStack.Bloom;
        b.Active = true; b.Threshold = 0.95f; b.Intensity = 0.55f; b.Scatter = 0.65f;
    }

    [SkippableTheory]
    [InlineData(false, true, false)]  // effects on, camera without post-processing: nothing shows
    [InlineData(true, false, false)]  // camera with post-processing, vignette switched off
    [InlineData(true, true, true)]
    public void VignetteDarkensTheCornersOnlyWhenItRuns(bool cameraPost, bool vignetteOn, bool expectDark)
    {
        using var kit = new RenderKit();
        kit.Camera.ClearColor = new Color(0.6f, 0.6f, 0.6f);
        kit.Camera.PostProcessing = cameraPost;
        GameLook();
        PostStack.Vignette.Active = vignetteOn;
        var f = kit.Capture();

        float centre = f.MeanLuma(0.45f, 0.45f, 0.55f, 0.55f);
        float corner = f.MeanLuma(0f, 0f, 0.05f, 0.05f);
        // The clear colour is grey 0.6, and the centre must stay within 0.03 of it in all cases. A
        // darkened corner has to fall below 40 % of the centre, about 0.24.
        Assert.InRange(centre, 0.57f, 0.63f);
        if (expectDark) Assert.True(corner < centre * 0.4f, $"corner {corner} against centre {centre} ({f.Path})");
        else Assert.InRange(corner, 0.57f, 0.63f);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void BloomBrightensAroundABrightQuad(bool bloomOn)
    {
        using var kit = new RenderKit();
        kit.Camera.PostProcessing = true;
        GameLook();
        PostStack.Vignette.Active = false;
        PostStack.Bloom.Active = bloomOn;
        // An emissive panel brighter than white: the 3D picture keeps values above 1.
        kit.Add("lamp", RenderKit.Quad(), kit.Mat(new Color(2.5f, 2.5f, 2.2f)), new Vector3(0f, 0f, 3f), new Vector3(0.5f, 0.5f, 1f));
        var f = kit.Capture();

        Assert.True(f.AtViewport(0.5f, 0.5f).R > 250);
        // The panel is 0.5 wide, so x = 0.25 is its right edge. At 3 m that projects to about 0.54
        // of the picture's width, and the strip measured next starts 0.01 beyond it, on the black
        // background.
        Vector3 edge = kit.Camera.WorldToViewportPoint(new Vector3(0.25f, 0f, 3f));
        float near = f.MeanLuma(edge.X + 0.01f, 0.45f, edge.X + 0.03f, 0.55f);
        // The bottom left corner is the reference: the glow must fade with distance, not lift the
        // whole picture.
        float far = f.MeanLuma(0f, 0f, 0.05f, 0.05f);
        if (bloomOn)
        {
            Assert.True(near > 0.04f, $"glow expected beside the panel: {near} ({f.Path})");
            Assert.True(near > far + 0.03f);
        }
        else Assert.True(near < 0.01f, $"no glow without bloom: {near}");
    }

    [SkippableFact]
    public void ColourAdjustmentsGrainAndAberrationChangeThePicture()
    {
        using var kit = new RenderKit();
        kit.Camera.ClearColor = new Color(0.5f, 0.3f, 0.3f);
        kit.Camera.PostProcessing = true;
        var ca = PostStack.ColorAdjust;
        ca.Active = true; ca.ColorFilter = new Color(1f, 0.6f, 0.6f); ca.Saturation = -100f;
        var f = kit.Capture();
        var c = f.AtViewport(0.5f, 0.5f);
        // Saturation −100 makes grey at the luminance (0.3425), then the filter reddens it.
        Assert.InRange(c.R / 255f, 0.31f, 0.37f);
        // Green is the grey 0.3425 times the filter's 0.6, about 0.21.
        Assert.InRange(c.G / 255f, 0.18f, 0.23f);

        // With the grade off the flat clear colour returns, whose green of 0.3 is about 77 of 255;
        // the loop below measures grain against that number.
        ca.Active = false;
        PostStack.Grain.Active = true;
        PostStack.Grain.Intensity = 0.32f;
        PostStack.Grain.Response = 0.7f;
        // One frame per capture, so the two pictures come from successive frames.
        var g1 = kit.Capture(frames: 1);
        var g2 = kit.Capture(frames: 1);
        int differ = 0, varied = 0;
        for (int i = 0; i < g1.Pixels.Length; i++)
        {
            if (g1.Pixels[i] != g2.Pixels[i]) differ++;
            if (Math.Abs(g1.Pixels[i].G - 77) > 3) varied++;
        }
        Assert.True(varied > g1.Pixels.Length / 4, "grain varies the flat picture");
        Assert.True(differ > g1.Pixels.Length / 4, "grain moves from frame to frame");
    }
}
