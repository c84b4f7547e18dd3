using System.Text.RegularExpressions;

namespace Murkhalls.Engine;

/// <summary>
/// A GLSL 330 program found by resource path: "Shaders/MHWorld" is "MHWorld.vs" + "MHWorld.fs". Finding
/// one reads both files and lists the uniforms they declare (so the uniform table exists without a GPU);
/// the renderer compiles the program when it is first drawn. A missing file gives null, and a program that
/// failed to compile is dropped from the cache, so both are tried again at the next <see cref="Find"/>.
/// The names a shader must use are listed on <see cref="Renderer"/>.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Cache = new(StringComparer.Ordinal);

    private Shader(string path, string vertexFile, string fragmentFile, string vertexSource, string fragmentSource)
    {
        Path = path;
        VertexFile = vertexFile;
        FragmentFile = fragmentFile;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Uniforms = UniformDecl.Parse(vertexSource, fragmentSource);
    }

    public string Path { get; }
    public string VertexFile { get; }
    public string FragmentFile { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }
    /// <summary>Every uniform the two stages declare, in order of declaration (vertex stage first), each name once.</summary>
    public IReadOnlyList<UniformDecl> Uniforms { get; }
    /// <summary>The blend mode new materials of this shader start with.</summary>
    public BlendMode DefaultBlend { get; set; } = BlendMode.Opaque;
    /// <summary>Set when the program failed to compile or link; nothing is drawn with it.</summary>
    public bool CompileFailed { get; internal set; }
    /// <summary>False once the program failed to compile: callers holding it should find it again.</summary>
    public bool IsAlive => !CompileFailed;
    /// <summary>Engine-side GPU state (owned by the renderer).</summary>
    internal object? Gpu { get; set; }

    public bool Declares(string uniformName)
    {
        foreach (var u in Uniforms) if (u.Name == uniformName) return true;
        return false;
    }

    public UniformDecl? FindUniform(string uniformName)
    {
        foreach (var u in Uniforms) if (u.Name == uniformName) return u;
        return null;
    }

    public static Shader? Find(string path)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(path, out var s))
            {
                if (!s.CompileFailed) return s;
                Cache.Remove(path);
            }
            string? vs = Resources.Find(path, ".vs");
            string? fs = Resources.Find(path, ".fs");
            if (vs == null || fs == null) return null;
            string vsText, fsText;
            try
            {
                vsText = File.ReadAllText(vs);
                fsText = File.ReadAllText(fs);
            }
            catch (Exception e)
            {
                Log.Warn($"Could not read shader {path}: {e.Message}");
                return null;
            }
            s = new Shader(path, vs, fs, vsText, fsText);
            Cache[path] = s;
            return s;
        }
    }

    /// <summary>A program from source text (tests, built-in passes); not cached.</summary>
    public static Shader FromSource(string name, string vertexSource, string fragmentSource) =>
        new(name, "", "", vertexSource, fragmentSource);

    internal static void ResetCache() { lock (Cache) Cache.Clear(); }

    public override string ToString() => Path;
}

/// <summary>The GLSL type of a uniform, as far as the renderer feeds it.</summary>
public enum UniformType { Float, Vec2, Vec3, Vec4, Int, Bool, Mat4, Sampler2D, SamplerCube, Other }

/// <summary>One uniform declared by a shader.</summary>
public sealed record UniformDecl(string Name, UniformType Type, int ArraySize)
{
    public bool IsSampler => Type is UniformType.Sampler2D or UniformType.SamplerCube;

    private static readonly Regex Decl = new(
        @"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+([^;{}]+);", RegexOptions.Compiled);
    private static readonly Regex LineComment = new(@"//[^\n]*", RegexOptions.Compiled);
    private static readonly Regex BlockComment = new(@"/\*.*?\*/", RegexOptions.Compiled | RegexOptions.Singleline);
    private static readonly Regex NamePart = new(@"^\s*(\w+)\s*(?:\[\s*(\d+)\s*\])?\s*(?:=.*)?$", RegexOptions.Compiled);

    /// <summary>The uniforms of both stages, comments ignored, each name once (first declaration wins).</summary>
    public static IReadOnlyList<UniformDecl> Parse(params string[] sources)
    {
        var list = new List<UniformDecl>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string src in sources)
        {
            string text = LineComment.Replace(BlockComment.Replace(src ?? "", " "), "");
            foreach (Match m in Decl.Matches(text))
            {
                UniformType type = m.Groups[1].Value switch
                {
                    "float" => UniformType.Float,
                    "vec2" => UniformType.Vec2,
                    "vec3" => UniformType.Vec3,
                    "vec4" => UniformType.Vec4,
                    "int" => UniformType.Int,
                    "bool" => UniformType.Bool,
                    "mat4" => UniformType.Mat4,
                    "sampler2D" => UniformType.Sampler2D,
                    "samplerCube" => UniformType.SamplerCube,
                    _ => UniformType.Other,
                };
                foreach (string part in m.Groups[2].Value.Split(','))
                {
                    var nm = NamePart.Match(part);
                    if (!nm.Success) continue;
                    string name = nm.Groups[1].Value;
                    int size = nm.Groups[2].Success ? int.Parse(nm.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) : 1;
                    if (seen.Add(name)) list.Add(new UniformDecl(name, type, size));
                }
            }
        }
        return list;
    }
}
