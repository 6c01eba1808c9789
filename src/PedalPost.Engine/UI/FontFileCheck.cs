/*
 * Walks the table directory once, noting where the needed tables lie, then tests their sizes,
 * glyph counts, glyph index and character map against each other. The first failed test returns
 * its message. U16 and U32 read big-endian and throw when a slice leaves the data, so each length
 * test has to stay ahead of the reads that rely on it.
 */
using System.Buffers.Binary;

namespace PedalPost.Engine.UI;

/// <summary>
/// Looks over a TrueType file before the native rasteriser reads it: that code trusts every offset in
/// the file, so a cut or garbled font would crash the process instead of failing. Checks that the
/// tables the rasteriser reads lie inside the file and that their offsets and counts agree.
/// </summary>
public static class FontFileCheck
{
    /// <summary>What is wrong with the file, or null when it can be handed on.</summary>
    public static string? Problem(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12) return "too short to be a font";
        var version = U32(d, 0);
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */) return "not a TrueType font";
        int numTables = U16(d, 4);
        if (numTables == 0 || 12 + 16 * numTables > d.Length) return "its table directory is cut short";

        // -1 marks a table not seen yet. hmtx keeps only a length, and its 0 when absent fails the
        // metrics test below.
        int cmap = -1, cmapLen = 0, head = -1, headLen = 0, hhea = -1, hheaLen = 0, hmtxLen = 0, maxp = -1, maxpLen = 0;
        int loca = -1, locaLen = 0, glyfLen = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + 16 * i;
            var offset = U32(d, rec + 8);
            var length = U32(d, rec + 12);
            // Subtracting avoids the wrap that offset + length could suffer in 32 bits: 16 +
            // 0xFFFFFFF8 would come out as 8. Once this passes, both values fit an int.
            if (offset > (uint)d.Length || length > (uint)d.Length - offset)
                return $"table '{Tag(d, rec)}' lies past the end of the file ({d.Length} bytes)";
            var o = (int)offset;
            var l = (int)length;
            switch (Tag(d, rec))
            {
                case "cmap": cmap = o; cmapLen = l; break;
                case "head": head = o; headLen = l; break;
                case "hhea": hhea = o; hheaLen = l; break;
                case "hmtx": hmtxLen = l; break;
                case "maxp": maxp = o; maxpLen = l; break;
                case "loca": loca = o; locaLen = l; break;
                case "glyf": glyfLen = l; break;
            }
        }
        if (cmap < 0 || head < 0 || hhea < 0 || maxp < 0 || loca < 0 || glyfLen < 0) return "a table it needs is missing";
        // These minimums cover the fixed-position reads below, such as the two bytes at head + 50.
        if (headLen < 54 || hheaLen < 36 || maxpLen < 6 || cmapLen < 4) return "a table is too short";

        int glyphs = U16(d, maxp + 4);
        int hMetrics = U16(d, hhea + 34);
        // A full metric takes 4 bytes and each remaining glyph 2, so 100 glyphs with 10 metrics
        // need 40 + 180 = 220.
        if (glyphs == 0 || hMetrics == 0 || hMetrics > glyphs || hmtxLen < 4 * hMetrics + 2 * (glyphs - hMetrics))
            return "its glyph metrics do not match its glyph count";

        var longOffsets = BinaryPrimitives.ReadInt16BigEndian(d.Slice(head + 50, 2)) != 0;
        // There is one entry more than there are glyphs, as each glyph ends where the next entry
        // starts.
        if (locaLen < (glyphs + 1) * (longOffsets ? 4 : 2)) return "its glyph index is cut short";
        long previous = 0;
        for (var g = 0; g <= glyphs; g++)
        {
            // Short entries store half the offset, hence the doubling. Equal neighbours pass,
            // meaning an empty glyph.
            long at = longOffsets ? U32(d, loca + 4 * g) : 2L * U16(d, loca + 2 * g);
            if (at < previous || at > glyfLen) return "its glyph index points outside the glyph table";
            previous = at;
        }

        int subtables = U16(d, cmap + 2);
        if (4 + 8 * subtables > cmapLen) return "its character map is cut short";
        for (var i = 0; i < subtables; i++)
        {
            // The offset fills the last 4 bytes of an 8-byte record and counts from the start of
            // cmap.
            var sub = U32(d, cmap + 4 + 8 * i + 4);
            if (sub + 4 > (uint)cmapLen) return "its character map points outside itself";
        }
        return null;
    }

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));

    private static string Tag(ReadOnlySpan<byte> d, int rec)
    {
        Span<char> c = stackalloc char[4];
        // Unprintable bytes become '?', which keeps the message readable and matches none of the
        // table names.
        for (var i = 0; i < 4; i++) c[i] = d[rec + i] is >= 32 and < 127 ? (char)d[rec + i] : '?';
        return new string(c);
    }
}
