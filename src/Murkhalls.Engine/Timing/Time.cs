namespace Murkhalls.Engine;

/// <summary>
/// Frame time. Scaled time follows <see cref="TimeScale"/> and is capped at <see cref="MaxDeltaTime"/> per
/// frame, so a one-frame stall (a level build) does not tear through timed sequences; unscaled time is not
/// capped.
/// </summary>
public static class Time
{
    public const float MaxDeltaTime = 1f / 3f;
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame (0 while paused).</summary>
    public static float DeltaTime { get; private set; }
    /// <summary>Real seconds of this frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start.</summary>
    public static float TimeSinceStart { get; private set; }
    /// <summary>Real seconds since start.</summary>
    public static float UnscaledTime { get; private set; }
    /// <summary>Real seconds since start in double precision, for long sessions.</summary>
    public static double RealTimeAsDouble { get; private set; }
    public static int FrameCount { get; private set; }

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    internal static void BeginFrame(float rawDt)
    {
        if (!float.IsFinite(rawDt) || rawDt < 0f) rawDt = 0f;
        FrameCount++;
        UnscaledDeltaTime = rawDt;
        UnscaledTime += rawDt;
        RealTimeAsDouble += rawDt;
        DeltaTime = MathF.Min(rawDt, MaxDeltaTime) * _timeScale;
        TimeSinceStart += DeltaTime;
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = TimeSinceStart = UnscaledTime = 0f;
        RealTimeAsDouble = 0;
        FrameCount = 0;
    }
}
