using BenchmarkDotNet.Attributes;

namespace Murkhalls.Bench;

/// <summary>
/// Generating one level of each kind at the campaign size and at the largest endless boost. Generation is
/// part of the level-load budget: generate + build + bake ≤ 50 ms (boost 8: ≤ 150 ms).
/// </summary>
[MemoryDiagnoser]
public class LevelGenerationBench
{
    [Params(LevelKind.Lobby, LevelKind.Habitable, LevelKind.Pipes, LevelKind.Tidevault, LevelKind.Run)]
    public LevelKind Kind;

    [Params(0, 8)]
    public int Boost;

    private int _seed;

    // A new seed every call, as every level entry has; the seeds cycle so runs compare.
    [Benchmark]
    public LevelGrid Generate()
    {
        _seed = (_seed + 1) & 1023;
        return LevelGenerator.Generate(Kind, _seed * 7919, Boost);
    }
}
