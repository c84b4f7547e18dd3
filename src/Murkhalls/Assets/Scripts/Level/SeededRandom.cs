namespace Murkhalls;

/// <summary>
/// The seeded random source of everything that must repeat for the same seed: level layouts, items, props,
/// pipes, pickups and the synthesised sounds. It wraps <c>new System.Random(seed)</c>, whose seeded
/// algorithm is the subtractive generator with its 56-entry table. Every draw consumes exactly one step of
/// the generator, also when its range holds a single value, so callers can rely on a fixed draw order.
/// </summary>
public sealed class SeededRandom
{
    private readonly Random _r;

    public SeededRandom(int seed) => _r = new Random(seed);

    /// <summary>The next real r, 0 ≤ r &lt; 1.</summary>
    public double NextDouble() => _r.NextDouble();

    /// <summary>An integer in [0, n): floor(r · n). One step, whatever n is.</summary>
    public int Next(int n) => (int)Math.Floor(_r.NextDouble() * n);

    /// <summary>An integer in [a, b): a + floor(r · (b − a)); b itself is never drawn. One step, whatever the range.</summary>
    public int Next(int a, int b) => (int)(a + (long)Math.Floor(_r.NextDouble() * ((long)b - a)));
}
