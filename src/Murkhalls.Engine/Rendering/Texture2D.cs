namespace Murkhalls.Engine;

public enum TextureWrap { Clamp, Repeat }
public enum TextureFilter { Point, Bilinear, Trilinear }

/// <summary>
/// A 2D texture. Pixels (RGBA8, rows from the bottom up) stay on the processor until the texture is
/// first drawn; then they are uploaded and, unless <see cref="KeepPixels"/> is set, released.
/// </summary>
public sealed class Texture2D
{
    private Color32[]? _pixels;

    public Texture2D(int width, int height, bool mipmaps = false, bool linear = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Mipmaps = mipmaps;
        Linear = linear;
        _pixels = new Color32[width * height];
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public bool Mipmaps { get; }
    /// <summary>Linear colour space (data textures) rather than the default colour space (pictures).</summary>
    public bool Linear { get; }
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    /// <summary>Keep the processor copy after upload (textures read back by game code).</summary>
    public bool KeepPixels { get; set; }
    public bool HasPixels => _pixels != null;
    /// <summary>Bumped when the pixels change, so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Engine-side GPU state (owned by the renderer).</summary>
    internal object? Gpu { get; set; }

    public Color32[] GetPixels() =>
        _pixels != null ? (Color32[])_pixels.Clone() : throw new InvalidOperationException($"Texture '{Name}' no longer has its pixels on the processor.");

    public Color32 GetPixel(int x, int y)
    {
        if (_pixels == null) throw new InvalidOperationException($"Texture '{Name}' no longer has its pixels on the processor.");
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return _pixels[y * Width + x];
    }

    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException($"Expected {Width * Height} pixels, got {pixels.Length}.");
        _pixels ??= new Color32[Width * Height];
        pixels.CopyTo(_pixels);
        Version++;
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        _pixels ??= new Color32[Width * Height];
        _pixels[y * Width + x] = c;
        Version++;
    }

    /// <summary>The pixels for upload; the renderer calls <see cref="ReleasePixelsAfterUpload"/> afterwards.</summary>
    internal Color32[]? PixelsForUpload => _pixels;
    internal void ReleasePixelsAfterUpload() { if (!KeepPixels) _pixels = null; }

    /// <summary>Frees the GPU copy (when one exists) and the pixels.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _pixels = null;
        TextureRegistry.Release(this);
    }

    /// <summary>A plain white 4×4 texture, made once.</summary>
    public static Texture2D White => _white ??= MakeWhite();
    private static Texture2D? _white;
    private static Texture2D MakeWhite()
    {
        var t = new Texture2D(4, 4) { Name = "white", KeepPixels = true };
        var px = new Color32[16];
        Array.Fill(px, new Color32(255, 255, 255, 255));
        t.SetPixels(px);
        return t;
    }
}

/// <summary>
/// Hooks through which the renderer frees GPU copies; with no renderer (headless) releasing does nothing.
/// </summary>
internal static class TextureRegistry
{
    public static Action<Texture2D>? OnRelease;
    public static void Release(Texture2D t) => OnRelease?.Invoke(t);
}
