/*
 * Renders tiny scenes through RenderKit and reads pixels of the captured frame to check its
 * orientation and back-face culling. Objects and camera must be placed before Capture, since the
 * samples come from the frame it returns. The marker test takes its sample points from the
 * camera's own projection, so projection and picture have to agree.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Rendering;

public class WorldFrameWindowTests
{
    [SkippableFact]
    public void MarkerAtPlusXShowsOnTheRightAndAboveShowsAtTheTop()
    {
        using var kit = new RenderKit();
        var sphere = Primitives.Sphere();
        kit.Add("right", sphere, kit.Mat(Color.Red), new Vector3(1.5f, 0f, 5f));
        kit.Add("up", sphere, kit.Mat(Color.Green), new Vector3(0f, 1.2f, 5f));
        var f = kit.Capture();

        Vector3 vr = kit.Camera.WorldToViewportPoint(new Vector3(1.5f, 0f, 5f));
        // Being well off centre matters: near x 0.5 the mirrored sample would land on the same
        // sphere and prove nothing.
        Assert.True(vr.X > 0.6f, $"projected x {vr.X}");
        var right = f.AtViewport(vr.X, vr.Y);
        var mirrored = f.AtViewport(1f - vr.X, vr.Y);
        Assert.True(right.R > 200 && right.G < 40, $"red marker expected on the right, got {right} ({f.Path})");
        Assert.True(mirrored.R < 40, $"nothing expected on the left, got {mirrored}");

        Vector3 vu = kit.Camera.WorldToViewportPoint(new Vector3(0f, 1.2f, 5f));
        Assert.True(vu.Y > 0.6f);
        var up = f.AtViewport(vu.X, vu.Y);
        Assert.True(up.G > 200 && up.R < 40, $"green marker expected at the top, got {up}");
        Assert.True(f.AtViewport(vu.X, 1f - vu.Y).G < 40);
    }

    [SkippableTheory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TriangleIsSeenFromItsFrontAndCulledFromBehind(bool cameraBehind, bool visible)
    {
        using var kit = new RenderKit();
        // (b−a)×(c−a) = (0, 0, −1): the front looks toward −Z, at a camera at the origin looking along +Z.
        var m = new Mesh { Name = "tri" };
        m.Vertices = new[] { new Vector3(-1f, -1f, 0f), new Vector3(0f, 1f, 0f), new Vector3(1f, -1f, 0f) };
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        // Guards the premise of the test: the edges (1, 2, 0) and (2, 0, 0) cross to (0, 0, −4),
        // which normalises to Z = −1.
        Assert.Equal(-1f, Vector3.Normalize(Vector3.Cross(m.Vertices[1] - m.Vertices[0], m.Vertices[2] - m.Vertices[0])).Z, 4);
        kit.Add("tri", m, kit.Mat(Color.White), new Vector3(0f, 0f, 3f));
        if (cameraBehind)
        {
            // From z = 6, turned by 180°, the camera looks back at the triangle from the same 3
            // units away, so only the visible side differs.
            kit.Camera.Transform.Position = new Vector3(0f, 0f, 6f);
            kit.Camera.Transform.Rotation = Mathx.Euler(0f, 180f, 0f);
        }
        var f = kit.Capture();
        var centre = f.AtViewport(0.5f, 0.45f);
        if (visible) Assert.True(centre.R > 200, $"front face expected, got {centre} ({f.Path})");
        else Assert.True(centre.R < 20, $"back face expected culled, got {centre} ({f.Path})");
    }
}
