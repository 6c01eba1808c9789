using System.Buffers.Binary;

namespace PedalPost.Engine.Audio;

/// <summary>What the header of a sound file tells: format, channels, rate and length.</summary>
public readonly record struct AudioInfo(AudioFileType FileType, int Channels, int SampleRate, float Length)
{
    /// <summary>Reads a WAV or Ogg Vorbis header; false when the bytes are neither, are cut short, or hold less than the header claims.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out AudioInfo info)
    {
        info = default;
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return TryReadWav(data, out info);
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return TryReadOgg(data, out info);
        return false;
    }

    private static bool TryReadWav(ReadOnlySpan<byte> data, out AudioInfo info)
    {
        info = default;
        int channels = 0, rate = 0, blockAlign = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length) return false;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels is <= 0 or > 8 || rate is <= 0 or > 384000 || bits is not (8 or 16 or 24 or 32) || blockAlign != channels * bits / 8) return false;
                // the native decoder trusts the size: one that claims more than the file holds is refused
                if (size > (uint)(data.Length - body) || size % (uint)blockAlign != 0) return false;
                info = new AudioInfo(AudioFileType.Wav, channels, rate, size / (float)blockAlign / rate);
                return true;
            }
            // chunks are padded to an even size
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        return false;
    }

    private static bool TryReadOgg(ReadOnlySpan<byte> data, out AudioInfo info)
    {
        info = default;
        if (data.Length < 28) return false;
        int segments = data[26];
        var packet = 27 + segments;
        if (packet + 16 > data.Length) return false;
        if (data[packet] != 1 || !data.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) return false;
        int channels = data[packet + 11];
        var rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(packet + 12, 4));
        if (channels <= 0 || rate <= 0) return false;
        var serial = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(14, 4));

        // the last page of the stream carries the total sample count as its granule position
        long granule = -1;
        for (var p = data.Length - 27; p >= 0; p--)
        {
            if (data[p] != (byte)'O' || !data.Slice(p, 4).SequenceEqual("OggS"u8) || data[p + 4] != 0) continue;
            if (BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(p + 14, 4)) != serial) continue;
            var g = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(p + 6, 8));
            if (g < 0) continue;
            granule = g;
            break;
        }
        info = new AudioInfo(AudioFileType.Ogg, channels, rate, granule > 0 ? granule / (float)rate : 0f);
        return true;
    }
}
