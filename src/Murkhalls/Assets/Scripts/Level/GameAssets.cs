using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls;

/// <summary>
/// The shared cache of what the world is drawn with: the three packaged shaders, textures by name,
/// materials made in code and cached by key, the generated glow texture and the unit quad. Nothing here is
/// ever released; an entry that the engine has destroyed is made again at its next request. A material is
/// cached by its key alone, so the first request for a key fixes it. Main thread only.
/// </summary>
public static class GameAssets
{
    private static readonly Dictionary<string, Texture2D?> texCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Material> matCache = new(StringComparer.Ordinal);
    private static Shader? world;
    private static Shader? water;
    private static Shader? additive;
    private static Texture2D? glowTex;
    private static Mesh? quad;

    // A new engine (a new window or test host) starts with empty caches: GPU copies of the old ones are gone.
    static GameAssets() { EngineLoop.OnReset.Set("GameAssets", Reset); }

    /// <summary>The held shader while it is alive; otherwise it is found again (a miss is tried again next time).</summary>
    public static Shader? WorldShader => Held(ref world, "Shaders/MHWorld");
    public static Shader? WaterShader => Held(ref water, "Shaders/MHWater");
    public static Shader? AdditiveShader => Held(ref additive, "Shaders/MHAdditive");

    private static Shader? Held(ref Shader? field, string path)
    {
        if (field == null || !field.IsAlive) field = Shader.Find(path);
        return field;
    }

    /// <summary>The texture "Textures/" + name, or null (warned about at every request).</summary>
    public static Texture2D? Tex(string name)
    {
        if (texCache.TryGetValue(name, out var t) && t != null && !t.IsDestroyed) return t;
        t = LoadTexture("Textures/" + name);
        if (t == null) Log.Warn("Missing texture " + name);
        texCache[name] = t;
        return t;
    }

    // The packaged picture at a resource path.
    private static Texture2D? LoadTexture(string path) => Texture2D.LoadPng(path);

    private static bool Cached(string key, out Material m)
    {
        if (matCache.TryGetValue(key, out var c) && !c.IsDestroyed) { m = c; return true; }
        m = null!;
        return false;
    }

    /// <summary>
    /// The world material for <paramref name="key"/>: base map and colour, emission (and whether it follows
    /// the lamp flicker), environment reflection, gloss, how far above the floor the light map is read,
    /// self light, ambient occlusion strength and whether vertex colours tint it.
    /// </summary>
    public static Material World(string key, string? tex, Color color, float emission = 0f, bool flicker = false,
        float reflect = 0f, float gloss = 0f, float sampleOffset = 0.35f, float selfLight = 0f, float ao = 1f,
        bool vertexColor = true)
    {
        if (Cached(key, out var m)) return m;
        m = new Material(WorldShader) { Name = key, BlendMode = BlendMode.Opaque };
        m.SetTexture("_BaseMap", tex == null ? Texture2D.White : Tex(tex));
        m.SetColor("_BaseColor", color);
        m.SetColor("_EmissionColor", new Color(emission, emission, emission, emission));
        m.SetFloat("_FlickerEmission", flicker ? 1f : 0f);
        m.SetFloat("_Reflect", reflect);
        m.SetFloat("_Gloss", gloss);
        m.SetFloat("_LightSampleOffset", sampleOffset);
        m.SetFloat("_SelfLight", selfLight);
        m.SetFloat("_AOStrength", ao);
        m.SetFloat("_UseVertexColor", vertexColor ? 1f : 0f);
        WorldKeywords(m);
        matCache[key] = m;
        return m;
    }

    /// <summary>
    /// Switches the world shader's optional parts on exactly where the material's values use them (gloss,
    /// reflection, the macro variation): call it after changing "_Gloss", "_Reflect" or "_Macro". A part
    /// left off costs nothing per pixel, which matters under software GL.
    /// </summary>
    public static void WorldKeywords(Material m)
    {
        Switch(m, "MH_GLOSS", m.GetFloat("_Gloss") > 0f);
        Switch(m, "MH_REFLECT", m.GetFloat("_Reflect") > 0f);
        Switch(m, "MH_MACRO", m.GetFloat("_Macro") > 0f && m.GetTexture("_MacroTex") != null);

        static void Switch(Material m, string keyword, bool on)
        {
            if (on) m.EnableKeyword(keyword); else m.DisableKeyword(keyword);
        }
    }

    /// <summary>An additive (glow) material for <paramref name="key"/>.</summary>
    public static Material Additive(string key, string? tex, Color color, float intensity = 1f)
    {
        if (Cached(key, out var m)) return m;
        m = new Material(AdditiveShader) { Name = key, BlendMode = BlendMode.Additive, RenderQueue = 3100 };
        m.SetTexture("_MainTex", tex == null ? Texture2D.White : Tex(tex));
        m.SetColor("_Color", color);
        m.SetFloat("_Intensity", intensity);
        matCache[key] = m;
        return m;
    }

    /// <summary>The one water material, key "water".</summary>
    public static Material Water()
    {
        if (Cached("water", out var m)) return m;
        m = new Material(WaterShader) { Name = "water", BlendMode = BlendMode.Transparent, RenderQueue = 3000 };
        m.SetTexture("_NoiseTex", Tex("noise_smooth"));
        m.SetColor("_Color", new Color(0.5f, 0.78f, 0.84f, 0.45f));
        m.SetFloat("_Distort", 0.45f);
        m.SetFloat("_Speed", 1f);
        matCache["water"] = m;
        return m;
    }

    /// <summary>A soft white spot, 64 × 64, opaque only near the centre and clear beyond the inscribed circle.</summary>
    public static Texture2D GlowTex
    {
        get
        {
            if (glowTex != null && !glowTex.IsDestroyed) return glowTex;
            var t = new Texture2D(64, 64, mipmaps: true) { Name = "glow", Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
            var px = new Color32[64 * 64];
            for (int y = 0; y < 64; y++)
            {
                for (int x = 0; x < 64; x++)
                {
                    px[y * 64 + x] = new Color32(255, 255, 255, GlowAlpha(x, y));
                }
            }
            t.SetPixels(px);
            glowTex = t;
            return t;
        }
    }

    /// <summary>The glow texture's alpha at column x, row y: t² · (0.65 t + 0.35) · 255 with t = 1 − distance.</summary>
    internal static byte GlowAlpha(int x, int y)
    {
        float a = (y + 0.5f) * 0.015625f * 2f - 1f;
        float b = (x + 0.5f) * 0.015625f * 2f - 1f;
        float t = Mathx.Clamp01(1f - MathF.Sqrt(a * a + b * b));
        return (byte)(t * t * (0.65f * t + 0.35f) * 255f);
    }

    /// <summary>A 1 m square in the XY plane centred on its origin, facing −Z.</summary>
    public static Mesh Quad
    {
        get
        {
            if (quad != null && !quad.IsDestroyed) return quad;
            var mb = new MeshBuilder(1);
            mb.Quad(0, new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f), -Vector3.UnitZ,
                new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f), MeshBuilder.White);
            quad = mb.ToMesh("quad");
            return quad;
        }
    }

    /// <summary>Forgets everything (at an engine reset, between test runs); nothing is destroyed.</summary>
    internal static void Reset()
    {
        texCache.Clear();
        matCache.Clear();
        world = water = additive = null;
        glowTex = null;
        quad = null;
    }
}
