namespace Murkhalls.Engine;

/// <summary>The six faces of a cube map, in upload order.</summary>
public enum CubeFace { PositiveX, NegativeX, PositiveY, NegativeY, PositiveZ, NegativeZ }

/// <summary>
/// A cube map of six square RGBA8 faces, sampled in shaders with a world direction. Face pixel (row i,
/// column j) sits at index i · Size + j; with u = ((j + 0.5) / Size) · 2 − 1 and v = ((i + 0.5) / Size) · 2 − 1
/// it holds the colour seen along +X (1, −v, −u), −X (−1, −v, u), +Y (u, 1, v), −Y (u, −1, −v),
/// +Z (u, −v, 1), −Z (−u, −v, −1). Refilling the faces keeps the object (and every reference to it) and
/// re-uploads at the next draw.
/// </summary>
public sealed class Cubemap
{
    private readonly Color32[][] _faces = new Color32[6][];

    public Cubemap(int size, bool mipmaps = false)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "A cube map needs a positive size.");
        Size = size;
        Mipmaps = mipmaps;
        for (int i = 0; i < 6; i++) _faces[i] = new Color32[size * size];
    }

    public string Name { get; set; } = "";
    public int Size { get; }
    public bool Mipmaps { get; }
    /// <summary>Bumped on every change (and on <see cref="Apply"/>), so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }
    public bool IsDestroyed { get; private set; }
    public bool IsAlive => !IsDestroyed;
    internal object? Gpu { get; set; }

    public void SetPixels(CubeFace face, ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != Size * Size) throw new ArgumentException($"Expected {Size * Size} pixels, got {pixels.Length}.");
        pixels.CopyTo(_faces[(int)face]);
        Version++;
    }

    public void SetPixel(CubeFace face, int row, int column, Color32 c)
    {
        _faces[(int)face][row * Size + column] = c;
        Version++;
    }

    public Color32 GetPixel(CubeFace face, int row, int column) => _faces[(int)face][row * Size + column];
    public Color32[] GetPixels(CubeFace face) => (Color32[])_faces[(int)face].Clone();

    /// <summary>Marks the faces for upload at the next draw (changes are picked up anyway; this says so explicitly).</summary>
    public void Apply() => Version++;

    internal Color32[] Face(int i) => _faces[i];

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        TextureRegistry.ReleaseCube(this);
    }
}
