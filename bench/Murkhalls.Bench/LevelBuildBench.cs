using BenchmarkDotNet.Attributes;
using Murkhalls.Engine;

namespace Murkhalls.Bench;

/// <summary>
/// Generate + build + bake one level of each kind, as a level load does in one frame (the level is then
/// destroyed again). Budget: 50 ms per campaign level (boost 0), 150 ms at boost 8.
/// </summary>
[MemoryDiagnoser]
public class LevelBuildBench
{
    private HeadlessHost _host = null!;
    private int _seed;

    [Params(LevelKind.Lobby, LevelKind.Habitable, LevelKind.Pipes, LevelKind.Tidevault, LevelKind.Run)]
    public LevelKind Kind;

    [Params(0, 8)]
    public int Boost;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Log.ToConsole = false;
        // Warm the shared caches as the first load of a run would.
        Scene.Destroy(LevelBuilder.Build(LevelGenerator.Generate(Kind, 1, Boost)).Root);
        _host.Step();
    }

    [Benchmark]
    public LevelInstance GenerateBuildBake()
    {
        _seed = _seed % 999998 + 1;
        var inst = LevelBuilder.Build(LevelGenerator.Generate(Kind, _seed, Boost));
        Scene.Destroy(inst.Root);
        _host.Step();
        return inst;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
