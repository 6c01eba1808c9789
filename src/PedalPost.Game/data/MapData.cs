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
            // one forward pass over the text: a large city's tens of thousands of numbers go straight into
            // the arrays, with no document kept in between
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 4 });
            var record = Scan(ref reader);
            return Check(record, out mapData, out error);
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

    /// <summary>An int field as found: absent, not an int, or its value. A later copy of a field wins.</summary>
    private struct IntField
    {
        public bool Present, Valid;
        public int Value;
    }

    /// <summary>An array field as found: its values in order and the first that is not an int in range.</summary>
    private sealed class ArrayField(int min, int max)
    {
        public readonly int Min = min, Max = max;
        public bool Present, IsArray;
        public List<int> Values = new();
        public int FirstBad = -1;
    }

    private sealed class Scanned
    {
        public bool IsObject;
        public string? Unknown;
        public IntField Id, Width, Height;
        public readonly ArrayField Pieces = new(0, int.MaxValue), Rotations = new(0, 3);
    }

    /// <summary>Reads the whole text (so a fault anywhere in it is "not JSON" first), noting what each field holds.</summary>
    private static Scanned Scan(ref Utf8JsonReader reader)
    {
        var r = new Scanned();
        if (!reader.Read()) throw new JsonException("no JSON value");
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
        }
        else
        {
            r.IsObject = true;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("MapId"u8)) ReadInt(ref reader, ref r.Id);
                else if (reader.ValueTextEquals("MapWidth"u8)) ReadInt(ref reader, ref r.Width);
                else if (reader.ValueTextEquals("MapHeight"u8)) ReadInt(ref reader, ref r.Height);
                else if (reader.ValueTextEquals("MapPrefabIdInfo"u8)) ReadArray(ref reader, r.Pieces);
                else if (reader.ValueTextEquals("MapRotateInfo"u8)) ReadArray(ref reader, r.Rotations);
                else
                {
                    r.Unknown ??= reader.GetString();
                    reader.Read();
                    reader.Skip();
                }
            }
        }
        // nothing may follow the record
        if (reader.Read()) throw new JsonException("more than one JSON value");
        return r;
    }

    private static void ReadInt(ref Utf8JsonReader reader, ref IntField field)
    {
        reader.Read();
        field.Present = true;
        field.Valid = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out field.Value);
        reader.Skip();
    }

    private static void ReadArray(ref Utf8JsonReader reader, ArrayField field)
    {
        reader.Read();
        field.Present = true;
        field.Values.Clear();
        field.FirstBad = -1;
        field.IsArray = reader.TokenType == JsonTokenType.StartArray;
        if (!field.IsArray)
        {
            reader.Skip();
            return;
        }
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var n = 0;
            var ok = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out n) && n >= field.Min && n <= field.Max;
            if (!ok && field.FirstBad < 0) field.FirstBad = field.Values.Count;
            field.Values.Add(ok ? n : 0);
            reader.Skip();
        }
    }

    private static bool Check(Scanned r, out MapData? mapData, out string error)
    {
        mapData = null;
        if (!r.IsObject)
        {
            error = "Map record: not a JSON object";
            return false;
        }
        if (r.Unknown != null)
        {
            error = $"Map record: unknown field '{r.Unknown}'";
            return false;
        }
        if (!CheckInt(r.Id, "MapId", out error) || !CheckInt(r.Width, "MapWidth", out error) || !CheckInt(r.Height, "MapHeight", out error))
            return false;
        var (width, height) = (r.Width.Value, r.Height.Value);
        if (width < 1 || height < 1 || (long)width * height > MaxCells)
        {
            error = $"Map record: size {width} x {height} is out of range";
            return false;
        }
        var cells = width * height;
        if (!CheckArray(r.Pieces, "MapPrefabIdInfo", cells, out error) || !CheckArray(r.Rotations, "MapRotateInfo", cells, out error))
            return false;
        mapData = new MapData
        {
            MapId = r.Id.Value,
            MapWidth = width,
            MapHeight = height,
            MapPrefabIdInfo = r.Pieces.Values.ToArray(),
            MapRotateInfo = r.Rotations.Values.ToArray(),
        };
        error = "";
        return true;
    }

    private static bool CheckInt(IntField f, string field, out string error)
    {
        error = !f.Present ? $"Map record: missing field '{field}'"
            : !f.Valid ? $"Map record: field '{field}' is not an int"
            : "";
        return error.Length == 0;
    }

    private static bool CheckArray(ArrayField f, string field, int length, out string error)
    {
        error = !f.Present ? $"Map record: missing field '{field}'"
            : !f.IsArray ? $"Map record: field '{field}' is not an array"
            : f.Values.Count != length ? $"Map record: field '{field}' has {f.Values.Count} values, MapWidth x MapHeight is {length}"
            : f.FirstBad >= 0 ? $"Map record: field '{field}' value {f.FirstBad} is not an int from {f.Min} to {f.Max}"
            : "";
        return error.Length == 0;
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
