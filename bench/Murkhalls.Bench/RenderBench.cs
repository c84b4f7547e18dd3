/*
 * Draws a synthetic maze of 150 chunk meshes in a real window and measures the time per frame,
 * either under BenchmarkDotNet or through the plain loop in Fps. Setup creates the window,
 * materials, chunks, light map, camera and post settings, and must run before DrawOneFrame, which
 * turns the camera, moves the flashlight with it and runs one frame. Much of the state is global
 * (scene, shader globals, post stack), so Fps applies its variations after Setup by editing that
 * state. Cleanup reports scene and renderer counts, then disposes the window.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Murkhalls.Engine;

namespace Murkhalls.Bench;

/// <summary>
/// One drawn frame at 1280×720 of a level-sized scene: 150 chunks of 6 × 6 cells (floors, ceilings, walls,
/// pillars, props and lamp panels in nine submeshes, about 2,500 triangles each) under a lit world-like
/// shader with a light map, a flashlight and fog, and the post stack of the highest quality (vignette, grain,
/// chromatic aberration, colour adjustments, bloom). The camera stands in the level at eye height, as the
/// player does. Needs a display (run under xvfb-run); budget: at least 60 frames per second with software GL.
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    /// <summary>
    /// Null until Setup has run: DrawOneFrame relies on it being set, while Cleanup accepts null.
    /// </summary>
    private WindowHost? _host;
    private Camera _cam = null!;

    [Params(1f)]
    public float RenderScale { get; set; }

    /// <summary>Floor and ceiling tiles per cell side: 3 gives about 2,500 triangles a chunk, 1 about 1,300 (an office-maze chunk).</summary>
    [Params(3, 1)]
    public int Tiles { get; set; } = 3;

    /// <summary>
    /// Passes the world position on, because the fragment shader derives the light-map coordinate,
    /// flashlight and fog from it and uses the mesh UV for the base texture alone.
    /// </summary>
    private const string Vs = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mh_MVP;
uniform mat4 mh_Model;
uniform mat4 mh_Normal;
out vec3 wpos;
out vec3 wnrm;
out vec2 uv;
out vec4 vcol;
void main() {
    wpos = (mh_Model * vec4(vertexPosition, 1.0)).xyz;
    wnrm = normalize(mat3(mh_Normal) * vertexNormal);
    uv = vertexTexCoord;
    vcol = vertexColor;
    gl_Position = mh_MVP * vec4(vertexPosition, 1.0);
}";

    /// <summary>
    /// Light-map red is steady lamp light, green is scaled by the flicker, and blue moves the lamp
    /// term between half and full strength. Red 160, green 53 and blue 200 with flicker 1 give a
    /// lamp of about 1.67, times 0.89. The flashlight fades from the cone's axis to the edge cosine
    /// in _MHFlashParams.y, and the 1e-4 floor avoids dividing by zero at the light itself. Fog
    /// rises linearly between _MHFog.x and y: with 9 and 72, a distance of 40.5 is half fog.
    /// </summary>
    private const string Fs = @"#version 330
in vec3 wpos;
in vec3 wnrm;
in vec2 uv;
in vec4 vcol;
uniform sampler2D _BaseMap;
uniform vec4 _BaseColor;
uniform vec4 _EmissionColor;
uniform float _UseVertexColor;
uniform sampler2D _MHLightTex;
uniform vec4 _MHLightRect;
uniform vec4 _MHAmbient;
uniform vec4 _MHLampColor;
uniform vec4 _MHFogColor;
uniform vec4 _MHFog;
uniform float _MHFlicker;
uniform vec4 _MHFlashPos;
uniform vec4 _MHFlashDir;
uniform vec4 _MHFlashParams;
uniform vec3 mh_CameraPos;
out vec4 fragColor;
void main() {
    vec4 base = texture(_BaseMap, uv) * _BaseColor;
    if (_UseVertexColor > 0.5) base *= vcol;
    vec2 luv = vec2((wpos.x - _MHLightRect.x) * _MHLightRect.z, (wpos.z - _MHLightRect.y) * _MHLightRect.w);
    vec4 lm = texture(_MHLightTex, luv);
    float lamp = (lm.r + lm.g * _MHFlicker) * 2.0;
    vec3 toFlash = _MHFlashPos.xyz - wpos;
    float d = length(toFlash);
    float cone = smoothstep(_MHFlashParams.y, 1.0, dot(-toFlash / max(d, 1e-4), _MHFlashDir.xyz));
    float flash = cone * _MHFlashParams.x / (1.0 + d * d * 0.08) * max(dot(wnrm, toFlash / max(d, 1e-4)), 0.0);
    vec3 lit = base.rgb * (_MHAmbient.rgb + _MHLampColor.rgb * lamp * (0.5 + 0.5 * lm.b) + vec3(flash));
    lit += base.rgb * _EmissionColor.rgb;
    float fog = clamp((distance(wpos, mh_CameraPos) - _MHFog.x) / max(_MHFog.y - _MHFog.x, 0.01), 0.0, 1.0);
    fragColor = vec4(mix(lit, _MHFogColor.rgb, fog), 1.0);
}";

    [GlobalSetup]
    public void Setup()
    {
        _host = new WindowHost(1280, 720, "render bench");
        App.TargetFrameRate = 0;
        RenderSettings.RenderScale = RenderScale;
        var shader = Shader.FromSource("bench-world", Vs, Fs);

        // The index is the submesh number that Chunk writes to, so the two must change together.
        var mats = new Material[9];
        var tints = new[]
        {
            new Color(1f, 1f, 1f), new Color(0.9f, 0.85f, 0.6f), new Color(0.8f, 0.8f, 0.75f), new Color(0.85f, 0.8f, 0.6f),
            new Color(0.6f, 0.55f, 0.4f), new Color(1f, 0.98f, 0.86f), new Color(1f, 0.98f, 0.86f), new Color(0.42f, 0.4f, 0.34f),
        };
        for (int i = 0; i < 8; i++)
        {
            var m = new Material(shader) { Name = "m" + i };
            m.SetTexture("_BaseMap", NoiseTexture(256, i));
            m.SetColor("_BaseColor", tints[i]);
            // Slots 5 and 6 are glowing lamp panels and slot 7 is an unlit one. Texture values of
            // 150 to 209 times 1.9 add about 1.12 to 1.56 of red, above the bloom threshold of
            // 0.95 before fog is mixed in.
            float e = i is 5 or 6 ? 1.9f : 0f;
            m.SetColor("_EmissionColor", new Color(e, e, e, e));
            m.SetFloat("_UseVertexColor", 1f);
            mats[i] = m;
        }
        // Slot 8 shares slot 4's material object, so a change to either shows in both.
        mats[8] = mats[4];

        // One seeded generator runs through all chunks in loop order, so the maze repeats between
        // runs; one extra draw inside Chunk would alter everything built after it.
        var rnd = new Random(7);
        const float cell = 3f;
        const int cw = 15, ch = 10;   // 150 chunks: 90 × 60 cells
        for (int cx = 0; cx < cw; cx++)
            for (int cz = 0; cz < ch; cz++)
            {
                var o = new SceneObject($"Chunk_{cx}_{cz}");
                var r = o.AddComponent<MeshRenderer>();
                // Chunk bakes world coordinates into the vertices, so the object's transform must
                // stay at the origin.
                r.Mesh = Chunk(cx, cz, cell, Tiles, rnd);
                r.Materials = mats;
            }

        // Light map and the other values the game publishes at each level build.
        int tw = (int)(90 * cell * 5) + 1, th = (int)(60 * cell * 5) + 1;
        // Five texels per unit plus one for the far edge: 90 cells of 3 units give 1351 texels,
        // and 60 cells give 901.
        var light = new Texture2D(tw, th, linear: true) { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear, Name = "MHLightTex" };
        var lp = new Color32[tw * th];
        for (int j = 0; j < th; j++)
            for (int i = 0; i < tw; i++)
            {
                // A triangle wave that is 1 at multiples of 6 units and 0 halfway between. Texel
                // (5, 5) lies at 1 unit on both axes, so fx and fz are 0.667 and l is 88; the
                // light peaks at 160 wherever either wave is 0.
                float fx = MathF.Abs(((i / 5f) % (cell * 2f)) - cell) / cell;
                float fz = MathF.Abs(((j / 5f) % (cell * 2f)) - cell) / cell;
                byte l = (byte)Math.Clamp((1f - fx * fz) * 160f, 0f, 255f);
                lp[j * tw + i] = new Color32(l, (byte)(l / 3), 200, 128);
            }
        light.SetPixels(lp);
        ShaderGlobals.SetTexture("_MHLightTex", light);
        // A texel is 0.2 units wide, and the 0.1 offset is half of that, so position i / 5 maps to
        // (i + 0.5) / tw, the centre of texel i.
        ShaderGlobals.SetVector("_MHLightRect", new Vector4(-0.1f, -0.1f, 5f / tw, 5f / th));
        ShaderGlobals.SetColor("_MHAmbient", new Color(0.2f, 0.18f, 0.11f));
        ShaderGlobals.SetColor("_MHLampColor", new Color(0.8f, 0.736f, 0.528f, 0.8f));
        ShaderGlobals.SetColor("_MHFogColor", new Color(0.4f, 0.36f, 0.2f));
        ShaderGlobals.SetVector("_MHFog", new Vector4(9f, 72f, 0f, 0f));
        ShaderGlobals.SetFloat("_MHFlicker", 1f);
        // Fs reads x as the flashlight's strength and y as the cosine at which its cone has faded
        // to nothing.
        ShaderGlobals.SetVector("_MHFlashParams", new Vector4(1.2f, 0.85f, 0f, 0f));

        var camObj = new SceneObject("Main Camera");
        _cam = camObj.AddComponent<Camera>();
        _cam.IsMain = true;
        _cam.FieldOfView = 68f;
        _cam.NearClip = 0.05f;
        // Lies just beyond the fog's end at 72, where surfaces are already pure fog colour; the
        // clear colour is the same, so the cut does not show.
        _cam.FarClip = 74f;
        _cam.ClearColor = new Color(0.4f, 0.36f, 0.2f);
        _cam.PostProcessing = true;
        // The middle of cell (13, 8). Walls sit on cell edges and reach 0.1 into a cell, so the
        // eye starts clear of them.
        camObj.Transform.Position = new Vector3(40.5f, 1.6f, 25.5f);
        camObj.Transform.Rotation = Mathx.Euler(4f, 35f, 0f);

        var v = PostStack.Vignette; v.Active = true; v.Intensity = 0.38f; v.Smoothness = 0.45f;
        var g = PostStack.Grain; g.Active = true; g.Intensity = 0.32f; g.Response = 0.7f;
        var b = PostStack.Bloom; b.Active = true; b.Threshold = 0.95f; b.Intensity = 0.55f; b.Scatter = 0.65f;
        var c = PostStack.Chromatic; c.Active = true; c.Intensity = 0.16f;
        var a = PostStack.ColorAdjust; a.Active = true; a.Contrast = 10f; a.Saturation = -4f;
        // Draws a few frames before timing begins.
        for (int i = 0; i < 5; i++) _host.RunOneFrame();
    }

    /// <summary>
    /// Yaw steps from 35 to 94 and wraps, so 60 consecutive frames see the full set of views; the
    /// 300 frames Fps times by default are five such cycles.
    /// </summary>
    [Benchmark]
    public void DrawOneFrame()
    {
        // Turn a little every frame, as a player looking around does.
        _cam.Transform.Rotation = Mathx.Euler(4f, 35f + (Time.FrameCount % 60), 0f);
        // Read after the turn and before the frame is drawn, so the beam matches the view being
        // rendered.
        ShaderGlobals.SetVector("_MHFlashPos", new Vector4(_cam.Transform.Position, 1f));
        ShaderGlobals.SetVector("_MHFlashDir", new Vector4(_cam.Transform.Forward, 0f));
        _host!.RunOneFrame();
    }

    /// <summary>
    /// A plain timed loop for a quick reading:
    /// dotnet run -c Release -- fps [scale] [post 0/1] [frames] [full|empty|simple] [tiles] [effects vgbca].
    /// "empty" switches every chunk off (frame overhead, post stack and presenting only), "simple" draws the
    /// chunks with a flat one-colour shader (geometry cost without the world shader's).
    /// </summary>
    public static void Fps(string[] args)
    {
        var b = new RenderBench
        {
            RenderScale = args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1f,
            Tiles = args.Length > 5 ? int.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture) : 3,
        };
        // Setup reads RenderScale and Tiles once and turns post-processing and its effects on, so
        // the properties are set before it and the overrides below come after it.
        b.Setup();
        if (args.Length > 2 && args[2] == "0") b._cam.PostProcessing = false;
        if (args.Length > 4 && args[4] == "empty") foreach (var r in Scene.FindAll<MeshRenderer>()) r.Enabled = false;
        // All nine slots of each chunk get the first material, which leaves geometry and submesh
        // count alone but removes material differences between draws.
        if (args.Length > 4 && args[4] == "onemat")
        {
            var one = Scene.FindAll<MeshRenderer>()[0].Materials[0];
            foreach (var r in Scene.FindAll<MeshRenderer>()) r.Materials = Enumerable.Repeat(one, 9).ToArray();
        }
        // Keeps the separate materials but gives them one texture. The chunks share the same
        // material objects, so editing those of the first renderer reaches them all.
        if (args.Length > 4 && args[4] == "onetex")
        {
            var tex0 = Scene.FindAll<MeshRenderer>()[0].Materials[0]!.GetTexture("_BaseMap");
            foreach (var m in Scene.FindAll<MeshRenderer>()[0].Materials) m!.SetTexture("_BaseMap", tex0);
        }
        if (args.Length > 4 && args[4] == "simple")
        {
            var simple = Shader.FromSource("simple", "#version 330\nin vec3 vertexPosition;\nuniform mat4 mh_MVP;\nvoid main(){ gl_Position = mh_MVP * vec4(vertexPosition,1.0); }", "#version 330\nout vec4 c;\nvoid main(){ c = vec4(0.5); }");
            var m = new Material(simple);
            foreach (var r in Scene.FindAll<MeshRenderer>()) r.Materials = Enumerable.Repeat(m, 9).ToArray();
        }
        if (args.Length > 6)
        {
            // Which effects run: v vignette, g grain, b bloom, c chromatic aberration, a colour adjustments.
            string e = args[6];
            // A letter missing from the argument turns its effect off: "vb" leaves only vignette
            // and bloom. Options are positional, so the earlier ones must be given too.
            PostStack.Vignette.Active = e.Contains('v');
            PostStack.Grain.Active = e.Contains('g');
            PostStack.Bloom.Active = e.Contains('b');
            PostStack.Chromatic.Active = e.Contains('c');
            PostStack.ColorAdjust.Active = e.Contains('a');
        }
        int frames = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 300;
        // These frames run before the stopwatch starts, so they count in none of the averages.
        for (int i = 0; i < 30; i++) b.DrawOneFrame();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        double gather = 0, draw = 0;
        // The renderer's timings are read after each frame and summed, then divided by the frame
        // count for the printed means.
        for (int i = 0; i < frames; i++) { b.DrawOneFrame(); gather += Renderer.GatherSeconds; draw += Renderer.DrawSeconds; }
        sw.Stop();
        string? shot = Environment.GetEnvironmentVariable("MH_BENCH_SHOT");
        // Drawn after the stopwatch has stopped, so the capture does not affect the frame rate.
        if (!string.IsNullOrEmpty(shot)) { Screenshot.Request(shot); b.DrawOneFrame(); }
        Console.WriteLine($"gather {gather * 1000 / frames:F2} ms, issuing draws {draw * 1000 / frames:F2} ms a frame");
        Console.WriteLine($"{frames / sw.Elapsed.TotalSeconds:F1} frames per second ({sw.Elapsed.TotalMilliseconds / frames:F2} ms a frame) at 1280x720, render scale {b.RenderScale}, post {(b._cam.PostProcessing ? "on" : "off")}");
        b.Cleanup();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The scene is counted before the host is disposed. Three indices make a triangle, and
        // Math.Max keeps the average from dividing by zero when no renderer has a mesh.
        int tris = 0, n = 0;
        foreach (var r in Scene.FindAll<MeshRenderer>()) { if (r.Mesh == null) continue; tris += r.Mesh.GetAllTriangles().Length / 3; n++; }
        Console.WriteLine($"// {n} chunks, {tris / Math.Max(1, n)} triangles each on average");
        Console.WriteLine($"// renderers drawn {Renderer.RenderersDrawnLastFrame}, culled {Renderer.RenderersCulledLastFrame}, draw calls {Renderer.DrawCallsLastFrame}");
        _host?.Dispose();
    }

    private static Texture2D NoiseTexture(int size, int seed)
    {
        var t = new Texture2D(size, size, mipmaps: true) { Wrap = TextureWrap.Repeat };
        var px = new Color32[size * size];
        var rnd = new Random(seed);
        for (int i = 0; i < px.Length; i++)
        {
            // Grey from 150 to 209; the fixed seed gives each material slot the same texture in
            // every run.
            byte v = (byte)(150 + rnd.Next(60));
            px[i] = new Color32(v, v, v, 255);
        }
        t.SetPixels(px);
        return t;
    }

    /// <summary>One 6 × 6-cell chunk in nine submeshes, the way the level builder lays them out.</summary>
    private static Mesh Chunk(int cx, int cz, float cell, int tiles, Random rnd)
    {
        // These four lists grow together, one entry per vertex, and all submeshes index into them;
        // subs holds only indices.
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Color32>();
        var subs = new List<int>[9];
        for (int i = 0; i < 9; i++) subs[i] = new List<int>();
        var white = new Color32(255, 255, 255, 255);

        // Corners must follow the outline, in either direction. Each quad gets its own four
        // vertices, so neighbouring faces keep separate normals and flat edges.
        void Quad(int sub, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 nrm, float texScale)
        {
            int b = v.Count;
            foreach (var p in new[] { p0, p1, p2, p3 })
            {
                v.Add(p);
                n.Add(nrm);
                // UVs come from world position, so a texture continues across neighbouring quads.
                // An upright face has X or Z constant, so their sum runs along it: a wall from z 0
                // to 3 at x 0 with scale 1.5 has u from 0 to 2.
                uv.Add(MathF.Abs(nrm.Y) > 0.5f ? new Vector2(p.X, p.Z) / texScale : new Vector2(p.X + p.Z, p.Y) / texScale);
                col.Add(white);
            }
            // Tests whether the corner order already agrees with the normal and swaps two indices
            // in each triangle if not. Floor quads give a positive d and keep their order; the +X
            // face of Box gives a negative one and is flipped.
            float d = Vector3.Dot(nrm, Vector3.Cross(p1 - p0, p2 - p0));
            if (d >= 0) subs[sub].AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            else subs[sub].AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }

        // Each bit of faces adds one side: 1 and 2 are +X and -X, 4 and 8 top and bottom, 16 and
        // 32 +Z and -Z. 51 is the four upright sides, for walls that meet floor and ceiling, and
        // 59 adds the underside, for pieces hanging from the ceiling. mn must be the lower corner
        // on each axis.
        void Box(int sub, Vector3 mn, Vector3 mx, float texScale, int faces = 63)
        {
            float x0 = mn.X, y0 = mn.Y, z0 = mn.Z, x1 = mx.X, y1 = mx.Y, z1 = mx.Z;
            if ((faces & 1) != 0) Quad(sub, new(x1, y0, z1), new(x1, y1, z1), new(x1, y1, z0), new(x1, y0, z0), Vector3.UnitX, texScale);
            if ((faces & 2) != 0) Quad(sub, new(x0, y0, z0), new(x0, y1, z0), new(x0, y1, z1), new(x0, y0, z1), -Vector3.UnitX, texScale);
            if ((faces & 4) != 0) Quad(sub, new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), Vector3.UnitY, texScale);
            if ((faces & 8) != 0) Quad(sub, new(x0, y0, z1), new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), -Vector3.UnitY, texScale);
            if ((faces & 16) != 0) Quad(sub, new(x0, y0, z1), new(x0, y1, z1), new(x1, y1, z1), new(x1, y0, z1), Vector3.UnitZ, texScale);
            if ((faces & 32) != 0) Quad(sub, new(x1, y0, z0), new(x1, y1, z0), new(x0, y1, z0), new(x0, y0, z0), -Vector3.UnitZ, texScale);
        }

        const float height = 3f;
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 6; j++)
            {
                // Cells are numbered across the whole level: chunk 2, i 1 is cell 13 and starts at
                // x 39.
                float x0 = (cx * 6 + i) * cell, z0 = (cz * 6 + j) * cell, x1 = x0 + cell, z1 = z0 + cell;
                // Floors and ceilings in tiles × tiles pieces per cell.
                for (int a = 0; a < tiles; a++)
                    for (int b = 0; b < tiles; b++)
                    {
                        // Each piece adds two floor and two ceiling triangles, so a chunk has
                        // 1,296 of them at 3 tiles per side and 144 at 1.
                        float ax = x0 + a * cell / tiles, bx = ax + cell / tiles, az = z0 + b * cell / tiles, bz = az + cell / tiles;
                        Quad(0, new(ax, 0, az), new(ax, 0, bz), new(bx, 0, bz), new(bx, 0, az), Vector3.UnitY, 2f);
                        Quad(2, new(ax, height, bz), new(ax, height, az), new(bx, height, az), new(bx, height, bz), -Vector3.UnitY, 1.2f);
                    }
                // Walls on about half of the cell edges, with a doorway now and then.
                if (rnd.NextDouble() < 0.5)
                {
                    bool door = rnd.NextDouble() < 0.3;
                    if (door)
                    {
                        // Two end pieces leave a gap of 1.5 in the 3-unit edge, and the third box
                        // closes it above 2.15.
                        Box(1, new(x0 - 0.1f, 0, z0 - 0.1f), new(x0 + 0.1f, height, z0 + 0.75f), 1.5f, 51);
                        Box(1, new(x0 - 0.1f, 0, z1 - 0.75f), new(x0 + 0.1f, height, z1 + 0.1f), 1.5f, 51);
                        Box(1, new(x0 - 0.1f, 2.15f, z0 + 0.75f), new(x0 + 0.1f, height, z1 - 0.75f), 1.5f, 59);
                    }
                    else Box(1, new(x0 - 0.1f, 0, z0 - 0.1f), new(x0 + 0.1f, height, z1 + 0.1f), 1.5f, 51);
                }
                // Drawn independently of the wall along Z, so a cell may have both, one or
                // neither. The 0.1 overhang at each end closes the corners where walls meet.
                if (rnd.NextDouble() < 0.5) Box(1, new(x0 - 0.1f, 0, z0 - 0.1f), new(x1 + 0.1f, height, z0 + 0.1f), 1.5f, 51);
                // One draw decides the cell's prop, so they exclude each other: 10 % pillar, 15 %
                // shelf, otherwise nothing.
                double k = rnd.NextDouble();
                if (k < 0.1) Box(3, new(x0 + 1.18f, 0, z0 + 1.18f), new(x1 - 1.18f, height, z1 - 1.18f), 1.5f, 51);
                else if (k < 0.25)
                {
                    // A shelf with goods.
                    Box(4, new(x0 + 0.6f, 0, z0 + 1.1f), new(x1 - 0.6f, 1.8f, z0 + 1.9f), 1f);
                    for (int s = 0; s < 6; s++) Box(1, new(x0 + 0.7f + s * 0.28f, 0.9f, z0 + 1.2f), new(x0 + 0.9f + s * 0.28f, 1.2f, z0 + 1.5f), 1f);
                }
                if ((i + j) % 2 == 0)
                {
                    Vector3 c = new((x0 + x1) / 2, height, (z0 + z1) / 2);
                    // The second draw happens only if the first fails, so the shares are 15 % slot
                    // 6, 8.5 % slot 7 and 76.5 % slot 5.
                    int lampSub = rnd.NextDouble() < 0.15 ? 6 : rnd.NextDouble() < 0.1 ? 7 : 5;
                    Box(4, c + new Vector3(-0.65f, -0.06f, -0.35f), c + new Vector3(0.65f, 0f, 0.35f), 1f, 59);
                    // Sits 0.001 below the frame's underside, because two surfaces at the same
                    // height would flicker against each other.
                    Quad(lampSub, c + new Vector3(-0.6f, -0.061f, 0.3f), c + new Vector3(-0.6f, -0.061f, -0.3f), c + new Vector3(0.6f, -0.061f, -0.3f), c + new Vector3(0.6f, -0.061f, 0.3f), -Vector3.UnitY, 1f);
                }
                if (rnd.NextDouble() < 0.15) Box(8, new(x0, 2.6f, z0 + 0.3f), new(x1, 2.75f, z0 + 0.45f), 1f);
            }

        var mesh = new Mesh { Name = $"Chunk_{cx}_{cz}" };
        mesh.Vertices = v.ToArray();
        mesh.Normals = n.ToArray();
        mesh.UV = uv.ToArray();
        mesh.Colors = col.ToArray();
        mesh.SetSubMeshCount(9);
        // Submesh i is drawn with material slot i. A list can be empty, as slot 3 is when no cell
        // of the chunk has a pillar.
        for (int i = 0; i < 9; i++) mesh.SetTriangles(subs[i].ToArray(), i);
        return mesh;
    }
}
