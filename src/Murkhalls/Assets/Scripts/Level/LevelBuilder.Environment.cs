/*
 * Builds one small environment cube map from three colours. GradientEnvironment turns every texel
 * of the six faces into a direction, asks EnvColor for its colour and returns the shared envCube,
 * so a later call recolours the cube that earlier callers hold.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls;

// The one environment cube that the shaders reflect: a gradient from below to above, with a grid of soft
// bright spots on a plane overhead, refilled with each level's colours.
public static partial class LevelBuilder
{
    private static Cubemap? envCube;

    public static Cubemap GradientEnvironment(Color top, Color mid, Color bottom)
    {
        const int size = 32;
        if (envCube == null || envCube.IsDestroyed) envCube = new Cubemap(size, mipmaps: false) { Name = "MHEnv" };
        var px = new Color32[size * size];
        for (int face = 0; face < 6; face++)
        {
            for (int i = 0; i < size; i++)
            {
                for (int j = 0; j < size; j++)
                {
                    // Texel centres map into -1..1: column 0 gives u = -0.96875 and column 31
                    // gives 0.96875.
                    float u = (j + 0.5f) * 0.03125f * 2f - 1f, v = (i + 0.5f) * 0.03125f * 2f - 1f;
                    Vector3 d = face switch
                    {
                        0 => new(1f, -v, -u),
                        1 => new(-1f, -v, u),
                        2 => new(u, 1f, v),
                        3 => new(u, -1f, -v),
                        4 => new(u, -v, 1f),
                        _ => new(-u, -v, -1f),
                    };
                    px[i * size + j] = EnvColor(Vector3.Normalize(d), top, mid, bottom).ToColor32();
                }
            }
            envCube.SetPixels((CubeFace)face, px);
        }
        envCube.Apply();
        return envCube;
    }

    /// <summary>The environment's colour along a unit direction.</summary>
    internal static Color EnvColor(Vector3 d, Color top, Color mid, Color bottom)
    {
        static float S(float t) { t = Mathx.Clamp01(t); return t * t * (3f - 2f * t); }
        if (d.Y >= 0f)
        {
            float q = 0f;
            // The two ratios are where the direction meets a plane one unit overhead, and the
            // sixth power narrows each peak to a spot. Straight up both sines are 0, leaving plain
            // top. Near the horizon the ratios grow steeply, hence the 0.2 limit.
            if (d.Y > 0.2f) q = MathF.Pow(MathF.Abs(MathF.Sin(3f * d.X / d.Y) * MathF.Sin(3f * d.Z / d.Y)), 6f);
            return mid + (top + mid * -1f) * S(d.Y) + top * (0.6f * q);
        }
        return mid + (bottom + mid * -1f) * S(-d.Y);
    }
}
