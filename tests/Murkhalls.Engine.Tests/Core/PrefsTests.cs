/*
 * Saves and reloads preferences through real files and checks that values survive, that damaged
 * files are set aside and that an interrupted save does no harm. Results are mostly read through a
 * second store on the same path, which shows what reached the disk and not what the first store
 * holds in memory.
 */
using System.Globalization;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Core;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so a test gets a directory of its own and Dispose can
    /// delete it whole.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mh-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "prefs.txt");

    public PrefsTests() { Directory.CreateDirectory(_dir); Log.ToConsole = false; }
    public void Dispose() { Log.ToConsole = true; Directory.Delete(_dir, true); }

    [Fact]
    public void RoundTripKeepsTypesAndAwkwardStrings()
    {
        var s = new PrefsStore(FilePath);
        s.SetInt("unlocked", 3);
        s.SetFloat("sens", 1.25f);
        s.SetFloat("tiny", 1e-7f);
        s.SetString("lang", "pt");
        // Tabs and line breaks separate fields and entries in the file, so they must be escaped in
        // keys and values, and so must the backslash.
        s.SetString("odd\tkey", "line1\nline2\t\\end\r");
        Assert.True(s.Save());

        var r = new PrefsStore(FilePath);
        Assert.Equal(3, r.GetInt("unlocked"));
        Assert.Equal(1.25f, r.GetFloat("sens"));
        Assert.Equal(1e-7f, r.GetFloat("tiny"));
        Assert.Equal("pt", r.GetString("lang"));
        Assert.Equal("line1\nline2\t\\end\r", r.GetString("odd\tkey"));
        // A key read as the wrong type gives the default, as an absent key does.
        Assert.Equal(9, r.GetInt("sens", 9));
        Assert.Equal(7, r.GetInt("missing", 7));
        Assert.True(r.HasKey("lang"));
        r.DeleteKey("lang");
        Assert.False(r.HasKey("lang"));
    }

    [Fact]
    public void FloatsUseInvariantCultureUnderACommaDecimalCulture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German uses a comma for decimals, and a parse that followed it would read 59.8 as
            // 598. Both writing and reading run under this culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var s = new PrefsStore(FilePath);
            s.SetFloat("fov", 59.8f);
            s.Save();
            string text = File.ReadAllText(FilePath);
            Assert.Contains("59.8", text);
            Assert.DoesNotContain("59,8", text);
            Assert.Equal(59.8f, new PrefsStore(FilePath).GetFloat("fov"));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// A sound file has a header, tab-separated lines of type, key and value, and an end line with
    /// the number of entries. The fourth case holds one entry but claims five.
    /// </summary>
    [Theory]
    [InlineData("garbage that is not a preferences file")]
    [InlineData("MURKHALLS-PREFS 1\ni\tunlocked\t2\n")]                  // cut short before its end line
    [InlineData("MURKHALLS-PREFS 1\ni\tunlocked\ttwo\nend\t1\n")]        // a value that does not parse
    [InlineData("MURKHALLS-PREFS 1\ni\tunlocked\t2\nend\t5\n")]          // lines lost
    [InlineData("")]
    public void DamagedFileIsSetAsideLoggedOnceAndDefaultsUsed(string content)
    {
        File.WriteAllText(FilePath, content);
        var warnings = new List<string>();
        void Sink(LogLevel l, string s) { if (l == LogLevel.Warning) warnings.Add(s); }
        // The sink is attached before the store is created, so a warning raised while loading is
        // caught too.
        Log.Lines += Sink;
        try
        {
            var s = new PrefsStore(FilePath);
            // Some cases hold a readable 2 for this key, but nothing is salvaged from a damaged
            // file.
            Assert.Equal(0, s.GetInt("unlocked"));
            Assert.Equal("en", s.GetString("lang", "en"));
            Assert.Single(warnings);
            Assert.False(File.Exists(FilePath));
            Assert.Equal(content, File.ReadAllText(FilePath + ".damaged"));
            // The game can go on and save a fresh file.
            s.SetInt("unlocked", 1);
            Assert.True(s.Save());
            Assert.Equal(1, new PrefsStore(FilePath).GetInt("unlocked"));
        }
        finally { Log.Lines -= Sink; }
    }

    [Fact]
    public void InterruptedSaveLeavesTheOldFileIntact()
    {
        var s = new PrefsStore(FilePath);
        s.SetInt("unlocked", 2);
        s.SetString("lang", "ru");
        Assert.True(s.Save());
        byte[] old = File.ReadAllBytes(FilePath);

        s.SetInt("unlocked", 4);
        s.SetString("lang", "ja");
        // The header line with its newline takes 18 bytes, so 25 stops the write among the
        // entries.
        s.InterruptSaveAfterBytes = 25;
        Assert.False(s.Save());
        Assert.Equal(old, File.ReadAllBytes(FilePath));
        var r = new PrefsStore(FilePath);
        Assert.Equal(2, r.GetInt("unlocked"));
        Assert.Equal("ru", r.GetString("lang"));

        // The next save goes through over the half-written temporary file.
        Assert.True(s.Save());
        Assert.Equal(4, new PrefsStore(FilePath).GetInt("unlocked"));
    }
}
