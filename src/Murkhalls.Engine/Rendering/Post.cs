using System.Numerics;
using Raylib_cs;

namespace Murkhalls.Engine;

/// <summary>
/// The 3D picture's render target, the bloom chain and the final pass that applies <see cref="PostStack"/>
/// and scales the picture up into the window. Formulas: see <see cref="PostStack"/>.
/// </summary>
internal static unsafe class Post
{
    private struct Target
    {
        public uint Fbo, Tex;
        public int W, H;
    }

    private static Target _scene;
    private static readonly List<Target> Down = new();
    private static readonly List<Target> Up = new();
    private static int _bloomW, _bloomH;
    private static PixelFormat _format = PixelFormat.UncompressedR16G16B16A16;
    private static uint _quadVao, _quadVbo;

    private sealed class Pass
    {
        public uint Program;
        public readonly Dictionary<string, int> Loc = new(StringComparer.Ordinal);
        public int L(string name)
        {
            if (!Loc.TryGetValue(name, out int l)) Loc[name] = l = Renderer.Location(Program, name);
            return l;
        }
    }

    private static Pass? _blit, _blitSame, _prefilter, _down, _up;

    public static uint SceneFbo => _scene.Fbo;

    // ---------- targets ----------

    public static void EnsureScene(int w, int h)
    {
        if (_scene.Fbo != 0 && _scene.W == w && _scene.H == h) return;
        FreeTarget(ref _scene);
        _scene = MakeTarget(w, h, depth: true);
        if (_scene.Fbo == 0 && _format != PixelFormat.UncompressedR8G8B8A8)
        {
            Log.Warn("Half-float render targets are not available; the picture uses 8 bits per channel");
            _format = PixelFormat.UncompressedR8G8B8A8;
            _scene = MakeTarget(w, h, depth: true);
        }
    }

    private static Target MakeTarget(int w, int h, bool depth)
    {
        var t = new Target { W = w, H = h };
        t.Fbo = Rlgl.LoadFramebuffer();
        if (t.Fbo == 0) return default;
        Rlgl.EnableFramebuffer(t.Fbo);
        t.Tex = Rlgl.LoadTexture(null, w, h, _format, 1);
        Rlgl.TextureParameters(t.Tex, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(t.Tex, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(t.Tex, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(t.Tex, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.FramebufferAttach(t.Fbo, t.Tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth)
        {
            uint d = Rlgl.LoadTextureDepth(w, h, true);
            Rlgl.FramebufferAttach(t.Fbo, d, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        bool ok = Rlgl.FramebufferComplete(t.Fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            FreeTarget(ref t);
            return default;
        }
        return t;
    }

    private static void FreeTarget(ref Target t)
    {
        if (t.Fbo != 0) Rlgl.UnloadFramebuffer(t.Fbo);
        if (t.Tex != 0) Rlgl.UnloadTexture(t.Tex);
        t = default;
    }

    private static void EnsureBloom(int w, int h)
    {
        if (Down.Count > 0 && _bloomW == w && _bloomH == h) return;
        FreeBloom();
        _bloomW = w; _bloomH = h;
        // The glow starts at a quarter of the picture's size: it is soft anyway, and software GL pays per pixel.
        int bw = Math.Max(1, w / 4), bh = Math.Max(1, h / 4);
        // Three levels (1/4 to 1/16): every level costs a downsample and an upsample pass with their
        // render-target switches, which software GL pays for; a 1/32 level measured about a millisecond a
        // frame at 1280×720 for a faint, very wide rim of the glow.
        for (int i = 0; i < 3; i++)
        {
            Down.Add(MakeTarget(bw, bh, false));
            Up.Add(MakeTarget(bw, bh, false));
            if (bw <= 8 || bh <= 8) break;
            bw = Math.Max(1, bw / 2); bh = Math.Max(1, bh / 2);
        }
    }

    private static void FreeBloom()
    {
        for (int i = 0; i < Down.Count; i++) { var t = Down[i]; FreeTarget(ref t); }
        for (int i = 0; i < Up.Count; i++) { var t = Up[i]; FreeTarget(ref t); }
        Down.Clear();
        Up.Clear();
    }

    /// <summary>Frees every GPU object (the context is closing).</summary>
    public static void Release()
    {
        FreeTarget(ref _scene);
        FreeBloom();
        foreach (var p in new[] { _blit, _blitSame, _prefilter, _down, _up })
            if (p != null && p.Program != 0) Rlgl.UnloadShaderProgram(p.Program);
        foreach (var p in Composites.Values) if (p.Program != 0) Rlgl.UnloadShaderProgram(p.Program);
        if (_noiseTex != 0) Rlgl.UnloadTexture(_noiseTex);
        if (_quadVbo != 0) Rlgl.UnloadVertexBuffer(_quadVbo);
        if (_quadVao != 0) Rlgl.UnloadVertexArray(_quadVao);
        Forget();
    }

    /// <summary>Drops the handles without freeing them (their context is gone).</summary>
    public static void Forget()
    {
        _scene = default;
        Down.Clear();
        Up.Clear();
        _blit = _blitSame = _prefilter = _down = _up = null;
        Composites.Clear();
        _noiseTex = 0;
        _quadVao = _quadVbo = 0;
        _format = PixelFormat.UncompressedR16G16B16A16;
    }

    // ---------- passes ----------

    private const string FullScreenVs = @"#version 330
in vec3 vertexPosition;
out vec2 uv;
void main() { uv = vertexPosition.xy * 0.5 + 0.5; gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }";

    // The picture as it is; when it has the window's size, each pixel is read whole (no filtering).
    private const string BlitFs = @"
in vec2 uv;
uniform sampler2D _Src;
out vec4 fragColor;
void main() {
#ifdef SAME_SIZE
    fragColor = vec4(texelFetch(_Src, ivec2(gl_FragCoord.xy), 0).rgb, 1.0);
#else
    fragColor = vec4(texture(_Src, uv).rgb, 1.0);
#endif
}";

    private const string CopyFs = "#version 330\n#define SAME_SIZE\n" + BlitFs;
    private const string ScaleUpFs = "#version 330\n" + BlitFs;

    // Soft-knee threshold and a 4-tap filter (bilinear taps at ±1 texel: a 4×4 box) down to a quarter.
    private const string PrefilterFs = @"#version 330
in vec2 uv;
uniform sampler2D _Src;
uniform vec2 _Texel;
uniform float _Threshold;
out vec4 fragColor;
vec3 pick(vec3 c) {
    float b = max(c.r, max(c.g, c.b));
    float knee = _Threshold * 0.5;
    float q = clamp(b - _Threshold + knee, 0.0, 2.0 * knee);
    q = q * q / (4.0 * knee + 1e-5);
    float w = max(b - _Threshold, q) / max(b, 1e-4);
    return c * w;
}
void main() {
    vec3 c = texture(_Src, uv + _Texel * vec2(-0.5, -0.5)).rgb + texture(_Src, uv + _Texel * vec2(0.5, -0.5)).rgb
           + texture(_Src, uv + _Texel * vec2(-0.5, 0.5)).rgb + texture(_Src, uv + _Texel * vec2(0.5, 0.5)).rgb;
    fragColor = vec4(pick(c * 0.25), 1.0);
}";

    private const string DownFs = @"#version 330
in vec2 uv;
uniform sampler2D _Src;
uniform vec2 _Texel;
out vec4 fragColor;
void main() {
    vec3 c = texture(_Src, uv + _Texel * vec2(-1.0, -1.0)).rgb + texture(_Src, uv + _Texel * vec2(1.0, -1.0)).rgb
           + texture(_Src, uv + _Texel * vec2(-1.0, 1.0)).rgb + texture(_Src, uv + _Texel * vec2(1.0, 1.0)).rgb;
    fragColor = vec4(c * 0.25, 1.0);
}";

    // Tent filter of the blurrier level, mixed with this level's own picture by the scatter. The tent is
    // four bilinear taps half a texel of the blurrier level away along the diagonals, four texture reads
    // instead of nine: on one of its texel centres they weigh its 3×3 texels 1-2-1, between centres the
    // filter is a little narrower than nine taps a whole texel apart (the glow differs by a few 1/255ths).
    private const string UpFs = @"#version 330
in vec2 uv;
uniform sampler2D _Src;
uniform sampler2D _Low;
uniform vec2 _LowTexel;
uniform float _Scatter;
out vec4 fragColor;
void main() {
    vec2 t = _LowTexel * 0.5;
    vec3 low = texture(_Low, uv + t).rgb + texture(_Low, uv - t).rgb
        + texture(_Low, uv + vec2(t.x, -t.y)).rgb + texture(_Low, uv + vec2(-t.x, t.y)).rgb;
    low *= 0.25;
    fragColor = vec4(mix(texture(_Src, uv).rgb, low, _Scatter), 1.0);
}";

    // The final pass, compiled once for each set of switched-on effects (EFFECT_* defines), so software GL
    // runs only what is on. Everything that depends only on the settings is worked out on the processor
    // (see Present): the colour adjustments arrive as one affine map, the vignette as a scale and offset of
    // the distance from the centre.
    private const string CompositeBody = @"
in vec2 uv;
uniform sampler2D _Scene;
uniform sampler2D _Bloom;
uniform sampler2D _Noise;
uniform ivec2 _NoiseShift;
uniform float _BloomIntensity;
uniform float _Chroma;
uniform vec3 _GradeR;
uniform vec3 _GradeG;
uniform vec3 _GradeB;
uniform vec3 _GradeOffset;
uniform vec2 _VigScale;
uniform vec2 _VigRamp;
uniform vec4 _VigColor;
uniform vec2 _Grain;
out vec4 fragColor;

void main() {
#ifdef EFFECT_CHROMA
    vec2 o = (uv - 0.5) * 0.03 * _Chroma;
    vec3 c = vec3(texture(_Scene, uv + o).r, texture(_Scene, uv).g, texture(_Scene, uv - o).b);
#elif defined(SAME_SIZE)
    vec3 c = texelFetch(_Scene, ivec2(gl_FragCoord.xy), 0).rgb;
#else
    vec3 c = texture(_Scene, uv).rgb;
#endif
#ifdef EFFECT_BLOOM
    c += texture(_Bloom, uv).rgb * _BloomIntensity;
#endif
#ifdef EFFECT_ADJUST
    c = max(vec3(dot(_GradeR, c), dot(_GradeG, c), dot(_GradeB, c)) + _GradeOffset, 0.0);
#endif
#ifdef EFFECT_VIGNETTE
    float m = clamp(length((uv - 0.5) * _VigScale) * _VigRamp.x + _VigRamp.y, 0.0, 1.0);
    c = mix(c, _VigColor.rgb, (m * m * (3.0 - 2.0 * m)) * _VigColor.a);
#endif
#ifdef EFFECT_GRAIN
    float n = texelFetch(_Noise, (ivec2(gl_FragCoord.xy) + _NoiseShift) % 96, 0).r - 0.5;
    float lg = clamp(dot(c, vec3(0.2126, 0.7152, 0.0722)), 0.0, 1.0);
    c += n * (_Grain.x - _Grain.y * lg);
#endif
    fragColor = vec4(clamp(c, 0.0, 1.0), 1.0);
}";

    private static readonly Dictionary<int, Pass> Composites = new();
    private static uint _noiseTex;
    private static readonly Random NoiseRandom = new(1234);

    private static Pass? CompositeFor(int effects)
    {
        if (Composites.TryGetValue(effects, out var p)) return p.Program == 0 ? null : p;
        var defines = new System.Text.StringBuilder("#version 330\n");
        if ((effects & 1) != 0) defines.Append("#define EFFECT_CHROMA\n");
        if ((effects & 2) != 0) defines.Append("#define EFFECT_BLOOM\n");
        if ((effects & 4) != 0) defines.Append("#define EFFECT_ADJUST\n");
        if ((effects & 8) != 0) defines.Append("#define EFFECT_VIGNETTE\n");
        if ((effects & 16) != 0) defines.Append("#define EFFECT_GRAIN\n");
        if ((effects & 32) != 0) defines.Append("#define SAME_SIZE\n");
        uint id = Renderer.Compile(FullScreenVs, defines + CompositeBody);
        if (id == 0) Log.Error("Post pass composite did not compile");
        p = new Pass { Program = id };
        Composites[effects] = p;
        return id == 0 ? null : p;
    }

    /// <summary>
    /// The film grain's tile: 64×64 random values magnified 1.5 times with bilinear filtering and wrap-around,
    /// stored as the 96×96 pixels the screen shows (red), so the final pass reads each one whole.
    /// </summary>
    internal static Color32[] GrainTile(byte[] src)
    {
        var px = new Color32[96 * 96];
        for (int y = 0; y < 96; y++)
        {
            float v = (y + 0.5f) / 1.5f - 0.5f;
            int y0 = (int)MathF.Floor(v);
            float fy = v - y0;
            for (int x = 0; x < 96; x++)
            {
                float u = (x + 0.5f) / 1.5f - 0.5f;
                int x0 = (int)MathF.Floor(u);
                float fx = u - x0;
                float At(int i, int j) => src[((j + 64) & 63) * 64 + ((i + 64) & 63)];
                float top = At(x0, y0) * (1f - fx) + At(x0 + 1, y0) * fx;
                float bottom = At(x0, y0 + 1) * (1f - fx) + At(x0 + 1, y0 + 1) * fx;
                byte b = (byte)MathF.Round(top * (1f - fy) + bottom * fy);
                px[y * 96 + x] = new Color32(b, b, b, 255);
            }
        }
        return px;
    }

    private static uint NoiseTexture()
    {
        if (_noiseTex != 0) return _noiseTex;
        var src = new byte[64 * 64];
        new Random(77).NextBytes(src);
        var px = GrainTile(src);
        fixed (Color32* p = px) _noiseTex = Rlgl.LoadTexture(p, 96, 96, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(_noiseTex, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(_noiseTex, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        return _noiseTex;
    }

    private static Pass? MakePass(ref Pass? slot, string fs, string name)
    {
        if (slot != null) return slot.Program == 0 ? null : slot;
        uint id = Renderer.Compile(FullScreenVs, fs);
        if (id == 0) Log.Error($"Post pass {name} did not compile");
        slot = new Pass { Program = id };
        return id == 0 ? null : slot;
    }

    private static void EnsureQuad()
    {
        if (_quadVao != 0) return;
        float* v = stackalloc float[9] { -1f, -1f, 0f, 3f, -1f, 0f, -1f, 3f, 0f };
        _quadVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_quadVao);
        _quadVbo = Rlgl.LoadVertexBuffer(v, 9 * sizeof(float), false);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 12, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
    }

    private static void Run(Pass p, uint fbo, int w, int h)
    {
        if (fbo != 0) Rlgl.EnableFramebuffer(fbo); else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.EnableVertexArray(_quadVao);
        Rlgl.DrawVertexArray(0, 3);
    }

    private static void Use(Pass p) => Rlgl.EnableShader(p.Program);

    private static void Tex(Pass p, string name, int slot, uint tex)
    {
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(tex);
        int loc = p.L(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
    }

    private static void F(Pass p, string name, float v)
    {
        int loc = p.L(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    private static void V2(Pass p, string name, Vector2 v)
    {
        int loc = p.L(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    private static void V3(Pass p, string name, Vector3 v)
    {
        int loc = p.L(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void I2(Pass p, string name, int x, int y)
    {
        int loc = p.L(name);
        int* v = stackalloc int[2] { x, y };
        if (loc >= 0) Rlgl.SetUniform(loc, v, (int)ShaderUniformDataType.IVec2, 1);
    }

    private static void V4(Pass p, string name, Vector4 v)
    {
        int loc = p.L(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Post stack (when on) and the scale-up into the window's framebuffer.</summary>
    public static void Present(int winW, int winH, bool postOn)
    {
        EnsureQuad();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();

        bool same = _scene.W == winW && _scene.H == winH;
        if (!postOn)
        {
            var blit = same ? MakePass(ref _blitSame, CopyFs, "copy") : MakePass(ref _blit, ScaleUpFs, "scale-up");
            if (blit == null) return;
            Use(blit);
            Tex(blit, "_Src", 0, _scene.Tex);
            Run(blit, 0, winW, winH);
            return;
        }

        bool bloom = PostStack.Bloom.Active && PostStack.Bloom.Intensity > 0f;
        uint bloomTex = 0;
        if (bloom) bloomTex = RunBloom();

        var ch = PostStack.Chromatic;
        var ca = PostStack.ColorAdjust;
        var vg = PostStack.Vignette;
        var gr = PostStack.Grain;
        // Effects that cannot change a pixel are left out of the final pass: aberration without offset, a
        // vignette that starts beyond the corners (d is at most 1) or has a see-through colour, grain of 0.
        bool chroma = ch.Active && ch.Intensity != 0f;
        bool vignette = vg.Active && vg.Intensity > 0f && vg.Color.A > 0f;
        int effects = (chroma ? 1 : 0) | (bloomTex != 0 ? 2 : 0) | (ca.Active ? 4 : 0) | (vignette ? 8 : 0)
            | (gr.Active && gr.Intensity > 0f ? 16 : 0) | (same ? 32 : 0);
        var comp = CompositeFor(effects);
        if (comp == null) return;
        Use(comp);
        Tex(comp, "_Scene", 0, _scene.Tex);
        if (bloomTex != 0) Tex(comp, "_Bloom", 1, bloomTex);
        if ((effects & 16) != 0)
        {
            Tex(comp, "_Noise", 2, NoiseTexture());
            I2(comp, "_NoiseShift", NoiseRandom.Next(96), NoiseRandom.Next(96));
            // c += n · 0.5 · Intensity · (1 − Response · L)
            V2(comp, "_Grain", new Vector2(0.5f * gr.Intensity, 0.5f * gr.Intensity * gr.Response));
        }
        F(comp, "_BloomIntensity", PostStack.Bloom.Intensity);
        F(comp, "_Chroma", ch.Intensity);
        if (ca.Active)
        {
            var g = Grade.Of(ca);
            V3(comp, "_GradeR", g.R);
            V3(comp, "_GradeG", g.G);
            V3(comp, "_GradeB", g.B);
            V3(comp, "_GradeOffset", g.Offset);
        }
        if (vignette)
        {
            // d = |(uv − ½) · (aspect, 1)| / |(aspect, 1) · ½|; m = (d − (1 − Intensity)) / max(Smoothness, 0.001)
            float aspect = (float)winW / winH;
            float norm = new Vector2(aspect, 1f).Length() * 0.5f;
            float smooth = MathF.Max(vg.Smoothness, 0.001f);
            V2(comp, "_VigScale", new Vector2(aspect, 1f));
            V2(comp, "_VigRamp", new Vector2(1f / (norm * smooth), -(1f - vg.Intensity) / smooth));
            V4(comp, "_VigColor", vg.Color.ToVector4());
        }
        Run(comp, 0, winW, winH);
    }

    private static uint RunBloom()
    {
        var pre = MakePass(ref _prefilter, PrefilterFs, "bloom prefilter");
        var down = MakePass(ref _down, DownFs, "bloom down");
        var up = MakePass(ref _up, UpFs, "bloom up");
        if (pre == null || down == null || up == null) return 0;
        EnsureBloom(_scene.W, _scene.H);
        if (Down.Count == 0 || Down[0].Fbo == 0) return 0;

        Use(pre);
        Tex(pre, "_Src", 0, _scene.Tex);
        V2(pre, "_Texel", new Vector2(1f / _scene.W, 1f / _scene.H) * 2f);
        F(pre, "_Threshold", MathF.Max(PostStack.Bloom.Threshold, 0f));
        Run(pre, Down[0].Fbo, Down[0].W, Down[0].H);

        Use(down);
        for (int i = 1; i < Down.Count; i++)
        {
            var src = Down[i - 1];
            Tex(down, "_Src", 0, src.Tex);
            V2(down, "_Texel", new Vector2(0.5f / src.W, 0.5f / src.H));
            Run(down, Down[i].Fbo, Down[i].W, Down[i].H);
        }

        int last = Down.Count - 1;
        uint lowTex = Down[last].Tex;
        int lowW = Down[last].W, lowH = Down[last].H;
        float scatter = Math.Clamp(PostStack.Bloom.Scatter, 0f, 1f);
        Use(up);
        for (int i = last - 1; i >= 0; i--)
        {
            Tex(up, "_Src", 0, Down[i].Tex);
            Tex(up, "_Low", 1, lowTex);
            V2(up, "_LowTexel", new Vector2(1f / lowW, 1f / lowH));
            F(up, "_Scatter", scatter);
            Run(up, Up[i].Fbo, Up[i].W, Up[i].H);
            lowTex = Up[i].Tex;
            lowW = Up[i].W; lowH = Up[i].H;
        }
        return lowTex;
    }
}
