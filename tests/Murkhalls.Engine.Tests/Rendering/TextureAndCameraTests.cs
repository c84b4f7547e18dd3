/*
 * Covers the parts of textures, cameras, primitives and bounds that can be checked by numbers
 * alone. Textures are tested for sampler state, PNG storage and refilling; cameras for projection,
 * culling and the choice of the main one. MakeCamera supplies cameras with fixed clip planes and
 * field of view, so the expected values follow from simple trigonometry. The tests run on a
 * headless host, and those that change the static Resources.Root restore it.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Rendering;

public class TextureAndCameraTests : IDisposable
{
    /// <summary>
    /// The size gives the cameras a 16:9 picture to project into.
    /// </summary>
    private readonly HeadlessHost _host = new(1280, 720);
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(TextureWrap.Clamp, TextureFilter.Bilinear, false, false, GpuFilter.Linear, GpuFilter.Linear)]
    [InlineData(TextureWrap.Clamp, TextureFilter.Bilinear, true, false, GpuFilter.LinearMipmapNearest, GpuFilter.Linear)]
    [InlineData(TextureWrap.Repeat, TextureFilter.Trilinear, true, true, GpuFilter.LinearMipmapLinear, GpuFilter.Linear)]
    [InlineData(TextureWrap.Repeat, TextureFilter.Trilinear, false, true, GpuFilter.Linear, GpuFilter.Linear)]
    [InlineData(TextureWrap.Repeat, TextureFilter.Point, false, true, GpuFilter.Nearest, GpuFilter.Nearest)]
    [InlineData(TextureWrap.Clamp, TextureFilter.Point, true, false, GpuFilter.NearestMipmapNearest, GpuFilter.Nearest)]
    public void TextureSettingsBecomeSamplerState(TextureWrap wrap, TextureFilter filter, bool mips, bool repeat, GpuFilter min, GpuFilter mag)
    {
        var t = new Texture2D(8, 8, mips) { Wrap = wrap, Filter = filter };
        // Mipmaps affect only the shrinking filter. Trilinear without mipmaps has no levels to
        // blend and becomes plain Linear.
        Assert.Equal(new TextureSampling(repeat, min, mag, mips), TextureSampling.For(t));
    }

    [Fact]
    public void PngRoundTripKeepsBottomRowFirstAndAMissingPictureIsNull()
    {
        string root = Path.Combine(Path.GetTempPath(), "mh-tex-" + Guid.NewGuid().ToString("N"));
        string oldRoot = Resources.Root;
        try
        {
            var t = new Texture2D(3, 2);
            t.SetPixel(0, 0, new Color32(255, 0, 0, 255));     // bottom left
            t.SetPixel(2, 1, new Color32(0, 0, 255, 128));     // top right
            // The folder has not been created at this point, so a successful save shows that
            // SavePng makes the missing directories.
            Assert.True(t.SavePng(Path.Combine(root, "Textures", "probe.png")));
            Resources.Root = root;
            // The path is relative to Resources.Root and has no extension; the last part of it
            // becomes the texture's name.
            var back = Texture2D.LoadPng("Textures/probe");
            Assert.NotNull(back);
            Assert.Equal((3, 2, "probe", true), (back!.Width, back.Height, back.Name, back.Mipmaps));
            Assert.Equal(new Color32(255, 0, 0, 255), back.GetPixel(0, 0));
            // Full blue beside an alpha of 128 shows that colour is not multiplied by alpha on the
            // way to the file and back.
            Assert.Equal(new Color32(0, 0, 255, 128), back.GetPixel(2, 1));
            Assert.Equal(new Color32(0, 0, 0, 0), back.GetPixel(1, 0));
            Assert.Null(Texture2D.LoadPng("Textures/carpet"));
        }
        finally
        {
            Resources.Root = oldRoot;
            // The folder exists only if the save got that far, and Delete would throw on a missing
            // one and hide the real failure.
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    [Fact]
    public void WhiteTextureExistsAndKeepsItsPixels()
    {
        var w = Texture2D.White;
        // The same instance is returned each time, so a change to it would reach all its users.
        Assert.Same(w, Texture2D.White);
        Assert.True(w.KeepPixels);
        Assert.All(w.GetPixels(), p => Assert.Equal(new Color32(255, 255, 255, 255), p));
    }

    [Fact]
    public void CubemapIsRefilledInPlace()
    {
        var c = new Cubemap(4);
        int v = c.Version;
        // One face of a cubemap of size 4 has 4 × 4 = 16 pixels.
        var px = Enumerable.Repeat(new Color32(10, 20, 30, 255), 16).ToArray();
        c.SetPixels(CubeFace.NegativeZ, px);
        Assert.True(c.Version > v);
        Assert.Equal(new Color32(10, 20, 30, 255), c.GetPixel(CubeFace.NegativeZ, 3, 3));
        c.SetPixels(CubeFace.NegativeZ, Enumerable.Repeat(new Color32(1, 2, 3, 4), 16).ToArray());
        Assert.Equal(new Color32(1, 2, 3, 4), c.GetPixel(CubeFace.NegativeZ, 0, 0));
        // An array one pixel short is refused with an exception, not copied in part.
        Assert.Throws<ArgumentException>(() => c.SetPixels(CubeFace.PositiveX, new Color32[15]));
    }

    public static IEnumerable<object[]> PrimitiveCases => new[]
    {
        new object[] { "sphere", 1f, 1f },
        new object[] { "capsule", 2f, 1f },
    };

    [Theory]
    [MemberData(nameof(PrimitiveCases))]
    public void PrimitivesHaveTheirSizeAndFaceOutward(string kind, float height, float diameter)
    {
        var m = kind == "sphere" ? Primitives.Sphere() : Primitives.Capsule();
        Assert.Equal(height, m.Bounds.Size.Y, 3);
        Assert.Equal(diameter, m.Bounds.Size.X, 2);
        Assert.Equal(diameter, m.Bounds.Size.Z, 2);
        Assert.Equal(Vector3.Zero, m.Bounds.Center);
        // Half the length of the straight middle part: 0 for the sphere, (2 − 1) / 2 = 0.5 for the
        // capsule.
        float half = (height - diameter) / 2f;
        var v = m.Vertices;
        var tris = m.GetTriangles(0);
        Assert.True(tris.Length >= 3 * 100);
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
            Vector3 centroid = (a + b + c) / 3f;
            // The nearest point on the shape's inner axis. For the sphere that is the centre; for
            // a capsule triangle at height 0.8 it is clamped to 0.5, the centre of the upper cap.
            Vector3 axis = new(0f, Math.Clamp(centroid.Y, -half, half), 0f);
            // The cross product gives the side the winding faces, and it must point away from the
            // axis. A triangle without area gives 0 and fails too.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centroid - axis) > 0f, $"triangle {i / 3} faces inward");
        }
        for (int i = 0; i < v.Length; i++)
            Assert.True(Vector3.Dot(m.Normals[i], v[i] - new Vector3(0, Math.Clamp(v[i].Y, -half, half), 0)) >= 0f);
    }

    /// <summary>
    /// Yaw is in degrees. IsMain is left unset, which the main camera test relies on.
    /// </summary>
    private static Camera MakeCamera(Vector3 pos, float yaw)
    {
        var c = new SceneObject("cam").AddComponent<Camera>();
        c.Transform.Position = pos;
        c.Transform.Rotation = Mathx.Euler(0f, yaw, 0f);
        c.FieldOfView = 60f;
        c.NearClip = 0.05f;
        c.FarClip = 40f;
        return c;
    }

    [Fact]
    public void ViewportPointHasItsOriginBottomLeftAndTheDistanceAlongForward()
    {
        var c = MakeCamera(new Vector3(1f, 2f, 3f), 90f);           // looking along +X, so +Z is on its left
        Vector3 ahead = c.WorldToViewportPoint(new Vector3(5f, 2f, 3f));
        Assert.Equal(0.5f, ahead.X, 4);
        Assert.Equal(0.5f, ahead.Y, 4);
        // Z is the distance along the view direction: from x = 1 to x = 5 is 4.
        Assert.Equal(4f, ahead.Z, 4);
        Vector3 left = c.WorldToViewportPoint(new Vector3(5f, 2f, 4f));
        Assert.True(left.X < 0.5f);
        Vector3 up = c.WorldToViewportPoint(new Vector3(5f, 3f, 3f));
        Assert.True(up.Y > 0.5f);
        // On the top edge of the picture: tan(30°) · distance above the axis.
        Vector3 top = c.WorldToViewportPoint(new Vector3(5f, 2f + 4f * MathF.Tan(MathF.PI / 6f), 3f));
        Assert.Equal(1f, top.Y, 4);
        // This point is behind the camera, which shows only in the sign of Z, so callers must
        // check it before using X and Y.
        Assert.True(c.WorldToViewportPoint(new Vector3(-5f, 2f, 3f)).Z < 0f);
        var (o, dir) = c.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Assert.Equal(c.Transform.Position, o);
        Assert.Equal(1f, dir.X, 5);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]     // straight ahead
    [InlineData(0f, 0f, -5f, false)]    // behind
    [InlineData(0f, 0f, 45f, false)]    // beyond the far plane (40 m)
    [InlineData(0f, 0f, 40.5f, true)]   // box straddles the far plane
    [InlineData(30f, 0f, 10f, false)]   // far off to the right
    [InlineData(6.5f, 0f, 10f, true)]   // just inside the right edge by its size
    [InlineData(0f, 9f, 10f, false)]    // above the picture
    public void FrustumKeepsWhatTheCameraCanSee(float x, float y, float z, bool visible)
    {
        var c = MakeCamera(Vector3.Zero, 0f);
        // The 60° field of view is vertical. At 10 m the picture reaches about 5.8 up and 10.3 to
        // the side, so x = 30 and y = 9 fall outside while x = 6.5 is seen.
        var f = c.GetFrustum(16f / 9f);
        Assert.Equal(visible, f.Intersects(new Bounds(new Vector3(x, y, z), new Vector3(1f))));
    }

    [Fact]
    public void WorldBoundsFollowTheObject()
    {
        var r = new SceneObject("r").AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Sphere();
        r.Transform.Position = new Vector3(10f, 0f, 0f);
        r.Transform.LocalScale = new Vector3(2f, 4f, 2f);
        Assert.Equal(new Vector3(10f, 0f, 0f), r.WorldBounds.Center);
        // The sphere is 1 high, so a Y scale of 4 makes it 4 high, with an extent of 2 on either
        // side of the centre.
        Assert.Equal(2f, r.WorldBounds.Extents.Y, 3);
        r.Transform.Rotation = Mathx.Euler(0f, 0f, 90f);
        // A quarter turn about Z lays the long side along X; the bounds must be worked out again
        // after the rotation changes.
        Assert.Equal(2f, r.WorldBounds.Extents.X, 3);
    }

    [Fact]
    public void MainCameraIsTheFlaggedEnabledOne()
    {
        var a = MakeCamera(Vector3.Zero, 0f);
        // A camera that exists but is not flagged is not used as a fallback.
        Assert.Null(Camera.Main);
        var b = MakeCamera(Vector3.One, 0f);
        b.IsMain = true;
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Null(Camera.Main);
        a.IsMain = true;
        // b is still flagged but disabled, so it does not stand in the way of a.
        Assert.Same(a, Camera.Main);
    }

    [Fact]
    public void RenderScaleIsKeptWithinItsRange()
    {
        // Values are held between 0.1 and 1.
        RenderSettings.RenderScale = 0.05f;
        Assert.Equal(0.1f, RenderSettings.RenderScale);
        RenderSettings.RenderScale = 3f;
        Assert.Equal(1f, RenderSettings.RenderScale);
        // NaN compares false with any bound, so a plain range check could let it through; it must
        // read back as 1.
        RenderSettings.RenderScale = float.NaN;
        Assert.Equal(1f, RenderSettings.RenderScale);
    }
}
