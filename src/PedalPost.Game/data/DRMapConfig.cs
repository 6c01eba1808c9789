/*
 * Holds one map cell's grid position, rotation and prefab id, filled by whichever ParseDataRow
 * overload matches the table's form, text or bytes. LoadDataTable finds the class by joining
 * "Brivane.DR" to the table name, so renaming it breaks the lookup.
 */
using PedalPost.Framework.DataTable;

namespace Brivane;

/// <summary>Row of table "MapConfig": per-cell layout; loaded, the city itself comes from the map record.</summary>
public sealed class DRMapConfig : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;
    public int XIndex { get; private set; }
    public int YIndex { get; private set; }
    public int Rotate { get; private set; }
    public int PrefabId { get; private set; }

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var columns = new DataRowTextReader(dataRowString);
        m_Id = columns.ReadInt(0, "Id");
        XIndex = columns.ReadInt(1, nameof(XIndex));
        YIndex = columns.ReadInt(2, nameof(YIndex));
        Rotate = columns.ReadInt(3, nameof(Rotate));
        PrefabId = columns.ReadInt(4, nameof(PrefabId));
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowBinaryReader(dataRowBytes, startIndex, length);
        // These reads pass no column index, so they keep the order of the text overload: Id,
        // XIndex, YIndex, Rotate, PrefabId.
        m_Id = reader.ReadInt("Id");
        XIndex = reader.ReadInt(nameof(XIndex));
        YIndex = reader.ReadInt(nameof(YIndex));
        Rotate = reader.ReadInt(nameof(Rotate));
        PrefabId = reader.ReadInt(nameof(PrefabId));
        return true;
    }
}
