/*
 * Turns one data table row into typed values, from tab-separated text or from a binary record. The
 * text reader splits the row once and is then read by column index in any order. The binary reader
 * has a moving position instead, so fields must be read in exactly the order and with the types
 * they were written in. Both report bad data as a DataRowParseException that carries the column
 * name given by the caller.
 */
using System.Globalization;
using System.Text;

namespace PedalPost.Framework.DataTable;

/// <summary>
/// Reads the columns of one text row: split on tab (empty columns kept), double quotes stripped from
/// both ends of each column. Every read names its column so a bad value says where it is.
/// </summary>
public readonly struct DataRowTextReader
{
    private static readonly char[] s_trim = ['"'];
    private readonly string[] _columns;

    public DataRowTextReader(string dataRowString)
    {
        _columns = dataRowString.Split('\t');
        // Removes all quotes at both ends, not just one pair; quotes inside the column stay.
        for (var i = 0; i < _columns.Length; i++) _columns[i] = _columns[i].Trim(s_trim);
    }

    public int Count => _columns.Length;

    public string Column(int index, string column)
    {
        // A missing column is an error, an empty one is not: "a", tab, tab, "b" has three columns,
        // and column 1 reads as "".
        if (index >= _columns.Length)
        {
            throw new DataRowParseException(column, $"missing column {index} (the row has {_columns.Length})");
        }
        return _columns[index];
    }

    public int ReadInt(int index, string column) => ParseInt(Column(index, column), column);
    public float ReadFloat(int index, string column) => ParseFloat(Column(index, column), column);
    public bool ReadBool(int index, string column) => ParseBool(Column(index, column), column);
    public string ReadString(int index, string column) => Column(index, column);

    public int[] ReadIntArray(int index, string column)
    {
        var text = Column(index, column);
        // Splitting "" would give one empty part, which ParseInt rejects, so an empty column has
        // to become an empty array here.
        if (text.Length == 0) return [];
        var parts = text.Split(',');
        var result = new int[parts.Length];
        // Spaces around a number are accepted, so "1, 2" works, but "1,,2" throws because of its
        // empty part.
        for (var i = 0; i < parts.Length; i++) result[i] = ParseInt(parts[i], column);
        return result;
    }

    public string[] ReadStringArray(int index, string column)
    {
        var text = Column(index, column);
        // Items are not trimmed: "a, b" gives "a" and " b".
        return text.Length == 0 ? [] : text.Split(',');
    }

    public static int ParseInt(string text, string column)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        throw new DataRowParseException(column, $"'{Clip(text)}' is not an int");
    }

    public static float ParseFloat(string text, string column)
    {
        // TryParse also accepts "NaN" and "Infinity", so the finite check is needed to keep them
        // out of the table.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
        throw new DataRowParseException(column, $"'{Clip(text)}' is not a finite number");
    }

    public static bool ParseBool(string text, string column)
    {
        var t = text.Trim();
        if (t.Equals("True", StringComparison.OrdinalIgnoreCase)) return true;
        if (t.Equals("False", StringComparison.OrdinalIgnoreCase)) return false;
        throw new DataRowParseException(column, $"'{Clip(text)}' is not True or False");
    }

    /// <summary>
    /// Keeps error messages short: a text of 41 characters or more is cut to its first 40 plus an
    /// ellipsis.
    /// </summary>
    internal static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}

/// <summary>
/// Reads the fields of one binary record, never past its end: 7-bit encoded ints (at most 5 bytes),
/// little-endian floats, one-byte bools, length-prefixed UTF-8 strings and count-prefixed arrays.
/// </summary>
public ref struct DataRowBinaryReader
{
    /// <summary>
    /// The second argument makes invalid bytes throw instead of turning into replacement
    /// characters; ReadString relies on that exception.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(false, true);
    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Next unread byte, counted from the record's start and not from the start of the array. A
    /// copy of the struct moves on separately, so pass the reader by ref to helpers that read
    /// fields.
    /// </summary>
    private int _pos;

    public DataRowBinaryReader(byte[] bytes, int startIndex, int length)
    {
        _data = new ReadOnlySpan<byte>(bytes, startIndex, length);
        _pos = 0;
    }

    public readonly int Position => _pos;

    public int ReadInt(string column)
    {
        if (!TryRead7BitEncodedInt(_data, ref _pos, out var value, out var error)) throw new DataRowParseException(column, error);
        return value;
    }

    public float ReadFloat(string column)
    {
        Need(4, column);
        // The record is little-endian, so the four bytes are reversed on a big-endian machine
        // before BitConverter reads them in native order.
        var v = BitConverter.ToSingle(BitConverter.IsLittleEndian ? _data.Slice(_pos, 4) : Reverse(_data.Slice(_pos, 4)));
        _pos += 4;
        if (!float.IsFinite(v)) throw new DataRowParseException(column, "the float is not a finite number");
        return v;
    }

    public bool ReadBool(string column)
    {
        Need(1, column);
        // Any byte other than zero counts as true.
        return _data[_pos++] != 0;
    }

    public string ReadString(string column)
    {
        // The prefix counts bytes, not characters: "é" is stored with length 2.
        var n = ReadCount(column);
        var bytes = _data.Slice(_pos, n);
        _pos += n;
        try
        {
            return s_utf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new DataRowParseException(column, "the string is not valid UTF-8");
        }
    }

    public int[] ReadIntArray(string column)
    {
        var n = ReadCount(column);
        var result = new int[n];
        for (var i = 0; i < n; i++) result[i] = ReadInt(column);
        return result;
    }

    public string[] ReadStringArray(string column)
    {
        var n = ReadCount(column);
        // The count is limited by the bytes left, and even an empty string uses one byte for its
        // length, so a valid array always fits that limit.
        var result = new string[n];
        for (var i = 0; i < n; i++) result[i] = ReadString(column);
        return result;
    }

    // a count can never exceed the bytes left (every element takes at least one), which keeps a
    // corrupt count from asking for a huge array
    private int ReadCount(string column)
    {
        var n = ReadInt(column);
        if (n < 0) throw new DataRowParseException(column, $"negative length {n}");
        Need(n, column);
        return n;
    }

    private readonly void Need(int n, string column)
    {
        // Compares with the bytes left instead of adding n to _pos, because that sum could
        // overflow for a huge n and pass the check.
        if (n > _data.Length - _pos)
        {
            throw new DataRowParseException(column, $"the record ends after {_data.Length} bytes, {n} more needed at byte {_pos}");
        }
    }

    private static byte[] Reverse(ReadOnlySpan<byte> s)
    {
        var a = s.ToArray();
        Array.Reverse(a);
        return a;
    }

    /// <summary>
    /// The 7-bit encoding of BinaryWriter: low group first, high bit set while more bytes follow,
    /// at most 5 bytes, the fifth carrying only the top 4 bits.
    /// </summary>
    public static bool TryRead7BitEncodedInt(ReadOnlySpan<byte> data, ref int pos, out int value, out string error)
    {
        uint result = 0;
        // Shifts run 0, 7, 14, 21, 28, one for each of the five possible bytes. For example AC 02
        // gives 0x2C + (2 << 7) = 44 + 256 = 300.
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (pos >= data.Length)
            {
                value = 0;
                error = $"the 7-bit int is cut off at byte {pos}";
                return false;
            }
            var b = data[pos++];
            // Only bits 28 to 31 are left for the fifth byte. The limit 0x0F also refuses a set
            // high bit, which would announce a sixth byte.
            if (shift == 28 && b > 0x0F)
            {
                value = 0;
                error = $"the 7-bit int is longer than 5 bytes or too large at byte {pos - 1}";
                return false;
            }
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                // The cast reinterprets the 32 bits, so negative numbers take all five bytes: FF
                // FF FF FF 0F is -1.
                value = (int)result;
                error = "";
                return true;
            }
        }
        value = 0;
        error = "the 7-bit int is longer than 5 bytes";
        return false;
    }
}
