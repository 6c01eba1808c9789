/*
 * Keeps the skin name and the resource, icon, mask and info strings that go with it, as plain text
 * with no lookup of its own. The text overload picks columns by number, the binary one by call
 * order.
 */
using PedalPost.Framework.DataTable;

namespace Brivane;

/// <summary>Row of table "SkinRes": assets of a skin.</summary>
public sealed class DRSkinRes : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;
    public string SkinName { get; private set; } = "";
    public string ResName { get; private set; } = "";
    public string IconName { get; private set; } = "";
    public string MaskName { get; private set; } = "";
    public string Infos { get; private set; } = "";

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var columns = new DataRowTextReader(dataRowString);
        // Columns 0 to 5 map to Id, SkinName, ResName, IconName, MaskName and Infos; moving a
        // column means changing its number here and its place in the binary overload.
        m_Id = columns.ReadInt(0, "Id");
        SkinName = columns.ReadString(1, nameof(SkinName));
        ResName = columns.ReadString(2, nameof(ResName));
        IconName = columns.ReadString(3, nameof(IconName));
        MaskName = columns.ReadString(4, nameof(MaskName));
        Infos = columns.ReadString(5, nameof(Infos));
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowBinaryReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt("Id");
        SkinName = reader.ReadString(nameof(SkinName));
        ResName = reader.ReadString(nameof(ResName));
        IconName = reader.ReadString(nameof(IconName));
        MaskName = reader.ReadString(nameof(MaskName));
        Infos = reader.ReadString(nameof(Infos));
        return true;
    }
}
