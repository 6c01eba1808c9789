/*
 * Encodes a pixel array as a PNG and saves it. Write creates the target folder and stores what
 * Encode returns. Encode lays the pixels out as rows of bytes, compresses them and frames header,
 * data and end marker through Chunk, in that order. Pixels are read row by row from the top, so
 * the array needs at least width * height items.
 */
using System.IO.Compression;
using System.Numerics;

namespace PedalPost.Tools;

/// <summary>
/// Writes RGBA pixels (0..1 per channel) as a PNG, byte for byte the same for the same pixels, so the
/// committed pictures can be checked against what the tools make.
/// </summary>
public static class PngFile
{
    public static void Write(string path, int width, int height, Vector4[] pixels)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(width, height, pixels));
    }

    public static byte[] Encode(int width, int height, Vector4[] pixels)
    {
        // Each row has one filter byte and four bytes a pixel: 2 x 3 pixels need (2 * 4 + 1) * 3 =
        // 27 bytes.
        var raw = new byte[(width * 4 + 1) * height];
        var i = 0;
        for (var y = 0; y < height; y++)
        {
            raw[i++] = 0; // no filter
            for (var x = 0; x < width; x++)
            {
                var px = pixels[y * width + x];
                raw[i++] = ToByte(px.X);
                raw[i++] = ToByte(px.Y);
                raw[i++] = ToByte(px.Z);
                raw[i++] = ToByte(px.W);
            }
        }
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: deflate compression, the standard filter set, no
        // interlacing.
        var header = new byte[13];
        BigEndian(header, 0, width);
        BigEndian(header, 4, height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        using (var ms = new MemoryStream())
        {
            // Disposing the compressor writes its final block and checksum, so it must close
            // before ms is read.
            using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
            Chunk(file, "IDAT", ms.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Out-of-range values saturate: 1.2 gives 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // CRC-32, low bit first, over type and data but not the length; readers reject a chunk if
        // it differs.
        var crc = 0xFFFFFFFFu;
        foreach (var part in new[] { typeBytes, data })
        foreach (var x in part)
        {
            crc ^= x;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        var crcBytes = new byte[4];
        BigEndian(crcBytes, 0, (int)~crc);
        s.Write(crcBytes);
    }
}
