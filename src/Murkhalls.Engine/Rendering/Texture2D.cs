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

    public bool IsAlive => !IsDestroyed;

    /// <summary>
    /// The packaged picture at <paramref name="resourcePath"/> ("Textures/carpet" is "Textures/carpet.png"),
    /// repeating, bilinear, with mipmaps; null when there is none or it cannot be decoded.
    /// </summary>
    public static Texture2D? LoadPng(string resourcePath)
    {
        string? file = Resources.Find(resourcePath, ".png");
        if (file == null) return null;
        var t = LoadPngFile(file, mipmaps: true);
        if (t != null) t.Name = System.IO.Path.GetFileName(resourcePath);
        return t;
    }

    /// <summary>A PNG file by full path (screenshots, tools); null when it cannot be read.</summary>
    public static unsafe Texture2D? LoadPngFile(string fullPath, bool mipmaps = false)
    {
        if (!File.Exists(fullPath)) return null;
        Raylib_cs.Image img = Raylib_cs.Raylib.LoadImage(fullPath);
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) { Log.Warn($"Could not decode picture {fullPath}"); return null; }
            Raylib_cs.Raylib.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            int w = img.Width, h = img.Height;
            var px = new Color32[w * h];
            var src = new ReadOnlySpan<Color32>(img.Data, w * h);
            // Pictures are stored top row first; textures keep the bottom row first.
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(px.AsSpan(y * w, w));
            var t = new Texture2D(w, h, mipmaps) { Name = System.IO.Path.GetFileNameWithoutExtension(fullPath) };
            t.SetPixels(px);
            return t;
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    /// <summary>Writes the processor copy as a PNG file (tools, tests).</summary>
    public unsafe bool SavePng(string fullPath)
    {
        if (_pixels == null) throw new InvalidOperationException($"Texture '{Name}' no longer has its pixels on the processor.");
        var flipped = new Color32[_pixels.Length];
        for (int y = 0; y < Height; y++) Array.Copy(_pixels, y * Width, flipped, (Height - 1 - y) * Width, Width);
        fixed (Color32* p = flipped)
        {
            var img = new Raylib_cs.Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            string? dir = System.IO.Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return Raylib_cs.Raylib.ExportImage(img, fullPath);
        }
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
    public static Action<Cubemap>? OnReleaseCube;
    public static void Release(Texture2D t) => OnRelease?.Invoke(t);
    public static void ReleaseCube(Cubemap c) => OnReleaseCube?.Invoke(c);
}
