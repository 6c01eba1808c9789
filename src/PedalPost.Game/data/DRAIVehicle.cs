/*
 * Fills one row of movement and turning speeds for people, bicycles and cars from text or binary
 * table data. Both ParseDataRow overloads must cover the same seven values in the same layout,
 * since a row can arrive in either form.
 */
using PedalPost.Framework.DataTable;

namespace Brivane;

/// <summary>Row of table "AIVehicle": traffic speeds; the game reads row 1.</summary>
public sealed class DRAIVehicle : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;
    /// <summary>
    /// Set only by the parsing methods; a row not yet parsed holds 0.
    /// </summary>
    public float HumanMoveSpeed { get; private set; }
    public float HumanTurnSpeed { get; private set; }
    public float BicycleMoveSpeed { get; private set; }
    public float BicycleTurnSpeed { get; private set; }
    public float CarMoveSpeed { get; private set; }
    public float CarTurnSpeed { get; private set; }

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var columns = new DataRowTextReader(dataRowString);
        m_Id = columns.ReadInt(0, "Id");
        // Column 0 is the id, so the speeds take columns 1 to 6, as pairs of move and turn.
        HumanMoveSpeed = columns.ReadFloat(1, nameof(HumanMoveSpeed));
        HumanTurnSpeed = columns.ReadFloat(2, nameof(HumanTurnSpeed));
        BicycleMoveSpeed = columns.ReadFloat(3, nameof(BicycleMoveSpeed));
        BicycleTurnSpeed = columns.ReadFloat(4, nameof(BicycleTurnSpeed));
        CarMoveSpeed = columns.ReadFloat(5, nameof(CarMoveSpeed));
        CarTurnSpeed = columns.ReadFloat(6, nameof(CarTurnSpeed));
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowBinaryReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt("Id");
        // The order here is the binary layout: swapping two of these lines would swap their
        // values.
        HumanMoveSpeed = reader.ReadFloat(nameof(HumanMoveSpeed));
        HumanTurnSpeed = reader.ReadFloat(nameof(HumanTurnSpeed));
        BicycleMoveSpeed = reader.ReadFloat(nameof(BicycleMoveSpeed));
        BicycleTurnSpeed = reader.ReadFloat(nameof(BicycleTurnSpeed));
        CarMoveSpeed = reader.ReadFloat(nameof(CarMoveSpeed));
        CarTurnSpeed = reader.ReadFloat(nameof(CarTurnSpeed));
        return true;
    }
}
