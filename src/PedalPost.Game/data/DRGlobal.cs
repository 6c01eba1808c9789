/*
 * Fills one row of whole-number settings from text or binary table data. The text overload of
 * ParseDataRow picks columns 0 to 5 by number and the binary one reads the same six values in
 * sequence, so a new setting needs a line in both.
 */
using PedalPost.Framework.DataTable;

namespace Brivane;

/// <summary>Row of table "Global": global settings; the game reads row 1.</summary>
public sealed class DRGlobal : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;
    public int WidthCount { get; private set; }
    public int HeightCount { get; private set; }
    public int StartX { get; private set; }
    public int StartY { get; private set; }
    public int TaskCD { get; private set; }

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var columns = new DataRowTextReader(dataRowString);
        m_Id = columns.ReadInt(0, "Id");
        WidthCount = columns.ReadInt(1, nameof(WidthCount));
        HeightCount = columns.ReadInt(2, nameof(HeightCount));
        StartX = columns.ReadInt(3, nameof(StartX));
        StartY = columns.ReadInt(4, nameof(StartY));
        TaskCD = columns.ReadInt(5, nameof(TaskCD));
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowBinaryReader(dataRowBytes, startIndex, length);
        // The id is read first because each read moves on to the next value; StartX, for instance,
        // is reached only after the id and both counts.
        m_Id = reader.ReadInt("Id");
        WidthCount = reader.ReadInt(nameof(WidthCount));
        HeightCount = reader.ReadInt(nameof(HeightCount));
        StartX = reader.ReadInt(nameof(StartX));
        StartY = reader.ReadInt(nameof(StartY));
        TaskCD = reader.ReadInt(nameof(TaskCD));
        return true;
    }
}
