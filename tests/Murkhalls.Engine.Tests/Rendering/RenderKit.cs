/*
 * Gives the window tests a scene to draw and a way to measure the result. The constructor opens a
 * window with a main camera and an unlit shader; Mat, Quad and Add then put objects in front of
 * it. Capture draws frames, saves the last one as a PNG and loads it back as a Frame, whose
 * methods sample pixels or average luminance. Dispose closes the window, so a kit belongs in a
 * using statement.
 */
using System.Numerics;
using Murkhalls.Engine;
using Murkhalls.Testing;

namespace Murkhalls.Engine.Tests.Rendering;

/// <summary>A small window, a camera and helpers to build simple scenes and read back the drawn frame.</summary>
internal sealed class RenderKit : IDisposable
{
    public const string UnlitVs = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mh_MVP;
out vec2 uv;
out vec4 col;
void main() { uv = vertexTexCoord; col = vertexColor; gl_Position = mh_MVP * vec4(vertexPosition, 1.0); }";

    /// <summary>
    /// Multiplies texture, _Color and vertex colour without clamping, so a _Color above 1 can leave
    /// the shader brighter than white.
    /// </summary>
    public const string UnlitFs = @"#version 330
in vec2 uv;
in vec4 col;
uniform sampler2D _MainTex;
uniform vec4 _Color;
out vec4 fragColor;
void main() { fragColor = texture(_MainTex, uv) * _Color * col; }";

    public readonly WindowHost Host;
    public readonly Camera Camera;
    public readonly Shader Unlit;
    private readonly string _dir;

    public RenderKit(int width = 256, int height = 144)
    {
        // Comes before the window is opened: if this throws, the caller's using statement has no
        // object to dispose, and a window opened earlier would stay open.
        Display.Require();
        Host = new WindowHost(width, height, "render test");
        var camObj = new SceneObject("Camera");
        Camera = camObj.AddComponent<Camera>();
        Camera.IsMain = true;
        Camera.FieldOfView = 60f;
        Camera.NearClip = 0.1f;
        Camera.FarClip = 100f;
        Camera.ClearColor = Color.Black;
        // Off by default, so a test sees the plain picture unless it asks for effects.
        Camera.PostProcessing = false;
        Unlit = Shader.FromSource("unlit", UnlitVs, UnlitFs);
        _dir = Path.Combine(Path.GetTempPath(), "murkhalls-render-tests");
        // Does nothing if the folder exists. The pictures stay there after Dispose, so the path in
        // a failure message can still be opened.
        Directory.CreateDirectory(_dir);
    }

    /// <summary>
    /// Each call makes a new material on the one Unlit shader. Without a texture, _MainTex is left
    /// unset.
    /// </summary>
    public Material Mat(Color c, BlendMode blend = BlendMode.Opaque, Texture2D? tex = null)
    {
        var m = new Material(Unlit) { BlendMode = blend };
        m.SetColor("_Color", c);
        if (tex != null) m.SetTexture("_MainTex", tex);
        return m;
    }

    /// <summary>A quad in the XY plane, 1 m square, facing −Z (toward a camera at the origin looking along +Z).</summary>
    public static Mesh Quad()
    {
        var m = new Mesh { Name = "quad" };
        m.Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        m.UV = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        m.Normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        // The winding matches the normals: for corners 0, 1, 2 the cross product of the two edges
        // from corner 0 is (0, 0, −1).
        m.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        return m;
    }

    public MeshRenderer Add(string name, Mesh mesh, Material mat, Vector3 pos, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        if (scale.HasValue) o.Transform.LocalScale = scale.Value;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return r;
    }

    /// <summary>Draws frames and returns the last one's pixels (bottom row first).</summary>
    public Frame Capture(int frames = 2)
    {
        // Runs all frames but the last. With the default of 2 that is one frame; with 1 or less
        // the loop is skipped, and one frame is still drawn below.
        for (int i = 0; i < frames - 1; i++) Host.RunOneFrame();
        string path = Path.Combine(_dir, $"shot-{Guid.NewGuid():N}.png");
        // The request must come before the frame that is to be saved, since the file is read right
        // after that frame.
        Host.RequestScreenshot(path);
        Host.RunOneFrame();
        var tex = Texture2D.LoadPngFile(path) ?? throw new InvalidOperationException("no screenshot written");
        tex.KeepPixels = true;
        var frame = new Frame(tex.Width, tex.Height, tex.GetPixels(), path);
        return frame;
    }

    public void Dispose() => Host.Dispose();
}

internal sealed record Frame(int Width, int Height, Color32[] Pixels, string Path)
{
    /// <summary>
    /// Pixels are stored row by row, so (x, y) is at y * Width + x. Coordinates outside the picture
    /// are clamped to the nearest edge pixel.
    /// </summary>
    public Color32 At(int x, int y) => Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
    /// <summary>Pixel at a viewport point (0..1, bottom left).</summary>
    public Color32 AtViewport(float u, float v) => At((int)(u * (Width - 1)), (int)(v * (Height - 1)));
    /// <summary>
    /// The weights add up to 1, so white gives 1 and black 0. The stored bytes are used as they
    /// are, with no gamma conversion.
    /// </summary>
    public static float Luma(Color32 c) => (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B) / 255f;
    /// <summary>Mean luminance over a rectangle of viewport coordinates.</summary>
    public float MeanLuma(float u0, float v0, float u1, float v1)
    {
        // The upper bounds are exclusive and at least one past the lower ones, so a very thin
        // rectangle still covers a pixel. For 0 to 0.05 at 256×144 this takes columns 0 to 11 and
        // rows 0 to 6.
        int x0 = (int)(u0 * Width), x1 = Math.Max(x0 + 1, (int)(u1 * Width));
        int y0 = (int)(v0 * Height), y1 = Math.Max(y0 + 1, (int)(v1 * Height));
        double s = 0; int n = 0;
        for (int y = y0; y < y1 && y < Height; y++)
            for (int x = x0; x < x1 && x < Width; x++) { s += Luma(At(x, y)); n++; }
        // A rectangle that starts beyond the right or top edge covers no pixel and gives 0.
        return n == 0 ? 0f : (float)(s / n);
    }
}
