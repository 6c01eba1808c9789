using System.Globalization;
using System.Numerics;
using Brivane;
using Brivane.UI;
using Brivane.Utils;
using Game.Component;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;

namespace Game;

/// <summary>One order on the map page: its number, name and the way's length; pressing it shows its way.</summary>
public class MapOrderRow : EngineComponent
{
    public Button btn = null!;
    public Image imgFace = null!;
    public Node? objNumber;
    public Text txtNumber = null!;
    public Text txtName = null!;
    public Text txtDetail = null!;

    /// <summary>How far the name moves left when the number is not shown.</summary>
    public float numberWidth = 64f;

    private Vector2? _titleOffset, _titleSize;

    /// <summary>Shows the number disc, or gives its place to the name.</summary>
    public void SetNumbered(bool numbered)
    {
        objNumber?.SetActive(numbered);
        if (txtName.Node.GetComponent<UIBox>() is not { } title) return;
        _titleOffset ??= title.AnchorOffset;
        _titleSize ??= title.SizeOffset;
        var grow = numbered ? 0f : numberWidth;
        title.AnchorOffset = _titleOffset.Value - new Vector2(grow / 2f, 0f);
        title.SizeOffset = _titleSize.Value + new Vector2(grow, 0f);
    }
}

/// <summary>A numbered disc standing on the map picture (a pick-up or a drop-off).</summary>
public class MapMark : EngineComponent
{
    public UIBox tran = null!;
    public Text txtLabel = null!;
}

/// <summary>
/// The city map, a page of the phone: the streets round the rider, the rider himself, the pick-up and
/// drop-off of each offered order and, for the order picked in the list beside it, its way along the roads
/// and how long that is. While an order is being ridden it shows that order's drop-off and the way the
/// guide is leading him. Like every page of the phone over an order, it is read with the world held, clock included.
/// </summary>
public class MapView : UGuiPopupForm
{
    public const int PicturePixels = 384;
    public const float RepaintEvery = 0.5f;     // real seconds, for a rider who moves under the phone
    public const string MSG_NO_ORDERS = "No orders to show right now.";
    public const string MSG_NO_WAY = "No way along the roads from here.";

    public TextureImage _imgMap = null!;
    public float _mapSize = 560f;
    public MapOrderRow[] _rows = [];
    public MapMark[] _pickUps = [];
    public MapMark[] _dropOffs = [];
    public Text _txtSummary = null!;

    /// <summary>The legend's pick-up entry: while riding no pick-up is shown.</summary>
    public Node? _objPickUpKey;
    public UIColor _rowOn = UIColor.White;
    public UIColor _rowOff = UIColor.White;

    private readonly CityMapPicture _picture = new(PicturePixels);
    private readonly RoutePlanner _planner = new();
    private readonly List<TaskData> _orders = new();
    private float[] _roadMetres = [];
    private int _selected;
    private bool _riding;
    private float _sincePaint;
    private UITexture? _texture;

    /// <summary>The order whose way is drawn: an index into <see cref="Orders"/>.</summary>
    public int Selected => _selected;

    /// <summary>The orders shown: the one being ridden, or the offered ones as the order list shows them.</summary>
    public IReadOnlyList<TaskData> Orders => _orders;

    /// <summary>Whether the page shows the order being ridden (else the offered ones).</summary>
    public bool ShowsRide => _riding;

    /// <summary>Length along the roads of each shown order's way from the rider, in metres; −1 when there is none.</summary>
    public ReadOnlySpan<float> RoadMetres => _roadMetres.AsSpan(0, _orders.Count);

    public string Summary => _txtSummary.Value;

    public CityMapPicture Picture => _picture;

    public override Button? DefaultFocus => _rows.Length > 0 && _rows[0].Node.ActiveInTree ? _rows[0].btn : _btnClose;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _texture = UITexture.CreatePainted("CityMap", PicturePixels, PicturePixels);
        _imgMap.Texture = _texture;
        for (var i = 0; i < _rows.Length; i++)
        {
            var index = i;
            _rows[i].btn.OnClick.AddListener(() => OnClickRow(index));
        }
        _roadMetres = new float[Math.Max(_rows.Length, 1)];
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _selected = 0;
        Rebuild();
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        _sincePaint += realElapseSeconds;
        if (_sincePaint < RepaintEvery) return;
        // the way being ridden moves on as the rider does; an offered order's way is planned from where he stands
        if (_riding) Rebuild();
        else PaintSelected();
    }

    public void OnClickRow(int index)
    {
        if (!BtnClickCD.IsClick(0) || index < 0 || index >= _orders.Count) return;
        Select(index);
    }

    /// <summary>Draws the way of the given shown order.</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= _orders.Count) return;
        _selected = index;
        ShowRows();
        PaintSelected();
    }

    /// <summary>Reads the orders again, measures each one's way and paints the page.</summary>
    public void Rebuild()
    {
        _orders.Clear();
        var task = GameEntry.Task;
        var current = task?.GetTaskData();
        _riding = current != null;
        if (current != null) _orders.Add(current);
        else if (task != null)
        {
            var shown = Math.Min(task.showTaskCount, _rows.Length);
            foreach (var t in task.TaskList)
            {
                if (_orders.Count >= shown) break;
                _orders.Add(t);
            }
        }
        if (_selected >= _orders.Count) _selected = 0;
        _objPickUpKey?.SetActive(!_riding);
        var map = GameEntry.Map?.CurMapData;
        for (var i = 0; i < _orders.Count; i++) _roadMetres[i] = map == null ? -1f : Measure(map, i);
        ShowRows();
        PaintSelected();
    }

    private void ShowRows()
    {
        for (var i = 0; i < _rows.Length; i++)
        {
            var row = _rows[i];
            if (i >= _orders.Count)
            {
                row.Node.SetActive(false);
                continue;
            }
            row.Node.SetActive(true);
            var order = _orders[i];
            // while riding there is one order and no pick-up to number: its name takes the number's place
            row.SetNumbered(!_riding);
            row.txtNumber.Value = (i + 1).ToString(CultureInfo.InvariantCulture);
            row.txtName.Value = order.name;
            row.txtDetail.Value = Detail(order, _roadMetres[i]);
            row.imgFace.Color = i == _selected ? _rowOn : _rowOff;
        }
    }

    private string Detail(TaskData order, float metres)
    {
        var way = metres < 0f ? "no way by road" : string.Format(CultureInfo.InvariantCulture, "{0}m by road", (int)MathF.Ceiling(metres));
        if (_riding)
        {
            var left = SecondsLeft(order);
            return order.time > 0 && left > 0 ? way + "\n" + GameUtil.SecondFormatXX_XX(left) + " left" : way;
        }
        return order.time > 0 ? way + "\nLimit:" + GameUtil.SecondFormatXX_XX(order.time) : way;
    }

    /// <summary>What the arrow's clock shows for the order being ridden (it writes the order model's figure only once a second has gone).</summary>
    public static int SecondsLeft(TaskData order)
    {
        foreach (var id in order.arrowEntityID)
        {
            if (id != 0 && GameEntry.Entity.GetEntitySafe<PointerArrowEntity>(id) is { } arrow) return arrow.CurTime;
        }
        return GameEntry.Task.TaskLimitTime;
    }

    /// <summary>Plans order i's way into the planner and answers its length along the roads from the rider, −1 without one.</summary>
    private float Measure(MapData map, int i)
    {
        var guide = _riding ? Node.Scene?.FindComponent<RouteGuide>() : null;
        if (guide is { HasRoute: true } && ReferenceEquals(guide.Planner.Map, map))
        {
            // the way the ribbon and the minimap show, from where the rider has got to
            return Math.Max(0, guide.Planner.CellCount - 1 - Math.Max(guide.Progress, 0)) * RoutePlanner.CellMetres;
        }
        var (x, z) = RoutePlanner.CellOf(RiderPosition());
        var order = _orders[i];
        return _planner.Plan(map, x, z, order.endPositionsX, order.endPositionsY) ? _planner.Metres : -1f;
    }

    private void PaintSelected()
    {
        _sincePaint = 0f;
        var map = GameEntry.Map?.CurMapData;
        if (map == null) return;
        var rider = RiderPosition();
        var (rx, rz) = RoutePlanner.CellOf(rider);
        ReadOnlySpan<int> way = default;
        var wayFrom = 0;
        var guide = _riding ? Node.Scene?.FindComponent<RouteGuide>() : null;
        if (_selected < _orders.Count)
        {
            if (guide is { HasRoute: true } && ReferenceEquals(guide.Planner.Map, map))
            {
                way = guide.Planner.Route;
                wayFrom = Math.Max(guide.Progress, 0);
            }
            else
            {
                var order = _orders[_selected];
                if (_planner.Plan(map, rx, rz, order.endPositionsX, order.endPositionsY)) way = _planner.Route;
            }
        }

        _picture.BeginFrame();
        _picture.Include(rx, rz);
        foreach (var order in _orders)
        {
            if (!_riding) _picture.Include(order.starPositionX, order.starPositionY);
            for (var k = 0; k < order.endPositionsX.Length && k < order.endPositionsY.Length; k++)
                _picture.Include(order.endPositionsX[k], order.endPositionsY[k]);
        }
        for (var k = wayFrom; k < way.Length; k++) _picture.Include(way[k] % map.MapWidth, way[k] / map.MapWidth);
        _picture.EndFrame(map);
        _picture.Paint(map, way, wayFrom, rider, RiderForward());
        _texture?.Paint(_picture.Pixels);
        PlaceMarks();

        if (_orders.Count == 0) _txtSummary.Value = MSG_NO_ORDERS;
        else if (way.Length == 0) _txtSummary.Value = MSG_NO_WAY;
        else _txtSummary.Value = SummaryOf(_orders[_selected], _roadMetres[_selected], rider);
    }

    private string SummaryOf(TaskData order, float road, Vector3 rider)
    {
        var crow = float.MaxValue;
        for (var k = 0; k < order.endPositionsX.Length && k < order.endPositionsY.Length; k++)
        {
            var at = new Vector3(order.endPositionsX[k] * MapComponent.SizeOff, 0f, order.endPositionsY[k] * MapComponent.SizeOff);
            crow = MathF.Min(crow, Vector3.Distance(new Vector3(rider.X, 0f, rider.Z), at));
        }
        var metres = (int)MathF.Ceiling(MathF.Max(road, 0f));
        return _riding
            ? string.Format(CultureInfo.InvariantCulture, "{0}: {1}m to go along the blue way", order.name, metres)
            : string.Format(CultureInfo.InvariantCulture, "{0}: {1}m along the blue way, {2}m as the crow flies", order.name, metres, (int)MathF.Ceiling(crow));
    }

    private void PlaceMarks()
    {
        var pick = 0;
        var drop = 0;
        for (var i = 0; i < _orders.Count; i++)
        {
            var order = _orders[i];
            var label = _riding ? "" : (i + 1).ToString(CultureInfo.InvariantCulture);
            var chosen = i == _selected;
            if (!_riding && pick < _pickUps.Length) Mark(_pickUps[pick++], order.starPositionX, order.starPositionY, label, chosen);
            for (var k = 0; k < order.endPositionsX.Length && k < order.endPositionsY.Length && drop < _dropOffs.Length; k++)
                Mark(_dropOffs[drop++], order.endPositionsX[k], order.endPositionsY[k], label, chosen);
        }
        for (; pick < _pickUps.Length; pick++) _pickUps[pick].Node.SetActive(false);
        for (; drop < _dropOffs.Length; drop++) _dropOffs[drop].Node.SetActive(false);
    }

    private void Mark(MapMark mark, int x, int z, string label, bool chosen)
    {
        mark.Node.SetActive(true);
        var p = _picture.ToPicture(new Vector3(x * MapComponent.SizeOff, 0f, z * MapComponent.SizeOff));
        mark.tran.AnchorOffset = new Vector2(Math.Clamp(p.X, 0f, 1f) * _mapSize, Math.Clamp(p.Y, 0f, 1f) * _mapSize);
        mark.txtLabel.Value = label;
        // the picked order's marks stand out; the others step back
        var s = chosen ? 1f : 0.78f;
        mark.Node.LocalScale = new Vector3(s, s, 1f);
        if (mark.Node.GetComponent<FadeGroup>() is { } group) group.Alpha = chosen ? 1f : 0.7f;
    }

    private static Vector3 RiderPosition() =>
        GameEntry.Character?.Bicycle?.Node.Position ?? GameEntry.Map?.GetTargetPosition() ?? Vector3.Zero;

    private static Vector3 RiderForward() => GameEntry.Character?.Bicycle?.Node.Forward ?? Vector3.UnitZ;
}
