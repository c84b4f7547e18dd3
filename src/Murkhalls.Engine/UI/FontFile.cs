/*
 * Parses a font held in memory into its em size, vertical metrics and the set of code points that
 * have a glyph. Read checks the signature, finds three tables in the directory, takes the metrics
 * and hands the character map to ReadCmap, which picks one subtable for ReadFormat4 or
 * ReadFormat12 to expand into CodePoints. All numbers are big-endian and go through the small
 * readers at the end, whose range errors Read turns into null.
 */
using System.Buffers.Binary;

namespace Murkhalls.Engine;

/// <summary>
/// The few facts of a TrueType or OpenType file that text layout needs: the em size, the vertical
/// metrics and which code points have a glyph (read from the character map).
/// </summary>
internal sealed class FontFile
{
    public int UnitsPerEm { get; private set; } = 1000;
    public int Ascent { get; private set; }
    public int Descent { get; private set; }
    public int LineGap { get; private set; }
    public HashSet<int> CodePoints { get; } = new();

    /// <summary>Reads the tables; null when the data is not a font this reader understands.</summary>
    public static FontFile? Read(byte[] data)
    {
        try
        {
            var f = new FontFile();
            if (data.Length < 12) return null;
            uint version = U32(data, 0);
            if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */) return null;
            int n = U16(data, 4);
            int head = -1, hhea = -1, cmap = -1;
            for (int i = 0; i < n; i++)
            {
                // The directory follows the 12-byte header in 16-byte records, with the tag at
                // byte 0 and the table's offset from the file start at byte 8.
                int rec = 12 + i * 16;
                uint tag = U32(data, rec);
                int off = (int)U32(data, rec + 8);
                if (tag == 0x68656164) head = off;       // head
                else if (tag == 0x68686561) hhea = off;  // hhea
                else if (tag == 0x636D6170) cmap = off;  // cmap
            }
            if (head < 0 || hhea < 0 || cmap < 0) return null;
            // The floor keeps the value above zero, as SdfFont divides by it.
            f.UnitsPerEm = Math.Max(16, (int)U16(data, head + 18));
            f.Ascent = S16(data, hhea + 4);
            f.Descent = S16(data, hhea + 6);
            f.LineGap = S16(data, hhea + 8);
            f.ReadCmap(data, cmap);
            return f;
        }
        catch (IndexOutOfRangeException) { return null; }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    /// <summary>
    /// Leaves CodePoints empty when no subtable has a supported format; SdfFont.LoadFile then
    /// rejects the font.
    /// </summary>
    private void ReadCmap(byte[] d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int off = cmap + (int)U32(d, rec + 4);
            int format = U16(d, off);
            // Format 12 outranks format 4 because it reaches code points beyond 0xFFFF. On equal
            // rank the first subtable stays.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = off; }
        }
        if (best < 0) return;
        if (U16(d, best) == 12) ReadFormat12(d, best);
        else ReadFormat4(d, best);
    }

    private void ReadFormat4(byte[] d, int t)
    {
        int segX2 = U16(d, t + 6);
        // Four parallel arrays, with 2 padding bytes after the first. For segX2 = 8 they start at
        // t + 14, t + 24, t + 32 and t + 40.
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = S16(d, deltas + s * 2);
            int rangeAt = ranges + s * 2;
            int range = U16(d, rangeAt);
            // 0xFFFF is left out because it only marks the closing segment.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int gid;
                // The sum wraps at 16 bits: code 65 with delta -36 gives glyph 29.
                if (range == 0) gid = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the position of its own entry: rangeAt 100, range 8
                    // and the fourth code of the segment give 100 + 8 + 6 = 114.
                    int at = rangeAt + range + (c - start) * 2;
                    gid = U16(d, at);
                    // Zero means no glyph, so delta must not turn it into a valid index.
                    if (gid != 0) gid = (gid + delta) & 0xFFFF;
                }
                if (gid != 0) CodePoints.Add(c);
            }
        }
    }

    private void ReadFormat12(byte[] d, int t)
    {
        uint groups = U32(d, t + 12);
        for (uint g = 0; g < groups; g++)
        {
            int at = t + 16 + (int)g * 12;
            uint start = U32(d, at), end = U32(d, at + 4), gid = U32(d, at + 8);
            // Skips implausibly large groups that would flood the set. Reversed ones go too, as
            // the unsigned difference wraps: 9 - 10 becomes 4294967295.
            if (end - start > 0x20000) continue;
            for (uint c = start; c <= end; c++)
                if (gid + (c - start) != 0) CodePoints.Add((int)c);
        }
    }

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static short S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
}
