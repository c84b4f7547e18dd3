using System.Runtime.InteropServices;
using Raylib_cs;

namespace Murkhalls.Engine;

/// <summary>One glyph of an atlas: where it lies in the atlas and its quad and advance in em units.</summary>
public sealed class SdfGlyph
{
    public int CodePoint;
    /// <summary>Atlas area in pixels, rows from the top.</summary>
    public int AtlasX, AtlasY, AtlasW, AtlasH;
    /// <summary>Quad relative to the pen on the baseline, in em: left edge, top edge (up is positive), size.</summary>
    public float Left, Top, Width, Height;
    public float Advance;
    public bool HasImage => AtlasW > 0 && AtlasH > 0;
}

/// <summary>
/// The material a text is drawn with: the signed-distance-field shader with an optional outline (keyword
/// "OUTLINE_ON") of a width and colour, and a face dilation that grows or thins the letters. Widths are in
/// units of the distance field's spread.
/// </summary>
public sealed class UiTextMaterial
{
    private readonly HashSet<string> _keywords = new();

    public UiTextMaterial(string name = "SDF") { Name = name; }

    /// <summary>A copy of another material (its keywords and values).</summary>
    public UiTextMaterial(UiTextMaterial source)
    {
        Name = source.Name;
        foreach (var k in source._keywords) _keywords.Add(k);
        OutlineWidth = source.OutlineWidth;
        OutlineColor = source.OutlineColor;
        FaceDilate = source.FaceDilate;
    }

    public string Name { get; set; }
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    public float FaceDilate { get; set; }
    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public bool OutlineOn => _keywords.Contains("OUTLINE_ON") && OutlineWidth > 0f;
}

/// <summary>
/// A font drawn from a signed-distance-field atlas that is made when the font loads, from its TrueType or
/// OpenType file, for printable ASCII and every character of the language files; characters met later
/// are added to the atlas on first use. Fall-back fonts supply the characters this one lacks.
/// </summary>
public sealed class SdfFont
{
    /// <summary>Em size of the atlas glyphs in pixels.</summary>
    public const int BaseEm = 40;
    /// <summary>Distance-field spread (and padding) around each glyph in atlas pixels.</summary>
    public const int Spread = 6;
    private const int Supersample = 3;
    private const int AtlasWidth = 1024;

    private static readonly Dictionary<string, SdfFont?> Cache = new();
    private static HashSet<int>? _startupCodePoints;
    private static SdfFont? _default;
    private static bool _defaultTried;

    private readonly byte[] _file;
    private readonly FontFile _info;
    private readonly Dictionary<int, SdfGlyph> _glyphs = new();
    private readonly HashSet<int> _failed = new();
    private int _rasterSize; // raylib's pixel-height parameter for the supersampled glyphs
    private float _emHi;     // em in supersampled pixels
    private int _shelfX, _shelfY, _shelfH;

    internal byte[] Atlas = new byte[AtlasWidth * 256];
    internal int AtlasHeight = 256;
    /// <summary>Bumped when atlas pixels change, so the GPU copy is refreshed.</summary>
    internal int AtlasVersion;
    internal object? Gpu;

    public string Name { get; }
    public List<SdfFont> Fallbacks { get; } = new();
    public UiTextMaterial Material { get; }
    public int AtlasWidthPixels => AtlasWidth;
    public int AtlasHeightPixels => AtlasHeight;
    public int GlyphCount => _glyphs.Count;

    /// <summary>Ascent, descent (negative) and line gap in em.</summary>
    public float Ascent => _info.Ascent / (float)_info.UnitsPerEm;
    public float Descent => _info.Descent / (float)_info.UnitsPerEm;
    public float LineHeight => (_info.Ascent - _info.Descent + _info.LineGap) / (float)_info.UnitsPerEm;

    private SdfFont(string name, byte[] file, FontFile info)
    {
        Name = name;
        _file = file;
        _info = info;
        Material = new UiTextMaterial(name + " Material");
        _rasterSize = Math.Max(8, (int)MathF.Round(BaseEm * Supersample * (info.Ascent - info.Descent) / (float)info.UnitsPerEm));
        _emHi = _rasterSize * info.UnitsPerEm / (float)Math.Max(1, info.Ascent - info.Descent);
    }

    /// <summary>Whether the font file has a glyph for this code point.</summary>
    public bool HasCodePoint(int cp) => _info.CodePoints.Contains(cp);

    /// <summary>The code points the font file covers.</summary>
    public IReadOnlyCollection<int> CoveredCodePoints => _info.CodePoints;

    /// <summary>Whether the atlas already holds this code point.</summary>
    public bool InAtlas(int cp) => _glyphs.ContainsKey(cp);

    /// <summary>
    /// Loads a packaged font ("Fonts/VT323 SDF" is "Fonts/VT323 SDF.ttf" or ".otf") and makes its atlas;
    /// null, with a log line, when the file is missing or unreadable. Loaded fonts are kept for the run.
    /// </summary>
    public static SdfFont? Load(string resourcePath)
    {
        string? path = Resources.Find(resourcePath, ".ttf", ".otf");
        if (path == null)
        {
            Log.Warn($"Missing font {resourcePath}");
            return null;
        }
        return LoadFile(path, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Loads a font file by its full path (see <see cref="Load"/>).</summary>
    public static SdfFont? LoadFile(string fullPath, string? name = null)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(fullPath, out var cached)) return cached;
            SdfFont? font = null;
            try
            {
                byte[] bytes = File.ReadAllBytes(fullPath);
                var info = FontFile.Read(bytes);
                if (info == null || info.CodePoints.Count == 0) Log.Warn($"Not a usable font file: {fullPath}");
                else
                {
                    font = new SdfFont(name ?? Path.GetFileNameWithoutExtension(fullPath), bytes, info);
                    font.AddGlyphs(StartupCodePoints());
                }
            }
            catch (IOException e) { Log.Warn($"Could not read font {fullPath}: {e.Message}"); }
            catch (UnauthorizedAccessException e) { Log.Warn($"Could not read font {fullPath}: {e.Message}"); }
            Cache[fullPath] = font;
            return font;
        }
    }

    /// <summary>
    /// The platform's default font, used by texts without a font: the packaged Latin and Cyrillic font,
    /// else a common system sans-serif; null when none is found.
    /// </summary>
    public static SdfFont? Default
    {
        get
        {
            if (_defaultTried) return _default;
            _defaultTried = true;
            string? p = Resources.Find("Fonts/Fallback Latin Cyrillic SDF", ".ttf", ".otf");
            if (p != null) _default = LoadFile(p);
            if (_default == null)
            {
                foreach (var sys in new[]
                {
                    "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
                    "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
                    "C:\\Windows\\Fonts\\arial.ttf",
                    "/System/Library/Fonts/Supplemental/Arial.ttf",
                })
                {
                    if (File.Exists(sys) && (_default = LoadFile(sys)) != null) break;
                }
            }
            if (_default == null) Log.Warn("No default font found: texts without a font are not drawn.");
            return _default;
        }
    }

    /// <summary>Printable ASCII and every character of the language files.</summary>
    public static HashSet<int> StartupCodePoints()
    {
        if (_startupCodePoints != null) return _startupCodePoints;
        var set = new HashSet<int>();
        for (int c = 0x20; c < 0x7F; c++) set.Add(c);
        foreach (var file in Resources.ListFolder("Loc", ".txt"))
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (IOException) { continue; }
            foreach (var line in text.Split('\n'))
            {
                if (line.StartsWith('#')) continue;
                int eq = line.IndexOf('=');
                if (eq < 0) continue;
                AddCodePoints(set, line.AsSpan(eq + 1));
            }
        }
        return _startupCodePoints = set;
    }

    internal static void AddCodePoints(HashSet<int> set, ReadOnlySpan<char> s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
            if (cp >= 0x20) set.Add(cp);
        }
    }

    /// <summary>The glyph for a code point the font covers, adding it to the atlas on first use; null when not covered.</summary>
    public SdfGlyph? GetGlyph(int cp)
    {
        if (_glyphs.TryGetValue(cp, out var g)) return g;
        if (!HasCodePoint(cp) || _failed.Contains(cp)) return null;
        AddGlyphs(new[] { cp });
        return _glyphs.TryGetValue(cp, out g) ? g : null;
    }

    /// <summary>Rasterises the covered code points not yet in the atlas and packs their distance fields.</summary>
    public unsafe void AddGlyphs(IEnumerable<int> codePoints)
    {
        var want = new List<int>();
        foreach (int cp in codePoints)
            if (HasCodePoint(cp) && !_glyphs.ContainsKey(cp) && !_failed.Contains(cp)) want.Add(cp);
        if (want.Count == 0) return;
        want.Sort();
        int n = want.Count;
        var cps = want.ToArray();
        var bitmaps = new (byte[]? Pixels, int W, int H, int OffX, int Top, float Advance)[n];
        fixed (byte* file = _file)
        fixed (int* cpsPtr = cps)
        {
            GlyphInfo* info = Raylib.LoadFontData(file, _file.Length, _rasterSize, cpsPtr, n, FontType.Default);
            if (info == null)
            {
                Log.Warn($"Font {Name}: no glyphs could be made");
                foreach (int cp in cps) _failed.Add(cp);
                return;
            }
            try
            {
                float scale = _rasterSize / (float)(_info.Ascent - _info.Descent);
                int ascentPx = (int)(_info.Ascent * scale);
                for (int i = 0; i < n; i++)
                {
                    var gi = info[i];
                    byte[]? px = null;
                    int w = gi.Image.Width, h = gi.Image.Height;
                    bool blank = cps[i] == ' ' || cps[i] == 0x3000 || gi.Image.Data == null || w <= 0 || h <= 0;
                    if (!blank)
                    {
                        px = new byte[w * h];
                        Marshal.Copy((IntPtr)gi.Image.Data, px, 0, w * h);
                    }
                    bitmaps[i] = (px, blank ? 0 : w, blank ? 0 : h, gi.OffsetX, ascentPx - gi.OffsetY, gi.AdvanceX);
                }
            }
            finally { Raylib.UnloadFontData(info, n); }
        }

        var fields = new byte[]?[n];
        var sizes = new (int W, int H)[n];
        Parallel.For(0, n, i =>
        {
            var b = bitmaps[i];
            if (b.Pixels == null) return;
            fields[i] = MakeField(b.Pixels, b.W, b.H, out int fw, out int fh);
            sizes[i] = (fw, fh);
        });

        float emBase = _emHi / Supersample;
        for (int i = 0; i < n; i++)
        {
            var b = bitmaps[i];
            var g = new SdfGlyph { CodePoint = cps[i], Advance = b.Advance / _emHi };
            if (fields[i] is { } field)
            {
                var (fw, fh) = sizes[i];
                Pack(fw, fh, out g.AtlasX, out g.AtlasY);
                for (int y = 0; y < fh; y++) Buffer.BlockCopy(field, y * fw, Atlas, (g.AtlasY + y) * AtlasWidth + g.AtlasX, fw);
                g.AtlasW = fw; g.AtlasH = fh;
                g.Left = (b.OffX / (float)Supersample - Spread) / emBase;
                g.Top = (b.Top / (float)Supersample + Spread) / emBase;
                g.Width = fw / emBase;
                g.Height = fh / emBase;
            }
            _glyphs[cps[i]] = g;
        }
        AtlasVersion++;
    }

    private void Pack(int w, int h, out int x, out int y)
    {
        if (_shelfX + w + 1 > AtlasWidth) { _shelfY += _shelfH + 1; _shelfX = 0; _shelfH = 0; }
        while (_shelfY + h + 1 > AtlasHeight)
        {
            var bigger = new byte[AtlasWidth * AtlasHeight * 2];
            Buffer.BlockCopy(Atlas, 0, bigger, 0, Atlas.Length);
            Atlas = bigger;
            AtlasHeight *= 2;
        }
        x = _shelfX; y = _shelfY;
        _shelfX += w + 1;
        _shelfH = Math.Max(_shelfH, h);
    }

    /// <summary>
    /// Distance field of a supersampled coverage bitmap at atlas resolution, with the spread as padding:
    /// 0.5 on the outline, above inside, 1 pixel of atlas = 1 / (2 × spread).
    /// </summary>
    internal static byte[] MakeField(byte[] cover, int w, int h, out int fw, out int fh)
    {
        const int k = Supersample;
        fw = (w + k - 1) / k + 2 * Spread;
        fh = (h + k - 1) / k + 2 * Spread;
        int gw = fw * k, gh = fh * k, pad = Spread * k;
        var inside = new bool[gw * gh];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                inside[(y + pad) * gw + x + pad] = cover[y * w + x] >= 128;
        var dOut = new float[gw * gh];
        var dIn = new float[gw * gh];
        for (int i = 0; i < inside.Length; i++) { dOut[i] = inside[i] ? 0f : 1e20f; dIn[i] = inside[i] ? 1e20f : 0f; }
        Edt2D(dOut, gw, gh);
        Edt2D(dIn, gw, gh);
        var field = new byte[fw * fh];
        float toValue = 1f / (2f * Spread * k);
        for (int y = 0; y < fh; y++)
            for (int x = 0; x < fw; x++)
            {
                // The centre of the k×k block of supersampled pixels behind this atlas pixel.
                int sx = x * k + k / 2, sy = y * k + k / 2;
                int i = sy * gw + sx;
                float sd = inside[i] ? MathF.Sqrt(dIn[i]) - 0.5f : -(MathF.Sqrt(dOut[i]) - 0.5f);
                float v = 0.5f + sd * toValue;
                field[y * fw + x] = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
            }
        return field;
    }

    // Exact squared Euclidean distance transform (lower envelope of parabolas), rows then columns.
    private static void Edt2D(float[] f, int w, int h)
    {
        int m = Math.Max(w, h);
        var line = new float[m];
        var outl = new float[m];
        var v = new int[m];
        var z = new float[m + 1];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) line[y] = f[y * w + x];
            Edt1D(line, h, outl, v, z);
            for (int y = 0; y < h; y++) f[y * w + x] = outl[y];
        }
        for (int y = 0; y < h; y++)
        {
            Array.Copy(f, y * w, line, 0, w);
            Edt1D(line, w, outl, v, z);
            Array.Copy(outl, 0, f, y * w, w);
        }
    }

    private static void Edt1D(float[] f, int n, float[] d, int[] v, float[] z)
    {
        int k = 0;
        v[0] = 0; z[0] = float.NegativeInfinity; z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2f * (q - v[k]));
            while (s <= z[k])
            {
                k--;
                s = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2f * (q - v[k]));
            }
            k++;
            v[k] = q; z[k] = s; z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            float dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }

    internal static void ForgetGpu()
    {
        lock (Cache) foreach (var f in Cache.Values) if (f != null) f.Gpu = null;
    }

    /// <summary>Forgets the start-up code point set (tests that point the resources elsewhere).</summary>
    internal static void ResetCodePointCache() => _startupCodePoints = null;
}
