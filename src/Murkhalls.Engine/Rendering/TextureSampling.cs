namespace Murkhalls.Engine;

/// <summary>Sampler filters as the GPU knows them.</summary>
public enum GpuFilter { Nearest, Linear, NearestMipmapNearest, LinearMipmapNearest, NearestMipmapLinear, LinearMipmapLinear }

/// <summary>
/// How a texture's settings become sampler state: clamp to the edge or repeat; point sampling is nearest
/// (nearest mip), bilinear is linear within the nearest mip, trilinear blends two mips. Without mipmaps
/// the minifying filter is the plain nearest or linear one.
/// </summary>
public readonly record struct TextureSampling(bool Repeat, GpuFilter Min, GpuFilter Mag, bool BuildMipmaps)
{
    public static TextureSampling For(Texture2D t) => For(t.Wrap, t.Filter, t.Mipmaps);

    public static TextureSampling For(TextureWrap wrap, TextureFilter filter, bool mipmaps)
    {
        GpuFilter mag = filter == TextureFilter.Point ? GpuFilter.Nearest : GpuFilter.Linear;
        GpuFilter min = (filter, mipmaps) switch
        {
            (TextureFilter.Point, false) => GpuFilter.Nearest,
            (TextureFilter.Point, true) => GpuFilter.NearestMipmapNearest,
            (TextureFilter.Bilinear, true) => GpuFilter.LinearMipmapNearest,
            (TextureFilter.Trilinear, true) => GpuFilter.LinearMipmapLinear,
            _ => GpuFilter.Linear,
        };
        return new TextureSampling(wrap == TextureWrap.Repeat, min, mag, mipmaps);
    }
}
