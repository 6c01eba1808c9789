/*
 * Carries one skin row as typed values and offers its string array Skin1 both by key and by
 * position. Either ParseDataRow overload fills the properties and then calls
 * GeneratePropertyArray, which wraps Skin1 in the m_Skin list that GetSkin and GetSkinAt search.
 * Until a parse has got that far, the list is empty and both lookups throw.
 */
using PedalPost.Framework.DataTable;

namespace Brivane;

/// <summary>Row of table "Skin": skins of a titan.</summary>
public sealed class DRSkin : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;
    public int TitanNum { get; private set; }
    public string TitanName { get; private set; } = "";
    public string[] Skin1 { get; private set; } = [];
    public float SizePlus { get; private set; }
    public float SpeedPlus { get; private set; }
    public float AtkSpeedPlus { get; private set; }
    public int UnlockType { get; private set; }
    public int UnlockNum { get; private set; }

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var columns = new DataRowTextReader(dataRowString);
        m_Id = columns.ReadInt(0, "Id");
        TitanNum = columns.ReadInt(1, nameof(TitanNum));
        TitanName = columns.ReadString(2, nameof(TitanName));
        Skin1 = columns.ReadStringArray(3, nameof(Skin1));
        SizePlus = columns.ReadFloat(4, nameof(SizePlus));
        SpeedPlus = columns.ReadFloat(5, nameof(SpeedPlus));
        AtkSpeedPlus = columns.ReadFloat(6, nameof(AtkSpeedPlus));
        UnlockType = columns.ReadInt(7, nameof(UnlockType));
        UnlockNum = columns.ReadInt(8, nameof(UnlockNum));
        // Must come after Skin1 is assigned: the pair keeps the array reference it finds now, so
        // an earlier call would leave the lookups on the old array.
        GeneratePropertyArray();
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowBinaryReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt("Id");
        TitanNum = reader.ReadInt(nameof(TitanNum));
        TitanName = reader.ReadString(nameof(TitanName));
        Skin1 = reader.ReadStringArray(nameof(Skin1));
        SizePlus = reader.ReadFloat(nameof(SizePlus));
        SpeedPlus = reader.ReadFloat(nameof(SpeedPlus));
        AtkSpeedPlus = reader.ReadFloat(nameof(AtkSpeedPlus));
        UnlockType = reader.ReadInt(nameof(UnlockType));
        UnlockNum = reader.ReadInt(nameof(UnlockNum));
        GeneratePropertyArray();
        return true;
    }

    /// <summary>
    /// Keys count from 1 while positions count from 0, so after a parse GetSkin(1) and GetSkinAt(0)
    /// both return the array held by Skin1.
    /// </summary>
    private KeyValuePair<int, string[]>[] m_Skin = [];

    /// <summary>The skin array of a key; only key 1 (<see cref="Skin1"/>) exists.</summary>
    public string[] GetSkin(int id)
    {
        // Matches on the key, not the position: GetSkin(0) finds no pair and throws.
        foreach (var pair in m_Skin)
        {
            if (pair.Key == id) return pair.Value;
        }
        throw new ArgumentException(string.Format("GetSkin with invalid id '{0}'.", id), nameof(id));
    }

    public string[] GetSkinAt(int index)
    {
        // With the one pair made by parsing, index 0 passes and 1 or -1 throws.
        if (index < 0 || index >= m_Skin.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), string.Format("GetSkinAt with invalid index '{0}'.", index));
        }
        return m_Skin[index].Value;
    }

    private void GeneratePropertyArray()
    {
        // Replaces the whole list, so parsing into the same object again leaves no stale pair.
        m_Skin = [new KeyValuePair<int, string[]>(1, Skin1)];
    }
}
