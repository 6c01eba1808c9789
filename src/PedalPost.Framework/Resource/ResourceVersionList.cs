using System.Security.Cryptography;
using System.Text.Json;

namespace PedalPost.Framework.Resource;

/// <summary>One downloadable resource of the version list: where it goes and what it must be.</summary>
public sealed class ResourceVersionEntry
{
    /// <summary>Asset name ("Assets/Project/…"), also its path under the update folder and the prefix address.</summary>
    public string Name { get; set; } = "";
    public int Length { get; set; }
    /// <summary>CRC-32 of the file, as a signed int.</summary>
    public int HashCode { get; set; }
    /// <summary>SHA-256 of the file, hex.</summary>
    public string Sha256 { get; set; } = "";
}

/// <summary>The resource version list the version server publishes (JSON).</summary>
public sealed class ResourceVersionList
{
    public int InternalResourceVersion { get; set; }
    public List<ResourceVersionEntry> Resources { get; set; } = new();

    public static ResourceVersionList? Parse(byte[] bytes)
    {
        try
        {
            return JsonSerializer.Deserialize<ResourceVersionList>(bytes);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, new JsonSerializerOptions { WriteIndented = true });
}

/// <summary>The checks downloaded data must pass before it is used.</summary>
public static class ResourceIntegrity
{
    /// <summary>
    /// Whether a resource name from the server is a plain relative path: no root, drive, back-slash,
    /// empty, "." or ".." segment, and it stays inside the folder.
    /// </summary>
    public static bool IsSafeName(string? name, string folder)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 260) return false;
        foreach (var c in name)
        {
            if (char.IsControl(c) || c == '\\' || c == ':' || c == '*' || c == '?' || c == '"' || c == '<' || c == '>' || c == '|') return false;
        }
        if (name.StartsWith('/') || Path.IsPathRooted(name)) return false;
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == ".." || part.EndsWith(".download", StringComparison.Ordinal)) return false;
        }
        return Storage.DataFolder.Resolve(folder, name) != null;
    }

    public static string Sha256Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Whether the bytes have the entry's length, CRC-32 and SHA-256.</summary>
    public static bool Matches(ResourceVersionEntry entry, ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = "";
        if (bytes.Length != entry.Length)
        {
            problem = $"'{entry.Name}' is {bytes.Length} bytes, the version list says {entry.Length}.";
            return false;
        }
        if (Crc32.Compute(bytes) != entry.HashCode)
        {
            problem = $"'{entry.Name}' does not have the hash code the version list gives.";
            return false;
        }
        if (!string.Equals(Sha256Hex(bytes), entry.Sha256, StringComparison.OrdinalIgnoreCase))
        {
            problem = $"'{entry.Name}' does not have the SHA-256 the version list gives.";
            return false;
        }
        return true;
    }

    /// <summary>Whether the file exists and matches the entry.</summary>
    public static bool FileMatches(ResourceVersionEntry entry, string? path)
    {
        if (path == null) return false;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != entry.Length) return false;
            return Matches(entry, File.ReadAllBytes(path), out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>CRC-32 (IEEE), the hash code the version record and the version list carry.</summary>
public static class Crc32
{
    private static readonly uint[] s_table = MakeTable();

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    public static int Compute(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes) crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return unchecked((int)(crc ^ 0xFFFFFFFFu));
    }
}
