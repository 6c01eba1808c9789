namespace Brivane;

/// <summary>
/// Which edges of its cell a road piece opens, so neighbouring pieces join up.
///
/// Edges are named by the direction they face: N = +z, E = +x, S = −z, W = −x. Each piece's openings at
/// rotation 0 are in <see cref="CityPieceTable"/>.
/// A cell's rotation id r turns its piece by r × 90 degrees about y; a positive turn about y carries
/// +z toward +x, so each quarter turn moves an open edge one step clockwise seen from above:
/// N → E → S → W → N. A piece modelled for rotation 0 must therefore have its road running along z
/// (straight), from the centre to +z and to +x (corner), and so on.
/// </summary>
public static class RoadPieces
{
    public const int North = 1;
    public const int East = 2;
    public const int South = 4;
    public const int West = 8;

    public const int Straight = 1;
    public const int Corner = 2;
    public const int TJunction = 3;
    public const int Crossing = 4;
    public const int Parking = 40;
    public const int StraightVariant = 41;

    /// <summary>The road piece ids, in the order the traffic pass lists them.</summary>
    public static readonly int[] RoadIds = CityPieceTable.Roads.Select(p => p.Id).ToArray();

    public static bool IsRoad(int pieceId) => CityPieceTable.Find(pieceId)?.IsRoad == true;

    /// <summary>Open edges at rotation 0 (N|E|S|W bits); 0 for a piece that is not a road.</summary>
    public static int BaseEdges(int pieceId) => CityPieceTable.Find(pieceId)?.Openings ?? 0;

    /// <summary>Open edges of a piece turned by rotation id × 90 degrees about y.</summary>
    public static int OpenEdges(int pieceId, int rotateId) => Rotate(BaseEdges(pieceId), rotateId);

    /// <summary>Turns an edge set by quarter turns: N → E → S → W → N per turn.</summary>
    public static int Rotate(int edges, int quarterTurns)
    {
        var r = ((quarterTurns % 4) + 4) % 4;
        return ((edges << r) | (edges >> (4 - r))) & 0xF;
    }

    /// <summary>Cell offset (dx, dz) of the neighbour across an edge.</summary>
    public static (int dx, int dz) Offset(int edge) => edge switch
    {
        North => (0, 1),
        East => (1, 0),
        South => (0, -1),
        West => (-1, 0),
        _ => throw new ArgumentOutOfRangeException(nameof(edge)),
    };

    public static int Opposite(int edge) => Rotate(edge, 2);
}
