using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Murkhalls.Engine;

/// <summary>A rectangle in pixels with its origin at the bottom left.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(float px, float py) => px >= X && px < X + Width && py >= Y && py < Y + Height;
}

/// <summary>Facts about the application and the device it runs on.</summary>
public static class App
{
    private static PixelRect? _safeAreaOverride;
    private static string? _dataFolder;

    /// <summary>Framebuffer size in pixels (set by the host every frame).</summary>
    public static int ScreenWidth { get; internal set; } = 1280;
    public static int ScreenHeight { get; internal set; } = 720;

    /// <summary>Changes the reported screen size (headless tests).</summary>
    public static void SetScreenSize(int width, int height) { ScreenWidth = width; ScreenHeight = height; }

    /// <summary>The safe area: the whole window on the desktop unless a test overrides it.</summary>
    public static PixelRect SafeArea
    {
        get => _safeAreaOverride ?? new PixelRect(0, 0, ScreenWidth, ScreenHeight);
        set => _safeAreaOverride = value;
    }

    public static void ClearSafeAreaOverride() => _safeAreaOverride = null;

    /// <summary>The per-user data folder ("Murkhalls" in the application data folder); MURKHALLS_DATA_DIR overrides it.</summary>
    public static string DataFolder
    {
        get
        {
            if (_dataFolder == null)
            {
                string? env = Environment.GetEnvironmentVariable("MURKHALLS_DATA_DIR");
                _dataFolder = !string.IsNullOrEmpty(env)
                    ? env
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Murkhalls");
            }
            return _dataFolder;
        }
        set => _dataFolder = value;
    }

    public static string Version
    {
        get
        {
            var asm = Assembly.GetEntryAssembly() ?? typeof(App).Assembly;
            var v = asm.GetName().Version;
            return v == null ? "0.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
        }
    }

    public static string Identifier { get; set; } = "com.murkhalls.game";
    public static bool IsMobile => false;
    public static bool IsEditor => false;
#if DEBUG
    public static bool IsDevelopmentBuild { get; set; } = true;
#else
    public static bool IsDevelopmentBuild { get; set; } = false;
#endif

    /// <summary>Two-letter code of the system's interface language ("en", "pt", "zh", ...), from the process culture or LANG.</summary>
    public static string SystemLanguage
    {
        get
        {
            string? env = Environment.GetEnvironmentVariable("LC_ALL");
            if (string.IsNullOrEmpty(env) || env == "C" || env == "POSIX") env = Environment.GetEnvironmentVariable("LANG");
            if (!string.IsNullOrEmpty(env) && env != "C" && env != "POSIX" && !env.StartsWith("C.", StringComparison.Ordinal))
            {
                string code = env.Split('.', '@')[0].Replace('_', '-');
                return code.Split('-')[0].ToLowerInvariant();
            }
            string name = CultureInfo.InstalledUICulture.TwoLetterISOLanguageName;
            return string.IsNullOrEmpty(name) || name == "iv" ? "en" : name;
        }
    }

    /// <summary>Full system culture name ("pt-BR", "zh-TW"), where the language needs its region.</summary>
    public static string SystemCulture
    {
        get
        {
            string? env = Environment.GetEnvironmentVariable("LANG");
            if (!string.IsNullOrEmpty(env) && env != "C" && env != "POSIX" && !env.StartsWith("C.", StringComparison.Ordinal))
                return env.Split('.', '@')[0].Replace('_', '-');
            return CultureInfo.InstalledUICulture.Name;
        }
    }

    public static int SystemMemoryMB => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Frame-rate cap; -1 leaves it to the display.</summary>
    public static int TargetFrameRate { get; set; } = 60;
    /// <summary>0 off, 1 every vertical blank.</summary>
    public static int VSyncCount { get; set; }
    public static bool MultiTouchEnabled { get; set; } = true;
    public static bool NeverSleep { get; set; } = true;

    /// <summary>Set by the host; ask it to end the run.</summary>
    public static bool QuitRequested { get; private set; }
    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// Opens a link with the desktop's handler, started with an argument list and never through a shell, so
    /// nothing in the link can become a command. A missing handler is ignored.
    /// </summary>
    public static void OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        UrlOpened?.Invoke(url);
        if (!OpenUrlForReal) return;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo("explorer.exe");
            else if (OperatingSystem.IsMacOS()) psi = new ProcessStartInfo("open");
            else psi = new ProcessStartInfo("xdg-open");
            psi.UseShellExecute = false;
            psi.ArgumentList.Add(url);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            using var p = Process.Start(psi);
        }
        catch (Exception e)
        {
            Log.Warn($"No handler to open a link: {e.Message}");
        }
    }

    /// <summary>Tests switch real opening off and watch <see cref="UrlOpened"/>.</summary>
    public static bool OpenUrlForReal { get; set; } = true;
    public static event Action<string>? UrlOpened;

    internal static void ResetForHost()
    {
        QuitRequested = false;
        _safeAreaOverride = null;
    }
}
