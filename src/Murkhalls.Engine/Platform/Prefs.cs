/*
 * Keeps typed settings in memory and copies them to one text file. Getters, setters, deletes, Save
 * and Reload go through EnsureLoaded, so the file is read on first use; changes then stay in
 * memory until Save. Serialize and TryParse are the two halves of one format, a header line, one
 * tab-separated line per entry and a closing count, and must change together. Prefs is a static
 * front that passes its calls to one shared store. Nothing here locks, so callers must not use a
 * store from several threads at once.
 */
using System.Globalization;
using System.Text;

namespace Murkhalls.Engine;

/// <summary>
/// A key-value store of integers, floats and strings kept in one file. <see cref="Save"/> writes the whole
/// store to a temporary file and renames it over the old one, so an interrupted save leaves the previous
/// file intact. A damaged file is set aside under another name, logged once, and the store starts empty.
/// </summary>
public sealed class PrefsStore
{
    /// <summary>
    /// TryParse compares the first line with this exactly, so changing it makes existing files
    /// count as damaged.
    /// </summary>
    private const string Header = "MURKHALLS-PREFS 1";
    /// <summary>
    /// Values are only ever boxed int, float or string; Serialize has no case for another type and
    /// would write a blank line that TryParse rejects. Keys are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _loaded;

    public PrefsStore(string path) { FilePath = path; }

    public string FilePath { get; }
    /// <summary>
    /// True from a change until a successful save or a load; reading it does not itself trigger a
    /// load.
    /// </summary>
    public bool IsDirty { get; private set; }

    /// <summary>Test seam: makes the next save fail after this many bytes of the temporary file.</summary>
    internal int? InterruptSaveAfterBytes;

    /// <summary>
    /// The stored type must match, with no conversion: after SetFloat("a", 1f), GetInt("a", 5)
    /// returns 5 although HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) { EnsureLoaded(); return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue; }
    public float GetFloat(string key, float defaultValue = 0f) { EnsureLoaded(); return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue; }
    public string GetString(string key, string defaultValue = "") { EnsureLoaded(); return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue; }
    public bool HasKey(string key) { EnsureLoaded(); return _values.ContainsKey(key); }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    /// <summary>
    /// Deleting an absent key leaves the store clean, whereas DeleteAll marks it dirty even when it
    /// was already empty.
    /// </summary>
    public void DeleteKey(string key) { EnsureLoaded(); if (_values.Remove(key)) IsDirty = true; }
    public void DeleteAll() { EnsureLoaded(); _values.Clear(); IsDirty = true; }

    /// <summary>
    /// A key holds one value across all types, so setting an int over a string replaces the string.
    /// </summary>
    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        _values[key] = value;
        IsDirty = true;
    }

    /// <summary>Writes the store to disk; a failure is logged and the old file stays as it was.</summary>
    public bool Save()
    {
        // Without this, saving a store nobody had read yet would replace the existing file with an
        // empty one.
        EnsureLoaded();
        string tmp = FilePath + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            // A bare file name gives an empty directory, which CreateDirectory would reject.
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            byte[] bytes = Encoding.UTF8.GetBytes(Serialize());
            // Create truncates any leftover from a failed save, and the block closes the stream
            // before the file is renamed.
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                int limit = InterruptSaveAfterBytes ?? int.MaxValue;
                // Cleared before the throw, so only one save is interrupted and the next runs
                // normally.
                InterruptSaveAfterBytes = null;
                if (limit < bytes.Length)
                {
                    fs.Write(bytes, 0, limit);
                    fs.Flush(true);
                    throw new IOException("save interrupted");
                }
                fs.Write(bytes, 0, bytes.Length);
                // Forces the bytes to disk before the rename, so the final name does not come to
                // stand for content still in a buffer.
                fs.Flush(true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            // Reached only after the rename; a failed save leaves the flag alone, so the caller
            // can try again.
            IsDirty = false;
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"Could not save preferences to {FilePath}: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads the file again, dropping unsaved changes.</summary>
    public void Reload()
    {
        _loaded = false;
        EnsureLoaded();
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        // Set before reading, so a missing or bad file is dealt with once and not on every access.
        _loaded = true;
        _values.Clear();
        IsDirty = false;
        if (!File.Exists(FilePath)) return;
        string text;
        try { text = File.ReadAllText(FilePath, Encoding.UTF8); }
        catch (Exception e)
        {
            SetAside($"unreadable ({e.Message})");
            return;
        }
        if (!TryParse(text, _values))
        {
            // TryParse fills the dictionary as it goes, so entries read before the bad line have
            // to be dropped.
            _values.Clear();
            SetAside("damaged");
        }
    }

    private void SetAside(string why)
    {
        string aside = FilePath + ".damaged";
        try
        {
            // Tries .damaged, then .damaged1, .damaged2 and so on, so files set aside earlier are
            // kept.
            for (int i = 1; File.Exists(aside); i++) aside = FilePath + ".damaged" + i.ToString(CultureInfo.InvariantCulture);
            File.Move(FilePath, aside);
            Log.Warn($"Preferences file {FilePath} was {why}; kept as {aside}, starting with defaults.");
        }
        catch (Exception e)
        {
            Log.Warn($"Preferences file {FilePath} was {why} and could not be set aside ({e.Message}); starting with defaults.");
        }
    }

    private string Serialize()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        // Sorting makes equal contents give identical files, whatever order the keys were set in.
        foreach (var kv in _values.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            switch (kv.Value)
            {
                case int i: sb.Append("i\t").Append(Escape(kv.Key)).Append('\t').Append(i.ToString(CultureInfo.InvariantCulture)); break;
                // "R" writes digits that parse back to the same float, and the invariant culture
                // keeps the decimal point on every system.
                case float f: sb.Append("f\t").Append(Escape(kv.Key)).Append('\t').Append(f.ToString("R", CultureInfo.InvariantCulture)); break;
                case string s: sb.Append("s\t").Append(Escape(kv.Key)).Append('\t').Append(Escape(s)); break;
            }
            sb.Append('\n');
        }
        // A store holding only vol = 0.5f becomes the header, "f", "vol" and "0.5" split by tabs,
        // then "end" and 1.
        sb.Append("end\t").Append(_values.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Expects an empty dictionary, because the end count is compared with its size. A repeated key
    /// overwrites itself, so two lines for one key with a count of 2 fail. On false the dictionary
    /// may be partly filled.
    /// </summary>
    internal static bool TryParse(string text, Dictionary<string, object> into)
    {
        string[] lines = text.Split('\n');
        if (lines.Length < 2 || lines[0].TrimEnd('\r') != Header) return false;
        for (int n = 1; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r');
            string[] parts = line.Split('\t');
            // An entry whose key is "end" is not mistaken for the marker, since it has three
            // fields and starts with its type letter.
            if (parts.Length == 2 && parts[0] == "end")
            {
                // Everything after the end marker must be empty; the count guards against lost lines.
                for (int m = n + 1; m < lines.Length; m++) if (lines[m].Length != 0) return false;
                return int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) && count == into.Count;
            }
            // Escape leaves no raw tab in keys or strings, so an entry has exactly three fields,
            // even when its string is empty.
            if (parts.Length != 3) return false;
            if (!TryUnescape(parts[1], out string key)) return false;
            switch (parts[0])
            {
                case "i":
                    if (!int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return false;
                    into[key] = i; break;
                case "f":
                    if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return false;
                    into[key] = f; break;
                case "s":
                    if (!TryUnescape(parts[2], out string s)) return false;
                    into[key] = s; break;
                default: return false;
            }
        }
        return false; // no end marker: cut short
    }

    /// <summary>
    /// Keeps each entry on one line. Backslashes are doubled so that a typed backslash followed by
    /// t stays distinct from a real tab.
    /// </summary>
    private static string Escape(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    private static bool TryUnescape(string s, out string result)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\') { sb.Append(c); continue; }
            // Steps onto the letter after the backslash, which the loop then passes; a backslash
            // ending the text is an error.
            if (++i >= s.Length) { result = ""; return false; }
            switch (s[i])
            {
                case '\\': sb.Append('\\'); break;
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                default: result = ""; return false;
            }
        }
        result = sb.ToString();
        return true;
    }
}

/// <summary>The game's stored preferences: one <see cref="PrefsStore"/> in the data folder ("prefs.txt").</summary>
public static class Prefs
{
    /// <summary>
    /// Created on first use, so calling UseFile beforehand means App.DataFolder is not consulted.
    /// UseFile swaps the whole store, dropping unsaved changes in the old one.
    /// </summary>
    private static PrefsStore? _store;

    public static PrefsStore Store => _store ??= new PrefsStore(Path.Combine(App.DataFolder, "prefs.txt"));

    /// <summary>Points the preferences at another file (tests).</summary>
    public static void UseFile(string path) => _store = new PrefsStore(path);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>
    /// Discards the success flag; call Store.Save to learn whether the write worked.
    /// </summary>
    public static void Save() => Store.Save();
}
