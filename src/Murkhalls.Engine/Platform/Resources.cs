namespace Murkhalls.Engine;

/// <summary>
/// Packaged resources found by extensionless path under "Assets/Resources" beside the executable:
/// "Loc/en" is "Loc/en.txt", "Textures/carpet" is "Textures/carpet.png". A miss is null, never an exception.
/// </summary>
public static class Resources
{
    private static string? _root;

    /// <summary>The resources folder; tests may point it elsewhere.</summary>
    public static string Root
    {
        get => _root ??= Path.Combine(AppContext.BaseDirectory, "Assets", "Resources");
        set => _root = value;
    }

    /// <summary>The full path of the first file at <paramref name="path"/> with one of the extensions (with dots), or null.</summary>
    public static string? Find(string path, params string[] extensions)
    {
        if (!IsSafeRelative(path)) return null;
        string basePath = Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar));
        foreach (var ext in extensions)
        {
            string full = basePath + ext;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The text of "path.txt", or null when it is missing or unreadable.</summary>
    public static string? LoadText(string path)
    {
        string? f = Find(path, ".txt");
        if (f == null) return null;
        try { return File.ReadAllText(f); }
        catch (Exception e) { Log.Warn($"Could not read resource {path}: {e.Message}"); return null; }
    }

    public static byte[]? LoadBytes(string path, params string[] extensions)
    {
        string? f = Find(path, extensions);
        if (f == null) return null;
        try { return File.ReadAllBytes(f); }
        catch (Exception e) { Log.Warn($"Could not read resource {path}: {e.Message}"); return null; }
    }

    /// <summary>Files directly in the folder with one of the extensions, sorted by file name (ordinal).</summary>
    public static string[] ListFolder(string folder, params string[] extensions)
    {
        if (!IsSafeRelative(folder)) return Array.Empty<string>();
        string dir = Path.Combine(Root, folder.Replace('/', Path.DirectorySeparatorChar));
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var files = Directory.GetFiles(dir)
            .Where(f => extensions.Length == 0 || extensions.Any(e => f.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
            .ToArray();
        Array.Sort(files, (a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
        return files;
    }

    // Resource paths come from code, but keep them inside the resources folder all the same.
    private static bool IsSafeRelative(string path) =>
        !string.IsNullOrEmpty(path) && !Path.IsPathRooted(path) && !path.Split('/', '\\').Contains("..");
}
