using BenchmarkDotNet.Running;

namespace Murkhalls.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Murkhalls.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Murkhalls.Bench -- fps   (a quick frame-rate reading of RenderBench)
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "fps") { RenderBench.Fps(args); return; }
        if (args.Length > 0 && args[0] == "levelfps") { LevelFps.Run(args); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
