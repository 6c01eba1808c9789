/*
 * Fills one row that ties a piece id to its asset from text or binary table data, with both
 * ParseDataRow overloads setting the same two values.
 */
using PedalPost.Framework.DataTable;

namespace Brivane;

/// <summary>Row of table "BuildPrefab": city pieces: piece id to the asset of its cell entity.</summary>
public sealed class DRBuildPrefab : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;
    public string PoseName { get; private set; } = "";

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var columns = new DataRowTextReader(dataRowString);
        m_Id = columns.ReadInt(0, "Id");
        PoseName = columns.ReadString(1, nameof(PoseName));
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowBinaryReader(dataRowBytes, startIndex, length);
        // Read in sequence: the id has to come before the text, as it does in the row.
        m_Id = reader.ReadInt("Id");
        PoseName = reader.ReadString(nameof(PoseName));
        return true;
    }
}
