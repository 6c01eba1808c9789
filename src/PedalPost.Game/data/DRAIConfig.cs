/*
 * Fills one traffic row of whole numbers from either text or binary table data. The two
 * ParseDataRow overloads set the same properties: the text one picks columns 0 to 11 by number,
 * the binary one reads the values in sequence. A column added, removed or moved must therefore
 * change in both, and in the data. Until one of them has run, the numbers are 0.
 */
using PedalPost.Framework.DataTable;

namespace Brivane;

/// <summary>Row of table "AIConfig": traffic density; the game reads row 1.</summary>
public sealed class DRAIConfig : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;
    public int Area { get; private set; }
    public int Car { get; private set; }
    public int StopCar { get; private set; }
    public int Bike { get; private set; }
    public int Walk { get; private set; }
    public int RefreshCD { get; private set; }
    public int CarNum { get; private set; }
    public int StopCarNum { get; private set; }
    public int BikeNum { get; private set; }
    public int WalkNum { get; private set; }
    /// <summary>Traffic in percent of the tuned chances and caps above: 100 is the shipped street, 400 four times as busy.</summary>
    public int Density { get; private set; }

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var columns = new DataRowTextReader(dataRowString);
        m_Id = columns.ReadInt(0, "Id");
        // Text columns are found by number, so these lines could stand in any order, but the
        // numbers must match the table.
        Area = columns.ReadInt(1, nameof(Area));
        Car = columns.ReadInt(2, nameof(Car));
        StopCar = columns.ReadInt(3, nameof(StopCar));
        Bike = columns.ReadInt(4, nameof(Bike));
        Walk = columns.ReadInt(5, nameof(Walk));
        RefreshCD = columns.ReadInt(6, nameof(RefreshCD));
        CarNum = columns.ReadInt(7, nameof(CarNum));
        StopCarNum = columns.ReadInt(8, nameof(StopCarNum));
        BikeNum = columns.ReadInt(9, nameof(BikeNum));
        WalkNum = columns.ReadInt(10, nameof(WalkNum));
        Density = columns.ReadInt(11, nameof(Density));
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowBinaryReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt("Id");
        // Binary reads carry no column number: each continues where the last one ended, so their
        // order is the layout. Dropping the Bike line, for example, would put its value into Walk.
        Area = reader.ReadInt(nameof(Area));
        Car = reader.ReadInt(nameof(Car));
        StopCar = reader.ReadInt(nameof(StopCar));
        Bike = reader.ReadInt(nameof(Bike));
        Walk = reader.ReadInt(nameof(Walk));
        RefreshCD = reader.ReadInt(nameof(RefreshCD));
        CarNum = reader.ReadInt(nameof(CarNum));
        StopCarNum = reader.ReadInt(nameof(StopCarNum));
        BikeNum = reader.ReadInt(nameof(BikeNum));
        WalkNum = reader.ReadInt(nameof(WalkNum));
        Density = reader.ReadInt(nameof(Density));
        return true;
    }
}
