/*
 * Pins down how Loc reads language files, chooses a language and looks up texts. LocParseTests
 * passes strings straight to Loc.Parse and needs no setup. LocLookupTests works through a
 * LocFixture, which gives it a temporary Loc folder, its own preferences file and a set system
 * language. Loc is static and loads on the first lookup, so a test writes its files and stored
 * language before that, and calls Loc.Reset when English has to be read afresh.
 */
using Murkhalls.Engine;

namespace Murkhalls.Tests.Core;

/// <summary>
/// The cases below fix the line rules: the first equals sign splits key from value, both are
/// trimmed, and "#" starts a comment only as the very first character. In values, a backslash
/// followed by n becomes a line break, while other backslashes stay as written.
/// </summary>
public sealed class LocParseTests
{
    // One line of a language file and what it defines: null key means the line defines nothing.
    [Theory]
    [InlineData("HELLO = Hi there", "HELLO", "Hi there")]
    [InlineData("  SPACED   =   both ends trimmed  \t", "SPACED", "both ends trimmed")]
    [InlineData("TWO = a=b = c", "TWO", "a=b = c")]
    [InlineData("BREAK = first\\nsecond", "BREAK", "first\nsecond")]
    [InlineData("ESC = tab\\t and back\\\\slash stay", "ESC", "tab\\t and back\\\\slash stay")]
    [InlineData("EMPTY =", "EMPTY", "")]
    [InlineData("  # = not a comment", "#", "not a comment")]
    [InlineData(" #HASH = indented number sign", "#HASH", "indented number sign")]
    [InlineData("#COMMENT = ignored", null, null)]
    [InlineData("= starts with equals", null, null)]
    [InlineData("NO EQUALS SIGN", null, null)]
    [InlineData("   = blank key", null, null)]
    [InlineData("", null, null)]
    public void OneLine(string line, string? key, string? value)
    {
        var table = Loc.Parse(line + "\n");
        if (key == null)
        {
            Assert.Empty(table);
        }
        else
        {
            Assert.Single(table);
            Assert.Equal(value, table[key]);
        }
    }

    [Fact]
    public void CarriageReturnsAtLineEndsAreDropped()
    {
        // The last entry has no line end and no spaces round its equals sign, so both are covered
        // too. The \\n in B is a backslash and an n, which the Replace below leaves alone.
        const string lf = "# header\nA = one\nB = two\\nlines\n\nC=three";
        string crlf = lf.Replace("\n", "\r\n");
        var fromLf = Loc.Parse(lf);
        var fromCrlf = Loc.Parse(crlf);
        Assert.Equal(3, fromLf.Count);
        // Sorted because a dictionary promises no order.
        Assert.Equal(fromLf.OrderBy(k => k.Key), fromCrlf.OrderBy(k => k.Key));
        // A comment line with a carriage return is still a comment, not the key "# header\r".
        Assert.DoesNotContain(fromCrlf.Keys, k => k.Contains('\r') || k.StartsWith('#'));
        // More than one carriage return at the end of a line is dropped as well.
        Assert.Equal("three", Loc.Parse("C = three\r\r\n")["C"]);
    }

    [Fact]
    public void KeyGivenTwiceKeepsItsLastValue()
    {
        var table = Loc.Parse("K = first\nOTHER = x\nK = second\n");
        Assert.Equal("second", table["K"]);
        Assert.Equal(2, table.Count);
    }

    [Fact]
    public void ByteOrderMarkDoesNotBecomePartOfTheFirstKey()
    {
        // The mark is put in the string itself, since reading a file would normally strip it
        // before Parse saw it.
        var table = Loc.Parse("\uFEFFFIRST = yes\n");
        Assert.Equal("yes", table["FIRST"]);
    }
}

public sealed class LocLookupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own fixture,
    /// and Dispose puts the static state back afterwards.
    /// </summary>
    private readonly LocFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Russian lacks ONLY_EN and NUM, to exercise the fallback, and swaps the placeholders of PAIR,
    /// to show that they are filled by number.
    /// </summary>
    private void WriteEnglishAndRussian()
    {
        _f.Write("en", "BOTH = English both\nONLY_EN = English only\nPAIR = {0} and {1}\nNUM = {0:F1} m\n");
        _f.Write("ru", "BOTH = Русский\nPAIR = {1} и {0}\n");
    }

    [Fact]
    public void MissingKeysFallBackToEnglishThenToTheKey()
    {
        WriteEnglishAndRussian();
        Prefs.SetString("lang", "ru");
        Assert.Equal("Русский", Loc.T("BOTH"));
        Assert.Equal("English only", Loc.T("ONLY_EN"));
        Assert.Equal("NOWHERE", Loc.T("NOWHERE"));
        Assert.Equal("ru", Loc.Code);
    }

    [Fact]
    public void MissingLanguageFileGivesEnglishAndMissingEnglishGivesKeys()
    {
        _f.Write("en", "BOTH = English both\n");
        // No de.txt was written: the code still becomes "de", while the texts come from English.
        Loc.Set("de", false);
        Assert.Equal("de", Loc.Code);
        Assert.Equal("English both", Loc.T("BOTH"));

        // English stays in memory once read, so without this reset deleting the file would change
        // nothing.
        Loc.Reset();
        File.Delete(Path.Combine(_f.Dir, "Loc", "en.txt"));
        Assert.Equal("BOTH", Loc.T("BOTH"));
        // A null key gives an empty text, not an exception.
        Assert.Equal("", Loc.T(null!));
    }

    [Fact]
    public void FormatFillsNumberedPlaceholdersAndFallsBackOnABadFormat()
    {
        WriteEnglishAndRussian();
        Prefs.SetString("lang", "en");
        Assert.Equal("a and b", Loc.F("PAIR", "a", "b"));
        Assert.Equal("2.5 m", Loc.F("NUM", 2.5f)); // invariant: never "2,5"
        // Two placeholders but one argument: the unformatted text, not an exception.
        Assert.Equal("{0} and {1}", Loc.F("PAIR", "a"));
        Assert.Equal("English only", Loc.F("ONLY_EN"));
        Assert.Equal("{0} and {1}", Loc.F("PAIR", null!));
        // Replaces the whole English file, so the reset below is needed for the new text to be
        // seen.
        _f.Write("en", "BROKEN = {0 is not closed\n");
        Loc.Reset();
        Assert.Equal("{0 is not closed", Loc.F("BROKEN", 1));

        Loc.Reset();
        WriteEnglishAndRussian();
        Loc.Set("ru", false);
        // The Russian text is {1} и {0}, so the second argument comes first.
        Assert.Equal("b и a", Loc.F("PAIR", "a", "b"));
    }

    [Fact]
    public void StoredLanguageWinsOverTheSystemLanguage()
    {
        WriteEnglishAndRussian();
        Prefs.SetString("lang", "ru");
        _f.SystemLanguage("de_DE.UTF-8");
        Assert.Equal("Русский", Loc.T("BOTH"));
        Assert.Equal("ru", Loc.Code);
        // Russian is second in the list of languages; English, at 0, is first.
        Assert.Equal(1, Loc.Index);
    }

    [Fact]
    public void StoredUnknownCodeGivesEnglish()
    {
        WriteEnglishAndRussian();
        // "zh" is not among the game's languages, so the stored value is passed over.
        Prefs.SetString("lang", "zh");
        Assert.Equal("English both", Loc.T("BOTH"));
        Assert.Equal("en", Loc.Code);
        Assert.Equal(0, Loc.Index);
    }

    [Fact]
    public void DetectedLanguageIsShownButNotStored()
    {
        WriteEnglishAndRussian();
        // Belarusian is shown in Russian, as the mapping test below also expects.
        _f.SystemLanguage("be_BY.UTF-8");
        Assert.Equal("Русский", Loc.T("BOTH"));
        Assert.Equal("ru", Loc.Code);
        Assert.False(Prefs.HasKey("lang"));
        // The preferences path lies in the fixture's new folder, so a file there could only come
        // from this lookup.
        Assert.False(File.Exists(_f.PrefsPath));
    }

    [Theory]
    [InlineData("ru", "ru")]
    [InlineData("be", "ru")]
    [InlineData("fr", "fr")]
    [InlineData("de", "de")]
    [InlineData("id", "id")]
    [InlineData("it", "it")]
    [InlineData("ja", "ja")]
    [InlineData("ko", "ko")]
    [InlineData("pl", "pl")]
    [InlineData("pt", "pt")]
    [InlineData("es", "es")]
    [InlineData("tr", "tr")]
    [InlineData("uk", "uk")]
    [InlineData("vi", "vi")]
    [InlineData("en", "en")]
    [InlineData("zh", "en")]
    [InlineData("nl", "en")]
    [InlineData("", "en")]
    [InlineData(null, "en")]
    public void SystemLanguageMapsToAGameLanguage(string? system, string code)
    {
        // Languages the game lacks, an empty name and null all give English; Belarusian is the one
        // case mapped to a different language.
        Assert.Equal(code, Loc.Detect(system));
    }

    [Fact]
    public void SetWithSaveStoresTheCodeAtOnce()
    {
        WriteEnglishAndRussian();
        Loc.Set("ru", true);
        Assert.Equal("Русский", Loc.T("BOTH"));
        // A second store on the same path reads what is on disk, which shows that Set wrote the
        // file without a separate save.
        var onDisk = new PrefsStore(_f.PrefsPath);
        Assert.Equal("ru", onDisk.GetString("lang"));

        // An unknown code switches to English and stores what is actually shown.
        Loc.Set("xx", true);
        Assert.Equal("en", Loc.Code);
        Assert.Equal("en", new PrefsStore(_f.PrefsPath).GetString("lang"));
        Assert.Equal("English both", Loc.T("BOTH"));
    }

    [Fact]
    public void ChangedIsRaisedOnEverySwitchAndOnTheFirstLookup()
    {
        WriteEnglishAndRussian();
        int raised = 0;
        // Added before the first lookup so that the loading itself is counted. The handler needs
        // no removal here, because the engine reset in the fixture's Dispose drops it.
        Loc.Changed += () => raised++;
        Assert.False(Loc.IsLoaded);
        Loc.T("BOTH");
        Assert.Equal(1, raised);
        Loc.T("BOTH");
        Assert.Equal(1, raised);
        Loc.Set("en", false);
        Loc.Set("en", false);
        // One from the first lookup and two from the calls to Set: choosing the language already
        // in use still raises the event.
        Assert.Equal(3, raised);
        Loc.Set("RU", false); // codes compare exactly
        Assert.Equal("en", Loc.Code);
        Assert.Equal(4, raised);
    }

    [Fact]
    public void LanguageFileIsReadAgainAtEverySwitch()
    {
        WriteEnglishAndRussian();
        Loc.Set("ru", false);
        Assert.Equal("Русский", Loc.T("BOTH"));
        _f.Write("ru", "BOTH = обновлено\n");
        // The rewritten file is not noticed by a lookup; it takes another Set, even to the same
        // language.
        Assert.Equal("Русский", Loc.T("BOTH"));
        Loc.Set("ru", false);
        Assert.Equal("обновлено", Loc.T("BOTH"));
        // English is read once and kept.
        _f.Write("en", "BOTH = changed on disk\n");
        Loc.Set("en", false);
        Assert.Equal("English both", Loc.T("BOTH"));
    }

    [Fact]
    public void EngineResetForgetsEverything()
    {
        WriteEnglishAndRussian();
        Loc.Set("ru", false);
        int raised = 0;
        Loc.Changed += () => raised++;
        EngineLoop.Reset();
        // Russian was set without saving, so nothing brings it back. Code is read before IsLoaded,
        // which shows that asking for it does not load the texts.
        Assert.Equal("en", Loc.Code);
        Assert.False(Loc.IsLoaded);
        // A switch normally raises Changed, so a count of zero proves that the reset dropped the
        // handler.
        Loc.Set("en", false);
        Assert.Equal(0, raised);
    }
}
