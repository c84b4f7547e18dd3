namespace Murkhalls.Tests.Level;

/// <summary>Small helpers shared by the level tests.</summary>
public static class LevelProbe
{
    /// <summary>Fails with the printed level when <paramref name="ok"/> is false.</summary>
    public static void Ensure(bool ok, LevelGrid g, Func<string> what)
    {
        if (!ok) Assert.Fail(what() + "\n" + GridText.Render(g));
    }

    /// <summary>Asserts that <paramref name="rng"/> has made exactly <paramref name="draws"/> draws since it was seeded with <paramref name="seed"/>.</summary>
    public static void AssertConsumed(SeededRandom rng, int seed, int draws)
    {
        var twin = new SeededRandom(seed);
        for (int i = 0; i < draws; i++) twin.NextDouble();
        // Compare a few following values: one could match by chance only with a vanishing probability.
        for (int i = 0; i < 3; i++) Assert.Equal(twin.NextDouble(), rng.NextDouble());
    }

    /// <summary>A stable hash of everything a generated level holds.</summary>
    public static ulong Fingerprint(LevelGrid g)
    {
        ulong h = 14695981039346656037UL;
        void Mix(long v)
        {
            for (int i = 0; i < 8; i++)
            {
                h ^= (byte)(v >> (8 * i));
                h *= 1099511628211UL;
            }
        }
        void MixF(float f) => Mix(BitConverter.SingleToInt32Bits(f));
        Mix(g.W); Mix(g.H); MixF(g.Cell); MixF(g.Height); Mix((int)g.Kind); Mix(g.Seed);
        foreach (byte b in g.Cells) Mix(b);
        foreach (byte b in g.WallX) Mix(b);
        foreach (byte b in g.WallZ) Mix(b);
        foreach (byte b in g.Lamps) Mix(b);
        foreach (float f in g.Base) MixF(f);
        foreach (sbyte s in g.Stair) Mix(s);
        foreach (float f in g.StairA) MixF(f);
        foreach (float f in g.StairB) MixF(f);
        foreach (var c in new[] { g.Task, g.Gate, g.Spawn, g.Exit, g.EntityStart }) { Mix(c.X); Mix(c.Y); }
        Mix(g.TaskDir); Mix(g.GateDir); Mix(g.ExitDir);
        foreach (var it in g.Items) { Mix((int)it.Type); Mix(it.Cell.X); Mix(it.Cell.Y); Mix(it.NoteIndex); }
        return h;
    }

    /// <summary>A grid with the border walled and every inner edge open (or walled).</summary>
    public static LevelGrid Open(int w, int h, bool interior = false, float cell = 2f, float height = 3f)
    {
        var g = new LevelGrid(w, h, cell, height, LevelKind.Lobby, 1);
        LevelGenerator.AllWalls(g, interior);
        return g;
    }
}
