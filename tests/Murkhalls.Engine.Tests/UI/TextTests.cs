/*
 * Checks text layout and the fonts behind it: fallback order, auto size, wrapping, alignment,
 * overflow, materials and the distance field. Most tests make a text with Label, which uses the
 * font chain from LoadChain, then change properties and read the results. Sizes, line counts and
 * character counts are read without a host step, while tests that index Glyphs call EnsureLayout
 * first. Widths are compared with small tolerances because they are sums of floats.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.UI;

public sealed class TextTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);
    public void Dispose() => _ui.Dispose();

    internal static readonly string[] Samples =
    {
        "FIND THE EXIT. The flashlight is running low!",
        "НАЙДИТЕ ВЫХОД. Фонарик разряжается.",
        "TÌM LỐI RA. Đèn pin sắp hết pin.",
        "出口を見つけろ。懐中電灯の電池が切れそうだ。",
        "출구를 찾으세요. 손전등 배터리가 떨어져 갑니다.",
    };

    internal static SdfFont LoadChain()
    {
        var font = SdfFont.Load("Fonts/VT323 SDF");
        Assert.NotNull(font);
        // The order counts: a character is taken from the first font in the chain that has it.
        foreach (var name in new[] { "Fonts/Fallback Latin Cyrillic SDF", "Fonts/Fallback Japanese SDF", "Fonts/Fallback Korean SDF" })
        {
            var fb = SdfFont.Load(name);
            Assert.NotNull(fb);
            // The check keeps the list from growing when Load hands back a font that an earlier
            // call has already linked.
            if (!font!.Fallbacks.Contains(fb!)) font.Fallbacks.Add(fb!);
        }
        return font!;
    }

    /// <summary>
    /// Makes a text in a centred box of the given size, at offset zero under the root.
    /// </summary>
    private UiText Label(string s, Vector2 size, float fontSize = 30f)
    {
        var r = _ui.Rect("Text", _ui.Root, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, size);
        var t = r.Object.AddComponent<UiText>();
        t.Font = LoadChain();
        t.FontSize = fontSize;
        t.Text = s;
        return t;
    }

    [Fact]
    public void TheFontChainCoversEveryLanguageSample()
    {
        var font = LoadChain();
        Assert.True(font.InAtlas('A') && font.InAtlas('~'), "printable ASCII is in the atlas from the start");
        foreach (var s in Samples)
        {
            var t = Label(s, new(1200, 200));
            Assert.Equal(0, t.MissingCharacters);
            Assert.True(t.GlyphCount > 10);
        }
    }

    [Fact]
    public void EachCharacterComesFromTheFirstFontOfTheChainThatHasIt()
    {
        // One character per script, without spaces, so that glyph i belongs to character i.
        var t = Label("Aд語한", new(600, 100));
        t.EnsureLayout();
        var chain = new List<SdfFont> { t.Font! };
        chain.AddRange(t.Font!.Fallbacks);
        var text = new[] { 'A', 'д', '語', '한' };
        for (int i = 0; i < 4; i++)
        {
            var expected = chain.First(f => f.HasCodePoint(text[i]));
            Assert.Same(expected, t.Glyphs[i].Font);
        }
        Assert.Same(chain[0], t.Glyphs[0].Font);
        // Pins both ends down without the search above: if the main font covered all four
        // characters, the loop would pass without a fallback being used.
        Assert.NotSame(chain[0], t.Glyphs[1].Font);
    }

    [Fact]
    public void AGlyphNoFontHasIsCountedAsMissing()
    {
        var t = Label("A\u0E01B", new(600, 100)); // a Thai letter: no font of the chain has it
        Assert.Equal(1, t.MissingCharacters);
        // The missing letter gets no glyph, so three characters leave two.
        Assert.Equal(2, t.GlyphCount);
    }

    [Fact]
    public void AutoSizePicksTheLargestSizeThatFits()
    {
        var t = Label("THE LONGEST BUTTON LABEL IN THE GAME", new(364, 56));
        t.WordWrap = false;
        t.AutoSize = true;
        t.FontSizeMin = 19; t.FontSizeMax = 38;
        float s = t.ShownFontSize;
        // Strictly between the bounds of 19 and 38, so the size must come from the fitting and not
        // from a limit.
        Assert.InRange(s, 19.01f, 37.9f);
        Assert.True(t.TextSize.X <= 364.01f);

        // A probe at the found size fits; at a size a little larger it does not.
        var probe = Label(t.Text, new(364, 56));
        probe.WordWrap = false;
        // A fixed-size text 0.1 larger must overflow the 364 units, which holds the search to
        // within 0.1 of the largest size that fits.
        probe.FontSize = s + 0.1f;
        Assert.True(probe.TextSize.X > 364f);
        probe.FontSize = s;
        Assert.True(probe.TextSize.X <= 364.01f);
    }

    [Theory]
    [InlineData("OK", 38f)]                                           // fits at the maximum
    [InlineData("A LABEL FAR TOO LONG FOR ITS BOX EVEN AT THE MINIMUM SIZE OF ALL", 19f)] // stays at the minimum
    public void AutoSizeStaysBetweenItsBounds(string text, float expected)
    {
        var t = Label(text, new(364, 56));
        t.WordWrap = false;
        t.AutoSize = true;
        t.FontSizeMin = 19; t.FontSizeMax = 38;
        // The bounds win over the box: the long text stays at 19 even though it does not fit
        // there.
        Assert.Equal(expected, t.ShownFontSize, 3);
    }

    [Fact]
    public void WrappingBreaksAtSpacesAndLineBreaksAndMarginsNarrowTheBox()
    {
        var t = Label("ONE TWO THREE FOUR", new(1000, 300));
        Assert.Equal(1, t.LineCount);
        t.Text = "ONE TWO\nTHREE FOUR";
        Assert.Equal(2, t.LineCount);
        t.Text = "ONE TWO THREE FOUR";
        // The width of the whole text on one line, taken as the measure for the narrower box
        // below.
        float w = t.TextSize.X;
        // The first margin component comes off the 1000-unit width and leaves 0.6 of the one-line
        // width, so at least one break is forced.
        t.Margins = new Vector4(1000 - w * 0.6f, 0, 0, 0);
        Assert.True(t.LineCount >= 2);
        Assert.True(t.TextSize.X <= w * 0.6f + 0.01f);
        // The margin still applies, but with wrapping off only a line break in the text could
        // start a new line.
        t.WordWrap = false;
        Assert.Equal(1, t.LineCount);
    }

    [Fact]
    public void JapaneseWrapsBetweenCharactersWithoutSpaces()
    {
        // The sample has no spaces, so breaking only at spaces would leave a single line far wider
        // than the box.
        var t = Label(Samples[3], new(200, 400));
        Assert.True(t.LineCount >= 3);
        Assert.True(t.TextSize.X <= 200.01f);
    }

    // Alignment: where the text block sits in a 600 x 200 box (fractions of the free room on each axis).
    [Theory]
    [InlineData(TextAlign.TopLeft, 0f, 1f)]
    [InlineData(TextAlign.TopCenter, 0.5f, 1f)]
    [InlineData(TextAlign.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAlign.Center, 0.5f, 0.5f)]
    [InlineData(TextAlign.BottomLeft, 0f, 0f)]
    public void AlignmentPlacesTheTextInItsBox(TextAlign align, float fx, float fy)
    {
        var t = Label("MMMM", new(600, 200), 40);
        t.Alignment = align;
        t.EnsureLayout();
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < t.GlyphCount; i++) { minX = Math.Min(minX, t.Glyphs[i].X); maxX = Math.Max(maxX, t.Glyphs[i].X + t.Glyphs[i].W); }
        float centreX = (minX + maxX) / 2f;
        // The centre of a block of width b lies at fx * 600 + (0.5 - fx) * b: b / 2 at the left,
        // 300 in the middle, 600 - b / 2 at the right. The 12 units allow for quads that do not
        // match the advance widths exactly.
        Assert.InRange(centreX, fx * 600 + (0.5f - fx) * (maxX - minX) - 12, fx * 600 + (0.5f - fx) * (maxX - minX) + 12);
        float lineTop = t.Glyphs[0].Y + t.Glyphs[0].H; // the quad includes the field's padding
        // y rises from the bottom of the box, so the top of the text is its own height plus the
        // share fy of the free room: 200 for top alignment, just the text height for bottom.
        float expectedTop = fy * (200 - t.TextSize.Y) + t.TextSize.Y;
        Assert.InRange(lineTop, expectedTop - 20, expectedTop + 20);
    }

    [Fact]
    public void CharacterSpacingWidensTheLine()
    {
        var t = Label("MURKHALLS", new(1200, 200), 96);
        float w0 = t.TextSize.X;
        t.CharacterSpacing = 10;
        // Nine letters have eight gaps, and nothing is added after the last. A spacing of 10 is 10
        // hundredths of the font size, so each gap grows by 96 * 0.1 = 9.6.
        Assert.Equal(w0 + 8 * 9.6f, t.TextSize.X, 2);
    }

    [Fact]
    public void TruncateDropsLinesBelowTheBox()
    {
        var t = Label("A\nB\nC\nD\nE\nF", new(200, 80), 30);
        t.EnsureLayout();
        // Counted before Truncate is set, when lines below the box are still kept. Line breaks
        // make no glyphs, so six lines of one letter give six.
        int all = t.GlyphCount;
        t.Overflow = TextOverflow.Truncate;
        t.EnsureLayout();
        Assert.Equal(6, all);
        // At size 30 only the first few lines fit into a height of 80; at least one must remain.
        Assert.InRange(t.GlyphCount, 1, 3);
    }

    [Fact]
    public void ATextWithoutAFontUsesTheDefaultFont()
    {
        // Built without Label, because that would assign a font.
        var o = new SceneObject("T", _ui.Root);
        var t = o.AddComponent<UiText>();
        t.Text = "HELLO";
        Assert.NotNull(t.Font);
        Assert.Same(SdfFont.Default, t.Font);
        Assert.Equal(0, t.MissingCharacters);
        // A font that does not exist loads as null and does not throw.
        Assert.Null(SdfFont.Load("Fonts/No Such Font"));
    }

    [Fact]
    public void OutlineMaterialCopiesTheFontsMaterial()
    {
        var font = LoadChain();
        var m = new UiTextMaterial(font.Material) { Name = "VT323 Outline" };
        m.EnableKeyword("OUTLINE_ON");
        m.OutlineWidth = 0.22f;
        Assert.True(m.OutlineOn);
        // The keyword set on the copy must not reach the font's own material, or other texts drawn
        // with that material would be outlined as well.
        Assert.False(font.Material.OutlineOn);
        Assert.Equal("VT323 Outline", m.Name);
    }

    [Fact]
    public void DistanceFieldIsHalfOnTheEdgeAndRisesInside()
    {
        // A 30 x 30 filled square, supersampled: the middle is well inside, the padding outside.
        var cover = new byte[30 * 30];
        Array.Fill(cover, (byte)255);
        var f = SdfFont.MakeField(cover, 30, 30, out int w, out int h);
        // Three cover samples make one field pixel, so 30 becomes 10, and Spread pixels of padding
        // are added on both sides.
        Assert.Equal(10 + 2 * SdfFont.Spread, w);
        Assert.True(f[(h / 2) * w + w / 2] > 200);
        Assert.True(f[0] < 10);
        // In the middle row, column Spread is the first one inside the square, right after the
        // padding. Its value must be near half of 255, as the outline runs along there.
        int edge = f[(h / 2) * w + SdfFont.Spread];
        Assert.InRange(edge, 110, 150);
    }
}
