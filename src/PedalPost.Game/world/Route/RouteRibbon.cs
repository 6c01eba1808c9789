using System.Numerics;
using Brivane;
using Game.Component;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;
using Color = PedalPost.Engine.Rendering.Color;

namespace Game;

/// <summary>
/// The way drawn on the road: a band along the cycle lane on the right, the one the rider keeps to, from
/// him to the drop-off, with chevrons pointing the way, over the cells that are streamed in. It follows
/// the roads cell to cell, so it turns where they turn and never crosses a block. Pieces are pooled nodes sharing two meshes
/// and one material, so the whole ribbon is two instanced draws and a frame costs no allocation.
/// </summary>
public sealed class RouteRibbon : EngineComponent
{
    public const float Width = 1.1f;

    /// <summary>How far right of the road's middle the cycle lane runs, in the direction of travel (where the cyclists ride).</summary>
    public const float LaneOffset = 4.1f;
    private const float Height = 0.1f;           // above the asphalt and its markings
    private const float ChevronEvery = 5f;
    private const int CellsAhead = 9;            // the streamed window reaches 8 cells round the rider

    private static readonly Color Band = Color.FromBytes(36, 196, 255);
    private static readonly Color Chevron = Color.FromBytes(250, 252, 255);

    private RouteGuide? _guide;
    private Mesh? _bandMesh, _chevronMesh;
    private Material? _material;
    private readonly List<Node> _bands = new();
    private readonly List<Node> _chevrons = new();
    private int _usedBands, _usedChevrons;
    private int _version = -1, _progress = -1;
    private bool _beforeCentre;
    private bool _visible = true;

    /// <summary>Whether the ribbon is drawn (the settings switch).</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            _version = -1;
        }
    }

    public int BandCount => _usedBands;
    public int ChevronCount => _usedChevrons;

    protected override void OnFirstFrame()
    {
        _guide = Node.GetComponent<RouteGuide>();
        _material = new Material("RouteRibbon", Color.White);
        _bandMesh = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(1f, 0.01f, 1f), Band, BoxFaces.Top).Build("RouteBand");
        // a flat V pointing along +z
        var v = new MeshBuilder();
        var arm = new Vector3(0.16f, 0.01f, 0.75f);
        // a turn about y carries +z toward +x: the left arm turns right and the right arm left, meeting ahead
        v.AddBox(new Vector3(-0.24f, 0.01f, 0f), arm, Chevron, BoxFaces.Top, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        v.AddBox(new Vector3(0.24f, 0.01f, 0f), arm, Chevron, BoxFaces.Top, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.7f));
        _chevronMesh = v.Build("RouteChevron");
    }

    protected override void Update()
    {
        var guide = _guide;
        var map = GameEntry.Map?.CurMapData;
        var bicycle = GameEntry.Character?.Bicycle;
        if (guide == null || map == null || bicycle == null || !guide.HasRoute || !_visible)
        {
            Hide();
            return;
        }
        var pos = bicycle.Node.Position;
        var route = guide.Planner.Route;
        var at = Math.Max(guide.Progress, 0);
        var centre = CellCentre(route[at], map.MapWidth);
        var before = at + 1 < route.Length && Vector3.Dot(centre - pos, Dir(route, at, map.MapWidth)) > 0f;
        // laid out again only when the way, the rider's cell or his side of its middle changes
        if (guide.Version == _version && at == _progress && before == _beforeCentre && _usedBands > 0) return;
        _version = guide.Version;
        _progress = at;
        _beforeCentre = before;
        Layout(route, at, pos, map.MapWidth);
    }

    private void Layout(ReadOnlySpan<int> route, int at, Vector3 pos, int width)
    {
        _usedBands = _usedChevrons = 0;
        var last = Math.Min(route.Length - 1, at + CellsAhead);
        if (at + 1 <= last)
        {
            // from the rider's point along the cycle lane of his cell, on the right of the way
            var d = Dir(route, at, width);
            var here = CellCentre(route[at], width) + Right(d) * LaneOffset;
            var from = here + d * Math.Clamp(Vector3.Dot(pos - here, d), -10f, 10f);
            var carry = 0f;
            for (var k = at + 1; k <= last; k++)
            {
                var next = k + 1 < route.Length ? Dir(route, k, width) : d;
                if (k < last && Vector3.Dot(next, d) > 0.99f) continue;
                // a corner: where the lane in meets the lane out (tight on a right turn, wide on a left);
                // the end: the lane beside the drop-off's middle
                var to = CellCentre(route[k], width) + (k == last ? Right(d) : Right(d) + Right(next)) * LaneOffset;
                carry = Segment(from, to, carry);
                from = to;
                d = next;
            }
        }
        for (var i = _usedBands; i < _bands.Count; i++) _bands[i].SetActive(false);
        for (var i = _usedChevrons; i < _chevrons.Count; i++) _chevrons[i].SetActive(false);
    }

    /// <summary>One straight stretch of band, with chevrons every few metres carried on from the last one.</summary>
    private float Segment(Vector3 a, Vector3 b, float carry)
    {
        var ab = b - a;
        ab.Y = 0;
        var length = ab.Length();
        if (length < 0.01f) return carry;
        var d = ab / length;
        var yaw = MathF.Atan2(d.X, d.Z);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var band = Take(_bands, ref _usedBands, _bandMesh!, "RouteBand");
        // a little longer, so the pieces overlap at the turns
        band.Position = (a + b) * 0.5f + new Vector3(0, Height, 0);
        band.Rotation = rotation;
        band.LocalScale = new Vector3(Width, 1f, length + Width);
        var t = ChevronEvery - carry;
        for (; t < length; t += ChevronEvery)
        {
            var c = Take(_chevrons, ref _usedChevrons, _chevronMesh!, "RouteChevron");
            c.Position = a + d * t + new Vector3(0, Height + 0.01f, 0);
            c.Rotation = rotation;
            c.LocalScale = new Vector3(Width, 1f, Width);
        }
        return length - (t - ChevronEvery);
    }

    private Node Take(List<Node> pool, ref int used, Mesh mesh, string name)
    {
        Node node;
        if (used < pool.Count) node = pool[used];
        else
        {
            node = Node.Scene!.CreateNode(name, Node);
            node.AddComponent<MeshDrawer>().Set(mesh, _material!);
            pool.Add(node);
        }
        node.SetActive(true);
        used++;
        return node;
    }

    private void Hide()
    {
        if (_usedBands == 0 && _usedChevrons == 0) return;
        foreach (var n in _bands) n.SetActive(false);
        foreach (var n in _chevrons) n.SetActive(false);
        _usedBands = _usedChevrons = 0;
        _version = -1;
    }

    private static Vector3 CellCentre(int cell, int width) =>
        new(cell % width * MapComponent.SizeOff, 0f, cell / width * MapComponent.SizeOff);

    /// <summary>Right of a heading on the ground (traffic keeps right).</summary>
    private static Vector3 Right(Vector3 d) => new(d.Z, 0f, -d.X);

    private static Vector3 Dir(ReadOnlySpan<int> route, int k, int width) =>
        Vector3.Normalize(CellCentre(route[k + 1], width) - CellCentre(route[k], width));
}
