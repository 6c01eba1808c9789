namespace Brivane;

/// <summary>How a piece's cell asset is built; the content layer holds one builder per value.</summary>
public enum PieceLook
{
    Road,
    ParkingRoad,
    Avenue,
    House,
    Shop,
    Apartment,
    Office,
    Tower,
    Park,
    Square,
}

/// <summary>
/// One kind of city cell. <see cref="Openings"/> are the road edges at rotation 0 (see <see cref="RoadPieces"/>),
/// 0 for a piece that is not a road.
/// </summary>
public sealed record CityPiece(int Id, string PrefabPath, int Openings, PieceLook Look, bool SpawnsTraffic, bool Parking, string Note)
{
    public bool IsRoad => Openings != 0;
}

/// <summary>
/// Every piece the city can hold, in one place: the map record's ids, the cell assets, the road openings the
/// route planner and the generator follow, the builders, which pieces spawn traffic and which carry parked
/// cars. Adding a piece is one row here, its builder in the content layer and a rule in the generator.
/// </summary>
public static class CityPieceTable
{
    public const string Folder = "Assets/Project/Prefabs/City/";

    public const int House = 10, Shop = 11, Apartment = 12, Office = 13, Tower = 14;
    public const int Park = 20, Square = 21;

    public static readonly CityPiece[] All =
    [
        new(RoadPieces.Straight, Folder + "Road_Straight.prefab", RoadPieces.North | RoadPieces.South, PieceLook.Road, true, false, "straight road"),
        new(RoadPieces.Corner, Folder + "Road_Corner.prefab", RoadPieces.North | RoadPieces.East, PieceLook.Road, true, false, "corner"),
        new(RoadPieces.TJunction, Folder + "Road_TJunction.prefab", RoadPieces.North | RoadPieces.East | RoadPieces.South, PieceLook.Road, true, false, "T-junction"),
        new(RoadPieces.Crossing, Folder + "Road_Crossing.prefab", RoadPieces.North | RoadPieces.East | RoadPieces.South | RoadPieces.West, PieceLook.Road, true, false, "crossing"),
        new(House, Folder + "Building_House.prefab", 0, PieceLook.House, false, false, "houses, 2 floors"),
        new(Shop, Folder + "Building_Shop.prefab", 0, PieceLook.Shop, false, false, "shops, 3 floors"),
        new(Apartment, Folder + "Building_Apartment.prefab", 0, PieceLook.Apartment, false, false, "apartments, 5 floors"),
        new(Office, Folder + "Building_Office.prefab", 0, PieceLook.Office, false, false, "offices, 9 floors"),
        new(Tower, Folder + "Building_Tower.prefab", 0, PieceLook.Tower, false, false, "tower, 16 floors"),
        new(Park, Folder + "Park.prefab", 0, PieceLook.Park, false, false, "park"),
        new(Square, Folder + "Square.prefab", 0, PieceLook.Square, false, false, "paved square"),
        new(RoadPieces.Parking, Folder + "Road_Parking.prefab", RoadPieces.North | RoadPieces.South, PieceLook.ParkingRoad, true, true, "straight road with parking spots"),
        new(RoadPieces.StraightVariant, Folder + "Road_Avenue.prefab", RoadPieces.North | RoadPieces.South, PieceLook.Avenue, true, false, "straight avenue with trees"),
    ];

    private static readonly CityPiece?[] s_byId = Index();

    /// <summary>The row of a piece id; null for an empty cell or an id the table does not know.</summary>
    public static CityPiece? Find(int pieceId) => (uint)pieceId < (uint)s_byId.Length ? s_byId[pieceId] : null;

    public static IEnumerable<CityPiece> Roads => All.Where(p => p.IsRoad);

    private static CityPiece?[] Index()
    {
        var byId = new CityPiece?[All.Max(p => p.Id) + 1];
        foreach (var p in All)
        {
            if (p.Id <= 0) throw new InvalidOperationException($"City piece '{p.Note}': id {p.Id} is not above 0 (0 is an empty cell)");
            if (byId[p.Id] != null) throw new InvalidOperationException($"City piece id {p.Id} is listed twice");
            if (p.Parking && !p.IsRoad) throw new InvalidOperationException($"City piece {p.Id}: parking on a piece that is not a road");
            byId[p.Id] = p;
        }
        return byId;
    }
}
