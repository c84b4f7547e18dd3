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
        Keywords = ParseKeywords(vertexSource, fragmentSource);
    }

    public string Path { get; }
    public string VertexFile { get; }
    public string FragmentFile { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }
    /// <summary>Every uniform the two stages declare, in order of declaration (vertex stage first), each name once.</summary>
    public IReadOnlyList<UniformDecl> Uniforms { get; }
    /// <summary>
    /// The keywords the program's preprocessor tests (<c>#ifdef K</c>, <c>#ifndef K</c>, <c>defined(K)</c>),
    /// in order of first mention, at most <see cref="MaxKeywords"/>. A material's enabled keywords that are
    /// in this list are defined (<c>#define K</c> after the <c>#version</c> line of both stages) in the variant
    /// the material is drawn with; software GL runs both sides of every branch, so leaving out code at
    /// compile time is what makes a feature cost nothing where it is off. Other keywords are ignored.
    /// </summary>
    public IReadOnlyList<string> Keywords { get; }
    public const int MaxKeywords = 16;
    /// <summary>The blend mode new materials of this shader start with.</summary>
    public BlendMode DefaultBlend { get; set; } = BlendMode.Opaque;
    /// <summary>Set when the program failed to compile or link; nothing is drawn with it.</summary>
    public bool CompileFailed { get; internal set; }
    /// <summary>False once the program failed to compile: callers holding it should find it again.</summary>
    public bool IsAlive => !CompileFailed;
    /// <summary>Engine-side GPU state (owned by the renderer).</summary>
    internal object? Gpu { get; set; }

    private static readonly Regex KeywordTest = new(
        @"^[ \t]*#[ \t]*(?:(?:ifdef|ifndef)[ \t]+(\w+)|(?:el)?if\b([^\n]*))", RegexOptions.Compiled | RegexOptions.Multiline);
    private static readonly Regex Defined = new(@"\bdefined\s*\(?\s*(\w+)", RegexOptions.Compiled);

    private static IReadOnlyList<string> ParseKeywords(params string[] sources)
    {
        var list = new List<string>();
        foreach (string src in sources)
        {
            foreach (Match m in KeywordTest.Matches(src ?? ""))
            {
                if (m.Groups[1].Success) Add(m.Groups[1].Value);
                else foreach (Match d in Defined.Matches(m.Groups[2].Value)) Add(d.Groups[1].Value);
            }
        }
        return list;

        void Add(string k)
        {
            if (list.Contains(k) || k.StartsWith("GL_", StringComparison.Ordinal)) return;
            if (list.Count < MaxKeywords) list.Add(k);
            else Log.Warn($"Shader keyword {k} ignored: a shader tests at most {MaxKeywords} keywords");
        }
    }

    /// <summary>The bit of every keyword of <paramref name="enabled"/> that this shader tests.</summary>
    public int KeywordMask(IEnumerable<string> enabled)
    {
        int mask = 0;
        foreach (string k in enabled)
        {
            for (int i = 0; i < Keywords.Count; i++)
                if (Keywords[i] == k) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>The source of one stage with the keywords of <paramref name="mask"/> defined after its version line.</summary>
    public string WithKeywords(string source, int mask)
    {
        if (mask == 0) return source;
        var defines = new System.Text.StringBuilder();
        for (int i = 0; i < Keywords.Count; i++)
            if ((mask & (1 << i)) != 0) defines.Append("#define ").Append(Keywords[i]).Append('\n');
        // The version line must stay first; the defines follow it (or lead a source that has none).
        var version = Regex.Match(source, @"^[ \t]*#[ \t]*version[^\n]*\n?", RegexOptions.Multiline);
        if (!version.Success) return defines + source;
        int at = version.Index + version.Length;
        string sep = at > 0 && source[at - 1] != '\n' ? "\n" : "";
        return source.Substring(0, at) + sep + defines + source.Substring(at);
    }

    /// <summary>"K1 K2" for the keywords of <paramref name="mask"/> (log lines).</summary>
    public string KeywordNames(int mask)
    {
        var names = new List<string>();
        for (int i = 0; i < Keywords.Count; i++) if ((mask & (1 << i)) != 0) names.Add(Keywords[i]);
        return names.Count == 0 ? "(none)" : string.Join(" ", names);
    }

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
