using Murkhalls.Engine;

namespace Murkhalls.Tests.Core;

/// <summary>
/// A clean localisation for one test: the engine reset, a temporary resources folder with a "Loc" folder the
/// test fills, a fresh preferences file and a chosen system language. Everything is put back on dispose.
/// </summary>
public sealed class LocFixture : IDisposable
{
    private readonly string _oldRoot;
    private readonly string _oldPrefs;
    private readonly string? _oldLcAll;

    public string Dir { get; }
    public string PrefsPath => Path.Combine(Dir, "prefs.txt");

    public LocFixture(string systemLanguage = "en_US.UTF-8")
    {
        _oldRoot = Resources.Root;
        _oldPrefs = Prefs.Store.FilePath;
        _oldLcAll = Environment.GetEnvironmentVariable("LC_ALL");
        Dir = Path.Combine(Path.GetTempPath(), "mh-loc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "Loc"));
        EngineLoop.Reset();
        Loc.Reset();
        Resources.Root = Dir;
        Prefs.UseFile(PrefsPath);
        SystemLanguage(systemLanguage);
    }

    /// <summary>Writes "Loc/code.txt" exactly as given (line ends included).</summary>
    public void Write(string code, string text) =>
        File.WriteAllText(Path.Combine(Dir, "Loc", code + ".txt"), text);

    /// <summary>The system language as the environment reports it (LC_ALL wins over LANG).</summary>
    public void SystemLanguage(string locale) => Environment.SetEnvironmentVariable("LC_ALL", locale);

    public void Dispose()
    {
        EngineLoop.Reset();
        Loc.Reset();
        Resources.Root = _oldRoot;
        Prefs.UseFile(_oldPrefs);
        Environment.SetEnvironmentVariable("LC_ALL", _oldLcAll);
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
