/*
 * Draws one frame's interface items in the order UiSystem gathered them, so later items cover
 * earlier ones. Images go through raylib's default shader and texts through a distance-field
 * shader, so the code switches between the two as the list alternates. The current shader mode and
 * bound material are shared static state, which Draw leaves switched off at its end. Font atlases
 * and pictures are uploaded on first use and again when their version changes. raylib queues
 * quads, so the batch is flushed before uniforms change or a texture that queued quads may use is
 * unloaded.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Murkhalls.Engine;

/// <summary>
/// Draws the gathered interface elements with raylib's 2D batch: images as tinted rectangles or
/// pictures, texts as glyph quads through one signed-distance-field shader that also draws outlines.
/// </summary>
internal static class UiRenderer
{
    /// <summary>
    /// The attribute and uniform names here, and texture0 and colDiffuse in the fragment shader,
    /// are the ones raylib looks up and fills by itself; renaming them would leave them unset. Only
    /// the four outline and dilation uniforms are set by this class.
    /// </summary>
    private const string VertexSource = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main() {
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    // Distance 0.5 is the glyph's outline; one atlas pixel is 1 / (2 × spread). The face edge moves out
    // by the dilation; the outline lies mostly outside the face (a quarter of its width inside), so the
    // thin strokes of a pixel font keep their face colour.
    private const string FragmentSource = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float outlineOn;
uniform float outlineWidth;
uniform vec4 outlineColor;
uniform float faceDilate;
out vec4 finalColor;
void main() {
    float d = texture(texture0, fragTexCoord).r;
    float w = clamp(fwidth(d) * 0.7, 0.002, 0.25);
    float edge = 0.5 - faceDilate * 0.5;
    vec4 face = fragColor * colDiffuse;
    if (outlineOn > 0.5) {
        float inside = outlineWidth * 0.25;
        float outside = outlineWidth * 0.75;
        float inner = smoothstep(edge + inside - w, edge + inside + w, d);
        float outer = smoothstep(edge - outside - w, edge - outside + w, d);
        vec4 oc = vec4(outlineColor.rgb, outlineColor.a * face.a);
        vec4 c = mix(oc, face, inner);
        finalColor = vec4(c.rgb, c.a * outer);
    } else {
        finalColor = vec4(face.rgb, face.a * smoothstep(edge - w, edge + w, d));
    }
}";

    /// <summary>
    /// Version and Height record the atlas state at the last upload; FontTexture compares them with
    /// the font to choose between reusing, overwriting and recreating the texture.
    /// </summary>
    private sealed class FontGpu { public RlTexture Tex; public int Version; public int Height; }
    private sealed class TexGpu { public RlTexture Tex; public int Version; }

    private static Raylib_cs.Shader _shader;
    private static bool _shaderTried, _shaderOk;
    private static int _locOn, _locWidth, _locColor, _locDilate;
    private static readonly Dictionary<Texture2D, TexGpu> Pictures = new();
    private static readonly List<FontGpu> FontTextures = new();
    private static UiTextMaterial? _boundMaterial;
    private static bool _inShader;

    /// <summary>
    /// Hands the interface the GPU texture of an engine texture. The renderer may set it to share its own
    /// uploads; unset, the interface uploads pictures itself (keeping the processor copy).
    /// </summary>
    internal static Func<Texture2D, RlTexture?>? TextureResolver;

    public static void Draw(UiDrawItem[] items, int count)
    {
        if (!EngineLoop.HasGraphics) return;
        int screenH = App.ScreenHeight;
        _boundMaterial = null;
        for (int i = 0; i < count; i++)
        {
            ref UiDrawItem it = ref items[i];
            var g = it.Graphic;
            // The items are a snapshot from the last Build, so a graphic may have been destroyed
            // since then.
            if (!g.Drawn || !g.IsAlive) continue;
            Color c = g.TintedColor;
            c = new Color(c.R, c.G, c.B, c.A * it.Alpha);
            if (c.A <= 0f) continue;
            if (g is UiText t) DrawText(t, ref it, c, screenH);
            else if (g is UiImage img) DrawImage(img, ref it, c, screenH);
        }
        EndShader();
    }

    private static RlColor ToRl(Color c)
    {
        var b = c.ToColor32();
        return new RlColor(b.R, b.G, b.B, b.A);
    }

    private static void DrawImage(UiImage img, ref UiDrawItem it, Color c, int screenH)
    {
        // Pictures must not pass through the text shader, which would read their red channel as a
        // distance.
        EndShader();
        Rect w = it.World;
        // Interface rectangles start at the bottom left, raylib's at the top left. On a 1080-pixel
        // screen, a rectangle with Y 100 and height 50 has its top at 150, so it is drawn from
        // 1080 - 150 = 930 downwards.
        var dest = new Rectangle(w.X, screenH - w.YMax, w.Width, w.Height);
        var sprite = img.Sprite;
        if (sprite != null && !sprite.Texture.IsDestroyed && Resolve(sprite.Texture) is { } tex)
        {
            Rect a = sprite.Area;
            // The negative source height makes raylib sample the same area upside down, which puts
            // row a.Y at the bottom of the drawn rectangle. Without a usable texture the rectangle
            // is filled with the tint instead.
            Raylib.DrawTexturePro(tex, new Rectangle(a.X, a.Y, a.Width, -a.Height), dest, Vector2.Zero, 0f, ToRl(c));
        }
        else Raylib.DrawRectangleRec(dest, ToRl(c));
    }

    private static void DrawText(UiText t, ref UiDrawItem it, Color c, int screenH)
    {
        // Returns at once if neither the text nor the size changed since Build; otherwise the
        // glyphs are laid out again before they are read.
        t.EnsureLayout(it.Local.Size);
        if (t.GlyphCount == 0) return;
        if (!BeginShader()) return;
        var mat = t.EffectiveMaterial;
        // Consecutive texts with the same material skip the bind, and with it the batch flush. A
        // null material needs none at the start of a run, because BeginShader has already bound
        // null.
        if (!ReferenceEquals(mat, _boundMaterial)) Bind(mat);
        var col = ToRl(c);
        Vector2 origin = it.Local.Min;
        var glyphs = t.Glyphs;
        for (int i = 0; i < t.GlyphCount; i++)
        {
            ref PlacedGlyph pg = ref glyphs[i];
            var tex = FontTexture(pg.Font);
            Vector2 a = it.Affine.Apply(origin + new Vector2(pg.X, pg.Y));
            Vector2 b = it.Affine.Apply(origin + new Vector2(pg.X + pg.W, pg.Y + pg.H));
            var g = pg.Glyph;
            var src = new Rectangle(g.AtlasX, g.AtlasY, g.AtlasW, g.AtlasH);
            // The glyph's upper edge b.Y becomes the top of the destination: from 40 to 60 on a
            // 1080-pixel screen gives Y 1020 and height 20. The source height stays positive,
            // unlike for pictures, so the atlas row AtlasY lands at the top.
            var dest = new Rectangle(a.X, screenH - b.Y, b.X - a.X, b.Y - a.Y);
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, col);
        }
    }

    private static bool BeginShader()
    {
        if (!_shaderTried)
        {
            // Set before compiling, so a failure is logged once and not for every text; Shutdown
            // clears it for the next window.
            _shaderTried = true;
            _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
            _shaderOk = Raylib.IsShaderValid(_shader);
            if (!_shaderOk) Log.Error("The interface text shader did not compile: texts are not drawn.");
            else
            {
                _locOn = Raylib.GetShaderLocation(_shader, "outlineOn");
                _locWidth = Raylib.GetShaderLocation(_shader, "outlineWidth");
                _locColor = Raylib.GetShaderLocation(_shader, "outlineColor");
                _locDilate = Raylib.GetShaderLocation(_shader, "faceDilate");
            }
        }
        if (!_shaderOk) return false;
        if (!_inShader)
        {
            Raylib.BeginShaderMode(_shader);
            _inShader = true;
            _boundMaterial = null;
            // Uniforms keep their values between runs, so each run starts by resetting them to the
            // state without outline or dilation.
            Bind(null);
        }
        return true;
    }

    private static void EndShader()
    {
        if (!_inShader) return;
        Raylib.EndShaderMode();
        _inShader = false;
    }

    /// <summary>
    /// Loads a material's values into the shader; null means no outline and no dilation. As an
    /// example, a dilation of 0.2 moves the face edge from 0.5 to 0.4, and an outline width of 0.2
    /// then spans distances from 0.25 to 0.45.
    /// </summary>
    private static void Bind(UiTextMaterial? m)
    {
        // Uniforms apply when the batch is drawn: draw what is queued under the old values first.
        Rlgl.DrawRenderBatchActive();
        _boundMaterial = m;
        bool on = m != null && m.OutlineOn;
        Raylib.SetShaderValue(_shader, _locOn, on ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locWidth, on ? m!.OutlineWidth : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locDilate, m?.FaceDilate ?? 0f, ShaderUniformDataType.Float);
        Vector4 oc = on ? m!.OutlineColor.ToVector4() : Vector4.Zero;
        Raylib.SetShaderValue(_shader, _locColor, oc, ShaderUniformDataType.Vec4);
    }

    private static unsafe RlTexture FontTexture(SdfFont f)
    {
        var gpu = f.Gpu as FontGpu;
        if (gpu != null && gpu.Version == f.AtlasVersion) return gpu.Tex;
        // The atlas is pinned only while raylib reads it for the upload; the pointer must not be
        // kept past this block.
        fixed (byte* data = f.Atlas)
        {
            // With an unchanged height the pixels are overwritten in place and the texture handle
            // stays valid.
            if (gpu != null && gpu.Height == f.AtlasHeight)
            {
                Raylib.UpdateTexture(gpu.Tex, data);
                gpu.Version = f.AtlasVersion;
                return gpu.Tex;
            }
            // Quads already queued refer to the old texture by its id, so they are drawn before it
            // is freed.
            if (gpu != null) { Rlgl.DrawRenderBatchActive(); Raylib.UnloadTexture(gpu.Tex); FontTextures.Remove(gpu); }
            var img = new Image
            {
                Data = data, Width = f.AtlasWidthPixels, Height = f.AtlasHeight, Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayscale,
            };
            var tex = Raylib.LoadTextureFromImage(img);
            // Blending between neighbouring texels interpolates the distance, which keeps glyph
            // edges smooth at sizes other than the atlas's.
            Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, Raylib_cs.TextureWrap.Clamp);
            gpu = new FontGpu { Tex = tex, Version = f.AtlasVersion, Height = f.AtlasHeight };
            f.Gpu = gpu;
            FontTextures.Add(gpu);
            return tex;
        }
    }

    private static bool _releaseHooked;

    /// <summary>
    /// Returns the picture's GPU texture, or null when there is none to show, which makes DrawImage
    /// fill a plain rectangle.
    /// </summary>
    private static unsafe RlTexture? Resolve(Texture2D t)
    {
        if (TextureResolver != null) return TextureResolver(t);
        if (!_releaseHooked)
        {
            // The subscription outlives Shutdown, and so does this flag; clearing it there would
            // add the handler a second time.
            _releaseHooked = true;
            TextureRegistry.OnRelease += ReleasePicture;
        }
        if (Pictures.TryGetValue(t, out var gpu) && gpu.Version == t.Version) return gpu.Tex;
        var px = t.PixelsForUpload;
        // With no pixels to upload, an older upload is still used if there is one.
        if (px == null) return gpu?.Tex;
        if (gpu != null) { Rlgl.DrawRenderBatchActive(); Raylib.UnloadTexture(gpu.Tex); }
        fixed (Color32* data = px)
        {
            var img = new Image { Data = data, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, t.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, t.Wrap == TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
            Pictures[t] = new TexGpu { Tex = tex, Version = t.Version };
            return tex;
        }
    }

    private static void ReleasePicture(Texture2D t)
    {
        // The entry is removed first, so it goes even when there are no graphics and nothing can
        // be unloaded. Textures never uploaded here are ignored.
        if (!Pictures.Remove(t, out var gpu) || !EngineLoop.HasGraphics) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(gpu.Tex);
    }

    /// <summary>
    /// Resets only the bookkeeping and, unlike EndShader, makes no raylib call, so it also works
    /// without a window.
    /// </summary>
    internal static void ForgetFrame()
    {
        _boundMaterial = null;
        _inShader = false;
    }

    /// <summary>The window closes: free the GPU objects; a later window makes them again.</summary>
    internal static void Shutdown()
    {
        if (EngineLoop.HasGraphics)
        {
            foreach (var p in Pictures.Values) Raylib.UnloadTexture(p.Tex);
            foreach (var f in FontTextures) Raylib.UnloadTexture(f.Tex);
            if (_shaderOk) Raylib.UnloadShader(_shader);
        }
        Pictures.Clear();
        FontTextures.Clear();
        SdfFont.ForgetGpu();
        // Makes BeginShader compile again and look up the uniform locations anew, since the old
        // ones belong to the freed shader.
        _shaderTried = _shaderOk = false;
        ForgetFrame();
    }
}
