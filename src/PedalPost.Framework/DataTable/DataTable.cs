/*
 * Holds the rows of one class, found by id or by position, and fills them from a binary or text
 * asset. TryParse picks ParseBinary or ParseText by the asset name; both cut the data into
 * records, hand each record to a new row's ParseDataRow through RunParse, and collect the rows in
 * a temporary list. RunParse turns a false result or an exception into a message naming the row,
 * the place and the column. Once the whole asset has parsed and its ids prove unique, the rows go
 * into the dictionary and the ordered list together.
 */
using System.Text;

namespace PedalPost.Framework.DataTable;

/// <summary>A table of rows of one class, optionally named so one row class can have several tables.</summary>
public interface IDataTable
{
    Type Type { get; }
    string Name { get; }
    int Count { get; }
    bool HasDataRow(int id);
    DataRowBase? GetDataRowBase(int id);

    /// <summary>Parses a whole asset into the table; on any bad row the table is left as it was.</summary>
    bool TryParse(string assetName, byte[] bytes, object? userData, out string errorMessage);
}

public sealed class DataTable<T> : IDataTable where T : DataRowBase, new()
{
    /// <summary>
    /// Holds the same rows as _ordered; TryParse adds to both together, so lookups by id and by
    /// position agree.
    /// </summary>
    private readonly Dictionary<int, T> _rows = new();
    private readonly List<T> _ordered = new();

    public DataTable(string name) => Name = name;

    public Type Type => typeof(T);
    public string Name { get; }
    public int Count => _ordered.Count;

    /// <summary>Row by position in table order.</summary>
    public T this[int index] => _ordered[index];

    public bool HasDataRow(int id) => _rows.ContainsKey(id);

    public T? GetDataRow(int id) => _rows.TryGetValue(id, out var r) ? r : null;

    public DataRowBase? GetDataRowBase(int id) => GetDataRow(id);

    /// <summary>All rows in the order the asset holds them.</summary>
    public T[] GetAllDataRows() => _ordered.ToArray();

    /// <summary>
    /// The live list, not a copy: rows added by a later TryParse show up in it, unlike in the array
    /// from GetAllDataRows.
    /// </summary>
    public IReadOnlyList<T> Rows => _ordered;

    private string Title => Name.Length == 0 ? typeof(T).Name : $"{typeof(T).Name}.{Name}";

    /// <summary>
    /// The suffix test is case-sensitive, so "x.BYTES" is read as text. A second successful parse
    /// adds to the rows already held instead of replacing them.
    /// </summary>
    public bool TryParse(string assetName, byte[] bytes, object? userData, out string errorMessage)
    {
        var parsed = new List<T>();
        var ok = assetName.EndsWith(".bytes", StringComparison.Ordinal)
            ? ParseBinary(bytes, userData, parsed, out errorMessage)
            : ParseText(bytes, userData, parsed, out errorMessage);
        if (!ok) return false;

        // ids are checked before anything is kept, so a failed read never leaves a half-filled table
        var seen = new HashSet<int>(_rows.Keys);
        for (var i = 0; i < parsed.Count; i++)
        {
            // Add returns false for an id the table already holds as well as for one repeated in
            // this asset. With ids 1 and 2 held, an asset with ids 3 and 2 is refused at row 2.
            if (!seen.Add(parsed[i].Id))
            {
                errorMessage = $"Data table '{Title}' ({assetName}) row {i + 1} column 'Id': duplicate id {parsed[i].Id}";
                return false;
            }
        }
        foreach (var row in parsed)
        {
            _rows.Add(row.Id, row);
            _ordered.Add(row);
        }
        return true;
    }

    private bool ParseBinary(byte[] bytes, object? userData, List<T> parsed, out string errorMessage)
    {
        var pos = 0;
        var rowNumber = 0;
        while (pos < bytes.Length)
        {
            rowNumber++;
            // Kept because pos moves past the length prefix, while errors should point at the
            // start of the record.
            var recordStart = pos;
            if (!DataRowBinaryReader.TryRead7BitEncodedInt(bytes, ref pos, out var length, out var error))
            {
                errorMessage = Message(rowNumber, $"byte {recordStart}", "row length", error);
                return false;
            }
            // Compared with the bytes left, since pos + length could overflow. With 10 bytes and
            // pos at 4, a length of 6 passes and 7 fails; 0 passes too.
            if (length < 0 || length > bytes.Length - pos)
            {
                errorMessage = Message(rowNumber, $"byte {recordStart}", "row length",
                    $"the row length {length} runs past the end of the data ({bytes.Length - pos} bytes left)");
                return false;
            }
            var row = new T();
            if (!RunParse(() => row.ParseDataRow(bytes, pos, length, userData), rowNumber, $"byte {recordStart}", out errorMessage))
            {
                return false;
            }
            parsed.Add(row);
            pos += length; // the next record starts right after this one, whatever the row read
        }
        errorMessage = "";
        return true;
    }

    private bool ParseText(byte[] bytes, object? userData, List<T> parsed, out string errorMessage)
    {
        string text;
        try
        {
            // The second argument makes invalid bytes throw instead of turning into replacement
            // characters.
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            errorMessage = $"Data table '{Title}': the text is not valid UTF-8";
            return false;
        }
        // GetString keeps a byte order mark, which would otherwise become the first character of
        // the first line and hide a leading '#'.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];

        var lineNumber = 0;
        var rowNumber = 0;
        var start = 0;
        while (start < text.Length)
        {
            var end = text.IndexOfAny(['\r', '\n'], start);
            // "\r\n" counts as one break: in "a\r\nb" end is 1 and next is 3. A single break at
            // the very end adds no empty line, because start then equals the text length.
            var next = end < 0 ? text.Length : end + (text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1);
            var line = end < 0 ? text[start..] : text[start..end];
            lineNumber++;
            start = next;

            if (line.Length == 0)
            {
                errorMessage = Message(rowNumber + 1, $"line {lineNumber}", "-", "empty line");
                return false;
            }
            // Comment lines advance the line number but not the row number, so messages can give
            // both.
            if (line[0] == '#') continue;

            rowNumber++;
            var row = new T();
            if (!RunParse(() => row.ParseDataRow(line, userData), rowNumber, $"line {lineNumber}", out errorMessage))
            {
                return false;
            }
            parsed.Add(row);
        }
        errorMessage = "";
        return true;
    }

    private bool RunParse(Func<bool> parse, int rowNumber, string where, out string errorMessage)
    {
        try
        {
            if (parse())
            {
                errorMessage = "";
                return true;
            }
            errorMessage = Message(rowNumber, where, "-", "the row parse returned false");
        }
        catch (DataRowParseException e)
        {
            // This exception carries the column at fault; other failures are reported with "-" as
            // the column.
            errorMessage = Message(rowNumber, where, e.Column, e.Message);
        }
        catch (Exception e)
        {
            errorMessage = Message(rowNumber, where, "-", e.Message);
        }
        return false;
    }

    private string Message(int rowNumber, string where, string column, string problem) =>
        $"Data table '{Title}' row {rowNumber} ({where}) column '{column}': {problem}";
}
