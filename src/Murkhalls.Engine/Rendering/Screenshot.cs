namespace Murkhalls.Engine;

/// <summary>
/// Screenshots of the final frame (interface included) for game code that has no window host at hand:
/// the window host writes the next drawn frame to the requested PNG path. Headless nothing is written.
/// </summary>
public static class Screenshot
{
    private static string? _pending;

    static Screenshot() { EngineLoop.OnReset.Set("screenshot", () => _pending = null); }

    /// <summary>Writes the next drawn frame to <paramref name="fullPath"/> (a later request replaces an earlier one).</summary>
    public static void Request(string fullPath) => _pending = fullPath;

    internal static string? TakePending()
    {
        string? p = _pending;
        _pending = null;
        return p;
    }
}
