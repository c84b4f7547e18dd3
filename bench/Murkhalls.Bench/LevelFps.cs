/*
 * Times a camera walk through one generated level and prints the average, the slowest 1 % and the
 * slowest frame. Run reads its options by position, opens the window, then builds the level and
 * publishes its theme as the global shader values. The walk follows the grid's path from spawn to
 * exit, and each pass places the camera and flashlight before it draws. The level, shader globals
 * and post settings must be in place before the unmeasured first frames, which run ahead of the
 * clock.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Bench;

/// <summary>
/// Frame rate of a real built level in a 1280×720 window: the camera walks from the spawn toward the exit
/// at walking pace, looking where it goes, with the quality-2 look (post stack with grain and bloom).
///
///     [MH_BENCH_SHOT=/tmp/frame.png] xvfb-run -a dotnet run -c Release --project bench/Murkhalls.Bench -- levelfps [kind] [frames] [post 0/1] [seed] [render scale]
/// </summary>
public static class LevelFps
{
    public static void Run(string[] args)
    {
        // args[0] is the mode word, so options start at index 1. An unknown kind falls back to
        // Lobby, while a malformed number below throws.
        var kind = args.Length > 1 && Enum.TryParse<LevelKind>(args[1], true, out var k) ? k : LevelKind.Lobby;
        int frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 600;
        bool post = !(args.Length > 3 && args[3] == "0");
        int seed = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 1234;
        float scale = args.Length > 5 ? float.Parse(args[5], CultureInfo.InvariantCulture) : 1f;

        App.TargetFrameRate = -1;
        using var host = new WindowHost(1280, 720, "level fps");
        RenderSettings.RenderScale = scale;
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 70f;
        cam.NearClip = 0.05f;
        cam.PostProcessing = post;
        // The game's look at quality 2.
        PostStack.Vignette.Active = true; PostStack.Vignette.Intensity = 0.38f; PostStack.Vignette.Smoothness = 0.45f;
        PostStack.Grain.Active = true; PostStack.Grain.Intensity = 0.28f; PostStack.Grain.Response = 0.7f;
        PostStack.Bloom.Active = true; PostStack.Bloom.Threshold = 0.95f; PostStack.Bloom.Intensity = 0.55f; PostStack.Bloom.Scatter = 0.65f;
        PostStack.ColorAdjust.Active = true; PostStack.ColorAdjust.Contrast = 10f; PostStack.ColorAdjust.Saturation = -4f;

        var grid = LevelGenerator.Generate(kind, seed, 0);
        var inst = LevelBuilder.Build(grid);
        Theme t = inst.Theme;
        inst.Light.ApplyGlobals();
        ShaderGlobals.SetColor("_MHAmbient", t.Ambient);
        ShaderGlobals.SetColor("_MHLampColor", t.LampColor);
        ShaderGlobals.SetColor("_MHFogColor", t.FogColor);
        ShaderGlobals.SetVector("_MHFog", new Vector4(t.FogStart, t.FogEnd, 0f, 0f));
        ShaderGlobals.SetVector("_MHLevelHeights", new Vector4(0f, grid.Height, 0f, 0f));
        ShaderGlobals.SetFloat("_MHFlicker", 1f);
        ShaderGlobals.SetCubemap("_MHEnv", LevelBuilder.GradientEnvironment(t.LampColor, t.FogColor, t.FogColor * 0.5f));
        ShaderGlobals.SetVector("_MHFlashParams", new Vector4(0.8910065f, 0.98768836f, 0.035f, 22f));
        ShaderGlobals.SetVector("_MHFlashColor", new Vector4(1f, 0.95f, 0.85f, 1.5f));
        cam.ClearColor = t.FogColor;
        cam.FarClip = t.FogEnd + 2f;

        // Without a path the list holds only the spawn: seg becomes -1 and is raised to 0, a
        // equals b, and the camera stands still for the whole run.
        var path = grid.FindPath(grid.Spawn, grid.Exit) ?? new List<Int2> { grid.Spawn };
        var points = path.Select(c => grid.CellCenter(c) + new Vector3(0f, 1.6f, 0f)).ToList();
        float speed = 1.4f, along = 0f;
        for (int i = 0; i < 30; i++) host.RunOneFrame();

        var sw = Stopwatch.StartNew();
        var frameMs = new double[frames];
        long last = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++)
        {
            // The step is fixed per frame and ignores real time, so equal arguments visit the same
            // views however fast the machine draws; 600 frames cover 14 units.
            along += speed / 60f;
            int seg = Math.Min((int)(along / grid.Cell), points.Count - 2);
            if (seg < 0) seg = 0;
            Vector3 a = points[seg], b = points[Math.Min(seg + 1, points.Count - 1)];
            // The share of the current segment walked so far. Past the last segment it clamps to
            // 1, which parks the camera on the final point.
            float u = Math.Clamp(along / grid.Cell - seg, 0f, 1f);
            Vector3 eye = Vector3.Lerp(a, b, u);
            Vector3 fwd = b - a;
            cam.Transform.Position = eye;
            // A zero direction gives no heading, so the previous rotation is kept.
            if (fwd.LengthSquared() > 1e-6f) cam.Transform.Rotation = Mathx.LookRotation(fwd);
            ShaderGlobals.SetVector("_MHFlashPos", new Vector4(eye - 0.15f * Vector3.UnitY, 0f));
            ShaderGlobals.SetVector("_MHFlashDir", new Vector4(cam.Transform.Forward, 0f));
            host.RunOneFrame();
            long now = Stopwatch.GetTimestamp();
            frameMs[f] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
        }
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        // Sorting puts the slowest frames last, so a position serves as a percentile: of 600
        // frames, index 594 is the 99 % mark. At least one frame is required, because frameMs[^1]
        // needs an element.
        Array.Sort(frameMs);
        double p99 = frameMs[Math.Min(frames - 1, (int)(frames * 0.99))], worst = frameMs[^1];
        // MH_BENCH_SHOT=path.png writes the frame after the walk, to compare the picture before and after a change.
        string? shot = Environment.GetEnvironmentVariable("MH_BENCH_SHOT");
        if (!string.IsNullOrEmpty(shot)) { Screenshot.Request(shot); host.RunOneFrame(); }
        Console.WriteLine($"{kind} seed {seed}: {1000.0 / ms:F1} frames per second ({ms:F2} ms a frame) at 1280x720, post {(post ? "on" : "off")}, {Renderer.DrawCallsLastFrame} draw calls and {Renderer.TrianglesLastFrame} triangles in the last frame; slowest 1 % of frames {p99:F1} ms, slowest {worst:F1} ms");
    }
}
