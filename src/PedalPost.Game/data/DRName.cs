/*
 * Pairs an id with a display text, read either from columns 0 and 1 of a text row or from a byte
 * range in the same order.
 */
using PedalPost.Framework.DataTable;

namespace Brivane;

/// <summary>Row of table "Name": display texts.</summary>
public sealed class DRName : DataRowBase
{
    /// <summary>
    /// Id has only a getter, so both overloads set the key through this field.
    /// </summary>
    private int m_Id;

    public override int Id => m_Id;
    public string Text { get; private set; } = "";

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var columns = new DataRowTextReader(dataRowString);
        m_Id = columns.ReadInt(0, "Id");
        Text = columns.ReadString(1, nameof(Text));
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowBinaryReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt("Id");
        Text = reader.ReadString(nameof(Text));
        return true;
    }
}
