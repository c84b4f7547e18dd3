using System.Text.RegularExpressions;

namespace Murkhalls.Tests.Core;

/// <summary>
/// Finds the localisation keys that game code names: string literals passed to Loc.T, Loc.F and
/// LocText.Attach, "@KEY" labels, and any literal shaped like a key with one of the text prefixes
/// ("TOAST_DARK", "OBJ_KEYS", ...). A literal that ends in "_" is a prefix that code completes at run time
/// ("Q_" + quality); those expansions are checked separately.
/// </summary>
public static partial class LocKeyScan
{
    public static readonly string[] Prefixes =
    {
        "OBJ", "TOAST", "DEATH", "ENT", "RULE", "NOTE", "Q", "BTN", "MENU", "SET", "SUB", "PROGRESS",
        "CREDITS", "JOY", "RATE", "END", "HINT", "TAP", "LEVEL", "FLOOR", "BEST", "LOADING", "YOU",
    };

    public readonly record struct Use(string Key, string File, int Line);

    private readonly record struct Lit(string Text, bool Interpolated, int Start, int End);

    [GeneratedRegex("^[A-Z][A-Z0-9]*(?:_[A-Z0-9]+)*$")]
    private static partial Regex KeyShape();

    // The code just before a literal that makes it a key argument: Loc.T(, Loc.F(, LocText.Attach(t,
    [GeneratedRegex("(?:\\bLoc\\s*\\.\\s*[TF]\\s*\\(\\s*|\\bLocText\\s*\\.\\s*Attach\\s*\\([^;\"]*,\\s*)$")]
    private static partial Regex KeyCallBefore();

    public static List<Use> ScanText(string source, string file)
    {
        var uses = new List<Use>();
        string[] lines = source.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            string t = line.TrimStart();
            if (t.StartsWith("*", StringComparison.Ordinal) || t.StartsWith("/*", StringComparison.Ordinal)) continue;
            foreach (var lit in Literals(line))
            {
                if (lit.Interpolated) continue;
                string s = lit.Text;
                if (s.Length > 1 && s[0] == '@' && KeyShape().IsMatch(s.Substring(1)))
                {
                    uses.Add(new Use(s.Substring(1), file, n + 1));
                    continue;
                }
                if (!KeyShape().IsMatch(s)) continue;
                bool completedLater = s.EndsWith('_') || line.AsSpan(lit.End).TrimStart().StartsWith("+");
                if (completedLater) continue;
                int us = s.IndexOf('_');
                bool prefixed = us > 0 && Prefixes.Contains(s.Substring(0, us));
                bool argument = KeyCallBefore().IsMatch(line.Substring(0, lit.Start));
                if (prefixed || argument) uses.Add(new Use(s, file, n + 1));
            }
        }
        return uses.Distinct().ToList();
    }

    // The string literals of one line of C#, up to a // comment. Character literals are stepped over, so a
    // '"' does not start a string; verbatim strings take "" as a quote; interpolated ones are marked.
    private static List<Lit> Literals(string line)
    {
        var list = new List<Lit>();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (c == '/' && i + 1 < line.Length && line[i + 1] == '/') break;
            if (c == '\'')
            {
                i++;
                while (i < line.Length && line[i] != '\'') i += line[i] == '\\' ? 2 : 1;
                i++;
                continue;
            }
            if (c != '"') { i++; continue; }
            int p = i - 1;
            bool verbatim = false, interpolated = false;
            while (p >= 0 && (line[p] == '@' || line[p] == '$'))
            {
                if (line[p] == '@') verbatim = true; else interpolated = true;
                p--;
            }
            var sb = new System.Text.StringBuilder();
            int j = i + 1;
            while (j < line.Length)
            {
                char d = line[j];
                if (verbatim && d == '"' && j + 1 < line.Length && line[j + 1] == '"') { sb.Append('"'); j += 2; continue; }
                if (!verbatim && d == '\\' && j + 1 < line.Length) { sb.Append(d).Append(line[j + 1]); j += 2; continue; }
                if (d == '"') break;
                sb.Append(d);
                j++;
            }
            list.Add(new Lit(sb.ToString(), interpolated, p + 1, Math.Min(j + 1, line.Length)));
            i = j + 1;
        }
        return list;
    }

    /// <summary>Every key used by the game's sources under <paramref name="sourceDir"/> (bin and obj left out).</summary>
    public static List<Use> ScanTree(string sourceDir, List<string> scannedFiles)
    {
        var uses = new List<Use>();
        foreach (string path in Directory.EnumerateFiles(sourceDir, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(sourceDir, path);
            string first = rel.Split(Path.DirectorySeparatorChar)[0];
            if (first is "bin" or "obj") continue;
            scannedFiles.Add(rel);
            uses.AddRange(ScanText(File.ReadAllText(path), rel));
        }
        return uses;
    }

    /// <summary>The repository root: the first folder above the test's base directory that holds the solution.</summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Murkhalls.sln"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("Murkhalls.sln not found above " + AppContext.BaseDirectory);
        return dir.FullName;
    }

    public static string LocDir() => Path.Combine(RepoRoot(), "src", "Murkhalls", "Assets", "Resources", "Loc");

    /// <summary>The keys of one language file, with each duplicate key reported.</summary>
    public static Dictionary<string, string> ReadFile(string path, List<string> duplicates)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string raw in File.ReadAllText(path).Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            string key = line.Substring(0, eq).Trim();
            if (key.Length > 0 && !seen.Add(key)) duplicates.Add(key);
        }
        return Loc.Parse(File.ReadAllText(path));
    }

    [GeneratedRegex("\\{(\\d+)(,-?\\d+)?(:[^{}]*)?\\}")]
    private static partial Regex Placeholder();

    /// <summary>The distinct placeholders of a text, sorted: "{0}", "{1:F1}", ...</summary>
    public static string[] Placeholders(string text) =>
        Placeholder().Matches(text).Select(m => m.Value).Distinct().OrderBy(s => s, StringComparer.Ordinal).ToArray();

    /// <summary>The highest placeholder number + 1: how many arguments the text needs.</summary>
    public static int ArgCount(string text)
    {
        int max = -1;
        foreach (Match m in Placeholder().Matches(text)) max = Math.Max(max, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        return max + 1;
    }
}
