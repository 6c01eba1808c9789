/*
 * Gives one unit's BuildingHp, Exp and HumanDrop as integers under its id, parsed from a text row
 * or from a slice of a byte array.
 */
using PedalPost.Framework.DataTable;

namespace Brivane;

/// <summary>Row of table "Unit": unit rewards.</summary>
public sealed class DRUnit : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;
    public int BuildingHp { get; private set; }
    public int Exp { get; private set; }
    public int HumanDrop { get; private set; }

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var columns = new DataRowTextReader(dataRowString);
        m_Id = columns.ReadInt(0, "Id");
        BuildingHp = columns.ReadInt(1, nameof(BuildingHp));
        Exp = columns.ReadInt(2, nameof(Exp));
        HumanDrop = columns.ReadInt(3, nameof(HumanDrop));
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        // The row is the stretch of length bytes from startIndex, so the array may hold other data
        // around it; the reads then follow text columns 0 to 3 in order.
        var reader = new DataRowBinaryReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt("Id");
        BuildingHp = reader.ReadInt(nameof(BuildingHp));
        Exp = reader.ReadInt(nameof(Exp));
        HumanDrop = reader.ReadInt(nameof(HumanDrop));
        return true;
    }
}
