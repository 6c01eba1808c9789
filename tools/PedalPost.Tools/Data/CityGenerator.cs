using Brivane;

namespace PedalPost.Tools.Data;

/// <summary>One delivery order placed on the city.</summary>
public sealed record PlacedOrder(string Name, int StartX, int StartZ, int[] EndXs, int[] EndZs, string TargetName, int Reward, int Time, int Type);

/// <summary>A generated city: the map record, the rider's start cell and the orders placed on it.</summary>
public sealed class City
{
    public required MapData Map { get; init; }
    public required int StartX { get; init; }
    public required int StartZ { get; init; }
    public required List<PlacedOrder> Orders { get; init; }
    public required int Seed { get; init; }
}

/// <summary>
/// Builds the city deterministically from a seed: a ring road just inside the empty border, a grid of
/// streets through it with some inner segments taken out (which turns crossings into T-junctions and
/// corners), blocks of buildings, parks and squares between them, and the delivery orders on the roads.
/// Road pieces and rotations follow the open-edge rule of <see cref="RoadPieces"/>.
/// </summary>
public static class CityGenerator
{
    public const int DefaultSeed = 20261223;
    public const int DefaultWidth = 48;
    public const int DefaultHeight = 48;
    public const int MinSize = 16;

    /// <summary>The largest city it makes: a bigger one takes minutes to lay out, and its orders stay local anyway.</summary>
    public const int MaxSize = 512;

    // building piece ids by height, low to high; parks and squares
    public const int House = CityPieceTable.House, Shop = CityPieceTable.Shop, Apartment = CityPieceTable.Apartment,
        Office = CityPieceTable.Office, Tower = CityPieceTable.Tower;
    public const int Park = CityPieceTable.Park, Square = CityPieceTable.Square;

    /// <summary>A bicycle covers one 20-unit cell in 4 s at 5 units/s.</summary>
    public const double SecondsPerRoadCell = 20.0 / 5.0;

    /// <summary>Head room on top of the riding time along the roads: tight, but a clean ride makes it.</summary>
    public const double TimeSlack = 1.3;

    public static City Generate(int seed, int width, int height)
    {
        if (width < MinSize || height < MinSize) throw new ArgumentException($"The city needs at least {MinSize} x {MinSize} cells.");
        if (width > MaxSize || height > MaxSize) throw new ArgumentException($"The city can have at most {MaxSize} x {MaxSize} cells.");
        var rng = new Random(seed);
        var map = new MapData();
        map.SetMapBaseInfo(1, width, height);

        var road = new bool[width * height];
        var xs = RoadLines(rng, width);
        var zs = RoadLines(rng, height);
        foreach (var x in xs) for (var z = 1; z <= height - 2; z++) road[x + z * width] = true;
        foreach (var z in zs) for (var x = 1; x <= width - 2; x++) road[x + z * width] = true;
        RemoveSegments(rng, road, width, height, xs, zs);

        PlaceRoads(rng, map, road);
        PlaceBlocks(rng, map, road);

        var (sx, sz) = StartCell(map);
        var orders = PlaceOrders(rng, new Random(unchecked(seed * 7919 + 17)), map, sx, sz);
        return new City { Map = map, StartX = sx, StartZ = sz, Orders = orders, Seed = seed };
    }

    // street lines from 1 to size − 2 with blocks of 3 to 6 cells between, the last block up to 9
    private static List<int> RoadLines(Random rng, int size)
    {
        var lines = new List<int> { 1 };
        var last = size - 2;
        var p = 1;
        while (true)
        {
            var s = rng.Next(4, 8);
            if (p + s > last - 4) break;
            p += s;
            lines.Add(p);
        }
        lines.Add(last);
        return lines;
    }

    private static void RemoveSegments(Random rng, bool[] road, int w, int h, List<int> xs, List<int> zs)
    {
        // inner segments only: the ring stays whole so the city always has its boulevard
        var segments = new List<(int ax, int az, int bx, int bz)>();
        for (var i = 1; i < xs.Count - 1; i++)
            for (var j = 0; j < zs.Count - 1; j++) segments.Add((xs[i], zs[j], xs[i], zs[j + 1]));
        for (var j = 1; j < zs.Count - 1; j++)
            for (var i = 0; i < xs.Count - 1; i++) segments.Add((xs[i], zs[j], xs[i + 1], zs[j]));
        Shuffle(rng, segments);

        var target = segments.Count / 4;
        var removed = 0;
        foreach (var (ax, az, bx, bz) in segments)
        {
            if (removed >= target) break;
            if (Degree(road, w, h, ax, az) < 3 || Degree(road, w, h, bx, bz) < 3) continue;
            var cells = new List<int>();
            var dx = Math.Sign(bx - ax);
            var dz = Math.Sign(bz - az);
            for (int x = ax + dx, z = az + dz; x != bx || z != bz; x += dx, z += dz) cells.Add(x + z * w);
            foreach (var c in cells) road[c] = false;
            if (Connected(road, w, h))
            {
                removed++;
            }
            else
            {
                foreach (var c in cells) road[c] = true;
            }
        }
    }

    private static int Degree(bool[] road, int w, int h, int x, int z)
    {
        var d = 0;
        if (x > 0 && road[x - 1 + z * w]) d++;
        if (x < w - 1 && road[x + 1 + z * w]) d++;
        if (z > 0 && road[x + (z - 1) * w]) d++;
        if (z < h - 1 && road[x + (z + 1) * w]) d++;
        return d;
    }

    private static bool Connected(bool[] road, int w, int h)
    {
        var first = Array.IndexOf(road, true);
        if (first < 0) return false;
        var seen = new bool[road.Length];
        var queue = new Queue<int>();
        queue.Enqueue(first);
        seen[first] = true;
        var count = 1;
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            int x = c % w, z = c / w;
            foreach (var (nx, nz) in new[] { (x - 1, z), (x + 1, z), (x, z - 1), (x, z + 1) })
            {
                if (nx < 0 || nz < 0 || nx >= w || nz >= h) continue;
                var n = nx + nz * w;
                if (!road[n] || seen[n]) continue;
                seen[n] = true;
                count++;
                queue.Enqueue(n);
            }
        }
        return count == road.Count(r => r);
    }

    private static void PlaceRoads(Random rng, MapData map, bool[] road)
    {
        int w = map.MapWidth, h = map.MapHeight;
        var masks = new int[w * h];
        for (var z = 0; z < h; z++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = x + z * w;
                if (!road[c]) continue;
                foreach (var edge in new[] { RoadPieces.North, RoadPieces.East, RoadPieces.South, RoadPieces.West })
                {
                    var (dx, dz) = RoadPieces.Offset(edge);
                    int nx = x + dx, nz = z + dz;
                    if (nx >= 0 && nz >= 0 && nx < w && nz < h && road[nx + nz * w]) masks[c] |= edge;
                }
                map.MapPrefabIdInfo[c] = BitCount(masks[c]) switch
                {
                    4 => RoadPieces.Crossing,
                    3 => RoadPieces.TJunction,
                    2 when masks[c] is (RoadPieces.North | RoadPieces.South) or (RoadPieces.East | RoadPieces.West) => RoadPieces.Straight,
                    2 => RoadPieces.Corner,
                    _ => throw new InvalidOperationException($"Road cell ({x}, {z}) is a dead end; the street plan must not make one."),
                };
            }
        }

        // one look per street between two junctions: a row of parking bays, an avenue, or a plain road
        var done = new bool[w * h];
        for (var c = 0; c < w * h; c++)
        {
            if (!road[c] || done[c] || map.MapPrefabIdInfo[c] != RoadPieces.Straight) continue;
            var step = masks[c] == (RoadPieces.North | RoadPieces.South) ? w : 1;
            var first = c;
            while (first - step >= 0 && map.MapPrefabIdInfo[first - step] == RoadPieces.Straight && masks[first - step] == masks[c]) first -= step;
            var r = rng.Next(100);
            var kind = r < 40 ? RoadPieces.Parking : r < 65 ? RoadPieces.StraightVariant : RoadPieces.Straight;
            for (var q = first; q < w * h && road[q] && map.MapPrefabIdInfo[q] == RoadPieces.Straight && masks[q] == masks[c] && !done[q]; q += step)
            {
                done[q] = true;
                map.MapPrefabIdInfo[q] = kind;
            }
        }

        for (var c = 0; c < w * h; c++)
        {
            if (road[c]) map.MapRotateInfo[c] = RotationFor(map.MapPrefabIdInfo[c], masks[c]);
        }
    }

    /// <summary>The rotation id that turns the piece's rotation-0 edges into the wanted edges.</summary>
    public static int RotationFor(int piece, int edges)
    {
        for (var r = 0; r < 4; r++)
        {
            if (RoadPieces.OpenEdges(piece, r) == edges) return r;
        }
        throw new InvalidOperationException($"Piece {piece} cannot open edges {edges}.");
    }

    private static void PlaceBlocks(Random rng, MapData map, bool[] road)
    {
        int w = map.MapWidth, h = map.MapHeight;
        var done = new bool[w * h];
        var blocks = new List<List<int>>();
        for (var z = 1; z < h - 1; z++)
        {
            for (var x = 1; x < w - 1; x++)
            {
                var c = x + z * w;
                if (road[c] || done[c]) continue;
                var cells = new List<int>();
                var queue = new Queue<int>();
                queue.Enqueue(c);
                done[c] = true;
                while (queue.Count > 0)
                {
                    var q = queue.Dequeue();
                    cells.Add(q);
                    int qx = q % w, qz = q / w;
                    foreach (var (nx, nz) in new[] { (qx - 1, qz), (qx + 1, qz), (qx, qz - 1), (qx, qz + 1) })
                    {
                        if (nx < 1 || nz < 1 || nx > w - 2 || nz > h - 2) continue;
                        var n = nx + nz * w;
                        if (road[n] || done[n]) continue;
                        done[n] = true;
                        queue.Enqueue(n);
                    }
                }
                blocks.Add(cells);
            }
        }

        // a few green blocks and squares; the rest is built up, taller toward the centre
        var kinds = new int[blocks.Count];
        for (var i = 0; i < blocks.Count; i++)
        {
            var r = rng.Next(100);
            kinds[i] = r < 12 ? Park : r < 22 && blocks[i].Count <= 30 ? Square : 0;
        }
        if (!kinds.Contains(Park)) kinds[rng.Next(blocks.Count)] = Park;
        if (!kinds.Contains(Square))
        {
            var small = Enumerable.Range(0, blocks.Count).Where(i => kinds[i] == 0).OrderBy(i => blocks[i].Count).First();
            kinds[small] = Square;
        }

        double cx = (w - 1) / 2.0, cz = (h - 1) / 2.0, maxR = Math.Sqrt(cx * cx + cz * cz);
        for (var i = 0; i < blocks.Count; i++)
        {
            foreach (var c in blocks[i])
            {
                int x = c % w, z = c / w;
                int piece;
                if (kinds[i] != 0)
                {
                    piece = kinds[i];
                }
                else
                {
                    var centrality = 1 - Math.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz)) / maxR; // 1 at the centre
                    var roll = rng.NextDouble() * 0.6 + centrality * 0.7;
                    piece = roll < 0.35 ? House : roll < 0.55 ? Shop : roll < 0.75 ? Apartment : roll < 0.95 ? Office : Tower;
                }
                map.MapPrefabIdInfo[c] = piece;
                map.MapRotateInfo[c] = FacingRoad(rng, map, road, x, z);
            }
        }
    }

    // a piece's front is its +z side at rotation 0; turn it toward a neighbouring road when there is one
    private static int FacingRoad(Random rng, MapData map, bool[] road, int x, int z)
    {
        int w = map.MapWidth;
        for (var r = 0; r < 4; r++)
        {
            var (dx, dz) = RoadPieces.Offset(RoadPieces.Rotate(RoadPieces.North, r));
            if (map.InMap(x + dx, z + dz) && road[x + dx + (z + dz) * w]) return r;
        }
        return rng.Next(4);
    }

    /// <summary>The road cell nearest the centre on a plain straight piece, where the first ride begins.</summary>
    private static (int, int) StartCell(MapData map)
    {
        int w = map.MapWidth, h = map.MapHeight;
        var best = (-1, -1);
        var bestD = int.MaxValue;
        for (var z = 0; z < h; z++)
        {
            for (var x = 0; x < w; x++)
            {
                if (map.PieceAt(x, z) is not (RoadPieces.Straight or RoadPieces.StraightVariant)) continue;
                var d = Math.Abs(x - w / 2) + Math.Abs(z - h / 2);
                if (d < bestD)
                {
                    bestD = d;
                    best = (x, z);
                }
            }
        }
        return best;
    }

    /// <summary>Road steps from a cell to every cell (−1 where unreachable or not a road), along open edges.</summary>
    public static int[] RoadDistances(MapData map, int fromX, int fromZ)
    {
        int w = map.MapWidth;
        var dist = new int[map.MapPrefabIdInfo.Length];
        Array.Fill(dist, -1);
        if (!RoadPieces.IsRoad(map.PieceAt(fromX, fromZ))) return dist;
        var queue = new Queue<int>();
        var start = fromX + fromZ * w;
        dist[start] = 0;
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            int x = c % w, z = c / w;
            var open = RoadPieces.OpenEdges(map.MapPrefabIdInfo[c], map.MapRotateInfo[c]);
            for (var edge = 1; edge <= 8; edge <<= 1)
            {
                if ((open & edge) == 0) continue;
                var (dx, dz) = RoadPieces.Offset(edge);
                int nx = x + dx, nz = z + dz;
                if (!map.InMap(nx, nz)) continue;
                var n = nx + nz * w;
                if (dist[n] >= 0) continue;
                // the neighbour must open back toward us
                if ((RoadPieces.OpenEdges(map.MapPrefabIdInfo[n], map.MapRotateInfo[n]) & RoadPieces.Opposite(edge)) == 0) continue;
                dist[n] = dist[c] + 1;
                queue.Enqueue(n);
            }
        }
        return dist;
    }

    // name, parcel style, length class (0 short, 1 medium, 2 long), timed
    private static readonly (string name, string target, int length, bool timed)[] s_roster =
    [
        ("Morning Letters", "Parcel_Letter", 0, false),
        ("Hot Pizza", "Parcel_Pizza", 1, true),
        ("Flowers for Mrs. Lind", "Parcel_Flowers", 1, false),
        ("Birthday Cake", "Parcel_Cake", 1, true),
        ("Pharmacy Run", "Parcel_Medicine", 0, true),
        ("Weekly Groceries", "Parcel_Groceries", 1, false),
        ("Small Parcel", "Parcel_Box_Small", 0, false),
        ("Office Supplies", "Parcel_Box_Large", 2, false),
        ("Lunch Rush", "Parcel_Pizza", 0, true),
        ("Anniversary Roses", "Parcel_Flowers", 2, true),
        ("Signed Contract", "Parcel_Letter", 2, true),
        ("Fresh Bread", "Parcel_Groceries", 0, false),
        ("Spare Parts", "Parcel_Box_Large", 1, false),
        ("Cough Syrup", "Parcel_Medicine", 1, true),
        ("Postcards", "Parcel_Letter", 0, false),
        ("Wedding Cake", "Parcel_Cake", 2, true),
        ("Late Dinner", "Parcel_Pizza", 1, true),
        ("Book Return", "Parcel_Box_Small", 1, false),
        ("Garden Bouquet", "Parcel_Flowers", 0, false),
        ("Fruit Basket", "Parcel_Groceries", 2, false),
        ("Urgent Prescription", "Parcel_Medicine", 2, true),
        ("Game Cartridge", "Parcel_Box_Small", 0, true),
        ("Moving Box", "Parcel_Box_Large", 1, false),
        ("Cupcakes", "Parcel_Cake", 0, false),
        ("Pizza Party", "Parcel_Pizza", 2, true),
        ("Love Letter", "Parcel_Letter", 1, false),
        ("Vitamins", "Parcel_Medicine", 0, false),
        ("Picnic Supplies", "Parcel_Groceries", 1, true),
        ("Camera Lens", "Parcel_Box_Small", 2, false),
        ("Tulips", "Parcel_Flowers", 1, true),
        ("Bakery Order", "Parcel_Cake", 1, false),
        ("Express Documents", "Parcel_Letter", 2, true),
    ];

    /// <summary>The parcel styles that orders carry; each needs a CharacterStyle row.</summary>
    public static IEnumerable<string> ParcelStyles => s_roster.Select(r => r.target).Distinct();

    /// <param name="redraw">
    /// draws again for a drop-off too near another order's; a stream of its own, so every order that
    /// needs no redraw comes out as it would without the rule
    /// </param>
    private static List<PlacedOrder> PlaceOrders(Random rng, Random redraw, MapData map, int startX, int startZ)
    {
        int w = map.MapWidth, h = map.MapHeight;
        var roads = new List<(int x, int z)>();
        for (var z = 0; z < h; z++)
            for (var x = 0; x < w; x++)
                if (RoadPieces.IsRoad(map.PieceAt(x, z))) roads.Add((x, z));

        // starts spread over a 4 × 4 grid of districts, two per district in turn
        var districts = new List<(int x, int z)>[16];
        for (var i = 0; i < 16; i++) districts[i] = new List<(int, int)>();
        foreach (var (x, z) in roads) districts[Math.Min(3, x * 4 / w) + 4 * Math.Min(3, z * 4 / h)].Add((x, z));
        foreach (var d in districts) Shuffle(rng, d);
        var districtOrder = Enumerable.Range(0, 16).ToList();
        Shuffle(rng, districtOrder);

        var orders = new List<PlacedOrder>();
        var used = new HashSet<(int, int)> { (startX, startZ) };
        var dropOffs = new List<(int x, int z)>();
        for (var i = 0; i < s_roster.Length; i++)
        {
            var (name, target, length, timed) = s_roster[i];
            var district = districts[districtOrder[i % 16]];
            var start = district.Where(c => used.Add(c)).Concat(roads.Where(c => used.Add(c))).First();
            var dist = RoadDistances(map, start.x, start.z);
            var (lo, hi) = length switch { 0 => (4, 9), 1 => (10, 20), _ => (21, 40) };
            var candidates = roads.Where(c => dist[c.x + c.z * w] >= lo && dist[c.x + c.z * w] <= hi).ToList();
            if (candidates.Count == 0) candidates = roads.Where(c => dist[c.x + c.z * w] >= 4).ToList();
            var end = candidates[rng.Next(candidates.Count)];
            if (NearDropOff(end, dropOffs))
            {
                var free = candidates.Where(c => !NearDropOff(c, dropOffs)).ToList();
                if (free.Count == 0) free = roads.Where(c => dist[c.x + c.z * w] >= 4 && !NearDropOff(c, dropOffs)).ToList();
                if (free.Count > 0) end = free[redraw.Next(free.Count)];
            }
            var steps = dist[end.x + end.z * w];

            var endXs = new List<int> { end.x };
            var endZs = new List<int> { end.z };
            // every fourth untimed order may also be left at a second address near the first
            if (!timed && i % 4 == 2)
            {
                var near = RoadDistances(map, end.x, end.z);
                var second = roads.Where(c => near[c.x + c.z * w] is >= 2 and <= 5).ToList();
                if (second.Count > 0)
                {
                    var s = second[rng.Next(second.Count)];
                    if (NearDropOff(s, dropOffs))
                    {
                        var free = second.Where(c => !NearDropOff(c, dropOffs)).ToList();
                        s = free.Count > 0 ? free[redraw.Next(free.Count)] : (-1, -1);
                    }
                    if (s.x >= 0)
                    {
                        endXs.Add(s.x);
                        endZs.Add(s.z);
                    }
                }
            }

            for (var k = 0; k < endXs.Count; k++) dropOffs.Add((endXs[k], endZs[k]));

            var reward = timed ? 25 + steps * 6.5 : 12 + steps * 4.0;
            if (i == s_roster.Length - 1) reward = 300; // the express job at the end is the big one
            var rewardInt = Math.Clamp((int)Math.Round(reward / 5) * 5, 20, 300);

            orders.Add(new PlacedOrder(name, start.x, start.z, endXs.ToArray(), endZs.ToArray(), target, rewardInt,
                TimePerCell(map, start.x, start.z, end.x, end.z), timed ? 2 : 1));
        }
        return orders;
    }

    /// <summary>
    /// Seconds allowed per cell of straight-line (x + z) distance, from the worst detour the roads make
    /// between the destination and any road cell within <see cref="NearStart"/> of the order's start
    /// (where the rider takes it), with <see cref="TimeSlack"/> on top of the riding time.
    /// </summary>
    /// <summary>How far (x + z cells) from an order's start the rider may stand and still make it in time.</summary>
    public const int NearStart = 2;

    public static int TimePerCell(MapData map, int startX, int startZ, int endX, int endZ)
    {
        var fromEnd = RoadDistances(map, endX, endZ);
        var worst = 1.0;
        for (var dz = -NearStart; dz <= NearStart; dz++)
        {
            for (var dx = -NearStart; dx <= NearStart; dx++)
            {
                int x = startX + dx, z = startZ + dz;
                if (Math.Abs(dx) + Math.Abs(dz) > NearStart || !map.InMap(x, z)) continue;
                var road = fromEnd[x + z * map.MapWidth];
                var manhattan = Math.Abs(x - endX) + Math.Abs(z - endZ);
                if (road < 0 || manhattan < 3) continue;
                worst = Math.Max(worst, (double)road / manhattan);
            }
        }
        return (int)Math.Ceiling(SecondsPerRoadCell * TimeSlack * worst);
    }

    /// <summary>
    /// Drop-offs of different orders stay more than <see cref="DropOffSpacing"/> cells apart (in x and
    /// in z): a delivery ends where the next list is built, and an order ending next door would pay
    /// for a ride of nothing.
    /// </summary>
    public const int DropOffSpacing = 2;

    private static bool NearDropOff((int x, int z) c, List<(int x, int z)> dropOffs)
    {
        foreach (var d in dropOffs)
            if (Math.Abs(d.x - c.x) <= DropOffSpacing && Math.Abs(d.z - c.z) <= DropOffSpacing) return true;
        return false;
    }

    private static int BitCount(int v) => System.Numerics.BitOperations.PopCount((uint)v);

    private static void Shuffle<T>(Random rng, IList<T> list)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
