/*
 * Checks how audio clips are decoded, loaded from folders, filled by hand and played in stereo.
 * The constructor points the global Resources.Root at a fresh temporary folder and listens to the
 * log, and Dispose undoes both; xUnit makes a new instance for every test case, so no files carry
 * over. The file tests write sounds with Wav, or copy one from the Data folder, and then load them
 * by their path under that root without the extension. Because the root and the log are static, a
 * test running at the same time that relies on either would be disturbed.
 */
using System.Runtime.CompilerServices;
using Murkhalls.Engine;
using static Murkhalls.Engine.Tests.Audio.AudioKit;

namespace Murkhalls.Engine.Tests.Audio;

public class ClipTests : IDisposable
{
    /// <summary>
    /// The GUID gives each instance a folder of its own, so leftovers of an earlier run cannot be
    /// loaded by mistake.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mh-clips-" + Guid.NewGuid().ToString("N"));
    private readonly string? _oldRoot;
    private readonly List<string> _warnings = new();

    public ClipTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Audio"));
        _oldRoot = Resources.Root;
        Resources.Root = _dir;
        Log.Lines += OnLog;
    }

    public void Dispose()
    {
        // Unsubscribing matters because the static event would otherwise keep this instance alive
        // and go on filling its list. A folder that cannot be deleted because of an IOException is
        // left behind rather than failing the test.
        Log.Lines -= OnLog;
        Resources.Root = _oldRoot!;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void OnLog(LogLevel level, string line) { if (level == LogLevel.Warning) lock (_warnings) _warnings.Add(line); }

    /// <summary>
    /// The compiler fills in the path of this source file, so the data is read from the source
    /// tree, not from the build output. The tree must still be where it was compiled.
    /// </summary>
    private static string DataFile(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Data", name);

    /// <summary>A RIFF WAVE file of the given encoding from samples in -1..1.</summary>
    private static byte[] Wav(float[] interleaved, int channels, int rate, int bits, bool isFloat = false, bool extensible = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int bytesPer = bits / 8, dataLen = interleaved.Length * bytesPer;
        int fmtLen = extensible ? 40 : 16;
        w.Write("RIFF"u8); w.Write(4 + 8 + fmtLen + 8 + 8 + dataLen + (dataLen & 1)); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(fmtLen);
        // The tag is 1 for integer PCM and 3 for float; 0xFFFE says that the real encoding follows
        // in the extension.
        w.Write((ushort)(extensible ? 0xFFFE : isFloat ? 3 : 1)); w.Write((ushort)channels); w.Write(rate);
        w.Write(rate * channels * bytesPer); w.Write((ushort)(channels * bytesPer)); w.Write((ushort)bits);
        if (extensible)
        {
            // The extension brings the format chunk from 16 to 40 bytes: its own length field,
            // then 22 bytes of valid bits, speaker mask and sub-format. Mask 3 is front left and
            // right, 4 is front centre. The sub-format starts with the real tag and the rest is
            // left zero, so the decoder has to go by the tag.
            w.Write((ushort)22); w.Write((ushort)bits); w.Write(channels == 2 ? 3 : 4);
            w.Write((ushort)(isFloat ? 3 : 1)); w.Write(new byte[14]);
        }
        w.Write("LIST"u8); w.Write(4); w.Write("INFO"u8); // a chunk the decoder must skip
        w.Write("data"u8); w.Write(dataLen);
        foreach (float f in interleaved)
        {
            // 8-bit samples are unsigned around 128, so 1.0 would become 256 and is clamped to
            // 255. The wider integer formats are signed, low byte first and not clamped, so
            // callers keep their samples below 1.0.
            if (isFloat) w.Write(f);
            else if (bits == 8) w.Write((byte)Math.Clamp((int)MathF.Round(f * 128f) + 128, 0, 255));
            else if (bits == 16) w.Write((short)MathF.Round(f * 32768f));
            else if (bits == 24) { int v = (int)MathF.Round(f * 8388608f); w.Write((byte)v); w.Write((byte)(v >> 8)); w.Write((byte)(v >> 16)); }
            else w.Write((int)Math.Round(f * 2147483648.0));
        }
        // RIFF chunks are padded to an even length, and the pad byte is not counted in dataLen:
        // three 8-bit samples give a length of 3 but take 4 bytes.
        if ((dataLen & 1) != 0) w.Write((byte)0);
        return ms.ToArray();
    }

    /// <summary>
    /// The tolerance is half a quantising step for 8 bits (1/256) and 16 bits (1/65536), a small
    /// float margin for 24 and 32 bits, and nothing for float data beyond the 1e-7 added to all.
    /// </summary>
    [Theory]
    [InlineData(1, 22050, 8, false, false, 1.0 / 256)]
    [InlineData(2, 44100, 16, false, false, 1.0 / 65536)]
    [InlineData(1, 48000, 24, false, true, 1e-6)]
    [InlineData(2, 22050, 32, false, false, 1e-6)]
    [InlineData(2, 48000, 32, true, true, 0.0)]
    public void DecodesWavEncodings(int channels, int rate, int bits, bool isFloat, bool extensible, double tolerance)
    {
        var src = new float[300 * channels];
        // The sine runs on across the interleaved channels, so left and right differ and swapped
        // channels would be noticed.
        for (int i = 0; i < src.Length; i++) src[i] = MathF.Sin(i * 0.37f) * 0.8f;
        File.WriteAllBytes(Path.Combine(_dir, "Audio", "w.wav"), Wav(src, channels, rate, bits, isFloat, extensible));
        var clip = AudioClip.Load("Audio/w")!;
        Assert.Equal(("w", 300, channels, rate), (clip.Name, clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(300f / rate, clip.Length, 6);
        var back = clip.GetSamples();
        for (int i = 0; i < src.Length; i++) Assert.Equal(src[i], back[i], tolerance + 1e-7);
    }

    [Fact]
    public void DecodesOgg()
    {
        File.Copy(DataFile("tone440.ogg"), Path.Combine(_dir, "Audio", "tone.ogg"));
        var clip = AudioClip.Load("Audio/tone")!;
        Assert.Equal((1, 22050), (clip.Channels, clip.Frequency));
        Assert.Equal(0.25f, clip.Length, 2);
        // The file holds a 440 Hz sine at half scale.
        var s = clip.GetSamples();
        // A length that rounds to 0.25 s means at least 5402 samples, so the window from 1000 to
        // 5000 lies inside the clip and away from both ends.
        double peak = s.Skip(1000).Take(4000).Max(MathF.Abs);
        Assert.InRange(peak, 0.45, 0.55);
        int crossings = 0;
        for (int i = 1001; i < 5001; i++) if (s[i - 1] < 0 && s[i] >= 0) crossings++;
        Assert.InRange(crossings, 78, 82); // 4000 samples at 22050 Hz is 79.8 cycles
    }

    [Fact]
    public void FolderLoadsInOrdinalOrderAndKeepsBadFilesOut()
    {
        string a = Path.Combine(_dir, "Audio");
        // Ordinal order puts B (0x42) before b (0x62). The two names differ only in case, so this
        // test needs a file system that tells them apart.
        File.WriteAllBytes(Path.Combine(a, "b_step0.wav"), Wav(new[] { 0.1f }, 1, 22050, 16));
        File.WriteAllBytes(Path.Combine(a, "B_step0.wav"), Wav(new[] { 0.2f }, 1, 22050, 16));
        File.Copy(DataFile("tone440.ogg"), Path.Combine(a, "drip.ogg"));
        File.WriteAllBytes(Path.Combine(a, "drip.wav"), Wav(new[] { 0.3f, 0.3f }, 1, 22050, 16));
        // The RIFF and WAVE marks are in their right places, but only four bytes follow, too few
        // for a chunk header.
        File.WriteAllBytes(Path.Combine(a, "broken.wav"), "RIFF....WAVEjunk"u8.ToArray());
        File.WriteAllText(Path.Combine(a, "notes.txt"), "not a sound");

        var clips = AudioClip.LoadFolder("Audio");
        Assert.Equal(new[] { "B_step0", "b_step0", "drip", "drip" }, clips.Select(c => c.Name));
        // The same name twice: the later file (drip.wav) comes last, so a table filled in order keeps it.
        var table = new Dictionary<string, AudioClip>();
        foreach (var c in clips) table[c.Name] = c;
        Assert.Equal(2, table["drip"].Samples);
        Assert.Contains(_warnings, w => w.Contains("broken.wav"));
        Assert.Empty(AudioClip.LoadFolder("Missing"));
        Assert.Null(AudioClip.Load("Audio/nothing"));
    }

    [Fact]
    public void SamplesRoundTripAndDestroy()
    {
        var clip = AudioClip.Create("made", 4, 2, 22050);
        // The offset counts frames, not floats: frame 1 of a stereo clip is index 2, so the first
        // two floats stay 0. Reading ten floats from a clip of eight then starts over with those
        // two zeros.
        Assert.True(clip.SetData(new[] { 1f, 2f, 3f, float.NaN, 5f, 6f }, 1));
        var back = new float[10];
        clip.GetData(back, 0);
        Assert.Equal(new[] { 0f, 0f, 1f, 2f, 3f, 0f, 5f, 6f, 0f, 0f }, back); // NaN stored as 0; reading wraps
        Assert.Equal(4 / 22050f, clip.Length, 7);
        clip.Destroy();
        Assert.False(clip.IsAlive);
        Assert.False(clip.GetData(back, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", 0, 1, 22050));
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("odd", new float[3], 2, 22050));
    }

    [Fact]
    public void StereoClipKeepsItsSidesIn2D()
    {
        using var kit = new AudioKit();
        var d = new float[2 * 4800];
        for (int i = 0; i < 4800; i++) { d[2 * i] = 0.4f; d[2 * i + 1] = -0.2f; }
        var src = kit.Source(AudioClip.FromSamples("st", d, 2, Rate));
        src.Play();
        var buf = kit.PublishAndRender(0.05);
        // Index 1000 is the left sample of frame 500 and 1001 its right one. The comparison is
        // exact, so a 2D source at default settings must pass through at a gain of exactly 1.
        Assert.Equal((0.4f, -0.2f), (buf[1000], buf[1001]));
    }
}
