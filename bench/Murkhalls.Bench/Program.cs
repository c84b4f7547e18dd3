using BenchmarkDotNet.Running;

namespace Murkhalls.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Murkhalls.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
