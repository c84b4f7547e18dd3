using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>Frame-wide render settings.</summary>
public static class RenderSettings
{
    private static float _renderScale = 1f;

    static RenderSettings() { EngineLoop.OnReset.Set("render-settings", Reset); }

    /// <summary>Size of the 3D picture relative to the window, 0.1 to 1; it is scaled up bilinearly.</summary>
    public static float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 1f) : 1f;
    }

    /// <summary>Colour of the frame when no camera is enabled.</summary>
    public static Color NoCameraColor { get; set; } = Color.Black;

    /// <summary>Frustum culling of renderers (on; off only to measure).</summary>
    public static bool Culling { get; set; } = true;

    /// <summary>Default of <see cref="FlushIndexCount"/>: 4,000 triangles, one or two chunks of a level.</summary>
    public const int DefaultFlushIndexCount = 12000;

    /// <summary>
    /// Indices of opaque draws after which the renderer hands the submitted work to the driver (glFlush), so
    /// a software rasteriser starts shading while the rest is submitted; 0 only at the end of the picture.
    /// It does not change the picture. Measured under software GL at 1280×720: the Lobby runs best with
    /// 10,000 to 15,000 (30,000 loses a tenth of its frame rate), the synthetic render benchmark is level from
    /// 10,000 to 40,000; every few hundred indices it would pay for a scene hand-over per draw.
    /// </summary>
    public static int FlushIndexCount
    {
        get => _flushIndexCount;
        set => _flushIndexCount = Math.Max(0, value);
    }
    private static int _flushIndexCount = DefaultFlushIndexCount;

    internal static void Reset()
    {
        _renderScale = 1f;
        NoCameraColor = Color.Black;
        Culling = true;
        _flushIndexCount = DefaultFlushIndexCount;
    }
}

/// <summary>
/// The camera picture's post effects, applied while the drawing camera has <see cref="Camera.PostProcessing"/>
/// on, each with its own switch. Parameters use the units the game's settings use; the formulas are these
/// (c is the colour, uv the picture position 0..1, L the luminance 0.2126 r + 0.7152 g + 0.0722 b):
/// <list type="bullet">
/// <item>Bloom: each pixel's part above <see cref="BloomSettings.Threshold"/> (soft knee of half the
/// threshold: w = max(b − t, q²/(2t)) / b with b the brightest channel, q = clamp(b − t/2, 0, t)) is blurred
/// over a chain of three pictures of 1/4 to 1/16 the size; climbing back up, each level is mixed with the
/// tent-filtered blurrier one below by
/// <see cref="BloomSettings.Scatter"/> (0 keeps the glow tight, 1 spreads it wide); c += glow · Intensity.</item>
/// <item>Chromatic aberration: red is read at uv + (uv − ½) · 0.03 · Intensity, blue at the mirrored
/// offset, green in place.</item>
/// <item>Colour adjustments: c · 2^PostExposure; contrast around mid grey, c = (c − ½) · (1 + Contrast/100) + ½;
/// saturation, c = L + (c − L) · (1 + Saturation/100); then c · ColorFilter. Contrast and saturation run
/// from −100 to 100.</item>
/// <item>Vignette: d is the distance from the centre with the picture's aspect, 0 in the middle and 1 in a
/// corner; m = smoothstep of (d − (1 − Intensity)) / max(Smoothness, 0.001) over 0..1; c = mix(c, Color, m · Color.A).</item>
/// <item>Film grain: n is noise in −½..½ from a 64×64 tile scaled to grains of about 1.5 pixels (a 96×96
/// tile of screen pixels) and moved by a random whole number of pixels every frame;
/// c += n · 0.5 · Intensity · (1 − Response · L).</item>
/// </list>
/// </summary>
public static class PostStack
{
    static PostStack() { EngineLoop.OnReset.Set("post-stack", Reset); }

    public static readonly VignetteSettings Vignette = new();
    public static readonly GrainSettings Grain = new();
    public static readonly BloomSettings Bloom = new();
    public static readonly ChromaticSettings Chromatic = new();
    public static readonly ColorAdjustSettings ColorAdjust = new();

    /// <summary>Whether any effect is switched on.</summary>
    public static bool AnyActive => Vignette.Active || Grain.Active || Bloom.Active || Chromatic.Active || ColorAdjust.Active;

    public static void Reset()
    {
        Vignette.Reset();
        Grain.Reset();
        Bloom.Reset();
        Chromatic.Reset();
        ColorAdjust.Reset();
    }
}

public sealed class VignetteSettings
{
    public bool Active { get; set; }
    /// <summary>0..1: how far in from the corners the darkening begins.</summary>
    public float Intensity { get; set; }
    /// <summary>0..1: width of the soft edge.</summary>
    public float Smoothness { get; set; } = 0.2f;
    public Color Color { get; set; } = Color.Black;
    internal void Reset() { Active = false; Intensity = 0f; Smoothness = 0.2f; Color = Color.Black; }
}

public sealed class GrainSettings
{
    public bool Active { get; set; }
    /// <summary>0..1.</summary>
    public float Intensity { get; set; }
    /// <summary>0..1: how much less grain bright pixels get.</summary>
    public float Response { get; set; } = 0.8f;
    internal void Reset() { Active = false; Intensity = 0f; Response = 0.8f; }
}

public sealed class BloomSettings
{
    public bool Active { get; set; }
    /// <summary>Brightness above which pixels glow.</summary>
    public float Threshold { get; set; } = 0.9f;
    public float Intensity { get; set; }
    /// <summary>0..1: how wide the glow spreads.</summary>
    public float Scatter { get; set; } = 0.7f;
    internal void Reset() { Active = false; Threshold = 0.9f; Intensity = 0f; Scatter = 0.7f; }
}

public sealed class ChromaticSettings
{
    public bool Active { get; set; }
    /// <summary>0..1 (more is allowed).</summary>
    public float Intensity { get; set; }
    internal void Reset() { Active = false; Intensity = 0f; }
}

public sealed class ColorAdjustSettings
{
    public bool Active { get; set; }
    /// <summary>−100..100.</summary>
    public float Contrast { get; set; }
    /// <summary>−100..100.</summary>
    public float Saturation { get; set; }
    /// <summary>Exposure change in stops.</summary>
    public float PostExposure { get; set; }
    public Color ColorFilter { get; set; } = Color.White;
    internal void Reset() { Active = false; Contrast = 0f; Saturation = 0f; PostExposure = 0f; ColorFilter = Color.White; }
}

/// <summary>
/// The colour adjustments as one affine map, c' = max((R·c, G·c, B·c) + Offset, 0): exposure, contrast,
/// saturation and the colour filter are each linear or affine in the colour, so the final pass does one
/// small matrix product instead of four steps.
/// </summary>
internal readonly record struct Grade(Vector3 R, Vector3 G, Vector3 B, Vector3 Offset)
{
    private static readonly Vector3 Luma = new(0.2126f, 0.7152f, 0.0722f);

    public static Grade Of(ColorAdjustSettings a)
    {
        float e = MathF.Pow(2f, a.PostExposure);
        float k = 1f + a.Contrast / 100f;
        float s = 1f + a.Saturation / 100f;
        var f = new Vector3(a.ColorFilter.R, a.ColorFilter.G, a.ColorFilter.B);
        // Contrast: c₂ = k·e·c + h with h = ½(1 − k) in every channel; saturation: c₃ = s·c₂ + (1 − s)(L·c₂);
        // filter: c₄ = f ∘ c₃.
        Vector3 Row(int i, float fi)
        {
            var unit = i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
            return fi * k * e * (s * unit + (1f - s) * Luma);
        }
        float h = 0.5f * (1f - k);
        float offset = h * (s + (1f - s) * (Luma.X + Luma.Y + Luma.Z));
        return new Grade(Row(0, f.X), Row(1, f.Y), Row(2, f.Z), f * offset);
    }

    public Vector3 Apply(Vector3 c) =>
        Vector3.Max(new Vector3(Vector3.Dot(R, c), Vector3.Dot(G, c), Vector3.Dot(B, c)) + Offset, Vector3.Zero);
}
