using System.Numerics;
using Brivane;
using Game.Component;

namespace Game;

/// <summary>
/// The phone's city map as a picture, north up: the blocks and streets of a square window of the city,
/// one way along the roads, and the rider as an arrowhead in his heading. The window is framed round the
/// places that matter (the rider, the pick-ups and drop-offs shown), so a near order reads large and a far
/// one still fits. Painted on the CPU into a reused buffer: nothing is allocated once it has met its map.
/// </summary>
public sealed class CityMapPicture
{
    public const int MinCells = 12;
    private const int MarginCells = 2;
    private const float StreetHalf = 5f;
    private const float WayHalf = 2.6f;

    private static readonly uint Outside = Rgba(176, 186, 196, 255);
    private static readonly uint Block = Rgba(222, 228, 214, 255);
    private static readonly uint Street = Rgba(255, 255, 255, 255);
    private static readonly uint Kerb = Rgba(168, 176, 188, 255);
    /// <summary>The colour of the way on the picture.</summary>
    public static readonly uint WayColour = Rgba(36, 170, 240, 255);
    private static readonly uint Rider = Rgba(43, 45, 66, 255);
    private static readonly uint RiderEdge = Rgba(255, 255, 255, 255);

    private readonly uint[] _pixels;
    private MapData? _map;
    private int[] _open = [];
    private int[] _arms = [];
    private int[] _armsStamp = [];
    private int _stamp;
    private int _minX, _minZ, _maxX, _maxZ;

    public CityMapPicture(int pixels)
    {
        Size = pixels;
        _pixels = new uint[pixels * pixels];
    }

    /// <summary>Pixels along each side.</summary>
    public int Size { get; }

    /// <summary>Rows from the top, 0xAABBGGRR.</summary>
    public ReadOnlySpan<uint> Pixels => _pixels;

    /// <summary>World x and z of the picture's lower-left corner, in metres.</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>Metres across the picture, both ways.</summary>
    public float Span { get; private set; }

    /// <summary>Starts a new framing: nothing to show yet.</summary>
    public void BeginFrame()
    {
        _minX = _minZ = int.MaxValue;
        _maxX = _maxZ = int.MinValue;
    }

    /// <summary>Makes sure the picture shows this cell.</summary>
    public void Include(int x, int z)
    {
        _minX = Math.Min(_minX, x);
        _maxX = Math.Max(_maxX, x);
        _minZ = Math.Min(_minZ, z);
        _maxZ = Math.Max(_maxZ, z);
    }

    /// <summary>Picks the window: every included cell with a margin, at least <see cref="MinCells"/> across, inside the city where it can be.</summary>
    public void EndFrame(MapData map)
    {
        if (_minX > _maxX)
        {
            Include(map.MapWidth / 2, map.MapHeight / 2);
        }
        var cells = Math.Max(Math.Max(_maxX - _minX, _maxZ - _minZ) + 1 + 2 * MarginCells, MinCells);
        var size = RoutePlanner.CellMetres;
        Span = cells * size;
        var centre = new Vector2((_minX + _maxX) * 0.5f * size, (_minZ + _maxZ) * 0.5f * size);
        // cell x covers x × 20 ± 10, so the city spans −10 … width × 20 − 10
        Origin = new Vector2(Fit(centre.X, map.MapWidth), Fit(centre.Y, map.MapHeight));
    }

    private float Fit(float centre, int cells)
    {
        var size = RoutePlanner.CellMetres;
        float low = -size / 2f, high = cells * size - size / 2f;
        if (Span >= high - low) return (low + high) / 2f - Span / 2f;
        return Math.Clamp(centre - Span / 2f, low, high - Span);
    }

    /// <summary>Where a world point falls on the picture: 0 … 1 from the left and from the bottom.</summary>
    public Vector2 ToPicture(Vector3 world) => new((world.X - Origin.X) / Span, (world.Z - Origin.Y) / Span);

    /// <summary>The cell in the middle of a pixel (row from the top).</summary>
    public (int x, int z) CellAtPixel(int px, int py)
    {
        var mpp = Span / Size;
        return RoutePlanner.CellOf(new Vector3(Origin.X + (px + 0.5f) * mpp, 0f, Origin.Y + Span - (py + 0.5f) * mpp));
    }

    /// <summary>The pixel (column, row from the top) a world point falls in.</summary>
    public (int px, int py) PixelOf(Vector3 world)
    {
        var p = ToPicture(world);
        return ((int)MathF.Floor(p.X * Size), (int)MathF.Floor((1f - p.Y) * Size));
    }

    /// <summary>
    /// Paints the window: the streets, the way (cells of <paramref name="way"/> from <paramref name="wayFrom"/> on)
    /// and the rider at <paramref name="rider"/> facing <paramref name="forward"/>.
    /// </summary>
    public void Paint(MapData map, ReadOnlySpan<int> way, int wayFrom, Vector3 rider, Vector3 forward)
    {
        Prepare(map);
        MarkWay(map, way, Math.Max(wayFrom, 0));
        var size = MapComponent.SizeOff;
        var mpp = Span / Size;
        for (var py = 0; py < Size; py++)
        {
            var wz = Origin.Y + Span - (py + 0.5f) * mpp;
            for (var px = 0; px < Size; px++)
            {
                var wx = Origin.X + (px + 0.5f) * mpp;
                _pixels[py * Size + px] = PointColour(map, wx, wz, size, mpp);
            }
        }
        PaintRider(rider, forward);
    }

    private void Prepare(MapData map)
    {
        var cells = map.MapWidth * map.MapHeight;
        if (ReferenceEquals(map, _map) && _open.Length == cells) return;
        _map = map;
        _open = new int[cells];
        for (var i = 0; i < cells; i++) _open[i] = RoadPieces.OpenEdges(map.MapPrefabIdInfo[i], map.MapRotateInfo[i]);
        _arms = new int[cells];
        _armsStamp = new int[cells];
        _stamp = 0;
    }

    private void MarkWay(MapData map, ReadOnlySpan<int> way, int from)
    {
        _stamp++;
        for (var i = from; i < way.Length; i++)
        {
            var arms = RoadArms.Middle;
            if (i > from) arms |= RoadArms.EdgeToward(way[i], way[i - 1], map.MapWidth);
            if (i + 1 < way.Length) arms |= RoadArms.EdgeToward(way[i], way[i + 1], map.MapWidth);
            _arms[way[i]] = arms;
            _armsStamp[way[i]] = _stamp;
        }
    }

    private uint PointColour(MapData map, float wx, float wz, int size, float mpp)
    {
        int cx = (int)MathF.Round(wx / size), cz = (int)MathF.Round(wz / size);
        if (!map.InMap(cx, cz)) return Outside;
        var cell = cx + cz * map.MapWidth;
        var open = _open[cell];
        if (open == 0) return Block;
        float lx = wx - cx * size, lz = wz - cz * size;
        if (_armsStamp[cell] == _stamp && RoadArms.On(_arms[cell], lx, lz, WayHalf)) return WayColour;
        if (RoadArms.On(open | RoadArms.Middle, lx, lz, StreetHalf - mpp)) return Street;
        // a thin kerb line, at least a pixel wide, so streets stand out from the blocks at any scale
        return RoadArms.On(open | RoadArms.Middle, lx, lz, StreetHalf + MathF.Max(0.6f, mpp * 0.8f)) ? Kerb : Block;
    }

    private void PaintRider(Vector3 rider, Vector3 forward)
    {
        var f = new Vector2(forward.X, -forward.Z);
        f = f.LengthSquared() > 1e-6f ? Vector2.Normalize(f) : new Vector2(0f, -1f);
        var side = new Vector2(-f.Y, f.X);
        var p = ToPicture(rider);
        var centre = new Vector2(p.X * Size, (1f - p.Y) * Size);
        var scale = Size / 128f;
        var reach = (int)MathF.Ceiling(12f * scale);
        for (var py = (int)centre.Y - reach; py <= (int)centre.Y + reach; py++)
        {
            for (var px = (int)centre.X - reach; px <= (int)centre.X + reach; px++)
            {
                if ((uint)px >= Size || (uint)py >= Size) continue;
                var d = new Vector2(px + 0.5f, py + 0.5f) - centre;
                // into the arrow's own frame: y along the heading (apex ahead), x across
                float ax = Vector2.Dot(d, side) / scale, ay = -Vector2.Dot(d, f) / scale;
                if (InArrow(ax, ay, 0f)) _pixels[py * Size + px] = Rider;
                else if (InArrow(ax, ay, 1.6f)) _pixels[py * Size + px] = RiderEdge;
            }
        }
    }

    // apex at (0, −7), base corners at (±5, 5); grown by pad for the outline
    private static bool InArrow(float x, float y, float pad)
    {
        if (y < -7f - pad || y > 5f + pad * 0.6f) return false;
        var halfWidth = (y + 7f) / 12f * 5f + pad;
        return MathF.Abs(x) <= halfWidth;
    }

    private static uint Rgba(byte r, byte g, byte b, byte a) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
}

/// <summary>A road cell drawn as its middle square and the arms toward its open edges.</summary>
internal static class RoadArms
{
    public const int Middle = 16;

    /// <summary>Inside the middle square (with <see cref="Middle"/>) or along one of the given arms; lx, lz from the cell's centre.</summary>
    public static bool On(int arms, float lx, float lz, float half)
    {
        var inX = MathF.Abs(lx) <= half;
        var inZ = MathF.Abs(lz) <= half;
        if ((arms & Middle) != 0 && inX && inZ) return true;
        if ((arms & RoadPieces.North) != 0 && lz >= 0 && inX) return true;
        if ((arms & RoadPieces.South) != 0 && lz <= 0 && inX) return true;
        if ((arms & RoadPieces.East) != 0 && lx >= 0 && inZ) return true;
        return (arms & RoadPieces.West) != 0 && lx <= 0 && inZ;
    }

    /// <summary>The edge of cell <paramref name="from"/> that faces its neighbour <paramref name="to"/>.</summary>
    public static int EdgeToward(int from, int to, int width) => (to % width - from % width, to / width - from / width) switch
    {
        (0, 1) => RoadPieces.North,
        (1, 0) => RoadPieces.East,
        (0, -1) => RoadPieces.South,
        _ => RoadPieces.West,
    };
}
