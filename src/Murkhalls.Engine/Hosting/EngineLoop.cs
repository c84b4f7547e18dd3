using System.Globalization;

namespace Murkhalls.Engine;

/// <summary>
/// The phases of one frame that engine systems (input, animation, audio, rendering) hook into. Systems
/// register their phase work once; <see cref="Reset"/> tells them to drop all state (between test runs).
/// </summary>
public static class EngineLoop
{
    /// <summary>Frame start, before any per-frame call: input is polled here.</summary>
    public static readonly PhaseList FrameStart = new();
    /// <summary>After the routines, before the after-frame calls: animation is evaluated here.</summary>
    public static readonly PhaseList AfterRoutines = new();
    /// <summary>After the destroy queue is flushed: the audio snapshot is published here.</summary>
    public static readonly PhaseList FrameEnd = new();
    /// <summary>Window host only: draws the frame (3D, post stack, interface). Empty means clear to black.</summary>
    public static readonly PhaseList Render = new();
    /// <summary>Engine state reset: every system clears what it holds.</summary>
    public static readonly PhaseList OnReset = new();
    /// <summary>The window host is closing: release devices and GPU objects.</summary>
    public static readonly PhaseList OnShutdown = new();

    /// <summary>True while a window with a GL context exists (the window host sets it).</summary>
    public static bool HasGraphics { get; internal set; }

    /// <summary>Runs one frame of game work with <paramref name="rawDt"/> real seconds.</summary>
    public static void RunFrame(float rawDt)
    {
        Time.BeginFrame(rawDt);
        FrameStart.Run();
        Scene.RunUpdate();
        Routines.ResumeAll();
        AfterRoutines.Run();
        Scene.RunLateUpdate();
        Scene.FlushDestroyed();
        FrameEnd.Run();
    }

    /// <summary>Clears the scene, time, routines and every system's state.</summary>
    public static void Reset()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Scene.Reset();
        Routines.Reset();
        Time.Reset();
        App.ResetForHost();
        OnReset.Run();
    }
}

/// <summary>An ordered list of phase actions, each registered once under a name.</summary>
public sealed class PhaseList
{
    private readonly List<(string Name, int Order, Action Work)> _items = new();
    private Action[] _snapshot = Array.Empty<Action>();

    /// <summary>Adds or replaces the work registered under <paramref name="name"/>; lower orders run first.</summary>
    public void Set(string name, Action work, int order = 0)
    {
        _items.RemoveAll(i => i.Name == name);
        _items.Add((name, order, work));
        _items.Sort((a, b) => a.Order.CompareTo(b.Order));
        _snapshot = _items.Select(i => i.Work).ToArray();
    }

    public void Remove(string name)
    {
        _items.RemoveAll(i => i.Name == name);
        _snapshot = _items.Select(i => i.Work).ToArray();
    }

    public int Count => _snapshot.Length;

    public void Run()
    {
        var s = _snapshot;
        for (int i = 0; i < s.Length; i++) s[i]();
    }
}
