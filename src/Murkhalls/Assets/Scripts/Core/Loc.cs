using System.Globalization;
using Murkhalls.Engine;

namespace Murkhalls;

/// <summary>
/// Localisation: every text the player reads is looked up by an upper-case key in the table of the current
/// language, falling back to English and then to the key itself. The tables are the text resources
/// "Loc/&lt;code&gt;", read on first use; English stays loaded for the whole run, the current language is read
/// again at every switch.
/// </summary>
public static class Loc
{
    /// <summary>One language of the picker: its code (also the file name) and its name in that language.</summary>
    public readonly record struct Lang(string Code, string Name);

    /// <summary>The 14 languages in picker order.</summary>
    public static readonly Lang[] Languages =
    {
        new("en", "ENGLISH"),
        new("ru", "РУССКИЙ"),
        new("es", "ESPAÑOL"),
        new("pt", "PORTUGUÊS"),
        new("fr", "FRANÇAIS"),
        new("de", "DEUTSCH"),
        new("it", "ITALIANO"),
        new("tr", "TÜRKÇE"),
        new("id", "BAHASA INDONESIA"),
        new("pl", "POLSKI"),
        new("vi", "TIẾNG VIỆT"),
        new("uk", "УКРАЇНСЬКА"),
        new("ja", "日本語"),
        new("ko", "한국어"),
    };

    /// <summary>The stored preference that holds the chosen language.</summary>
    public const string PrefKey = "lang";

    private static Dictionary<string, string>? _en;
    private static Dictionary<string, string>? _cur;

    static Loc()
    {
        EngineLoop.OnReset.Set("Loc", Reset);
    }

    /// <summary>The current language code; "en" until something is loaded.</summary>
    public static string Code { get; private set; } = "en";

    /// <summary>Raised after every language switch, also when the language stayed the same.</summary>
    public static event Action? Changed;

    /// <summary>The position of <see cref="Code"/> in <see cref="Languages"/>; 0 when it is not there.</summary>
    public static int Index
    {
        get
        {
            for (int i = 0; i < Languages.Length; i++)
                if (string.Equals(Languages[i].Code, Code, StringComparison.Ordinal)) return i;
            return 0;
        }
    }

    /// <summary>True once the English table has been read (tests and tools).</summary>
    internal static bool IsLoaded => _en != null;

    /// <summary>The text of <paramref name="key"/>: current language, else English, else the key itself.</summary>
    public static string T(string key)
    {
        if (key == null) return "";
        if (_en == null) Init();
        if (_cur != null && _cur.TryGetValue(key, out var s)) return s;
        if (_en != null && _en.TryGetValue(key, out s)) return s;
        return key;
    }

    /// <summary>
    /// The text of <paramref name="key"/> used as a composite format ({0}, {1:F1}, ...). When the text is not a
    /// valid format for these arguments the plain text is returned, so a slip in a translation never breaks a screen.
    /// </summary>
    public static string F(string key, params object?[] args)
    {
        string text = T(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args ?? Array.Empty<object?>());
        }
        catch (FormatException)
        {
            return text;
        }
    }

    /// <summary>
    /// Switches to <paramref name="code"/> ("en" when it is not one of <see cref="Languages"/>); with
    /// <paramref name="save"/> the code is stored under "lang" and the preferences are saved at once.
    /// </summary>
    public static void Set(string code, bool save)
    {
        _en ??= Load("en");
        Code = IsKnown(code) ? code : "en";
        _cur = Code == "en" ? _en : Load(Code);
        if (save)
        {
            Prefs.SetString(PrefKey, Code);
            Prefs.Save();
        }
        Changed?.Invoke();
    }

    /// <summary>First use: English, then the stored language or, when none is stored, the system's (not stored).</summary>
    internal static void Init()
    {
        _en = Load("en");
        string code = Prefs.HasKey(PrefKey) ? Prefs.GetString(PrefKey) : Detect();
        Set(code, false);
    }

    /// <summary>The table of one language; empty when its file is missing.</summary>
    internal static Dictionary<string, string> Load(string code)
    {
        string? text = Resources.LoadText("Loc/" + code);
        if (text == null)
        {
            Log.Warn("Missing language file Loc/" + code + "; its texts fall back to English.");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        return Parse(text);
    }

    /// <summary>
    /// Reads a language file: one "KEY = value" a line; a "#" in the first column starts a comment; the key is
    /// everything before the first "=", the value everything after it, both trimmed; a written backslash-n in
    /// the value is a line break; a later line for the same key wins; lines without a key are skipped.
    /// </summary>
    internal static Dictionary<string, string> Parse(string text)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return table;
        if (text[0] == '\uFEFF') text = text.Substring(1);
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            string key = line.Substring(0, eq).Trim();
            if (key.Length == 0) continue;
            string value = line.Substring(eq + 1).Trim().Replace("\\n", "\n");
            table[key] = value;
        }
        return table;
    }

    /// <summary>The language of the system, as one of the codes of <see cref="Languages"/>.</summary>
    internal static string Detect() => Detect(App.SystemLanguage);

    /// <summary>Maps a two-letter system language to a game language; anything else is English.</summary>
    internal static string Detect(string? systemLanguage)
    {
        switch ((systemLanguage ?? "").Trim().ToLowerInvariant())
        {
            case "ru": case "be": return "ru";
            case "fr": return "fr";
            case "de": return "de";
            case "id": case "in": return "id";
            case "it": return "it";
            case "ja": return "ja";
            case "ko": return "ko";
            case "pl": return "pl";
            case "pt": return "pt";
            case "es": return "es";
            case "tr": return "tr";
            case "uk": return "uk";
            case "vi": return "vi";
            default: return "en";
        }
    }

    private static bool IsKnown(string? code)
    {
        if (code == null) return false;
        foreach (var l in Languages)
            if (string.Equals(l.Code, code, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Forgets every table, the current language and the subscribers (engine reset between tests).</summary>
    internal static void Reset()
    {
        _en = null;
        _cur = null;
        Code = "en";
        Changed = null;
    }
}
