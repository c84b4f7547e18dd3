using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Rendering;

public class DrawingWindowTests
{
    /// <summary>The −Z face of the box x0..x1 × y0..y1 at depth z, with world-planar uvs (metres / texScale).</summary>
    private static Mesh FrontFace(float x0, float x1, float y0, float y1, float z, float texScale)
    {
        float s = 1f / texScale;
        var m = new Mesh { Name = "face" };
        m.Vertices = new[] { new Vector3(x1, y0, z), new Vector3(x1, y1, z), new Vector3(x0, y1, z), new Vector3(x0, y0, z) };
        m.UV = new[] { new Vector2(x1 * s, y0 * s), new Vector2(x1 * s, y1 * s), new Vector2(x0 * s, y1 * s), new Vector2(x0 * s, y0 * s) };
        m.SetTriangles(new[] { 0, 2, 1, 0, 3, 2 }, 0);
        return m;
    }

    [SkippableFact]
    public void AdjacentTexturedBoxesJoinWithoutASeam()
    {
        using var kit = new RenderKit();
        kit.Camera.ClearColor = Color.Blue;
        // A horizontal ramp repeating every 4 m: any break in the uvs shows as a jump in brightness.
        var tex = new Texture2D(64, 4, mipmaps: true) { Wrap = TextureWrap.Repeat, Filter = TextureFilter.Trilinear };
        var px = new Color32[64 * 4];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 64; x++)
            {
                byte v = (byte)(40 + 3 * Math.Min(x, 63 - x));
                px[y * 64 + x] = new Color32(v, v, v, 255);
            }
        tex.SetPixels(px);
        var mat = kit.Mat(Color.White, tex: tex);
        kit.Add("left", FrontFace(-1.3f, 0.2f, -0.8f, 0.8f, 0f, 4f), mat, new Vector3(0f, 0f, 3f));
        kit.Add("right", FrontFace(0.2f, 1.7f, -0.8f, 0.8f, 0f, 4f), mat, new Vector3(0f, 0f, 3f));
        var f = kit.Capture();

        Vector3 seam = kit.Camera.WorldToViewportPoint(new Vector3(0.2f, 0f, 3f));
        int sx = (int)(seam.X * f.Width);
        for (int y = f.Height / 2 - 20; y < f.Height / 2 + 20; y++)
        {
            for (int x = sx - 3; x <= sx + 3; x++)
            {
                var c = f.At(x, y);
                Assert.False(c.B > c.R + 40, $"background shows through the seam at ({x}, {y}): {c} ({f.Path})");
            }
            float step = MathF.Abs(Frame.Luma(f.At(sx - 2, y)) - Frame.Luma(f.At(sx + 2, y)));
            Assert.True(step < 0.035f, $"brightness jumps by {step} across the seam at row {y}");
        }
        // The ramp itself shows: 1.4 m to the left of the seam is a different shade.
        Vector3 away = kit.Camera.WorldToViewportPoint(new Vector3(-1.2f, 0f, 3f));
        float shade = MathF.Abs(Frame.Luma(f.AtViewport(away.X, 0.5f)) - Frame.Luma(f.At(sx, f.Height / 2)));
        Assert.True(shade > 0.1f, $"the texture is drawn ({shade})");
        Assert.False(tex.HasPixels, "the processor copy is released after upload");
    }

    [SkippableTheory]
    [InlineData(BlendMode.Additive, 0.5f, 0.75f, 0.75f)]
    [InlineData(BlendMode.Transparent, 0.5f, 0.625f, 0.125f)]
    public void BlendedQuadOverAGreyWall(BlendMode mode, float alpha, float expectRed, float expectGreen)
    {
        using var kit = new RenderKit();
        var quad = RenderKit.Quad();
        kit.Add("wall", quad, kit.Mat(new Color(0.25f, 0.25f, 0.25f)), new Vector3(0f, 0f, 5f), new Vector3(20f, 20f, 1f));
        var glowColor = mode == BlendMode.Additive ? new Color(0.5f, 0.5f, 0.5f, 1f) : new Color(1f, 0f, 0f, alpha);
        var glowMat = kit.Mat(glowColor, mode);
        if (mode == BlendMode.Additive)
        {
            // A glow texture: full alpha only inside the middle, nothing at the rim.
            var t = new Texture2D(16, 16) { Wrap = TextureWrap.Clamp };
            var px = new Color32[256];
            for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++)
                px[y * 16 + x] = new Color32(255, 255, 255, (byte)(x is >= 4 and < 12 && y is >= 4 and < 12 ? 255 : 0));
            t.SetPixels(px);
            glowMat.SetTexture("_MainTex", t);
        }
        // Drawn from its front, in front of the wall, submitted before the wall's opaque draw would matter.
        kit.Add("glow", quad, glowMat, new Vector3(0f, 0f, 4f), new Vector3(2f, 2f, 1f));
        var f = kit.Capture();

        var centre = f.AtViewport(0.5f, 0.5f);
        Assert.InRange(centre.R / 255f, expectRed - 0.03f, expectRed + 0.03f);
        Assert.InRange(centre.G / 255f, expectGreen - 0.03f, expectGreen + 0.03f);
        var outside = f.AtViewport(0.1f, 0.1f);
        Assert.InRange(outside.R / 255f, 0.22f, 0.28f);
        if (mode == BlendMode.Additive)
        {
            // The glow quad's transparent rim adds nothing.
            Vector3 rim = kit.Camera.WorldToViewportPoint(new Vector3(0.9f, 0f, 4f));
            Assert.InRange(f.AtViewport(rim.X, 0.5f).R / 255f, 0.22f, 0.28f);
        }
    }

    [SkippableTheory]
    [InlineData(0, 0, true)]    // equal queues: submission order, the later green quad on top
    [InlineData(1, 0, false)]   // red in a later queue goes on top although submitted first
    public void TransparentDrawsFollowTheQueueThenSubmissionOrder(int redQueue, int greenQueue, bool greenOnTop)
    {
        using var kit = new RenderKit();
        var quad = RenderKit.Quad();
        var redMat = kit.Mat(new Color(1f, 0f, 0f, 0.5f), BlendMode.Transparent);
        redMat.RenderQueue = redQueue;
        var greenMat = kit.Mat(new Color(0f, 1f, 0f, 0.5f), BlendMode.Transparent);
        greenMat.RenderQueue = greenQueue;
        // The red quad is nearer; neither writes depth, so only the order decides what lies on top.
        kit.Add("red", quad, redMat, new Vector3(0f, 0f, 3f), new Vector3(2f, 2f, 1f));
        kit.Add("green", quad, greenMat, new Vector3(0f, 0f, 4f), new Vector3(3f, 3f, 1f));
        var c = kit.Capture().AtViewport(0.5f, 0.5f);
        // Over black: the top colour gives 0.5, the one under it 0.25.
        if (greenOnTop) { Assert.InRange(c.G, 120, 135); Assert.InRange(c.R, 58, 70); }
        else { Assert.InRange(c.R, 120, 135); Assert.InRange(c.G, 58, 70); }
    }

    [SkippableFact]
    public void RenderScaleHalvesThePictureAndScalesItUpSmoothly()
    {
        using var kit = new RenderKit();
        var mat = kit.Mat(Color.White);
        var tri = new Mesh { Name = "tri" };
        tri.Vertices = new[] { new Vector3(-1.1f, -0.9f, 0f), new Vector3(0.13f, 1f, 0f), new Vector3(1.27f, -0.9f, 0f) };
        tri.SetTriangles(new[] { 0, 1, 2 }, 0);
        kit.Add("tri", tri, mat, new Vector3(0f, 0f, 3f));

        int Soft(Frame f)
        {
            int n = 0;
            foreach (var p in f.Pixels) { float l = Frame.Luma(p); if (l > 0.08f && l < 0.92f) n++; }
            return n;
        }

        RenderSettings.RenderScale = 1f;
        var full = kit.Capture();
        Assert.Equal((256, 144), Renderer.LastTargetSize);
        RenderSettings.RenderScale = 0.5f;
        var half = kit.Capture();
        Assert.Equal((128, 72), Renderer.LastTargetSize);

        Assert.Equal((256, 144), (half.Width, half.Height));
        Assert.True(Frame.Luma(half.AtViewport(0.5f, 0.45f)) > 0.95f, "the picture still fills the window");
        Assert.True(Frame.Luma(half.AtViewport(0.05f, 0.9f)) < 0.05f);
        int softFull = Soft(full), softHalf = Soft(half);
        Assert.True(softHalf > softFull + 100, $"bilinear scale-up softens the edges: {softHalf} soft pixels at 0.5 against {softFull} at 1.0");
    }

    [SkippableFact]
    public void AMeshOfMoreThan65000VerticesIsDrawnWhole()
    {
        using var kit = new RenderKit();
        // A 300 × 300 vertex grid (90,000 vertices) that covers the picture.
        const int n = 300;
        var v = new Vector3[n * n];
        var c = new Color32[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                v[j * n + i] = new Vector3(-4f + 8f * i / (n - 1), -2.5f + 5f * j / (n - 1), 0f);
                c[j * n + i] = new Color32(0, 255, 0, 255);
            }
        var tris = new List<int>();
        for (int j = 0; j < n - 1; j++)
            for (int i = 0; i < n - 1; i++)
            {
                int a = j * n + i;
                tris.AddRange(new[] { a, a + n, a + n + 1, a, a + n + 1, a + 1 });
            }
        var m = new Mesh { Name = "grid", Vertices = v, Colors = c };
        m.SetTriangles(tris.ToArray(), 0);
        Assert.Equal(IndexFormat.UInt32, m.IndexFormat);
        kit.Add("grid", m, kit.Mat(Color.White), new Vector3(0f, 0f, 3f));
        var f = kit.Capture();

        Assert.True(Renderer.DrawCallsLastFrame >= 2, "drawn in several 16-bit pieces");
        int holes = f.Pixels.Count(p => p.G < 200);
        Assert.True(holes == 0, $"{holes} pixels not covered ({f.Path})");
    }

    [SkippableFact]
    public void MeshChangesReachTheScreenAndDestroyingFreesTheGpuCopies()
    {
        using var kit = new RenderKit();
        int meshesBefore = Renderer.LiveGpuMeshes, texturesBefore = Renderer.LiveGpuTextures;
        var quad = RenderKit.Quad();
        quad.Colors = Enumerable.Repeat(new Color32(255, 0, 0, 255), 4).ToArray();
        var tex = new Texture2D(4, 4) { KeepPixels = true };
        tex.SetPixels(Enumerable.Repeat(new Color32(255, 255, 255, 255), 16).ToArray());
        kit.Add("q", quad, kit.Mat(Color.White, tex: tex), new Vector3(0f, 0f, 2f), new Vector3(3f, 3f, 1f));
        var f = kit.Capture();
        Assert.True(f.AtViewport(0.5f, 0.5f).R > 200);
        Assert.Equal(meshesBefore + 1, Renderer.LiveGpuMeshes);
        Assert.Equal(texturesBefore + 1, Renderer.LiveGpuTextures);
        Assert.True(tex.HasPixels, "KeepPixels keeps the processor copy");

        quad.Colors = Enumerable.Repeat(new Color32(0, 0, 255, 255), 4).ToArray();
        tex.SetPixels(Enumerable.Repeat(new Color32(0, 255, 255, 255), 16).ToArray());
        f = kit.Capture();
        var c = f.AtViewport(0.5f, 0.5f);
        Assert.True(c.B > 200 && c.R < 30 && c.G < 30, $"new colours expected, got {c}");
        Assert.Equal(meshesBefore + 1, Renderer.LiveGpuMeshes);

        quad.Destroy();
        tex.Destroy();
        Assert.Equal(meshesBefore, Renderer.LiveGpuMeshes);
        Assert.Equal(texturesBefore, Renderer.LiveGpuTextures);
        f = kit.Capture();
        Assert.True(f.AtViewport(0.5f, 0.5f).B < 20, "a destroyed mesh is not drawn");
    }

    [SkippableFact]
    public void AShaderThatDoesNotCompileLogsOnceAndDrawsNothing()
    {
        using var kit = new RenderKit();
        var lines = new List<string>();
        void OnLine(LogLevel l, string s) { if (s.Contains("did not compile")) lines.Add(s); }
        Log.Lines += OnLine;
        try
        {
            var broken = Shader.FromSource("Shaders/Broken", RenderKit.UnlitVs, "#version 330\nout vec4 c;\nvoid main() { c = undefinedThing; }");
            kit.Add("bad", RenderKit.Quad(), new Material(broken), new Vector3(0f, 0f, 2f), new Vector3(10f, 10f, 1f));
            kit.Add("good", Primitives.Sphere(), kit.Mat(Color.Green), new Vector3(0f, 0f, 3f));
            var f = kit.Capture(frames: 4);
            Assert.Single(lines);
            Assert.True(broken.CompileFailed);
            Assert.True(f.AtViewport(0.5f, 0.5f).G > 200, "the good sphere behind the broken quad shows");
            Assert.True(f.AtViewport(0.05f, 0.05f).G < 20);
        }
        finally { Log.Lines -= OnLine; }
    }

    [SkippableFact]
    public void MaterialsDrawWithTheVariantOfTheirKeywords()
    {
        using var kit = new RenderKit();
        // A keyword in the vertex stage moves the quad up; one in the fragment stage turns it red.
        const string vs = @"#version 330
in vec3 vertexPosition;
uniform mat4 mh_MVP;
void main() {
    vec3 p = vertexPosition;
#ifdef RAISE
    p.y += 1.5;
#endif
    gl_Position = mh_MVP * vec4(p, 1.0);
}";
        const string fs = @"#version 330
uniform vec4 _Color;
out vec4 c;
void main() {
#if defined(RED)
    c = vec4(1.0, 0.0, 0.0, 1.0);
#else
    c = _Color;
#endif
}";
        var shader = Shader.FromSource("Shaders/Variants", vs, fs);
        var plain = new Material(shader);
        plain.SetColor("_Color", Color.Green);
        var red = new Material(plain);
        red.EnableKeyword("RED");
        red.EnableKeyword("SHADOWS");   // not tested by the shader: no extra variant
        kit.Add("left", RenderKit.Quad(), plain, new Vector3(-1f, 0f, 4f));
        kit.Add("right", RenderKit.Quad(), red, new Vector3(1f, 0f, 4f));
        int before = Renderer.LiveGpuShaders;
        var f = kit.Capture();
        Vector3 l = kit.Camera.WorldToViewportPoint(new Vector3(-1f, 0f, 4f));
        Vector3 r = kit.Camera.WorldToViewportPoint(new Vector3(1f, 0f, 4f));
        Assert.True(f.AtViewport(l.X, l.Y).G > 200 && f.AtViewport(l.X, l.Y).R < 20, $"plain quad green: {f.AtViewport(l.X, l.Y)}");
        Assert.True(f.AtViewport(r.X, r.Y).R > 200 && f.AtViewport(r.X, r.Y).G < 20, $"keyword quad red: {f.AtViewport(r.X, r.Y)}");
        Assert.Equal(before + 2, Renderer.LiveGpuShaders);

        // Keywords changed at run time take effect at the next frame, in both stages.
        plain.EnableKeyword("RAISE");
        red.DisableKeyword("RED");
        f = kit.Capture();
        Vector3 up = kit.Camera.WorldToViewportPoint(new Vector3(-1f, 1.5f, 4f));
        Assert.True(f.AtViewport(up.X, up.Y).G > 200, $"raised quad: {f.AtViewport(up.X, up.Y)}");
        Assert.True(f.AtViewport(l.X, l.Y).G < 20, "nothing left where the quad was");
        Assert.True(f.AtViewport(r.X, r.Y).G > 200 && f.AtViewport(r.X, r.Y).R < 20, "keyword off: green again");
        Assert.Equal(before + 3, Renderer.LiveGpuShaders);
    }

    [SkippableFact]
    public void PreparingATreeUploadsAndCompilesBeforeItsFirstFrame()
    {
        using var kit = new RenderKit();
        kit.Capture();   // the kit's own start-up work is done
        var root = new SceneObject("level");
        var tex = new Texture2D(8, 8);
        tex.SetPixels(Enumerable.Repeat(new Color32(255, 255, 255, 255), 64).ToArray());
        var a = kit.Mat(Color.Green, tex: tex);
        var b = new Material(a);
        b.EnableKeyword("UNUSED");   // the unlit shader tests no keyword: the same program as a
        var vs = Shader.FromSource("Shaders/Prepared", RenderKit.UnlitVs, "#version 330\nout vec4 c;\nvoid main() {\n#ifdef BLUE\n c = vec4(0,0,1,1);\n#else\n c = vec4(1);\n#endif\n}");
        var blue = new Material(vs);
        blue.EnableKeyword("BLUE");
        var hidden = new SceneObject("hidden", root);
        hidden.SetActive(false);
        kit.Add("a", RenderKit.Quad(), a, new Vector3(-1f, 0f, 4f)).Transform.SetParent(root.Transform, keepWorld: true);
        kit.Add("b", Primitives.Sphere(), b, new Vector3(1f, 0f, 4f)).Transform.SetParent(root.Transform, keepWorld: true);
        kit.Add("c", Primitives.Capsule(), blue, new Vector3(0f, 0f, 6f)).Transform.SetParent(hidden.Transform, keepWorld: true);
        int shaders = Renderer.LiveGpuShaders, meshes = Renderer.LiveGpuMeshes;

        Assert.Equal(2, Renderer.Prepare(root));   // the unlit program (a and b share it) and BLUE
        Assert.Equal(shaders + 2, Renderer.LiveGpuShaders);
        Assert.Equal(meshes + 3, Renderer.LiveGpuMeshes);
        Assert.False(tex.HasPixels, "the texture went up (its processor copy is released after upload)");
        hidden.SetActive(true);
        var f = kit.Capture();
        Assert.Equal(shaders + 2, Renderer.LiveGpuShaders);
        Assert.Equal(meshes + 3, Renderer.LiveGpuMeshes);
        Vector3 c = kit.Camera.WorldToViewportPoint(new Vector3(0f, 0.9f, 6f));
        Assert.True(f.AtViewport(c.X, c.Y).B > 200 && f.AtViewport(c.X, c.Y).G < 20, $"prepared variant draws: {f.AtViewport(c.X, c.Y)}");
    }

    [SkippableFact]
    public void TheInterfacePhaseDrawsOnTopAtFullResolution()
    {
        using var kit = new RenderKit();
        RenderSettings.RenderScale = 0.5f;
        kit.Add("wall", RenderKit.Quad(), kit.Mat(Color.Blue), new Vector3(0f, 0f, 3f), new Vector3(20f, 20f, 1f));
        // What the interface toolkit does at order 100: plain raylib 2D drawing into the window.
        EngineLoop.Render.Set("test-ui", () => Raylib_cs.Raylib.DrawRectangle(10, 10, 31, 21, new Raylib_cs.Color(255, 255, 0, 255)), 100);
        try
        {
            var f = kit.Capture();
            var ui = f.At(25, f.Height - 1 - 20);     // raylib's y runs downward
            Assert.True(ui.R > 240 && ui.G > 240 && ui.B < 20, $"interface rectangle expected, got {ui} ({f.Path})");
            // Its edge is sharp: full resolution, not scaled with the 3D picture.
            Assert.True(f.At(40, f.Height - 1 - 20).R > 240 && f.At(41, f.Height - 1 - 20).R < 20);
            Assert.True(f.AtViewport(0.7f, 0.3f).B > 200, "the 3D picture stays under it");
        }
        finally { EngineLoop.Render.Remove("test-ui"); }
    }

    /// <summary>
    /// Handing opaque draws to the driver part-way (after every quad here) leaves the picture as it is with a
    /// single hand-over at the end: depth, cull state, program, textures and the blended pass that follows all
    /// survive the flushes.
    /// </summary>
    [SkippableFact]
    public void HandingOpaqueDrawsOverPartWayLeavesThePictureAlone()
    {
        using var kit = new RenderKit();
        kit.Camera.ClearColor = new Color(0.1f, 0.1f, 0.3f);
        var quad = RenderKit.Quad();
        var tex = new Texture2D(8, 8) { Wrap = TextureWrap.Repeat, Filter = TextureFilter.Point };
        var px = new Color32[64];
        for (int i = 0; i < 64; i++) px[i] = ((i & 1) ^ ((i >> 3) & 1)) == 0 ? new Color32(255, 255, 255, 255) : new Color32(90, 90, 90, 255);
        tex.SetPixels(px);
        var rnd = new Random(3);
        // Overlapping quads at shuffled depths in four materials (two textured), then a transparent one on top.
        var mats = new[] { kit.Mat(Color.Red), kit.Mat(Color.Green, tex: tex), kit.Mat(new Color(1f, 0.8f, 0.2f)), kit.Mat(Color.White, tex: tex) };
        for (int i = 0; i < 24; i++)
        {
            var pos = new Vector3((float)rnd.NextDouble() * 3f - 1.5f, (float)rnd.NextDouble() * 2f - 1f, 3f + (float)rnd.NextDouble() * 4f);
            kit.Add("q" + i, quad, mats[i % mats.Length], pos, new Vector3(1.2f, 1.2f, 1f));
        }
        kit.Add("glass", quad, kit.Mat(new Color(0f, 0.6f, 1f, 0.5f), BlendMode.Transparent), new Vector3(0.3f, 0.2f, 2.5f), new Vector3(1.5f, 1f, 1f));

        RenderSettings.FlushIndexCount = 0;
        var whole = kit.Capture();
        Assert.Equal(0, Renderer.FlushesLastFrame);
        RenderSettings.FlushIndexCount = 6;
        var parts = kit.Capture();
        Assert.True(GlFlush.Available, "glFlush is found in the system's OpenGL library");
        Assert.Equal(24, Renderer.FlushesLastFrame);

        int differing = 0;
        for (int i = 0; i < whole.Pixels.Length; i++) if (!whole.Pixels[i].Equals(parts.Pixels[i])) differing++;
        Assert.True(differing == 0, $"{differing} pixels differ ({whole.Path} against {parts.Path})");
        // The scene is really there: several colours, not one clear colour.
        Assert.True(whole.Pixels.Distinct().Count() > 4, $"the quads are drawn ({whole.Path})");
    }
}
