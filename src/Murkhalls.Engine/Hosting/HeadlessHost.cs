namespace Murkhalls.Engine;

/// <summary>
/// Runs the frame loop with a clock the caller steps: no window, no GPU, no audio device. Creating one
/// resets the engine, so every test starts from an empty scene.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int width = 1280, int height = 720, bool rethrow = true)
    {
        EngineLoop.Reset();
        EngineLoop.HasGraphics = false;
        App.SetScreenSize(width, height);
        Scene.RethrowExceptions = rethrow;
    }

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds.</summary>
    public void Step(float dt = 1f / 60f) => EngineLoop.RunFrame(dt);

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    public void Dispose()
    {
        Scene.RethrowExceptions = false;
        EngineLoop.Reset();
    }
}
