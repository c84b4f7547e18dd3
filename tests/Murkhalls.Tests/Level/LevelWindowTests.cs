/*
 * Draws levels in a real window and judges the screenshots by brightness, spread and average
 * colour, then checks that building and destroying many levels brings mesh and texture counts back
 * to a baseline. A picture is made by building a grid, publishing its light map and theme as
 * shader globals, placing the camera, running frames around a screenshot request and reducing the
 * PNG to Stats. The shader globals are shared by successive levels, so they have to be published
 * again after a build and before the next frame. Display.Require comes first in each test, ahead
 * of opening a window.
 */
using System.Numerics;
using Murkhalls.Engine;
using Murkhalls.Testing;

namespace Murkhalls.Tests.Level;

/// <summary>Every level kind drawn from its spawn with the light map and the level's shader values.</summary>
public class LevelWindowTests
{
    private static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "murkhalls-level-shots");

    /// <summary>What a level load publishes to the shaders and the camera, as the game manager does it.</summary>
    private static void Publish(LevelInstance inst, Camera cam)
    {
        Theme t = inst.Theme;
        inst.Light.ApplyGlobals();
        ShaderGlobals.SetColor("_MHAmbient", t.Ambient);
        ShaderGlobals.SetColor("_MHLampColor", t.LampColor);
        ShaderGlobals.SetColor("_MHFogColor", t.FogColor);
        ShaderGlobals.SetVector("_MHFog", new Vector4(t.FogStart, t.FogEnd, 0f, 0f));
        ShaderGlobals.SetVector("_MHLevelHeights", new Vector4(0f, inst.Grid.Height, 0f, 0f));
        ShaderGlobals.SetFloat("_MHFlicker", 1f);
        // The pool hall gets three fixed colours; the other kinds derive theirs from the lamp and
        // fog colours, with the last one at half the fog colour.
        Cubemap env = inst.Grid.Kind == LevelKind.Tidevault
            ? LevelBuilder.GradientEnvironment(new Color(1.15f, 1.2f, 1.22f, 1f), new Color(0.72f, 0.84f, 0.88f, 1f), new Color(0.35f, 0.55f, 0.6f, 1f))
            : LevelBuilder.GradientEnvironment(t.LampColor, t.FogColor, t.FogColor * 0.5f);
        ShaderGlobals.SetCubemap("_MHEnv", env);
        cam.ClearColor = t.FogColor;
        // The far plane lies 2 units past the end of the fog, so clipping begins only beyond the
        // fog's range.
        cam.FarClip = t.FogEnd + 2f;
    }

    /// <summary>The camera at eye height on the spawn, facing the first open direction; the flashlight on.</summary>
    private static void PlaceAtSpawn(LevelGrid g, Camera cam, bool flashlight)
    {
        Vector3 eye = g.CellCenter(g.Spawn) + new Vector3(0f, 1.6f, 0f);
        // This direction stays in force when none of the four moves from the spawn is open.
        Vector3 fwd = Vector3.UnitZ;
        for (int k = 0; k < 4; k++)
        {
            // Grid Y runs along world Z, so the step (0, 1) becomes a view along +Z.
            Int2 d = LevelGrid.Dirs[k];
            if (g.CanMove(g.Spawn, d)) { fwd = new Vector3(d.X, 0f, d.Y); break; }
        }
        cam.Transform.Position = eye;
        cam.Transform.Rotation = Mathx.LookRotation(fwd);
        // Right depends on the rotation assigned just above, so this must follow it. The light
        // starts 0.15 below the eye and 0.1 to its right.
        ShaderGlobals.SetVector("_MHFlashPos", new Vector4(eye - 0.15f * Vector3.UnitY + 0.1f * cam.Transform.Right, 0f));
        ShaderGlobals.SetVector("_MHFlashDir", new Vector4(fwd, 0f));
        ShaderGlobals.SetVector("_MHFlashParams", new Vector4(0.8910065f, 0.98768836f, 0.035f, 22f));
        // Switching the flashlight off only zeroes the fourth component; its position, direction
        // and parameters are published either way.
        ShaderGlobals.SetVector("_MHFlashColor", new Vector4(1f, 0.95f, 0.85f, flashlight ? 1.5f : 0f));
    }

    /// <summary>
    /// Mean and Std describe brightness from 0 to 1, BrightShare is the fraction of pixels above
    /// 0.75, and MeanRgb averages each channel from 0 to 1. Path is kept so that a failed check can
    /// name the picture.
    /// </summary>
    private sealed record Stats(float Mean, float Std, float BrightShare, Vector3 MeanRgb, string Path);

    private static Stats Measure(string path)
    {
        var tex = Texture2D.LoadPngFile(path) ?? throw new InvalidOperationException("no screenshot written: " + path);
        tex.KeepPixels = true;
        var px = tex.GetPixels();
        double s = 0, s2 = 0;
        var rgb = Vector3.Zero;
        int bright = 0;
        foreach (var p in px)
        {
            // The three weights add up to 1, so a white pixel gives 1 and a pure green one 0.7152.
            float l = (0.2126f * p.R + 0.7152f * p.G + 0.0722f * p.B) / 255f;
            s += l; s2 += l * l;
            rgb += new Vector3(p.R, p.G, p.B) / 255f;
            if (l > 0.75f) bright++;
        }
        int n = px.Length;
        float mean = (float)(s / n);
        tex.Destroy();
        // The spread is the root of the mean square minus the squared mean: half black and half
        // white gives 0.5 - 0.25 = 0.25, so 0.5. Rounding can push a flat picture's difference
        // slightly below zero, which would turn the root into NaN without the Max.
        return new Stats(mean, MathF.Sqrt(MathF.Max(0f, (float)(s2 / n) - mean * mean)), bright / (float)n, rgb / n, path);
    }

    private static Camera NewCamera()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 70f;
        cam.NearClip = 0.05f;
        cam.PostProcessing = false;
        return cam;
    }

    /// <summary>
    /// Callers change the scene first. One frame then runs with that change, and the frame after
    /// the request has to pass before the file is read; Measure throws if no picture was written.
    /// </summary>
    private static Stats Shoot(WindowHost host, string name)
    {
        string path = Path.Combine(ShotDir, name + ".png");
        host.RunOneFrame();
        host.RequestScreenshot(path);
        host.RunOneFrame();
        return Measure(path);
    }

    [SkippableFact]
    public void The_lamp_glow_and_the_pool_water_add_to_the_picture()
    {
        Display.Require();
        Directory.CreateDirectory(ShotDir);
        using var host = new WindowHost(320, 180, "glow and water");
        var cam = NewCamera();

        // Looking up at a lit office lamp: its glow brightens the ceiling around the panel.
        var g = TestGrids.Open(3, 3);
        g.Lamps[1, 1] = LevelGrid.LampOn;
        var inst = LevelBuilder.Build(g);
        Publish(inst, cam);
        PlaceAtSpawn(g, cam, flashlight: false);
        // Replaces the pose PlaceAtSpawn chose, of which only the switched-off flashlight values
        // remain in use. With 3 m cells, 4.5 is the centre of the middle cell, right under the
        // lamp.
        cam.Transform.Position = new Vector3(4.5f, 1.9f, 4.5f);
        // The small Z part keeps the view from being exactly vertical, where a look rotation has
        // no unique up direction.
        cam.Transform.Rotation = Mathx.LookRotation(new Vector3(0f, 1f, 0.05f));
        var withGlow = Shoot(host, "glow_on");
        // Only this child changes between the two shots, so the difference in brightness comes
        // from the glow alone.
        inst.Root.Transform.Find("LampGlow")!.Object.SetActive(false);
        var without = Shoot(host, "glow_off");
        // A soft patch: faint (a few per cent) but there.
        Assert.True(withGlow.Mean > without.Mean + 0.004f, $"glow {withGlow.Mean} vs {without.Mean}");
        // The office has to go before the pool is built, or both would stand in the same place in
        // the next shots.
        Scene.Destroy(inst.Root);

        // Looking down into a pool: the water tints what lies under it.
        var p = TestGrids.Open(3, 3, LevelKind.Tidevault);
        p.Cells[1, 1] = LevelGrid.Pool;
        p.Lamps[1, 1] = LevelGrid.LampOn;
        var pool = LevelBuilder.Build(p);
        Publish(pool, cam);
        cam.Transform.Position = new Vector3(4.5f, 1.4f, 2.8f);
        cam.Transform.Rotation = Mathx.LookRotation(new Vector3(0f, -1f, 0.35f));
        var withWater = Shoot(host, "water_on");
        pool.Root.Transform.Find("Water")!.Object.SetActive(false);
        var dry = Shoot(host, "water_off");
        // Compares colours rather than brightness, because a tint can shift the hue and hardly
        // move the mean. A distance of 0.02 is about 5 steps out of 255.
        Assert.True(Vector3.Distance(withWater.MeanRgb, dry.MeanRgb) > 0.02f, $"water {withWater.MeanRgb} vs {dry.MeanRgb}");
    }

    [SkippableFact]
    public void Every_kind_shows_lit_textured_walls_lamps_and_fog_from_its_spawn()
    {
        Display.Require();
        Directory.CreateDirectory(ShotDir);
        using var host = new WindowHost(640, 360, "level shots");
        RenderSettings.RenderScale = 1f;
        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 70f;
        cam.NearClip = 0.05f;
        cam.PostProcessing = false;

        var stats = new Dictionary<LevelKind, Stats>();
        foreach (var kind in new[] { LevelKind.Lobby, LevelKind.Habitable, LevelKind.Pipes, LevelKind.Tidevault, LevelKind.Run })
        {
            // The seed is fixed, so the brightness and colour limits below are tested against one
            // chosen layout per kind.
            var g = LevelGenerator.Generate(kind, 20261, 0);
            var inst = LevelBuilder.Build(g);
            Publish(inst, cam);
            PlaceAtSpawn(g, cam, flashlight: true);
            string path = Path.Combine(ShotDir, kind + ".png");
            host.RunOneFrame();
            host.RequestScreenshot(path);
            host.RunOneFrame();
            stats[kind] = Measure(path);
            if (kind == LevelKind.Lobby)
            {
                // The same view without the baked lamp light and without the flashlight: much darker.
                var dark = new Texture2D(4, 4, linear: true) { Name = "dark", Wrap = TextureWrap.Clamp };
                // In the light map's packing this means no steady light (red 0), no flicker light
                // (green 0), far from walls (blue 255) and floor at height 0 (alpha 128), so only
                // the lamp light is taken away.
                dark.SetPixels(Enumerable.Repeat(new Color32(0, 0, 255, 128), 16).ToArray());
                ShaderGlobals.SetTexture("_MHLightTex", dark);
                // The black flash colour does not carry over to later kinds, since PlaceAtSpawn
                // sets it again for each of them.
                ShaderGlobals.SetVector("_MHFlashColor", Vector4.Zero);
                string unlit = Path.Combine(ShotDir, "Lobby_unlit.png");
                host.RequestScreenshot(unlit);
                host.RunOneFrame();
                var u = Measure(unlit);
                // A lit mean of 0.30, for example, requires the unlit one to be below 0.18.
                Assert.True(u.Mean < stats[kind].Mean * 0.6f, $"the light map barely shows: {u.Mean} unlit vs {stats[kind].Mean} lit");
                dark.Destroy();
            }
            Scene.Destroy(inst.Root);
            host.RunOneFrame();
        }

        foreach (var (kind, s) in stats)
        {
            // Neither black nor washed out, with structure (walls, lamps, fog) rather than one flat colour.
            Assert.InRange(s.Mean, 0.03f, 0.8f);
            Assert.True(s.Std > 0.03f, $"{kind}: flat picture (std {s.Std}) {s.Path}");
        }
        // The office maze's lamps are brighter than its walls: the picture has bright panels or glow.
        Assert.True(stats[LevelKind.Lobby].BrightShare > 0.001f, $"no lamps in {stats[LevelKind.Lobby].Path}");
        // The kinds look different from one another: average colours apart.
        var kinds = stats.Keys.ToArray();
        // Starting b after a compares each pair once: five kinds give ten pairs.
        for (int a = 0; a < kinds.Length; a++)
            for (int b = a + 1; b < kinds.Length; b++)
                Assert.True(Vector3.Distance(stats[kinds[a]].MeanRgb, stats[kinds[b]].MeanRgb) > 0.015f,
                    $"{kinds[a]} and {kinds[b]} look alike: {stats[kinds[a]].MeanRgb} vs {stats[kinds[b]].MeanRgb}");
        // The pool hall is the light one; the corridor is red.
        Assert.True(stats[LevelKind.Tidevault].Mean > stats[LevelKind.Habitable].Mean);
        Vector3 run = stats[LevelKind.Run].MeanRgb;
        Assert.True(run.X > run.Y * 1.5f && run.X > run.Z * 1.5f, $"corridor not red: {run}");
    }
}

/// <summary>
/// Counts live meshes and textures against a baseline taken after a warm-up round, so that
/// resources shared between levels are not mistaken for leaks.
/// </summary>
public class LevelLeakWindowTests
{
    [SkippableFact]
    public void Fifty_levels_built_drawn_and_destroyed_leave_no_meshes_or_textures_behind()
    {
        Display.Require();
        using var host = new WindowHost(320, 180, "level leaks");
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.PostProcessing = false;
        var kinds = new[] { LevelKind.Lobby, LevelKind.Habitable, LevelKind.Pipes, LevelKind.Tidevault, LevelKind.Run };
        int peakMeshes = 0, peakTextures = 0;

        // The index picks both kind and seed: warm-up uses 0 to 4, and the measured run uses 5 to
        // 54, which is seeds 505 to 554 with ten levels of each kind.
        void OneLevel(int i)
        {
            var g = LevelGenerator.Generate(kinds[i % kinds.Length], 500 + i, 0);
            var inst = LevelBuilder.Build(g);
            inst.Light.ApplyGlobals();
            cam.Transform.Position = g.CellCenter(g.Spawn) + new Vector3(0f, 1.6f, 0f);
            host.RunOneFrame(); // uploads what the level shows
            // The peaks have to be read after the frame that draws the level and before it is
            // destroyed.
            peakMeshes = Math.Max(peakMeshes, Renderer.LiveGpuMeshes);
            peakTextures = Math.Max(peakTextures, Renderer.LiveGpuTextures);
            Scene.Destroy(inst.Root);
            // A frame runs after the destroy, so the counts compared later are taken with that
            // frame behind them.
            host.RunOneFrame();
        }

        // The first of each kind fills the shared caches (textures, glow, quad, materials).
        for (int i = 0; i < kinds.Length; i++) OneLevel(i);
        // Taken when the five warm-up levels are already destroyed, so the baseline holds only
        // what stays alive between levels.
        int meshes = Mesh.LiveCount, gpuMeshes = Renderer.LiveGpuMeshes, gpuTextures = Renderer.LiveGpuTextures;
        for (int i = 0; i < 50; i++) OneLevel(kinds.Length + i);
        Assert.Equal(meshes, Mesh.LiveCount);
        Assert.Equal(gpuMeshes, Renderer.LiveGpuMeshes);
        Assert.Equal(gpuTextures, Renderer.LiveGpuTextures);
        // While a level stood, its chunk meshes and its light map were on the GPU beside the shared textures.
        Assert.True(peakMeshes > gpuMeshes, $"{peakMeshes} meshes at most");
        Assert.True(peakTextures > gpuTextures && gpuTextures >= 8, $"{gpuTextures} shared textures, {peakTextures} at most");
    }
}
