/*
 * Holds one delivery order and refuses it when its reward is not positive. Both ParseDataRow
 * overloads fill all the fields first and then return Check(), so text and binary rows obey the
 * same rule. Check either returns true or throws, so a bad order surfaces as a
 * DataRowParseException rather than as a false result.
 */
using PedalPost.Framework.DataTable;

namespace Brivane;

/// <summary>Row of table "Task": delivery orders; ids run 1…N in row order.</summary>
public sealed class DRTask : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;
    public string Name { get; private set; } = "";
    public int StartX { get; private set; }
    public int StartY { get; private set; }
    /// <summary>
    /// End points are split over two arrays, x values here and y values in EndYs, so an edit to one
    /// has to keep the other in step.
    /// </summary>
    public int[] EndXs { get; private set; } = [];
    public int[] EndYs { get; private set; } = [];
    public string TargetName { get; private set; } = "";
    public string TargetIcon { get; private set; } = "";
    public int Reward { get; private set; }
    public int Time { get; private set; }
    public int Type { get; private set; }

    // an order that pays nothing (or takes gold) is a broken row, not a free ride
    private bool Check()
    {
        // Rewards of 0 and -5 throw, 1 passes; the message names the order, which needs m_Id to be
        // set already.
        if (Reward <= 0) throw new DataRowParseException(nameof(Reward), $"order {m_Id} pays {Reward}; a reward must be above 0");
        return true;
    }

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var columns = new DataRowTextReader(dataRowString);
        m_Id = columns.ReadInt(0, "Id");
        Name = columns.ReadString(1, nameof(Name));
        StartX = columns.ReadInt(2, nameof(StartX));
        StartY = columns.ReadInt(3, nameof(StartY));
        EndXs = columns.ReadIntArray(4, nameof(EndXs));
        EndYs = columns.ReadIntArray(5, nameof(EndYs));
        TargetName = columns.ReadString(6, nameof(TargetName));
        TargetIcon = columns.ReadString(7, nameof(TargetIcon));
        Reward = columns.ReadInt(8, nameof(Reward));
        Time = columns.ReadInt(9, nameof(Time));
        Type = columns.ReadInt(10, nameof(Type));
        // Has to stay last: run before Reward is read, it would see the default 0 and reject every
        // fresh row.
        return Check();
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowBinaryReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt("Id");
        Name = reader.ReadString(nameof(Name));
        StartX = reader.ReadInt(nameof(StartX));
        StartY = reader.ReadInt(nameof(StartY));
        EndXs = reader.ReadIntArray(nameof(EndXs));
        EndYs = reader.ReadIntArray(nameof(EndYs));
        TargetName = reader.ReadString(nameof(TargetName));
        TargetIcon = reader.ReadString(nameof(TargetIcon));
        Reward = reader.ReadInt(nameof(Reward));
        Time = reader.ReadInt(nameof(Time));
        Type = reader.ReadInt(nameof(Type));
        return Check();
    }
}
