using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>How a material is blended and sorted.</summary>
public enum BlendMode
{
    /// <summary>Depth-tested and depth-written; drawn first.</summary>
    Opaque,
    /// <summary>Alpha-blended without depth write; drawn after the opaque queue.</summary>
    Transparent,
    /// <summary>Additive without depth write; drawn after the opaque queue.</summary>
    Additive,
}

/// <summary>Which faces a material hides. Front faces are those whose (b−a)×(c−a) points at the viewer.</summary>
public enum CullMode
{
    /// <summary>Back faces are hidden (the default).</summary>
    Back,
    /// <summary>Both sides are drawn.</summary>
    Off,
    /// <summary>Front faces are hidden.</summary>
    Front,
}

/// <summary>
/// A shader with named properties (textures, colours, floats, vectors) and keywords. Any property name is
/// accepted; the renderer hands every one the shader declares to it as a uniform.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _colorProps = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(Shader? shader) { Shader = shader; BlendMode = shader?.DefaultBlend ?? BlendMode.Opaque; }

    /// <summary>A copy of <paramref name="other"/>: same shader, properties, keywords and render state.</summary>
    public Material(Material other)
    {
        Shader = other.Shader;
        Name = other.Name;
        BlendMode = other.BlendMode;
        RenderQueue = other.RenderQueue;
        Cull = other.Cull;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colorProps) _colorProps[kv.Key] = kv.Value;
        foreach (var k in other._keywords) _keywords.Add(k);
    }

    public string Name { get; set; } = "";
    public Shader? Shader { get; set; }
    public BlendMode BlendMode { get; set; }
    /// <summary>Sort key within its pass (opaque first, then transparent/additive); ties keep draw order.</summary>
    public int RenderQueue { get; set; }
    /// <summary>Face culling of this material's draws.</summary>
    public CullMode Cull { get; set; } = CullMode.Back;
    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public void SetTexture(string name, Texture2D? t) { _textures[name] = t; Version++; }
    public void SetColor(string name, Color c) { _vectors[name] = c.ToVector4(); _colorProps[name] = true; Version++; }
    public void SetVector(string name, Vector4 v) { _vectors[name] = v; _colorProps.Remove(name); Version++; }
    public void SetFloat(string name, float f) { _floats[name] = f; Version++; }

    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public Color GetColor(string name) => _vectors.TryGetValue(name, out var v) ? Color.FromVector4(v) : Color.Clear;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public bool HasProperty(string name) => _textures.ContainsKey(name) || _vectors.ContainsKey(name) || _floats.ContainsKey(name);

    public void EnableKeyword(string k) { if (_keywords.Add(k)) Version++; }
    public void DisableKeyword(string k) { if (_keywords.Remove(k)) Version++; }
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);
    public IReadOnlyCollection<string> Keywords => _keywords;

    // The variant of Shader this material draws with, worked out again only when the material changes.
    private Shader? _maskShader;
    private int _maskVersion = -1, _mask;

    /// <summary>The bits of the shader's keyword list (<see cref="Shader.Keywords"/>) that this material enables.</summary>
    public int KeywordMask
    {
        get
        {
            var sh = Shader;
            if (sh == null) return 0;
            if (!ReferenceEquals(sh, _maskShader) || _maskVersion != Version)
            {
                _mask = sh.KeywordMask(_keywords);
                _maskShader = sh;
                _maskVersion = Version;
            }
            return _mask;
        }
    }

    public IReadOnlyDictionary<string, Texture2D?> Textures => _textures;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, float> Floats => _floats;

    /// <summary>Releases nothing on the GPU (materials hold no GPU objects); marks it unusable for leak checks.</summary>
    public void Destroy() { IsDestroyed = true; }
    public bool IsDestroyed { get; private set; }
    public bool IsAlive => !IsDestroyed;
}

