/*
 * Checks en.txt against the keys the game uses, and the other language files against en.txt.
 * LocKeyScan supplies the keys written out in source code, while keys that are joined together at
 * run time are rebuilt here by hand. Most tests read the files in the repository's Loc folder
 * through LocKeyScan.ReadFile; one compares the English file there with the copy beside the test
 * executable. Failures are generally gathered into a list before the assert, so one run names them
 * together.
 */
using System.Globalization;

namespace Murkhalls.Tests.Core;

/// <summary>The shipped language files against the game's code and against each other.</summary>
public sealed class LanguageFileTests
{
    /// <summary>
    /// Loads the reference table for the other tests and fails at once on a repeated key. The table
    /// alone cannot show one, since parsing keeps the last value, so ReadFile reports repeats
    /// through the list.
    /// </summary>
    private static Dictionary<string, string> English()
    {
        var dups = new List<string>();
        var en = LocKeyScan.ReadFile(Path.Combine(LocKeyScan.LocDir(), "en.txt"), dups);
        Assert.True(dups.Count == 0, "en.txt defines keys twice (the first text is lost): " + string.Join(", ", dups));
        return en;
    }

    /// <summary>
    /// The second argument lists the expected keys with commas, and an empty one means none.
    /// LOADING and PAUSED have no underscore, so they count only as call arguments; "II" and "REC"
    /// look like keys but have neither a known prefix nor such a call. Literals ending in "_" are
    /// left to the composed-key test.
    /// </summary>
    [Theory]
    [InlineData("ui.Toast(Loc.T(\"TOAST_DARK\"), 4);", "TOAST_DARK")]
    [InlineData("var s = Loc.F(\"OBJ_KEYS\", c, n);", "OBJ_KEYS")]
    [InlineData("Loc.T(\"LOADING\") + \"...\"", "LOADING")]
    [InlineData("LocText.Attach(label, \"PAUSED\");", "PAUSED")]
    [InlineData("Btn(list, \"@MENU_NEW\", () => Start(0), 380, 62, 38);", "MENU_NEW")]
    [InlineData("static readonly string[] Sub = { \"SUB_LOBBY\", \"SUB_POOL\" };", "SUB_LOBBY,SUB_POOL")]
    [InlineData("(\"pg_scream\", \"partygoer\", \"DEATH_PARTYGOER\"),", "DEATH_PARTYGOER")]
    [InlineData("Loc.T(\"Q_\" + q); Loc.T(\"DEATH_LINE_\" + n); Loc.T(\"ENT_\" + name)", "")]
    [InlineData("Loc.T(key); Text(p, \"II\", 34); Text(p, \"REC\", 28); Text(p, \"@\", 20)", "")]
    [InlineData("// Loc.T(\"TOAST_OLD\") was removed", "")]
    [InlineData("Toast(Loc.T(\"TOAST_LOST\"), 3); // not \"TOAST_GONE\"", "TOAST_LOST")]
    [InlineData("Log.Info($\"TOAST_{kind} shown\"); Find(\"Level_Lobby\");", "")]
    public void ScanFindsTheKeysThatCodeNames(string code, string expected)
    {
        // Both sides are sorted the same way, so the order in which the scan meets the keys does
        // not matter.
        var found = LocKeyScan.ScanText(code, "x.cs").Select(u => u.Key).OrderBy(k => k, StringComparer.Ordinal);
        var want = expected.Split(',', StringSplitOptions.RemoveEmptyEntries).OrderBy(k => k, StringComparer.Ordinal);
        Assert.Equal(want, found);
    }

    [Fact]
    public void EnglishHasEveryKeyTheGameUses()
    {
        var en = English();
        string src = Path.Combine(LocKeyScan.RepoRoot(), "src", "Murkhalls");
        var scanned = new List<string>();
        var uses = LocKeyScan.ScanTree(src, scanned);
        // The scan must reach the game's sources, or it proves nothing.
        Assert.Contains(scanned, f => f.EndsWith(Path.Combine("Core", "Loc.cs"), StringComparison.Ordinal));
        // Each entry shows the key with its path below src/Murkhalls and its line, counted from 1.
        var missing = uses.Where(u => !en.ContainsKey(u.Key))
            .Select(u => $"{u.Key} ({u.File}:{u.Line})")
            .Distinct()
            .ToList();
        Assert.True(missing.Count == 0, "Keys used by the game but missing from en.txt:\n  " + string.Join("\n  ", missing));
    }

    [Fact]
    public void EnglishIsPackagedBesideTheExecutable()
    {
        string packaged = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources", "Loc", "en.txt");
        Assert.True(File.Exists(packaged), "en.txt is not copied to " + packaged);
        // Compares the whole text, line ends included, so an outdated copy in the output folder
        // fails too.
        Assert.Equal(File.ReadAllText(Path.Combine(LocKeyScan.LocDir(), "en.txt")), File.ReadAllText(packaged));
    }

    [Fact]
    public void EnglishHasEveryKeyTheGameComposes()
    {
        // The scan passes over these keys because the source holds only their beginnings, so they
        // are put together here as the game does it.
        var en = English();
        var composed = new List<string>();
        // A note's number is its kind times ten plus its place: a count of 3 for kind 1 gives 10,
        // 11 and 12. A count above ten would run into the next kind's numbers.
        for (int kind = 0; kind < Lore.counts.Length; kind++)
            for (int n = 0; n < Lore.counts[kind]; n++)
                composed.Add(Lore.Key(kind * 10 + n));
        // The bounds here and on the next line are written by hand; a further Q_ or DEATH_LINE_
        // key is checked only once they are raised.
        for (int q = 0; q <= 2; q++) composed.Add("Q_" + q.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < 5; i++) composed.Add("DEATH_LINE_" + i.ToString(CultureInfo.InvariantCulture));
        foreach (string name in CreatureNames())
        {
            composed.Add("ENT_" + name);
            composed.Add("RULE_" + name);
        }
        var missing = composed.Where(k => !en.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, "Composed keys missing from en.txt: " + string.Join(", ", missing));
    }

    // The creature kinds in capitals, from the game's own enumeration once it exists.
    private static IEnumerable<string> CreatureNames()
    {
        // Looked up by name so that the test compiles without the type. GetType returns null when
        // it is absent, and the pattern below then picks the fixed list.
        var kind = typeof(Loc).Assembly.GetType("Murkhalls.EntityKind");
        var names = kind is { IsEnum: true }
            ? Enum.GetNames(kind)
            : new[] { "Partygoer", "Smiler", "Stealer", "Bacteria", "Howler", "Water" };
        // The invariant form matters: Turkish casing would turn the i of "Smiler" into a dotted
        // capital, which matches no key.
        return names.Select(n => n.ToUpperInvariant());
    }

    [Fact]
    public void LoreHasACountForEveryLevelKind()
    {
        var kind = typeof(Loc).Assembly.GetType("Murkhalls.LevelKind");
        // Without the enumeration, five kinds are assumed.
        int kinds = kind is { IsEnum: true } ? Enum.GetValues(kind).Length : 5;
        Assert.Equal(kinds, Lore.counts.Length);
        Assert.All(Lore.counts, c => Assert.True(c > 0));
    }

    [Fact]
    public void EveryTextWithPlaceholdersIsAValidFormat()
    {
        foreach (string file in Directory.GetFiles(LocKeyScan.LocDir(), "*.txt"))
        {
            // Repeated keys are ignored here because the comparison with English reports them.
            var table = LocKeyScan.ReadFile(file, new List<string>());
            foreach (var (key, text) in table)
            {
                // Passes exactly as many arguments as the highest placeholder needs: a text with
                // {0} and {2} gets 1, 2 and 3. What still throws is a malformed text, such as one
                // with an unclosed brace.
                var args = Enumerable.Range(0, LocKeyScan.ArgCount(text)).Select(i => (object)(i + 1)).ToArray();
                var e = Record.Exception(() => string.Format(CultureInfo.InvariantCulture, text, args));
                Assert.True(e == null, $"{Path.GetFileName(file)}: {key} is not a valid format: \"{text}\"");
            }
        }
    }

    [Fact]
    public void EveryLanguageFileHasTheEnglishKeysAndPlaceholders()
    {
        var en = English();
        var problems = new List<string>();
        var known = Loc.Languages.Select(l => l.Code).ToHashSet(StringComparer.Ordinal);
        foreach (string file in Directory.GetFiles(LocKeyScan.LocDir(), "*.txt").OrderBy(f => f, StringComparer.Ordinal))
        {
            string code = Path.GetFileNameWithoutExtension(file);
            // A file for an unlisted language is reported once and not compared further.
            if (!known.Contains(code)) { problems.Add($"{code}.txt: not a language of the picker"); continue; }
            if (code == "en") continue;
            var dups = new List<string>();
            var table = LocKeyScan.ReadFile(file, dups);
            foreach (string d in dups) problems.Add($"{code}: {d} defined twice");
            foreach (string k in en.Keys.Where(k => !table.ContainsKey(k)).OrderBy(k => k, StringComparer.Ordinal))
                problems.Add($"{code}: missing {k}");
            foreach (string k in table.Keys.Where(k => !en.ContainsKey(k)).OrderBy(k => k, StringComparer.Ordinal))
                problems.Add($"{code}: {k} is not an English key");
            foreach (var (k, text) in table)
            {
                // Already reported above as not an English key, and there is nothing to compare it
                // with.
                if (!en.TryGetValue(k, out var enText)) continue;
                // Placeholders come back distinct and sorted, so a translation may reorder or
                // repeat them. The format is part of the comparison: {0} in place of {0:F1} is a
                // problem.
                var want = LocKeyScan.Placeholders(enText);
                var got = LocKeyScan.Placeholders(text);
                if (!want.SequenceEqual(got))
                    problems.Add($"{code}: {k} has {Show(got)}, English has {Show(want)}");
                // An empty translation is accepted only where the English text is empty as well.
                if (text.Length == 0 && enText.Length > 0) problems.Add($"{code}: {k} is empty");
            }
        }
        Assert.True(problems.Count == 0, "Language files out of step with English:\n  " + string.Join("\n  ", problems));
    }

    /// <summary>
    /// Every picker language ships its file, so a missing language cannot go unnoticed.
    /// </summary>
    [Fact]
    public void AllFourteenLanguageFilesExist()
    {
        // Driven by Loc.Languages, so adding a language there fails this test until its file
        // exists.
        var missing = Loc.Languages
            .Select(l => l.Code)
            .Where(c => !File.Exists(Path.Combine(LocKeyScan.LocDir(), c + ".txt")))
            .ToList();
        Assert.True(missing.Count == 0, "Language files not yet in Loc/: " + string.Join(", ", missing.Select(c => c + ".txt")));
    }

    private static string Show(string[] p) => p.Length == 0 ? "no placeholders" : string.Join(" ", p);
}
