/*
 * Follows a value from where it is set to the uniform that receives it. Shader.FromSource parses
 * the two GLSL texts below into a uniform table, and UniformBinder picks for each entry a
 * built-in, override, material or global value, or none. Other tests cover the state behind that
 * choice: the material's property bag and its version, renderer overrides, the reset of
 * ShaderGlobals and the cache used by Shader.Find. Nothing is drawn, so each test inspects
 * resolved values on a headless host.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Rendering;

public class MaterialAndUniformTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Holds the cases the parser must get right in this stage: a declaration with a trailing
    /// comment, one that the fragment stage repeats, and two that are commented out and must not be
    /// listed.
    /// </summary>
    private const string Vs = @"#version 330
in vec3 vertexPosition;
uniform mat4 mh_MVP; // built in
uniform vec4 _MHFog;
/* uniform float _Commented; */
// uniform float _AlsoCommented;
void main() { gl_Position = mh_MVP * vec4(vertexPosition, 1.0); }";

    /// <summary>
    /// Adds two names in one declaration (_Gloss and _MHFlicker), an array, both sampler kinds and
    /// a second declaration of _MHFog.
    /// </summary>
    private const string Fs = @"#version 330
uniform sampler2D _BaseMap;
uniform vec4 _BaseColor;
uniform float _Gloss, _MHFlicker;
uniform vec3 _MHAmbient;
uniform samplerCube _MHEnv;
uniform sampler2D _MHLightTex;
uniform vec4 _MHFog;
uniform float _Weights[4];
out vec4 c;
void main() { c = _BaseColor; }";

    [Fact]
    public void UniformTableListsEachDeclarationOnceWithItsType()
    {
        var s = Shader.FromSource("t", Vs, Fs);
        var names = s.Uniforms.Select(u => (u.Name, u.Type)).ToList();
        // The comparison is ordered: vertex stage first, then fragment stage, each in source
        // order. _MHFog keeps its place from the vertex stage and is not repeated, and _Weights[4]
        // appears by its bare name with the length held in ArraySize.
        Assert.Equal(new[]
        {
            ("mh_MVP", UniformType.Mat4), ("_MHFog", UniformType.Vec4), ("_BaseMap", UniformType.Sampler2D),
            ("_BaseColor", UniformType.Vec4), ("_Gloss", UniformType.Float), ("_MHFlicker", UniformType.Float),
            ("_MHAmbient", UniformType.Vec3), ("_MHEnv", UniformType.SamplerCube), ("_MHLightTex", UniformType.Sampler2D),
            ("_Weights", UniformType.Float),
        }, names);
        Assert.Equal(4, s.FindUniform("_Weights")!.ArraySize);
        Assert.False(s.Declares("_Commented"));
    }

    [Fact]
    public void GlobalsMaterialsAndOverridesReachTheUniformsInThatPrecedence()
    {
        var s = Shader.FromSource("t", Vs, Fs);
        var light = new Texture2D(2, 2);
        var env = new Cubemap(2);
        var baseMap = new Texture2D(2, 2);
        ShaderGlobals.SetVector("_MHFog", new Vector4(9, 72, 0, 0));
        ShaderGlobals.SetFloat("_MHFlicker", 0.4f);
        ShaderGlobals.SetColor("_MHAmbient", new Color(0.2f, 0.18f, 0.11f));
        ShaderGlobals.SetTexture("_MHLightTex", light);
        ShaderGlobals.SetCubemap("_MHEnv", env);
        ShaderGlobals.SetColor("_BaseColor", Color.Red);      // a material's own value wins over this
        // No stage declares this name, so it must not appear in the resolved table.
        ShaderGlobals.SetFloat("_NotDeclared", 5f);

        var mat = new Material(s);
        mat.SetTexture("_BaseMap", baseMap);
        mat.SetColor("_BaseColor", Color.Green);
        mat.SetFloat("_Gloss", 0.5f);
        var ov = new PropertyOverrides();
        // _Gloss now has two values, 0.5 in the material and 0.9 here; the override must win.
        ov.SetFloat("_Gloss", 0.9f);

        // ToDictionary throws on a repeated key, so this line also proves that ResolveAll yields
        // each uniform name once.
        var table = UniformBinder.ResolveAll(s, mat, ov).ToDictionary(x => x.Uniform.Name, x => x.Value);
        Assert.DoesNotContain("_NotDeclared", table.Keys);
        Assert.Equal(UniformSource.BuiltIn, table["mh_MVP"].Source);
        Assert.Equal((UniformSource.Global, new Vector4(9, 72, 0, 0)), (table["_MHFog"].Source, table["_MHFog"].Vector));
        Assert.Equal((UniformSource.Global, 0.4f), (table["_MHFlicker"].Source, table["_MHFlicker"].Float));
        Assert.Equal(0.18f, table["_MHAmbient"].Vector.Y);
        Assert.Same(light, table["_MHLightTex"].Texture);
        Assert.Same(env, table["_MHEnv"].Cubemap);
        Assert.Equal((UniformSource.Material, Color.Green.ToVector4()), (table["_BaseColor"].Source, table["_BaseColor"].Vector));
        Assert.Same(baseMap, table["_BaseMap"].Texture);
        Assert.Equal((UniformSource.Override, 0.9f), (table["_Gloss"].Source, table["_Gloss"].Float));

        ov.Clear();
        // With the override cleared, the lookup falls back to the material's 0.5.
        Assert.Equal(0.5f, UniformBinder.Resolve(s.FindUniform("_Gloss")!, mat, ov).Float);
        // No layer sets _Weights, so its source is None; passing null for the overrides is
        // allowed.
        Assert.Equal(UniformSource.None, UniformBinder.Resolve(s.FindUniform("_Weights")!, mat, null).Source);
    }

    [Fact]
    public void GlobalsAreClearedWhenTheEngineResets()
    {
        ShaderGlobals.SetFloat("_MHFlicker", 1f);
        // The version has to move on a reset as well, so that code comparing versions can tell
        // that the values are gone.
        int v = ShaderGlobals.Version;
        EngineLoop.Reset();
        Assert.Equal(0f, ShaderGlobals.GetFloat("_MHFlicker"));
        Assert.NotEqual(v, ShaderGlobals.Version);
    }

    [Fact]
    public void MaterialCopyHoldsItsOwnPropertyBag()
    {
        var s = Shader.FromSource("t", Vs, Fs);
        var tex = new Texture2D(1, 1);
        var a = new Material(s) { Name = "a", BlendMode = BlendMode.Additive, RenderQueue = 3, Cull = CullMode.Off };
        a.SetColor("_Color", Color.Red);
        a.SetFloat("_Intensity", 2f);
        a.SetVector("_V", new Vector4(1, 2, 3, 4));
        a.SetTexture("_MainTex", tex);
        // A null texture still counts as a property that was set: HasProperty is true while
        // GetTexture gives null, and the copy must keep that difference.
        a.SetTexture("_Missing", null);
        a.EnableKeyword("OUTLINE_ON");

        var b = new Material(a);
        Assert.Same(s, b.Shader);
        Assert.Equal((BlendMode.Additive, 3, CullMode.Off, "a"), (b.BlendMode, b.RenderQueue, b.Cull, b.Name));
        Assert.Equal(Color.Red, b.GetColor("_Color"));
        Assert.Equal(2f, b.GetFloat("_Intensity"));
        Assert.Same(tex, b.GetTexture("_MainTex"));
        Assert.True(b.HasProperty("_Missing"));
        Assert.Null(b.GetTexture("_Missing"));
        Assert.True(b.IsKeywordEnabled("OUTLINE_ON"));

        // Changes to the copy must not show in the source. The shader and texture, by contrast,
        // are the same instances in both materials.
        b.SetColor("_Color", Color.Blue);
        b.SetFloat("_Intensity", 0.5f);
        b.DisableKeyword("OUTLINE_ON");
        Assert.Equal(Color.Red, a.GetColor("_Color"));
        Assert.Equal(2f, a.GetFloat("_Intensity"));
        Assert.True(a.IsKeywordEnabled("OUTLINE_ON"));

        int version = a.Version;
        a.SetFloat("_Intensity", 3f);
        Assert.True(a.Version > version);
        // Reading a name that was never set gives zero or Color.Clear and does not throw.
        Assert.Equal(0f, a.GetFloat("_NeverSet"));
        Assert.Equal(Color.Clear, a.GetColor("_NeverSet"));
    }

    [Fact]
    public void RendererOverridesLeaveTheSharedMaterialAlone()
    {
        var s = Shader.FromSource("t", Vs, Fs);
        var shared = new Material(s);
        shared.SetColor("_BaseColor", Color.White);
        var r1 = new SceneObject("a").AddComponent<MeshRenderer>();
        var r2 = new SceneObject("b").AddComponent<MeshRenderer>();
        r1.Material = shared;
        r2.Material = shared;
        r1.SetOverrideColor("_BaseColor", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        var u = s.FindUniform("_BaseColor")!;
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), UniformBinder.Resolve(u, shared, r1.GetOverrides()).Vector);
        // r2 shares the material but has no override, so it resolves to the material's white,
        // which is (1, 1, 1, 1).
        Assert.Equal(Vector4.One, UniformBinder.Resolve(u, shared, r2.GetOverrides()).Vector);
        Assert.Equal(Color.White, shared.GetColor("_BaseColor"));
        r1.ClearOverrides();
        Assert.Equal(Vector4.One, UniformBinder.Resolve(u, shared, r1.GetOverrides()).Vector);
    }

    [Fact]
    public void FindReadsBothStagesAndTriesAFailedShaderAgain()
    {
        // A fresh GUID keeps this folder apart from those of other runs, so the first Find really
        // meets missing files.
        string root = Path.Combine(Path.GetTempPath(), "mh-shaders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Shaders"));
        // Resources.Root is static, so the old value is kept and put back in the finally block.
        string oldRoot = Resources.Root;
        try
        {
            Resources.Root = root;
            // Clears the cache so that a shader found earlier under the same name cannot answer
            // the first Find.
            Shader.ResetCache();
            Assert.Null(Shader.Find("Shaders/T"));
            File.WriteAllText(Path.Combine(root, "Shaders", "T.vs"), Vs);
            Assert.Null(Shader.Find("Shaders/T"));            // the fragment stage is still missing: not cached
            File.WriteAllText(Path.Combine(root, "Shaders", "T.fs"), Fs);
            var s = Shader.Find("Shaders/T");
            Assert.NotNull(s);
            // Once both stages load, the result is cached and the same instance comes back.
            Assert.Same(s, Shader.Find("Shaders/T"));
            Assert.True(s!.Declares("_BaseColor"));

            s.CompileFailed = true;                            // as the renderer marks a program that did not compile
            Assert.False(s.IsAlive);
            // A cached shader that is no longer alive is not handed out again: Find reads the
            // files anew and returns a different, live instance.
            var again = Shader.Find("Shaders/T");
            Assert.NotNull(again);
            Assert.NotSame(s, again);
            Assert.True(again!.IsAlive);
        }
        finally
        {
            Resources.Root = oldRoot;
            // The cache is emptied along with the root change, so later lookups do not get a
            // shader loaded from the deleted folder.
            Shader.ResetCache();
            Directory.Delete(root, true);
        }
    }
}
