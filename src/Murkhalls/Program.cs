using Murkhalls.Engine;

namespace Murkhalls;

public static class Program
{
    public static int Main()
    {
        try
        {
            using var host = new WindowHost();
            // The one start-up object; everything else is made in code from there.
            new SceneObject("GameBoot").AddComponent<GameBoot>();
            host.Run();
            return 0;
        }
        catch (Exception e)
        {
            Log.Error($"Murkhalls stopped: {e}");
            return 1;
        }
    }
}
