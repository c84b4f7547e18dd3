/*
 * Checks the materials, textures and meshes that GameAssets creates on request and hands out again
 * by key. That cache is static, so the constructor resets it once the headless host exists, and it
 * hooks the static log to collect warnings for the missing-texture test. The tests compare
 * instance identity, shaders and property values, and they recompute the glow image and the quad's
 * facing on their own instead of trusting stored data.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Tests.Level;

public class GameAssetsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _warnings = new();

    /// <summary>
    /// Field initialisers run before this body, so the host is already up when the cache is
    /// cleared. Without the reset, a material made under the same key by an earlier test would come
    /// back with its old values.
    /// </summary>
    public GameAssetsTests()
    {
        GameAssets.Reset();
        Log.Lines += OnLine;
    }

    private void OnLine(LogLevel level, string line)
    {
        if (level == LogLevel.Warning) _warnings.Add(line);
    }

    public void Dispose()
    {
        // Log.Lines is static: a handler left on it would keep this instance alive and go on
        // recording lines from later tests.
        Log.Lines -= OnLine;
        _host.Dispose();
    }

    [Theory]
    // kind, material key, the world shader's optional parts it draws with
    [InlineData(LevelKind.Lobby, "l_floor", "MH_MACRO")]
    [InlineData(LevelKind.Lobby, "l_extra", "")]
    [InlineData(LevelKind.Tidevault, "tv_floor", "MH_GLOSS MH_REFLECT")]
    [InlineData(LevelKind.Tidevault, "tv_ceil", "")]
    [InlineData(LevelKind.Run, "r_floor", "MH_GLOSS")]
    public void World_materials_switch_on_the_shader_parts_their_values_use(LevelKind kind, string key, string parts)
    {
        var theme = Theme.For(kind);
        // The material is looked up by name among the theme's four slots; First throws if none
        // carries the key, so a renamed material fails here.
        Material m = new[] { theme.Floor, theme.Wall, theme.Ceiling, theme.Extra }.First(x => x.Name == key);
        var shader = m.Shader!;
        var expected = parts.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Every part is one the shader really tests, so a misspelt keyword cannot silently draw nothing.
        Assert.All(expected, k => Assert.Contains(k, shader.Keywords));
        // Comparing the whole mask also catches a keyword that is on but not listed in the row.
        Assert.Equal(shader.KeywordMask(expected), m.KeywordMask);

        // A value changed later follows once the keywords are worked out again.
        m.SetFloat("_Gloss", 0f);
        // Gloss drops to zero while reflection rises above it, so the two keywords must end up
        // opposite whatever the row started with. For tv_floor, which starts with both, only the
        // gloss keyword goes away.
        m.SetFloat("_Reflect", 0.3f);
        GameAssets.WorldKeywords(m);
        Assert.True(m.IsKeywordEnabled("MH_REFLECT"));
        Assert.False(m.IsKeywordEnabled("MH_GLOSS"));
    }

    [Fact]
    public void World_material_carries_every_property_under_its_key()
    {
        // The numbers differ from one another, so a value stored under the wrong property cannot
        // pass by chance. The null texture name is a valid request and gives the plain white
        // texture.
        var m = GameAssets.World("t_mat", null, new Color(0.1f, 0.2f, 0.3f), emission: 2f, flicker: true, reflect: 0.4f,
            gloss: 0.5f, sampleOffset: 0.6f, selfLight: 0.7f, ao: 0.8f, vertexColor: false);
        Assert.Equal("t_mat", m.Name);
        Assert.Same(GameAssets.WorldShader, m.Shader);
        Assert.Same(Texture2D.White, m.GetTexture("_BaseMap"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), m.GetColor("_BaseColor"));
        // The single emission number is spread over all four channels, alpha included.
        Assert.Equal(new Color(2f, 2f, 2f, 2f), m.GetColor("_EmissionColor"));
        Assert.Equal(1f, m.GetFloat("_FlickerEmission"));
        Assert.Equal(0.4f, m.GetFloat("_Reflect"));
        Assert.Equal(0.5f, m.GetFloat("_Gloss"));
        Assert.Equal(0.6f, m.GetFloat("_LightSampleOffset"));
        Assert.Equal(0.7f, m.GetFloat("_SelfLight"));
        Assert.Equal(0.8f, m.GetFloat("_AOStrength"));
        Assert.Equal(0f, m.GetFloat("_UseVertexColor"));

        // Leaving out the optional arguments gives no flicker, a sample offset of 0.35, full
        // ambient occlusion strength and vertex colours switched on.
        var d = GameAssets.World("t_defaults", null, Color.White);
        Assert.Equal(0f, d.GetFloat("_FlickerEmission"));
        Assert.Equal(0.35f, d.GetFloat("_LightSampleOffset"));
        Assert.Equal(1f, d.GetFloat("_AOStrength"));
        Assert.Equal(1f, d.GetFloat("_UseVertexColor"));
    }

    [Fact]
    public void The_first_request_for_a_key_fixes_the_material_until_it_is_destroyed()
    {
        var a = GameAssets.World("t_same", null, Color.Red);
        var b = GameAssets.World("t_same", "carpet", Color.Blue, emission: 3f);
        // The key alone picks the entry, even across material kinds: this additive request gets
        // the world material back, and its own colour is ignored.
        var c = GameAssets.Additive("t_same", null, Color.Green);
        Assert.Same(a, b);
        Assert.Same(a, c);
        Assert.Equal(Color.Red, b.GetColor("_BaseColor"));

        // A destroyed material no longer counts as cached, so the next request builds a new one
        // from its own arguments.
        a.Destroy();
        var fresh = GameAssets.World("t_same", null, Color.Blue);
        Assert.NotSame(a, fresh);
        Assert.Equal(Color.Blue, fresh.GetColor("_BaseColor"));
    }

    [Fact]
    public void A_missing_texture_leaves_the_slot_empty_and_is_warned_about_at_every_request()
    {
        var m = GameAssets.World("t_missing", "no_such_texture", Color.White);
        Assert.True(m.HasProperty("_BaseMap"));
        Assert.Null(m.GetTexture("_BaseMap"));
        Assert.Null(GameAssets.Tex("no_such_texture"));
        // World gives the first warning and the direct Tex call the second, so a failed lookup is
        // not remembered as already reported.
        Assert.Equal(2, _warnings.Count(w => w == "Missing texture no_such_texture"));
    }

    [Fact]
    public void Water_is_the_one_material_under_its_key()
    {
        var w = GameAssets.Water();
        Assert.Same(w, GameAssets.Water());
        Assert.Equal("water", w.Name);
        Assert.Same(GameAssets.WaterShader, w.Shader);
        Assert.Equal(new Color(0.5f, 0.78f, 0.84f, 0.45f), w.GetColor("_Color"));
        Assert.Equal(0.45f, w.GetFloat("_Distort"));
        Assert.Equal(1f, w.GetFloat("_Speed"));
        Assert.True(w.HasProperty("_NoiseTex"));

        // After the reset the key is free again, and World claims it first. Water then returns
        // that red world material, so code that needs the real water must not reuse its key.
        GameAssets.Reset();
        var first = GameAssets.World("water", null, Color.Red);
        Assert.Same(first, GameAssets.Water());
    }

    [Fact]
    public void Additive_material_sets_its_three_properties()
    {
        var m = GameAssets.Additive("t_add", null, new Color(1f, 0.5f, 0.25f, 1f), 0.3f);
        Assert.Same(GameAssets.AdditiveShader, m.Shader);
        Assert.Equal(BlendMode.Additive, m.BlendMode);
        Assert.Same(Texture2D.White, m.GetTexture("_MainTex"));
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), m.GetColor("_Color"));
        Assert.Equal(0.3f, m.GetFloat("_Intensity"));
    }

    [Fact]
    public void Glow_texture_follows_its_formula_and_is_clear_outside_the_circle()
    {
        var t = GameAssets.GlowTex;
        Assert.Same(t, GameAssets.GlowTex);
        Assert.Equal((64, 64), (t.Width, t.Height));
        Assert.True(t.Mipmaps);
        Assert.Equal(TextureWrap.Clamp, t.Wrap);
        Assert.Equal("glow", t.Name);
        Assert.False(t.KeepPixels);
        var px = t.GetPixels();
        int max = 0;
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // Pixel centres map to the range −1 to 1: index 0 gives 0.5 / 32 − 1 ≈ −0.984 and
                // index 31 gives ≈ −0.016. The corners lie more than 1 from the middle, so the
                // clamp below turns them fully clear.
                float a = (y + 0.5f) / 32f - 1f, b = (x + 0.5f) / 32f - 1f;
                float r = MathF.Sqrt(a * a + b * b);
                float tt = Math.Clamp(1f - r, 0f, 1f);
                // The cast cuts the fraction off instead of rounding. At a centre pixel r ≈ 0.022
                // and tt ≈ 0.978, so the product is about 0.9426 · 255 ≈ 240.4, stored as 240.
                int expected = (int)(tt * tt * (0.65f * tt + 0.35f) * 255f);
                Color32 p = px[y * 64 + x];
                Assert.Equal(expected, p.A);
                Assert.Equal((255, 255, 255), (p.R, p.G, p.B));
                if (r >= 1f) Assert.Equal(0, p.A);
                max = Math.Max(max, p.A);
            }
        }
        // The four centre pixels sit half a pixel off the middle, which keeps the peak below 255.
        Assert.Equal(240, max);
    }

    [Fact]
    public void Unit_quad_is_a_metre_square_facing_minus_z()
    {
        Mesh q = GameAssets.Quad;
        Assert.Same(q, GameAssets.Quad);
        Assert.Equal("quad", q.Name);
        Assert.Equal(4, q.VertexCount);
        var tris = q.GetTriangles(0);
        Assert.Equal(6, tris.Length);
        for (int i = 0; i < 6; i += 3)
        {
            // The cross product of two edges follows the index order, so its sign tells which way
            // each triangle is wound; one flipped triangle would give a positive Z.
            Vector3 n = Vector3.Cross(q.Vertices[tris[i + 1]] - q.Vertices[tris[i]], q.Vertices[tris[i + 2]] - q.Vertices[tris[i]]);
            Assert.True(n.Z < 0);
        }
        Assert.Equal(new Vector3(1f, 1f, 0f), q.Bounds.Size);
    }
}
