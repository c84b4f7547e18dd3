using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Murkhalls.Engine.Color;

namespace Murkhalls.Engine;

/// <summary>
/// The desktop window on raylib: 1280×720, resizable, Escape never closes it, the close button quits.
/// Each frame runs the engine loop and then the render phase between the window's begin and end of drawing.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private string? _pendingShot;
    private bool _minimised;
    private bool _open;

    public WindowHost(int width = 1280, int height = 720, string title = "Murkhalls", bool hidden = false)
    {
        EngineLoop.Reset();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("No window could be opened (is there a display?).");
        }
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        EngineLoop.HasGraphics = true;
        Renderer.Attach();
        App.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        ApplyFrameRate();
        Input.Source = new RaylibInputSource();
        AudioEngine.OpenDevice(); // without a device the game runs silent (one log line)
    }

    /// <summary>Whether a window can be opened here: a display is named in the environment.</summary>
    public static bool DisplayAvailable =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Colour the frame is cleared to when no renderer has hooked the render phase.</summary>
    public Color ClearColor { get => RenderSettings.NoCameraColor; set => RenderSettings.NoCameraColor = value; }

    /// <summary>The next drawn frame is also written to this PNG path (interface included).</summary>
    public void RequestScreenshot(string fullPath) => _pendingShot = fullPath;

    /// <summary>Runs frames until the window is closed, <see cref="App.Quit"/> is asked, or <paramref name="maxFrames"/> have run.</summary>
    public void Run(int maxFrames = -1)
    {
        int frames = 0;
        while (_open && !Raylib.WindowShouldClose() && !App.QuitRequested && (maxFrames < 0 || frames < maxFrames))
        {
            RunOneFrame();
            frames++;
        }
    }

    public void RunOneFrame()
    {
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            Scene.SendApplicationPause(minimised);
        }
        App.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        ApplyFrameRate();
        EngineLoop.RunFrame(Raylib.GetFrameTime());

        Raylib.BeginDrawing();
        if (EngineLoop.Render.Count == 0) Raylib.ClearBackground(ToRaylib(ClearColor));
        else EngineLoop.Render.Run();
        _pendingShot ??= Screenshot.TakePending();
        if (_pendingShot != null)
        {
            string path = _pendingShot;
            _pendingShot = null;
            SaveFramebuffer(path);
        }
        Raylib.EndDrawing();
    }

    /// <summary>Writes what the default framebuffer holds now to a PNG file.</summary>
    public static void SaveFramebuffer(string fullPath)
    {
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        try
        {
            string? dir = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(img, fullPath)) Log.Warn($"Could not write screenshot {fullPath}");
        }
        finally { Raylib.UnloadImage(img); }
    }

    internal static Raylib_cs.Color ToRaylib(Color c)
    {
        Color32 b = c.ToColor32();
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }

    private int _appliedFps = int.MinValue;
    private void ApplyFrameRate()
    {
        int fps = App.TargetFrameRate;
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(fps <= 0 ? 0 : fps);
    }

    public void Dispose()
    {
        if (!_open) return;
        Scene.DestroyAll();
        EngineLoop.OnShutdown.Run();
        EngineLoop.HasGraphics = false;
        Raylib.CloseWindow();
        _open = false;
        EngineLoop.Reset();
    }
}
