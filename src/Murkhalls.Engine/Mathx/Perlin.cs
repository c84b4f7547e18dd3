/*
 * Noise finds the lattice cell around a point, hashes its four corners through the shared table P,
 * and blends the corner gradients with faded weights. P is built once and only read afterwards, so
 * equal inputs give equal results.
 */
namespace Murkhalls.Engine;

/// <summary>Classic improved gradient noise on a fixed permutation, sampled in 2D.</summary>
public static class Perlin
{
    private static readonly int[] P = BuildPermutation();

    private static int[] BuildPermutation()
    {
        // A fixed shuffle so noise fields repeat from run to run.
        var perm = new int[256];
        for (int i = 0; i < 256; i++) perm[i] = i;
        uint s = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            // Xorshift step; the state must start nonzero, since zero would stay zero.
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            int j = (int)(s % (uint)(i + 1));
            (perm[i], perm[j]) = (perm[j], perm[i]);
        }
        // The second copy lets lookups run past 255 without masking: the largest index is 255 +
        // 255 + 1 = 511.
        var p = new int[512];
        for (int i = 0; i < 512; i++) p[i] = perm[i & 255];
        return p;
    }

    /// <summary>
    /// Runs from 0 to 1 with zero slope at both ends, so neighbouring cells join without creases.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Grad(int hash, float x, float y)
    {
        switch (hash & 7)
        {
            case 0: return x + y;
            case 1: return -x + y;
            case 2: return x - y;
            case 3: return -x - y;
            case 4: return x;
            case 5: return -x;
            case 6: return y;
            default: return -y;
        }
    }

    /// <summary>Noise in about -1..1.</summary>
    public static float Noise(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        // Masking repeats the field every 256 units and handles negatives: -0.25 floors to -1,
        // giving cell 255 and fraction 0.75.
        int xi = (int)fx & 255, yi = (int)fy & 255;
        x -= fx; y -= fy;
        float u = Fade(x), v = Fade(y);
        int aa = P[P[xi] + yi], ab = P[P[xi] + yi + 1];
        int ba = P[P[xi + 1] + yi], bb = P[P[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, x, y), Grad(ba, x - 1f, y), u);
        float x2 = Lerp(Grad(ab, x, y - 1f), Grad(bb, x - 1f, y - 1f), u);
        return Lerp(x1, x2, v);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Noise mapped into 0..1.</summary>
    public static float Noise01(float x, float y) => Math.Clamp(Noise(x, y) * 0.5f + 0.5f, 0f, 1f);
}
