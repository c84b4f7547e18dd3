using Murkhalls.Engine;

namespace Murkhalls.Testing;

/// <summary>
/// Window tests need a display. Without one they are skipped, unless MURKHALLS_REQUIRE_DISPLAY=1 (CI),
/// where a missing display is a failure.
/// </summary>
public static class Display
{
    public static bool Required => Environment.GetEnvironmentVariable("MURKHALLS_REQUIRE_DISPLAY") == "1";

    /// <summary>Call first in a [SkippableFact] window test.</summary>
    public static void Require()
    {
        if (WindowHost.DisplayAvailable) return;
        if (Required) throw new InvalidOperationException("MURKHALLS_REQUIRE_DISPLAY=1 but no display is available (run under xvfb-run -a).");
        Skip.If(true, "no display");
    }
}
