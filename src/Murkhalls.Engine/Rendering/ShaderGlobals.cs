using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>
/// Shader values by name that every shader declaring a uniform of that name sees ("_MHFog", "_MHLightTex",
/// ...). A material's own property of the same name, or a renderer's override, takes precedence. Cleared when
/// the engine resets.
/// </summary>
public static class ShaderGlobals
{
    private static readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture2D?> Textures = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Cubemap?> Cubemaps = new(StringComparer.Ordinal);

    static ShaderGlobals() { EngineLoop.OnReset.Set("shader-globals", Clear); }

    /// <summary>Bumped on every change, so the renderer knows when to hand the values out again.</summary>
    public static int Version { get; private set; }

    public static void SetFloat(string name, float value) { Floats[name] = value; Version++; }
    public static void SetVector(string name, Vector4 value) { Vectors[name] = value; Version++; }
    public static void SetColor(string name, Color value) { Vectors[name] = value.ToVector4(); Version++; }
    public static void SetTexture(string name, Texture2D? value) { Textures[name] = value; Version++; }
    public static void SetCubemap(string name, Cubemap? value) { Cubemaps[name] = value; Version++; }

    public static float GetFloat(string name) => Floats.TryGetValue(name, out var f) ? f : 0f;
    public static Vector4 GetVector(string name) => Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public static Color GetColor(string name) => Color.FromVector4(GetVector(name));
    public static Texture2D? GetTexture(string name) => Textures.TryGetValue(name, out var t) ? t : null;
    public static Cubemap? GetCubemap(string name) => Cubemaps.TryGetValue(name, out var c) ? c : null;

    internal static bool TryFloat(string name, out float f) => Floats.TryGetValue(name, out f);
    internal static bool TryVector(string name, out Vector4 v) => Vectors.TryGetValue(name, out v);
    internal static bool TryTexture(string name, out Texture2D? t) => Textures.TryGetValue(name, out t);
    internal static bool TryCubemap(string name, out Cubemap? c) => Cubemaps.TryGetValue(name, out c);

    public static void Clear()
    {
        Floats.Clear();
        Vectors.Clear();
        Textures.Clear();
        Cubemaps.Clear();
        Version++;
    }
}

/// <summary>
/// Values one renderer puts over its materials' properties without copying them (a ripple ring's fading
/// colour on a shared material).
/// </summary>
public sealed class PropertyOverrides
{
    internal readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture2D?> Textures = new(StringComparer.Ordinal);

    public bool IsEmpty => Floats.Count == 0 && Vectors.Count == 0 && Textures.Count == 0;
    public int Version { get; private set; }

    public void SetFloat(string name, float f) { Floats[name] = f; Version++; }
    public void SetColor(string name, Color c) { Vectors[name] = c.ToVector4(); Version++; }
    public void SetVector(string name, Vector4 v) { Vectors[name] = v; Version++; }
    public void SetTexture(string name, Texture2D? t) { Textures[name] = t; Version++; }
    public float GetFloat(string name) => Floats.TryGetValue(name, out var f) ? f : 0f;
    public Color GetColor(string name) => Vectors.TryGetValue(name, out var v) ? Color.FromVector4(v) : Color.Clear;
    public void Clear() { Floats.Clear(); Vectors.Clear(); Textures.Clear(); Version++; }
}

/// <summary>Where a uniform's value came from.</summary>
public enum UniformSource { None, BuiltIn, Override, Material, Global }

/// <summary>The value the renderer hands to one uniform.</summary>
public readonly record struct UniformValue(UniformSource Source, Vector4 Vector, Texture2D? Texture = null, Cubemap? Cubemap = null)
{
    public float Float => Vector.X;
}

/// <summary>
/// Which value each uniform of a shader gets: a built-in (matrices, camera, time: see <see cref="Renderer"/>),
/// else the renderer's override, else the material's property, else the global value of that name, else
/// nothing (zero; samplers get the white texture or an empty cube). Colours and vectors fill as many
/// components as the uniform has; a float uniform takes a float property or a vector's first component.
/// </summary>
public static class UniformBinder
{
    public static UniformValue Resolve(UniformDecl u, Material? material, PropertyOverrides? overrides)
    {
        if (Renderer.IsBuiltIn(u.Name)) return new UniformValue(UniformSource.BuiltIn, Vector4.Zero);
        switch (u.Type)
        {
            case UniformType.Sampler2D:
                if (overrides != null && overrides.Textures.TryGetValue(u.Name, out var ot)) return new(UniformSource.Override, Vector4.Zero, ot);
                if (material != null && material.Textures.TryGetValue(u.Name, out var mt)) return new(UniformSource.Material, Vector4.Zero, mt);
                if (ShaderGlobals.TryTexture(u.Name, out var gt)) return new(UniformSource.Global, Vector4.Zero, gt);
                return new(UniformSource.None, Vector4.Zero);
            case UniformType.SamplerCube:
                if (ShaderGlobals.TryCubemap(u.Name, out var gc)) return new(UniformSource.Global, Vector4.Zero, null, gc);
                return new(UniformSource.None, Vector4.Zero);
            case UniformType.Float:
            case UniformType.Int:
            case UniformType.Bool:
                if (overrides != null && overrides.Floats.TryGetValue(u.Name, out var of)) return new(UniformSource.Override, new Vector4(of));
                if (overrides != null && overrides.Vectors.TryGetValue(u.Name, out var ofv)) return new(UniformSource.Override, ofv);
                if (material != null && material.Floats.TryGetValue(u.Name, out var mf)) return new(UniformSource.Material, new Vector4(mf));
                if (material != null && material.Vectors.TryGetValue(u.Name, out var mfv)) return new(UniformSource.Material, mfv);
                if (ShaderGlobals.TryFloat(u.Name, out var gf)) return new(UniformSource.Global, new Vector4(gf));
                if (ShaderGlobals.TryVector(u.Name, out var gfv)) return new(UniformSource.Global, gfv);
                return new(UniformSource.None, Vector4.Zero);
            case UniformType.Vec2:
            case UniformType.Vec3:
            case UniformType.Vec4:
                if (overrides != null && overrides.Vectors.TryGetValue(u.Name, out var ov)) return new(UniformSource.Override, ov);
                if (overrides != null && overrides.Floats.TryGetValue(u.Name, out var ovf)) return new(UniformSource.Override, new Vector4(ovf));
                if (material != null && material.Vectors.TryGetValue(u.Name, out var mv)) return new(UniformSource.Material, mv);
                if (material != null && material.Floats.TryGetValue(u.Name, out var mvf)) return new(UniformSource.Material, new Vector4(mvf));
                if (ShaderGlobals.TryVector(u.Name, out var gv)) return new(UniformSource.Global, gv);
                if (ShaderGlobals.TryFloat(u.Name, out var gvf)) return new(UniformSource.Global, new Vector4(gvf));
                return new(UniformSource.None, Vector4.Zero);
            default:
                return new(UniformSource.None, Vector4.Zero);
        }
    }

    /// <summary>The whole table of a shader for one material and override set (tests, diagnostics).</summary>
    public static IReadOnlyList<(UniformDecl Uniform, UniformValue Value)> ResolveAll(Shader shader, Material? material, PropertyOverrides? overrides = null)
    {
        var list = new List<(UniformDecl, UniformValue)>(shader.Uniforms.Count);
        foreach (var u in shader.Uniforms) list.Add((u, Resolve(u, material, overrides)));
        return list;
    }
}
