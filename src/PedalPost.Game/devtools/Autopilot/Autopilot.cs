using System.Numerics;
using Brivane;
using Brivane.Definition;
using Brivane.UI;
using Game.Component;
using PedalPost.Engine.Input;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;
using PedalPost.Engine.UI;

namespace Game.Component;

/// <summary>
/// A bot that plays like a person: it opens the phone and the orders, accepts an order, follows the roads
/// to the drop-off, lets go for traffic ahead, claims the pay, and after a crash waits for the retry. It
/// plays with one pair of hands only, as launched: the pointer (taps and the steering slider), the
/// keyboard alone (arrows to move the focus, Enter, Esc; arrows and up to ride, down to brake) or the
/// gamepad alone (D-pad, A, B, Y; the stick and the triggers to ride). With
/// <see cref="LaunchOptions.AutopilotShops"/>, after a claim that leaves gold for something in the
/// garage it goes there from the phone and buys the cheapest thing it can pay. An order that has failed
/// three times it gives up on the phone, as a person would.
/// </summary>
public sealed class Autopilot : EngineComponent
{
    private enum TapPhase { None, Down, Up }

    private const float SteerGain = 1f / 45f;   // slider per degree of heading error
    private const float NoDrift = 0.65f;        // the bicycle drifts (slow, tight) beyond 0.7
    private const float SharpTurn = 60f;
    // between the car lane and the parked cars, right of the road's middle; varied a little per ride
    private const float LaneOffset = 3.4f;
    private float _laneOffset = LaneOffset;
    private bool _wasDead;
    private const float LookAheadForTraffic = 9f;
    private const float TapGap = 0.6f;          // real seconds between taps, longer than the click guard

    private TapPhase _tap;
    private int _trafficMask;
    private Vector2 _tapPoint;
    private float _sinceTap = 10f;
    private bool _holdingSlider;
    private readonly List<(int x, int z)> _route = new();
    private readonly Dictionary<(int, int), (int, int)> _cameFrom = new();
    private readonly Queue<(int, int)> _frontier = new();
    private int _routeTaskId = -1;
    private int _routeFromX = int.MinValue, _routeFromZ = int.MinValue;
    private float _stuckTime;
    private float _unstickTime;
    private float _unstickSteer;
    private Random _random = new(1);

    private string _state = "idle";
    private AutopilotInput _input;
    private bool _shopAfterClaim;
    private bool _wantGarage;
    private int _goldAtGarage = -1;
    private MenuNavigator? _navigator;
    private Key _pressKey;
    private PadButton _pressPad;

    // a key press lasts one frame, like a quick finger; moves of the focus may follow each other quickly
    private const float KeyGap = 0.12f;

    /// <summary>What the bot is doing; each change is a trace line "autopilot &lt;state&gt;".</summary>
    public string State
    {
        get => _state;
        private set
        {
            if (_state == value) return;
            _state = value;
            if (PedalPost.Engine.Diagnostics.TraceLines.Active) PedalPost.Engine.Diagnostics.TraceLines.Write("autopilot", value);
        }
    }

    protected override void OnFirstFrame()
    {
        _random = new Random(LaunchOptions.Current.Seed ?? 1);
        _input = LaunchOptions.Current.AutopilotInput;
        _navigator = Node.Scene?.FindComponent<MenuNavigator>();
    }

    protected override void Update()
    {
        var dt = GameTime.RealDeltaTime;
        _sinceTap += dt;
        if (AdvanceTap() || AdvancePress()) return;
        if (GameEntry.UI == null || GameEntry.Task == null) return;

        if (Open<CompleteView>(Constant.View.COMPLETE_VIEW) is { } complete)
        {
            ReleaseSlider();
            State = "claiming";
            _shopAfterClaim = true;
            if (complete._objClose.ActiveInTree && complete._btnClose != null) Press(complete._btnClose);
            return;
        }
        if (Open<GarageView>(Constant.View.GARAGE_VIEW) is { } garage)
        {
            ReleaseSlider();
            State = "in the garage";
            _shopAfterClaim = false;
            _wantGarage = false;
            if (garage.IsShow) Shop(garage);
            return;
        }
        _goldAtGarage = -1;
        if (Open<OrderView>(Constant.View.ORDER_VIEW) is { } orders)
        {
            ReleaseSlider();
            State = "choosing";
            if (!orders.IsShow) return;
            if (_shopAfterClaim && !GameEntry.Task.IsAccepted() && GarageTarget() != null && orders._btnClose != null)
            {
                // the list can wait: first the garage, from the phone (once the delivered card has slid out)
                _wantGarage = true;
                if (!orders._objMask.ActiveInTree) Back(orders._btnClose);
                return;
            }
            _shopAfterClaim = false;
            foreach (var item in orders._items)
            {
                if (item.Node.ActiveInTree && item.objAccept.ActiveInTree && item.btnAccept != null)
                {
                    Press(item.btnAccept);
                    return;
                }
            }
            if (orders._btnClose != null) Back(orders._btnClose);
            return;
        }
        if (Open<PhoneView>(Constant.View.PHONE_VIEW) is { } phone)
        {
            ReleaseSlider();
            State = "phone";
            if (_wantGarage && phone._btnGarage != null && phone._objGarage is { ActiveInTree: true })
            {
                Press(phone._btnGarage);
                return;
            }
            if (!GameEntry.Task.IsAccepted() && phone._btnOrder != null && phone._objOrder.ActiveInTree) Press(phone._btnOrder);
            else if (GivingUp && phone._btnCancel != null && phone._objCancel is { ActiveInTree: true }) Press(phone._btnCancel);
            else if (GameEntry.Task.IsAccepted() && phone._btnClose != null) Back(phone._btnClose);
            return;
        }
        if (GameEntry.Property.isDie || Open<GameFailView>(Constant.View.GAME_FAIL_VIEW) != null)
        {
            ReleaseSlider();
            State = "waiting for the retry";
            if (!_wasDead) CountFailure();
            _wasDead = true;
            return;
        }
        if (_wasDead)
        {
            // a retry takes a slightly different line, so one bad spot does not catch every attempt
            _wasDead = false;
            _laneOffset = LaneOffset + ((float)_random.NextDouble() - 0.5f) * 0.8f;
        }
        // given up (or delivered): the count starts again with the next order
        if (!GameEntry.Task.IsAccepted()) _failures = 0;
        if (!GameEntry.Task.IsAccepted() || GivingUp)
        {
            ReleaseSlider();
            State = GivingUp ? "giving the order up" : "opening the phone";
            if (Open<GamingView>(Constant.View.GAMING_VIEW)?._btnPhone is { } phoneButton)
            {
                if (_input == AutopilotInput.Pointer) Tap(phoneButton.Node);
                else PressOnce(Key.Enter, PadButton.North);
            }
            return;
        }
        Ride(dt);
    }

    /// <summary>Failed attempts after which the bot gives an order up on the phone, as a person would.</summary>
    public const int GiveUpAfter = 3;

    private int _failedOrderId;
    private int _failures;

    private bool GivingUp => _failures >= GiveUpAfter && GameEntry.Task.IsAccepted() && GameEntry.Task.GetCurTaskId() == _failedOrderId;

    private void CountFailure()
    {
        var id = GameEntry.Task.GetCurTaskId();
        if (id != _failedOrderId) (_failedOrderId, _failures) = (id, 0);
        _failures++;
    }

    // a visit to the garage reopens the order list, which lists again: a different game from then on
    /// <summary>The cheapest item the gold pays for and the rider does not own yet, or null.</summary>
    private static Game.Property.GarageItem? GarageTarget()
    {
        var garage = GameEntry.Property?.Garage;
        if (garage == null || !LaunchOptions.Current.AutopilotShops) return null;
        Game.Property.GarageItem? best = null;
        foreach (var item in Game.Property.GarageCatalog.Items)
        {
            if (garage.Owns(item.Id) || item.Price > garage.Gold) continue;
            if (best == null || item.Price < best.Price) best = item;
        }
        return best;
    }

    /// <summary>One purchase a visit: the target's tab, its buy button, then out.</summary>
    private void Shop(GarageView view)
    {
        var gold = GameEntry.Property.Garage.Gold;
        if (_goldAtGarage < 0) _goldAtGarage = gold;
        var target = gold < _goldAtGarage ? null : GarageTarget();
        if (target == null)
        {
            if (view._btnClose != null) Back(view._btnClose);
            return;
        }
        if (view.Kind != target.Kind)
        {
            var tab = Array.IndexOf(Game.Property.GarageCatalog.Kinds, target.Kind);
            if (tab >= 0 && tab < view._tabs.Length) Press(view._tabs[tab]);
            return;
        }
        foreach (var card in view._cards)
        {
            if (card.itemId != target.Id || !card.Node.ActiveInTree) continue;
            if (card.btnBuy != null && card.objBuy.ActiveInTree) Press(card.btnBuy);
            return;
        }
    }

    private T? Open<T>(string path) where T : class =>
        GameEntry.UI.HasUIFormByAssetName(path, null) ? GameEntry.UI.GetUIFormByAssetName(path, null) as T : null;

    // ---- pressing a button: a tap, or the focus moved there and pressed --------------------------

    private void Press(Button button)
    {
        if (_input == AutopilotInput.Pointer)
        {
            Tap(button.Node);
            return;
        }
        var focused = _navigator?.Focused;
        if (focused == button)
        {
            PressOnce(Key.Enter, PadButton.South);
            return;
        }
        if (focused == null)
        {
            PressOnce(Key.Tab, PadButton.DpadDown);
            return;
        }
        var d = button.Node.GetComponent<UIBox>()!.ScreenCenter - focused.Node.GetComponent<UIBox>()!.ScreenCenter;
        if (MathF.Abs(d.Y) >= MathF.Abs(d.X)) PressOnce(d.Y > 0 ? Key.Down : Key.Up, d.Y > 0 ? PadButton.DpadDown : PadButton.DpadUp);
        else PressOnce(d.X > 0 ? Key.Right : Key.Left, d.X > 0 ? PadButton.DpadRight : PadButton.DpadLeft);
    }

    /// <summary>Going back: the close button for a finger, Esc or B otherwise.</summary>
    private void Back(Button close)
    {
        if (_input == AutopilotInput.Pointer) Tap(close.Node);
        else PressOnce(Key.Escape, PadButton.East);
    }

    private void PressOnce(Key key, PadButton pad)
    {
        if (_sinceTap < KeyGap || _pressKey != Key.None || _pressPad != PadButton.None) return;
        if (_input == AutopilotInput.Keyboard)
        {
            _pressKey = key;
            InputState.Virtual.SetKey(key, true);
        }
        else
        {
            _pressPad = pad;
            InputState.Virtual.SetPad(pad, true);
        }
    }

    /// <summary>Lets go of last frame's key or button.</summary>
    private bool AdvancePress()
    {
        if (_pressKey == Key.None && _pressPad == PadButton.None) return false;
        if (_pressKey != Key.None) InputState.Virtual.SetKey(_pressKey, false);
        if (_pressPad != PadButton.None) InputState.Virtual.SetPad(_pressPad, false);
        _pressKey = Key.None;
        _pressPad = PadButton.None;
        _sinceTap = 0f;
        return true;
    }

    // ---- tapping ------------------------------------------------------------------------------

    private void Tap(Node button)
    {
        if (_sinceTap < TapGap || _tap != TapPhase.None) return;
        var rect = button.GetComponent<UIBox>();
        if (rect == null) return;
        _tapPoint = rect.ScreenCenter;
        _tap = TapPhase.Down;
    }

    /// <summary>A tap is a press on one frame and a release on the next, like a finger.</summary>
    private bool AdvanceTap()
    {
        switch (_tap)
        {
            case TapPhase.Down:
                InputState.Virtual.SetPointer(_tapPoint, true);
                _tap = TapPhase.Up;
                return true;
            case TapPhase.Up:
                InputState.Virtual.SetPointer(_tapPoint, false);
                _tap = TapPhase.None;
                _sinceTap = 0f;
                return true;
            default:
                return false;
        }
    }

    // ---- riding -------------------------------------------------------------------------------

    private void Ride(float dt)
    {
        var bicycle = GameEntry.Character.Bicycle;
        var control = Open<ControlView>(Constant.View.CONTROL_VIEW);
        var map = GameEntry.Map;
        var task = GameEntry.Task.GetTaskData();
        if (bicycle == null || control == null || task == null || map.CurMapData == null || !bicycle.isControl)
        {
            ReleaseSlider();
            return;
        }
        State = "riding";
        var pos = bicycle.Node.Position;
        var cx = (int)MathF.Round(pos.X / MapComponent.SizeOff);
        var cz = (int)MathF.Round(pos.Z / MapComponent.SizeOff);
        if (_routeTaskId != task.taskID || cx != _routeFromX || cz != _routeFromZ)
        {
            // no turning round on the spot: the way behind the rider is the last resort
            var f = bicycle.Node.Forward;
            var behind = MathF.Abs(f.X) > MathF.Abs(f.Z) ? (f.X > 0 ? RoadPieces.West : RoadPieces.East) : (f.Z > 0 ? RoadPieces.South : RoadPieces.North);
            PlanRoute(map.CurMapData, cx, cz, task.endPositionsX[0], task.endPositionsY[0], behind);
            if (_route.Count == 0) PlanRoute(map.CurMapData, cx, cz, task.endPositionsX[0], task.endPositionsY[0], 0);
            _routeTaskId = task.taskID;
            (_routeFromX, _routeFromZ) = (cx, cz);
        }

        var target = WaypointAfter(cx, cz, pos, task.endPositionsX[0], task.endPositionsY[0]);
        var to = target - pos;
        to.Y = 0;
        var fwd = bicycle.Node.Forward;
        fwd.Y = 0;
        var error = SignedAngle(fwd, to);
        // below the drift point for small corrections (full speed); a real turn may drift round the corner
        var limit = MathF.Abs(error) > SharpTurn ? 1f : NoDrift;
        var steer = Math.Clamp(error * SteerGain, -limit, limit);

        // stuck against something: back off the pedal and swing the bars for a moment
        var speed = bicycle.Speed;
        _stuckTime = speed < 0.05f ? _stuckTime + dt : 0f;
        if (_stuckTime > 3f)
        {
            _unstickTime = 1.5f;
            _unstickSteer = _random.Next(2) == 0 ? -1f : 1f;
            _stuckTime = 0f;
        }
        if (_unstickTime > 0f)
        {
            _unstickTime -= dt;
            steer = _unstickSteer;
        }

        if (_trafficMask == 0) _trafficMask = LayerSet.GetMask("AIVehicle");
        var trafficAhead = Physics.CastRay(pos + new Vector3(0, 0.8f, 0), Vector3.Normalize(fwd), LookAheadForTraffic, _trafficMask);
        if (trafficAhead)
        {
            // let go: the bicycle coasts to a stop and the slider springs back (keys and pad brake)
            State = "waiting for traffic";
            ReleaseSlider();
            Brake();
            return;
        }
        switch (_input)
        {
            case AutopilotInput.Keyboard:
                RideKeys(control._sliderBike, steer);
                break;
            case AutopilotInput.Gamepad:
                InputState.Virtual.SetPadAxis(PadAxis.LeftTrigger, 0f);
                InputState.Virtual.SetPadAxis(PadAxis.LeftX, steer);
                InputState.Virtual.SetPadAxis(PadAxis.RightTrigger, 1f);
                _holdingSlider = true;
                break;
            default:
                HoldSlider(control._sliderBike, steer);
                break;
        }
    }

    /// <summary>Up held to pedal; a steering key held while the slider is short of where it should be.</summary>
    private void RideKeys(Slider slider, float steer)
    {
        var v = slider.Value;
        InputState.Virtual.SetKey(Key.Down, false);
        InputState.Virtual.SetKey(Key.Up, true);
        InputState.Virtual.SetKey(Key.Right, steer > v + 0.05f);
        InputState.Virtual.SetKey(Key.Left, steer < v - 0.05f);
        _holdingSlider = true;
    }

    private void Brake()
    {
        // let go of with the ride's other keys
        _holdingSlider = _input != AutopilotInput.Pointer;
        if (_input == AutopilotInput.Keyboard) InputState.Virtual.SetKey(Key.Down, true);
        else if (_input == AutopilotInput.Gamepad) InputState.Virtual.SetPadAxis(PadAxis.LeftTrigger, 1f);
    }

    private void HoldSlider(Slider slider, float value)
    {
        var rect = slider.Node.GetComponent<UIBox>();
        if (rect == null) return;
        var r = rect.GetScreenRect();
        var t = (value - slider.MinValue) / (slider.MaxValue - slider.MinValue);
        var point = new Vector2(r.X + Math.Clamp(t, 0f, 1f) * r.Width, r.Y + r.Height * 0.5f);
        InputState.Virtual.SetPointer(point, true);
        _holdingSlider = true;
    }

    private void ReleaseSlider()
    {
        if (!_holdingSlider) return;
        _holdingSlider = false;
        switch (_input)
        {
            case AutopilotInput.Keyboard:
                foreach (var k in s_rideKeys) InputState.Virtual.SetKey(k, false);
                break;
            case AutopilotInput.Gamepad:
                InputState.Virtual.SetPadAxis(PadAxis.LeftX, 0f);
                InputState.Virtual.SetPadAxis(PadAxis.RightTrigger, 0f);
                InputState.Virtual.SetPadAxis(PadAxis.LeftTrigger, 0f);
                break;
            default:
                InputState.Virtual.SetPointer(InputState.Virtual.PointerPosition, false);
                break;
        }
    }

    private static readonly Key[] s_rideKeys = [Key.Up, Key.Down, Key.Left, Key.Right];

    private static float SignedAngle(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return 0f;
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        var angle = MathF.Acos(dot) * MathUtil.Rad2Deg;
        // positive when the target lies to the right (+x of +z)
        var cross = from.Z * to.X - from.X * to.Z;
        return cross >= 0f ? angle : -angle;
    }

    /// <summary>The point to head for: the next cell of the route, in the cycle strip on the right.</summary>
    private Vector3 WaypointAfter(int cx, int cz, Vector3 pos, int ex, int ez)
    {
        if (_route.Count < 2 || (cx == ex && cz == ez))
        {
            return new Vector3(ex * MapComponent.SizeOff, 0, ez * MapComponent.SizeOff);
        }
        var (nx, nz) = _route[1];
        var d = new Vector3(nx - cx, 0, nz - cz);
        var right = new Vector3(d.Z, 0, -d.X);
        var centre = new Vector3(nx * MapComponent.SizeOff, 0, nz * MapComponent.SizeOff);
        // the drop-off is the middle of its cell
        return (nx == ex && nz == ez) ? centre : centre + right * _laneOffset;
    }

    /// <summary>Shortest way along open road edges from the rider's cell to the drop-off cell.</summary>
    private void PlanRoute(MapData map, int sx, int sz, int ex, int ez, int forbiddenFirstEdge)
    {
        _route.Clear();
        _cameFrom.Clear();
        _frontier.Clear();
        if (!map.InMap(sx, sz) || !RoadPieces.IsRoad(map.PieceAt(sx, sz))) return;
        _frontier.Enqueue((sx, sz));
        _cameFrom[(sx, sz)] = (sx, sz);
        while (_frontier.Count > 0)
        {
            var (x, z) = _frontier.Dequeue();
            if (x == ex && z == ez) break;
            var open = RoadPieces.OpenEdges(map.PieceAt(x, z), map.RotationAt(x, z));
            foreach (var edge in new[] { RoadPieces.North, RoadPieces.East, RoadPieces.South, RoadPieces.West })
            {
                if ((open & edge) == 0 || (x == sx && z == sz && edge == forbiddenFirstEdge)) continue;
                var (dx, dz) = RoadPieces.Offset(edge);
                var n = (x + dx, z + dz);
                if (!map.InMap(n.Item1, n.Item2) || _cameFrom.ContainsKey(n) || !RoadPieces.IsRoad(map.PieceAt(n.Item1, n.Item2))) continue;
                _cameFrom[n] = (x, z);
                _frontier.Enqueue(n);
            }
        }
        if (!_cameFrom.ContainsKey((ex, ez))) return;
        for (var c = (ex, ez); ; c = _cameFrom[c])
        {
            _route.Add(c);
            if (c == (sx, sz)) break;
        }
        _route.Reverse();
    }
}
