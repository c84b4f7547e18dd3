using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>The nine placements of a text in its box.</summary>
public enum TextAlign { TopLeft, TopCenter, TopRight, MiddleLeft, Center, MiddleRight, BottomLeft, BottomCenter, BottomRight }

public enum TextOverflow
{
    /// <summary>Lines that do not fit are drawn past the box.</summary>
    Overflow,
    /// <summary>Lines whose bottom falls below the box are not drawn.</summary>
    Truncate,
}

/// <summary>One laid-out glyph: the font it comes from and its quad in the rectangle's local units.</summary>
internal struct PlacedGlyph
{
    public SdfFont Font;
    public SdfGlyph Glyph;
    public float X, Y, W, H; // lower left corner and size, relative to the rectangle's lower left corner
}

/// <summary>
/// A text element drawn from signed-distance-field fonts. Each character comes from the first font of the
/// chain (the font, then its fall-backs in order) that has it. Size, alignment, wrapping, overflow,
/// auto-size between a minimum and a maximum, character spacing (in hundredths of an em), inner margins
/// and "\n" line breaks are laid out in canvas units; a shared material can add an outline.
/// </summary>
public class UiText : UiGraphic
{
    private string _text = "";
    private SdfFont? _font;
    private bool _fontSet;
    private float _fontSize = 36f, _sizeMin = 18f, _sizeMax = 72f, _spacing;
    private TextAlign _align = TextAlign.TopLeft;
    private bool _wrap = true, _autoSize;
    private TextOverflow _overflow = TextOverflow.Overflow;
    private Vector4 _margins;
    private int _version = 1;

    // Layout cache.
    private int _laidVersion = -1;
    private Vector2 _laidSize = new(float.NaN);
    internal PlacedGlyph[] Glyphs = new PlacedGlyph[16];
    internal int GlyphCount;
    private float _shownSize;
    private int _lineCount, _missing;
    private Vector2 _textSize;

    // Scratch for layout: one entry per code point.
    private struct Ch { public int Cp; public SdfFont? Font; public SdfGlyph? Glyph; public float Adv; public bool Space, Break; }
    private Ch[] _chars = new Ch[32];
    private int _charCount;
    private (int Start, int End, float Width)[] _lines = new (int, int, float)[8];

    /// <summary>The shown text; setting null shows nothing.</summary>
    public string Text
    {
        get => _text;
        set { value ??= ""; if (!ReferenceEquals(_text, value) && _text != value) { _text = value; _version++; } }
    }

    /// <summary>The font; unset or null uses the platform's default font.</summary>
    public SdfFont? Font
    {
        get => _fontSet ? _font : SdfFont.Default;
        set { _font = value; _fontSet = value != null; _version++; }
    }

    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; _version++; } } }
    public TextAlign Alignment { get => _align; set { if (_align != value) { _align = value; _version++; } } }
    public bool WordWrap { get => _wrap; set { if (_wrap != value) { _wrap = value; _version++; } } }
    public TextOverflow Overflow { get => _overflow; set { if (_overflow != value) { _overflow = value; _version++; } } }
    /// <summary>Fit the size to the box, between <see cref="FontSizeMin"/> and <see cref="FontSizeMax"/>.</summary>
    public bool AutoSize { get => _autoSize; set { if (_autoSize != value) { _autoSize = value; _version++; } } }
    public float FontSizeMin { get => _sizeMin; set { if (_sizeMin != value) { _sizeMin = value; _version++; } } }
    public float FontSizeMax { get => _sizeMax; set { if (_sizeMax != value) { _sizeMax = value; _version++; } } }
    /// <summary>Extra room after each character in hundredths of an em.</summary>
    public float CharacterSpacing { get => _spacing; set { if (_spacing != value) { _spacing = value; _version++; } } }
    /// <summary>Inner margins: left, top, right, bottom, in canvas units.</summary>
    public Vector4 Margins { get => _margins; set { if (_margins != value) { _margins = value; _version++; } } }
    /// <summary>The shared material (outline); null draws with the font's own material.</summary>
    public UiTextMaterial? SharedMaterial { get; set; }
    public UiTextMaterial? EffectiveMaterial => SharedMaterial ?? Font?.Material;

    /// <summary>The size the text is drawn at (the auto-size result, else <see cref="FontSize"/>).</summary>
    public float ShownFontSize { get { EnsureLayout(); return _shownSize; } }
    public int LineCount { get { EnsureLayout(); return _lineCount; } }
    /// <summary>Characters that no font of the chain has (drawn as nothing).</summary>
    public int MissingCharacters { get { EnsureLayout(); return _missing; } }
    /// <summary>Width of the widest line and height of all lines at the shown size, in canvas units.</summary>
    public Vector2 TextSize { get { EnsureLayout(); return _textSize; } }

    public UiText() { RaycastTarget = false; }

    internal void EnsureLayout()
    {
        var rect = Rect ?? Object.GetComponent<UiRect>();
        Vector2 size = rect != null ? rect.Rect.Size : Vector2.Zero;
        EnsureLayout(size);
    }

    /// <summary>Lays the text out for a rectangle of this size when anything changed.</summary>
    internal void EnsureLayout(Vector2 rectSize)
    {
        if (_laidVersion == _version && _laidSize == rectSize) return;
        _laidVersion = _version;
        _laidSize = rectSize;
        float boxW = Math.Max(0f, rectSize.X - _margins.X - _margins.Z);
        float boxH = Math.Max(0f, rectSize.Y - _margins.Y - _margins.W);
        var font = Font;
        GlyphCount = 0; _lineCount = 0; _textSize = Vector2.Zero;
        if (font == null) { _shownSize = _fontSize; _missing = 0; return; }
        Resolve(font);
        float size = _fontSize;
        if (_autoSize)
        {
            float lo = Math.Min(_sizeMin, _sizeMax), hi = Math.Max(_sizeMin, _sizeMax);
            if (Fits(font, hi, boxW, boxH)) size = hi;
            else if (!Fits(font, lo, boxW, boxH)) size = lo;
            else
            {
                // The largest size that fits, to a hundredth of a unit.
                for (int i = 0; i < 24 && hi - lo > 0.01f; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Fits(font, mid, boxW, boxH)) lo = mid; else hi = mid;
                }
                size = lo;
            }
        }
        _shownSize = size;
        Place(font, size, boxW, boxH);
    }

    private void Resolve(SdfFont font)
    {
        _charCount = 0; _missing = 0;
        string s = _text;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
            if (cp == '\r') continue;
            if (_charCount == _chars.Length) Array.Resize(ref _chars, _chars.Length * 2);
            ref Ch c = ref _chars[_charCount++];
            c = default;
            c.Cp = cp;
            if (cp == '\n') { c.Break = true; continue; }
            c.Space = cp == ' ' || cp == '\t' || cp == 0x3000;
            var f = PickFont(font, cp, out var g);
            if (g == null && cp == '\t') f = PickFont(font, ' ', out g);
            if (g == null) { _missing++; continue; }
            c.Font = f; c.Glyph = g; c.Adv = g.Advance;
        }
    }

    private static SdfFont? PickFont(SdfFont font, int cp, out SdfGlyph? glyph)
    {
        glyph = font.GetGlyph(cp);
        if (glyph != null) return font;
        var fb = font.Fallbacks;
        for (int i = 0; i < fb.Count; i++)
        {
            glyph = fb[i].GetGlyph(cp);
            if (glyph != null) return fb[i];
        }
        return null;
    }

    private static bool BreaksAnywhere(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    /// <summary>Breaks the characters into lines at this size; returns the number of lines.</summary>
    private int BreakLines(float size, float boxW)
    {
        int nLines = 0;
        float extra = _spacing * size / 100f;
        int start = 0;
        float width = 0f;       // pen position after the last character of the line
        int lastBreak = -1;     // index after which the line may break
        for (int i = 0; i < _charCount; i++)
        {
            ref Ch c = ref _chars[i];
            if (c.Break)
            {
                AddLine(ref nLines, start, i, size, extra);
                start = i + 1; width = 0f; lastBreak = -1;
                continue;
            }
            float adv = c.Adv * size + extra;
            if (_wrap && !c.Space && i > start && width + adv > boxW + 1e-3f)
            {
                int cut = lastBreak >= start ? lastBreak + 1 : i;
                AddLine(ref nLines, start, cut, size, extra);
                start = cut;
                while (start < _charCount && _chars[start].Space) start++;
                width = 0f;
                for (int j = start; j < i; j++) width += _chars[j].Adv * size + extra;
                lastBreak = -1;
                if (start > i) { i = start - 1; continue; }
            }
            width += adv;
            if (c.Space) lastBreak = i;
            else if (BreaksAnywhere(c.Cp)) lastBreak = i;
            else if (i > start && BreaksAnywhere(_chars[i - 1].Cp)) lastBreak = i - 1;
        }
        AddLine(ref nLines, start, _charCount, size, extra);
        return nLines;
    }

    private void AddLine(ref int n, int start, int end, float size, float extra)
    {
        // Trailing spaces take no room.
        int e = end;
        while (e > start && _chars[e - 1].Space) e--;
        float w = 0f;
        for (int j = start; j < e; j++) w += _chars[j].Adv * size + (j < e - 1 ? extra : 0f);
        if (n == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[n++] = (start, end, w);
    }

    private bool Fits(SdfFont font, float size, float boxW, float boxH)
    {
        int n = BreakLines(size, boxW);
        float h = n * font.LineHeight * size;
        if (h > boxH + 1e-3f) return false;
        if (_wrap) return true;
        for (int i = 0; i < n; i++) if (_lines[i].Width > boxW + 1e-3f) return false;
        return true;
    }

    private void Place(SdfFont font, float size, float boxW, float boxH)
    {
        int n = BreakLines(size, boxW);
        _lineCount = _charCount == 0 ? 0 : n;
        float lineH = font.LineHeight * size;
        float total = n * lineH;
        int col = (int)_align % 3, row = (int)_align / 3;
        float left = _margins.X, bottom = _margins.W;
        float top = row switch
        {
            0 => bottom + boxH,
            1 => bottom + (boxH + total) * 0.5f,
            _ => bottom + total,
        };
        float extra = _spacing * size / 100f;
        float widest = 0f;
        GlyphCount = 0;
        for (int li = 0; li < n; li++)
        {
            var (start, end, w) = _lines[li];
            widest = Math.Max(widest, w);
            float lineTop = top - li * lineH;
            if (_overflow == TextOverflow.Truncate && lineTop - lineH < bottom - 1e-3f && li > 0) break;
            float baseline = lineTop - font.Ascent * size - (font.LineHeight - font.Ascent + font.Descent) * size * 0.5f;
            float x = left + col switch { 0 => 0f, 1 => (boxW - w) * 0.5f, _ => boxW - w };
            for (int j = start; j < end; j++)
            {
                ref Ch c = ref _chars[j];
                if (c.Glyph == null) continue;
                var g = c.Glyph;
                if (g.HasImage)
                {
                    if (GlyphCount == Glyphs.Length) Array.Resize(ref Glyphs, Glyphs.Length * 2);
                    Glyphs[GlyphCount++] = new PlacedGlyph
                    {
                        Font = c.Font!, Glyph = g,
                        X = x + g.Left * size, Y = baseline + (g.Top - g.Height) * size,
                        W = g.Width * size, H = g.Height * size,
                    };
                }
                x += c.Adv * size + extra;
            }
        }
        _textSize = new Vector2(widest, total);
    }
}
