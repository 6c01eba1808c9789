namespace PedalPost.Framework.DataTable;

/// <summary>One row of a data table; every row is keyed by an integer id and parses itself.</summary>
public abstract class DataRowBase
{
    public abstract int Id { get; }

    /// <summary>Parses one line of the text encoding (tab-separated columns).</summary>
    public abstract bool ParseDataRow(string dataRowString, object? userData);

    /// <summary>Parses one record of the binary encoding: exactly <paramref name="length"/> bytes from <paramref name="startIndex"/>.</summary>
    public abstract bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData);
}

/// <summary>A column that cannot be read; the table's load fails with the column's name in the message.</summary>
public sealed class DataRowParseException(string column, string message) : FormatException(message)
{
    public string Column { get; } = column;
}
