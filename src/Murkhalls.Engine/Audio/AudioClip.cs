namespace Murkhalls.Engine;

/// <summary>
/// A sound held in memory as interleaved float samples (one frame holds one sample per channel). Clips are
/// made from sample arrays (the synthesiser) or decoded from WAV and OGG files; the mixer reads them on the
/// audio thread, so a clip's samples are only replaced with <see cref="SetData"/> before it is played.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;
    private volatile bool _alive = true;

    private AudioClip(string name, float[] data, int frames, int channels, int frequency)
    {
        Name = name;
        _data = data;
        Samples = frames;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>The clip's name; clips from a folder are named after their file, without the extension.</summary>
    public string Name { get; set; }
    /// <summary>Length in sample frames (per channel).</summary>
    public int Samples { get; }
    public int Channels { get; }
    /// <summary>Sample rate in hertz.</summary>
    public int Frequency { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)Samples / Frequency);
    /// <summary>False once <see cref="Destroy"/> was called; voices playing it go silent.</summary>
    public bool IsAlive => _alive;

    internal float[] Data => _data;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 1) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "A clip holds at least one sample frame.");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        if (frequency < 1000 || frequency > 384000) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name ?? "", new float[(long)lengthSamples * channels], lengthSamples, channels, frequency);
    }

    /// <summary>A clip holding a copy of <paramref name="interleaved"/> (its length must be a whole number of frames).</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        if (interleaved.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(interleaved));
        var clip = Create(name, Math.Max(1, interleaved.Length / channels), channels, frequency);
        clip.SetData(interleaved, 0);
        return clip;
    }

    /// <summary>Copies interleaved samples into the clip from frame <paramref name="offsetSamples"/> on; what does not fit is dropped.</summary>
    public bool SetData(ReadOnlySpan<float> interleaved, int offsetSamples)
    {
        if (!_alive || offsetSamples < 0 || offsetSamples >= Samples) return false;
        int start = offsetSamples * Channels;
        int n = Math.Min(interleaved.Length, _data.Length - start);
        for (int i = 0; i < n; i++)
        {
            float v = interleaved[i];
            _data[start + i] = float.IsFinite(v) ? v : 0f;
        }
        return true;
    }

    /// <summary>Copies interleaved samples out of the clip from frame <paramref name="offsetSamples"/> on, wrapping at the end like a loop.</summary>
    public bool GetData(Span<float> interleaved, int offsetSamples)
    {
        if (!_alive || offsetSamples < 0) return false;
        int total = _data.Length;
        int pos = (int)((long)offsetSamples * Channels % total);
        for (int i = 0; i < interleaved.Length; i++)
        {
            interleaved[i] = _data[pos];
            if (++pos == total) pos = 0;
        }
        return true;
    }

    /// <summary>A copy of all samples, interleaved.</summary>
    public float[] GetSamples() => (float[])_data.Clone();

    /// <summary>Releases the clip: voices playing it stop, and its data can no longer be read.</summary>
    public void Destroy() => _alive = false;

    /// <summary>Decodes a WAV (PCM or float) or OGG Vorbis file; null with a warning line when it cannot be read.</summary>
    public static AudioClip? LoadFile(string fullPath, string? name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(fullPath);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(fullPath); }
        catch (Exception e) { Log.Warn($"Could not read sound {fullPath}: {e.Message}"); return null; }
        return Decode(bytes, Path.GetExtension(fullPath), name, fullPath);
    }

    /// <summary>The clip at the extensionless resource path ("Audio/drip" is "Audio/drip.wav" or ".ogg"), or null.</summary>
    public static AudioClip? Load(string resourcePath)
    {
        string? f = Resources.Find(resourcePath, ".wav", ".ogg");
        return f == null ? null : LoadFile(f);
    }

    /// <summary>
    /// Every WAV and OGG clip directly in the resource folder, in ordinal order of the file names, each named
    /// after its file without the extension. Two files of one name both come back, the later one last, so a
    /// table filled in this order keeps the later one. Unreadable files are left out with a warning line.
    /// </summary>
    public static List<AudioClip> LoadFolder(string folder)
    {
        var list = new List<AudioClip>();
        foreach (var f in Resources.ListFolder(folder, ".wav", ".ogg"))
        {
            var clip = LoadFile(f);
            if (clip != null) list.Add(clip);
        }
        return list;
    }

    internal static AudioClip? Decode(byte[] bytes, string extension, string name, string what)
    {
        try
        {
            if (extension.Equals(".wav", StringComparison.OrdinalIgnoreCase))
            {
                var w = WavDecoder.Decode(bytes);
                return new AudioClip(name, w.Data, w.Frames, w.Channels, w.Rate);
            }
            if (extension.Equals(".ogg", StringComparison.OrdinalIgnoreCase))
            {
                var w = RaylibAudio.DecodeOgg(bytes);
                if (w == null) { Log.Warn($"Could not decode sound {what}"); return null; }
                return new AudioClip(name, w.Value.Data, w.Value.Frames, w.Value.Channels, w.Value.Rate);
            }
            Log.Warn($"Unknown sound format {what}");
            return null;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warn($"Could not decode sound {what}: {e.Message}");
            return null;
        }
    }

    public override string ToString() => $"AudioClip '{Name}' ({Samples} frames, {Channels} ch, {Frequency} Hz)";
}

/// <summary>Decoded sound data: interleaved floats, one or two channels.</summary>
internal readonly record struct DecodedSound(float[] Data, int Frames, int Channels, int Rate);

/// <summary>RIFF WAVE: 8, 16, 24 and 32-bit integer PCM and 32/64-bit float, plain or extensible headers.</summary>
internal static class WavDecoder
{
    public static DecodedSound Decode(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE")) throw new FormatException("not a RIFF WAVE file");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        bool haveFmt = false;
        while (pos + 8 <= b.Length)
        {
            uint size = BitConverter.ToUInt32(b.Slice(pos + 4, 4));
            int body = pos + 8;
            long end = body + (long)size;
            if (Tag(b, pos, "fmt "))
            {
                if (size < 16 || end > b.Length) throw new FormatException("short fmt chunk");
                format = BitConverter.ToUInt16(b.Slice(body, 2));
                channels = BitConverter.ToUInt16(b.Slice(body + 2, 2));
                rate = BitConverter.ToInt32(b.Slice(body + 4, 4));
                blockAlign = BitConverter.ToUInt16(b.Slice(body + 12, 2));
                bits = BitConverter.ToUInt16(b.Slice(body + 14, 2));
                if (format == 0xFFFE && size >= 40) format = BitConverter.ToUInt16(b.Slice(body + 24, 2));
                haveFmt = true;
            }
            else if (Tag(b, pos, "data"))
            {
                if (!haveFmt) throw new FormatException("data before fmt");
                int len = (int)Math.Min(size, (uint)(b.Length - body)); // a truncated file keeps what it has
                return Convert(b.Slice(body, len), format, channels, rate, bits, blockAlign);
            }
            if (end > b.Length) break;
            pos = (int)(end + (size & 1)); // chunks are padded to even sizes
        }
        throw new FormatException("no data chunk");
    }

    private static DecodedSound Convert(ReadOnlySpan<byte> d, int format, int channels, int rate, int bits, int blockAlign)
    {
        if (channels < 1 || channels > 8) throw new FormatException($"{channels} channels");
        if (rate < 1000 || rate > 384000) throw new FormatException($"sample rate {rate}");
        int bytesPer = bits / 8;
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits is 32 or 64))
            throw new FormatException($"unsupported encoding (format {format}, {bits} bits)");
        if (blockAlign < bytesPer * channels) blockAlign = bytesPer * channels;
        int frames = d.Length / blockAlign;
        if (frames < 1) throw new FormatException("no samples");
        int outCh = Math.Min(channels, 2); // more than two channels fold into stereo by taking the front pair
        var data = new float[frames * outCh];
        for (int f = 0; f < frames; f++)
        {
            int fb = f * blockAlign;
            for (int c = 0; c < outCh; c++)
            {
                int o = fb + (channels == 1 ? 0 : c) * bytesPer;
                data[f * outCh + c] = Sample(d.Slice(o, bytesPer), bits, isFloat);
            }
        }
        return new DecodedSound(data, frames, outCh, rate);
    }

    private static float Sample(ReadOnlySpan<byte> s, int bits, bool isFloat)
    {
        if (isFloat)
        {
            double v = bits == 32 ? BitConverter.ToSingle(s) : BitConverter.ToDouble(s);
            return double.IsFinite(v) ? (float)Math.Clamp(v, -4.0, 4.0) : 0f;
        }
        return bits switch
        {
            8 => (s[0] - 128) / 128f,
            16 => BitConverter.ToInt16(s) / 32768f,
            24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
            _ => BitConverter.ToInt32(s) / 2147483648f,
        };
    }

    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}
