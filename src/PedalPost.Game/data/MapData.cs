using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brivane;

/// <summary>
/// The stored city: a piece id and a quarter-turn rotation id per cell, cell index x + z × MapWidth.
/// Piece 0 is an empty cell; road pieces and their open edges are in <see cref="RoadPieces"/>.
/// </summary>
public sealed class MapData
{
    public int MapId;
    public int MapWidth;
    public int MapHeight;
    public int[] MapPrefabIdInfo = [];
    public int[] MapRotateInfo = [];

    /// <summary>For the tools that build a map record: sets the size and zero-fills both arrays.</summary>
    public void SetMapBaseInfo(int mapId, int mapWidth, int mapHeight)
    {
        MapId = mapId;
        MapWidth = mapWidth;
        MapHeight = mapHeight;
        MapPrefabIdInfo = new int[mapWidth * mapHeight];
        MapRotateInfo = new int[mapWidth * mapHeight];
    }

    public bool InMap(int x, int z) => x >= 0 && z >= 0 && x < MapWidth && z < MapHeight;

    public int PieceAt(int x, int z) => MapPrefabIdInfo[x + z * MapWidth];

    public int RotationAt(int x, int z) => MapRotateInfo[x + z * MapWidth];
}

/// <summary>
/// Reads and writes the map record as JSON with exactly the fields MapId, MapWidth, MapHeight,
/// MapPrefabIdInfo and MapRotateInfo. A record that is not JSON, lacks a field, carries an unknown one
/// or has arrays of the wrong size or values out of range is refused with a message, never half-read.
/// </summary>
public static class MapRecordReader
{
    /// <summary>Keeps a corrupt size from asking for a huge grid.</summary>
    public const int MaxCells = 1 << 20;

    private static readonly string[] s_fields = ["MapId", "MapWidth", "MapHeight", "MapPrefabIdInfo", "MapRotateInfo"];

    public static bool TryRead(byte[] bytes, out MapData? mapData, out string error)
    {
        mapData = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            return TryRead(doc.RootElement, out mapData, out error);
        }
        catch (JsonException e)
        {
            error = $"Map record: not JSON ({e.Message})";
            return false;
        }
        catch (InvalidOperationException e)
        {
            // JSON-shaped, but with bytes that are not UTF-8 text
            error = $"Map record: not text ({e.Message})";
            return false;
        }
    }

    public static bool TryRead(string text, out MapData? mapData, out string error) =>
        TryRead(Encoding.UTF8.GetBytes(text), out mapData, out error);

    private static bool TryRead(JsonElement root, out MapData? mapData, out string error)
    {
        mapData = null;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "Map record: not a JSON object";
            return false;
        }
        foreach (var p in root.EnumerateObject())
        {
            if (Array.IndexOf(s_fields, p.Name) < 0)
            {
                error = $"Map record: unknown field '{p.Name}'";
                return false;
            }
        }
        if (!TryInt(root, "MapId", out var id, out error) ||
            !TryInt(root, "MapWidth", out var width, out error) ||
            !TryInt(root, "MapHeight", out var height, out error))
        {
            return false;
        }
        if (width < 1 || height < 1 || (long)width * height > MaxCells)
        {
            error = $"Map record: size {width} x {height} is out of range";
            return false;
        }
        var cells = width * height;
        if (!TryIntArray(root, "MapPrefabIdInfo", cells, 0, int.MaxValue, out var pieces, out error) ||
            !TryIntArray(root, "MapRotateInfo", cells, 0, 3, out var rotations, out error))
        {
            return false;
        }
        mapData = new MapData
        {
            MapId = id,
            MapWidth = width,
            MapHeight = height,
            MapPrefabIdInfo = pieces,
            MapRotateInfo = rotations,
        };
        error = "";
        return true;
    }

    private static bool TryInt(JsonElement root, string field, out int value, out string error)
    {
        value = 0;
        if (!root.TryGetProperty(field, out var e))
        {
            error = $"Map record: missing field '{field}'";
            return false;
        }
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out value))
        {
            error = $"Map record: field '{field}' is not an int";
            return false;
        }
        error = "";
        return true;
    }

    private static bool TryIntArray(JsonElement root, string field, int length, int min, int max, out int[] values, out string error)
    {
        values = [];
        if (!root.TryGetProperty(field, out var e))
        {
            error = $"Map record: missing field '{field}'";
            return false;
        }
        if (e.ValueKind != JsonValueKind.Array)
        {
            error = $"Map record: field '{field}' is not an array";
            return false;
        }
        if (e.GetArrayLength() != length)
        {
            error = $"Map record: field '{field}' has {e.GetArrayLength()} values, MapWidth x MapHeight is {length}";
            return false;
        }
        var result = new int[length];
        var i = 0;
        foreach (var v in e.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n < min || n > max)
            {
                error = $"Map record: field '{field}' value {i} is not an int from {min} to {max}";
                return false;
            }
            result[i++] = n;
        }
        values = result;
        error = "";
        return true;
    }

    /// <summary>The record as the tools commit it: one row of cells (one z) per line, so diffs stay readable.</summary>
    public static string Write(MapData map)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"MapId\": ").Append(map.MapId.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"MapWidth\": ").Append(map.MapWidth.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"MapHeight\": ").Append(map.MapHeight.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        WriteArray(sb, "MapPrefabIdInfo", map.MapPrefabIdInfo, map.MapWidth);
        sb.Append(",\n");
        WriteArray(sb, "MapRotateInfo", map.MapRotateInfo, map.MapWidth);
        sb.Append("\n}\n");
        return sb.ToString();
    }

    private static void WriteArray(StringBuilder sb, string name, int[] values, int width)
    {
        sb.Append("  \"").Append(name).Append("\": [");
        for (var i = 0; i < values.Length; i++)
        {
            if (i % width == 0) sb.Append("\n    ");
            sb.Append(values[i].ToString(CultureInfo.InvariantCulture));
            if (i < values.Length - 1) sb.Append(i % width == width - 1 ? "," : ", ");
        }
        sb.Append("\n  ]");
    }
}
