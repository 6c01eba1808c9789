/*
 * Fills one row of id, name and path from text or binary table data; the two ParseDataRow
 * overloads have to agree on that order.
 */
using PedalPost.Framework.DataTable;

namespace Brivane;

/// <summary>Row of table "CharacterStyle": rider accessories and order boxes, looked up by name.</summary>
public sealed class DRCharacterStyle : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;
    /// <summary>
    /// Empty rather than null until the row is parsed.
    /// </summary>
    public string Name { get; private set; } = "";
    public string Path { get; private set; } = "";

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var columns = new DataRowTextReader(dataRowString);
        m_Id = columns.ReadInt(0, "Id");
        Name = columns.ReadString(1, nameof(Name));
        Path = columns.ReadString(2, nameof(Path));
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowBinaryReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt("Id");
        // Name and Path are both text, so swapping these two reads would exchange their contents.
        Name = reader.ReadString(nameof(Name));
        Path = reader.ReadString(nameof(Path));
        return true;
    }
}
