/*
 * Turns one row of titan level data into typed values: whole numbers, three floats and one flag.
 * Both overloads read the same ten values in the same order and return true once the last has been
 * read.
 */
using PedalPost.Framework.DataTable;

namespace Brivane;

/// <summary>Row of table "Titan": titan levels.</summary>
public sealed class DRTitan : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;
    public int Level { get; private set; }
    public int Exp { get; private set; }
    public int DnaDrop { get; private set; }
    public int Atk { get; private set; }
    public float Size { get; private set; }
    public float Speed { get; private set; }
    public float AtkSpeed { get; private set; }
    public bool Eat { get; private set; }
    public int GemReward { get; private set; }

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var columns = new DataRowTextReader(dataRowString);
        m_Id = columns.ReadInt(0, "Id");
        // Column numbers and properties are tied together here: a column put in before Exp would
        // move Exp from 2 to 3 and each later index up by one, and need a matching read in the
        // binary overload.
        Level = columns.ReadInt(1, nameof(Level));
        Exp = columns.ReadInt(2, nameof(Exp));
        DnaDrop = columns.ReadInt(3, nameof(DnaDrop));
        Atk = columns.ReadInt(4, nameof(Atk));
        Size = columns.ReadFloat(5, nameof(Size));
        Speed = columns.ReadFloat(6, nameof(Speed));
        AtkSpeed = columns.ReadFloat(7, nameof(AtkSpeed));
        Eat = columns.ReadBool(8, nameof(Eat));
        GemReward = columns.ReadInt(9, nameof(GemReward));
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowBinaryReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt("Id");
        Level = reader.ReadInt(nameof(Level));
        Exp = reader.ReadInt(nameof(Exp));
        DnaDrop = reader.ReadInt(nameof(DnaDrop));
        Atk = reader.ReadInt(nameof(Atk));
        // The read method must match the stored type as well as the order, since reading a value
        // as another type can leave the following reads starting at the wrong byte.
        Size = reader.ReadFloat(nameof(Size));
        Speed = reader.ReadFloat(nameof(Speed));
        AtkSpeed = reader.ReadFloat(nameof(AtkSpeed));
        Eat = reader.ReadBool(nameof(Eat));
        GemReward = reader.ReadInt(nameof(GemReward));
        return true;
    }
}
