/*
 * Covers how preprocessor tests in a shader's source become keywords, bits and #define lines.
 * Shader.FromSource collects the names into Keywords, a material turns its enabled names into
 * KeywordMask by their position in that list, and WithKeywords writes the defines for a mask into
 * a source text. The order of Keywords therefore fixes the meaning of each bit. The tests work on
 * strings alone and need no host or window.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Rendering;

public class ShaderKeywordTests
{
    [Fact]
    public void KeywordsAreTheNamesThePreprocessorTestsInBothStages()
    {
        const string vs = "#version 330\n#ifdef WAVE\nuniform float _Amp;\n#endif\nvoid main() {}\n";
        const string fs = "#version 330\n" +
                          "  #  ifndef NO_FOG\n#endif\n" +
                          "#if defined(GLOSS) && !defined REFLECT\n#elif defined( MACRO )\n#endif\n" +
                          "#ifdef WAVE\n#endif\n" +                      // named twice: listed once
                          "// #ifdef COMMENTED\n" +                      // not a directive
                          "#if defined(GL_ES)\n#endif\n" +               // the GL's own names are not keywords
                          "#define LOCAL 1\n#if LOCAL > 0\n#endif\n" +   // a plain #if names no keyword
                          "void main() {}\n";
        var s = Shader.FromSource("k", vs, fs);
        // Names come in order of first appearance, vertex stage first. REFLECT is found without
        // parentheses, and MACRO despite the inner spaces and the #elif.
        Assert.Equal(new[] { "WAVE", "NO_FOG", "GLOSS", "REFLECT", "MACRO" }, s.Keywords);
    }

    [Theory]
    // enabled keywords                     mask (bits in the shader's order WAVE, GLOSS, MACRO)
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "GLOSS" }, 2)]
    [InlineData(new[] { "MACRO", "WAVE" }, 5)]
    [InlineData(new[] { "GLOSS", "UNKNOWN", "OTHER" }, 2)]   // keywords the shader does not test are ignored
    public void AMaterialDrawsWithTheBitsOfTheKeywordsItsShaderTests(string[] enabled, int mask)
    {
        var s = Shader.FromSource("k", "#version 330\n#ifdef WAVE\n#endif\nvoid main() {}",
            "#version 330\n#ifdef GLOSS\n#endif\n#ifdef MACRO\n#endif\nvoid main() {}");
        var m = new Material(s);
        foreach (var k in enabled) m.EnableKeyword(k);
        // WAVE is bit 1, GLOSS 2 and MACRO 4, so MACRO with WAVE gives 5 whatever the order of
        // enabling.
        Assert.Equal(mask, m.KeywordMask);
        // The mask follows later changes and a change of shader.
        m.EnableKeyword("WAVE");
        // For the case that already has WAVE this changes nothing: 5 | 1 is still 5, while 2
        // becomes 3.
        Assert.Equal(mask | 1, m.KeywordMask);
        // This shader tests only WAVE, so the mask drops to 1 although the other names remain
        // enabled.
        m.Shader = Shader.FromSource("other", "#version 330\nvoid main() {}", "#version 330\n#ifdef WAVE\n#endif\nvoid main() {}");
        Assert.Equal(1, m.KeywordMask);
        // The copy carries the enabled names, not the mask. Given the first shader again, it
        // recovers the bits of GLOSS and MACRO.
        Assert.Equal(mask | 1, new Material(m) { Shader = s }.KeywordMask);
    }

    [Theory]
    [InlineData("#version 330\nvoid main() {}", "#version 330\n#define A\n#define C\nvoid main() {}")]
    [InlineData("// a shader\n#version 330 core\r\nvoid main() {}", "// a shader\n#version 330 core\r\n#define A\n#define C\nvoid main() {}")]
    [InlineData("#version 330", "#version 330\n#define A\n#define C\n")]
    [InlineData("void main() {}", "#define A\n#define C\nvoid main() {}")]
    public void DefinesFollowTheVersionLine(string source, string expected)
    {
        // A, B and C get bits 1, 2 and 4, so the mask 0b101 below defines A and C and skips B.
        var s = Shader.FromSource("k", "#ifdef A\n#endif\n#ifdef B\n#endif\n#ifdef C\n#endif", "");
        Assert.Equal(expected, s.WithKeywords(source, 0b101));
        // A mask of 0 returns the very same string, with no copy made.
        Assert.Same(source, s.WithKeywords(source, 0));
    }
}
