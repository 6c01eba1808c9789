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
/// A bot that plays like a person: it opens the phone and the orders, accepts an order, follows the way the
/// route guide shows to the drop-off, lets go when a look a few seconds ahead finds traffic in its way
/// (crossing traffic included), rides round what stands still in its strip, claims the pay, and after a
/// crash waits for the retry. It plays with one pair of hands only, as launched: the pointer (taps and the
/// steering slider), the keyboard alone (arrows to move the focus, Enter, Esc; arrows and up to ride, down
/// to brake) or the gamepad alone (D-pad, A, B, Y; the stick and the triggers to ride). With
/// <see cref="LaunchOptions.AutopilotShops"/>, after a claim that leaves gold for something in the
/// garage it goes there from the phone and buys the cheapest thing it can pay. An order that has failed
/// three times it gives up on the phone, as a person would.
/// </summary>
public sealed class Autopilot : EngineComponent
{
    private enum TapPhase { None, Down, Up }

    // between the car lane and the parked cars, right of the road's middle; varied a little per ride
    private const float LaneOffset = 3.4f;
    private float _laneOffset = LaneOffset;
    private bool _wasDead;
    private const float TapGap = 0.6f;          // real seconds between taps, longer than the click guard

    private TapPhase _tap;
    private Vector2 _tapPoint;
    private float _sinceTap = 10f;
    private bool _holdingSlider;
    private RouteGuide? _guide;
    private readonly TrafficForecast _forecast = new();
    private readonly Vector3[] _path = new Vector3[6];
    private readonly Vector3[] _pathDir = new Vector3[6];  // the way into each point's cell; zero for the drop-off
    private const float LineLead = 6f;          // metres ahead on the strip's line to steer for
    private const float SteerGain = 1f / 45f;   // slider per degree of heading error
    private const float NoDrift = 0.65f;        // the bicycle drifts (slow, tight) beyond 0.7
    private const float SharpTurn = 40f;        // degrees off: full lock, and the drift takes the corner tight
    private const float KeyHold = 0.2f;         // slider value beyond which a steering key stays down
    private const float RepressAfter = 0.5f;    // seconds
    private float _sincePress;
    private float _repressWait;
    private const float DecisionHold = 0.3f;    // seconds a decision holds unless something is about to hit
    private const float ImminentConflict = 2f;  // seconds
    private const float EscapeMargin = 1f;      // seconds letting go must gain to be worth it
    private const float JunctionHalf = 7f;      // the carriageway square and a little of each arm
    private const float StandingBlockTime = 1.5f;
    private const float PassTime = 8f;
    private const float PassLane = 2.2f;        // right of the road's middle, clear of the bike strip
    private float _lastRideConflict = float.PositiveInfinity;
    private bool _yielding;
    private float _decisionAge;
    private float _blockedFor;
    private float _passTime;
    private Vector3 _passFrom;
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
            if (Trace.Active) Trace.Write("autopilot", value);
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
        var dt = Clock.RealDeltaTime;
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
        if (Open<MapView>(Constant.View.MAP_VIEW) is { } map)
        {
            ReleaseSlider();
            State = "reading the map";
            // a map opened for a picture stays up; one it comes across otherwise it closes, as a person would
            if (LaunchOptions.Current.PhoneMapAt == null && map.IsShow && map._btnClose != null) Back(map._btnClose);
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
            Input.Virtual.SetKey(key, true);
        }
        else
        {
            _pressPad = pad;
            Input.Virtual.SetPad(pad, true);
        }
    }

    /// <summary>Lets go of last frame's key or button.</summary>
    private bool AdvancePress()
    {
        if (_pressKey == Key.None && _pressPad == PadButton.None) return false;
        if (_pressKey != Key.None) Input.Virtual.SetKey(_pressKey, false);
        if (_pressPad != PadButton.None) Input.Virtual.SetPad(_pressPad, false);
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
                Input.Virtual.SetPointer(_tapPoint, true);
                _tap = TapPhase.Up;
                return true;
            case TapPhase.Up:
                Input.Virtual.SetPointer(_tapPoint, false);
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
        var pos = bicycle.Node.Position;
        _guide ??= Scene!.FindComponent<RouteGuide>();
        var mapData = map.CurMapData;
        var pathLength = RiderPath(mapData, pos, task);
        var target = TargetOnLine(pos, Vector3.Normalize(bicycle.Node.Forward with { Y = 0 }), _path[1], _pathDir[1]);
        var to = target - pos;
        to.Y = 0;
        var fwd = bicycle.Node.Forward;
        fwd.Y = 0;
        var steer = SteerFor(fwd, to);

        var speed = bicycle.Speed;
        var yielding = Decide(Yield(mapData, bicycle, pathLength, dt), dt);
        PassStandingTraffic(pos, fwd, dt);

        // stuck against something that is not traffic: back off the pedal and swing the bars for a moment
        _stuckTime = speed < 0.05f && !yielding ? _stuckTime + dt : 0f;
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

        if (yielding)
        {
            // let go: the bicycle coasts to a stop and the slider springs back (keys and pad brake)
            State = _passTime > 0f ? "passing standing traffic" : "waiting for traffic";
            ReleaseSlider();
            Brake();
            return;
        }
        State = _passTime > 0f ? "passing standing traffic" : "riding";
        switch (_input)
        {
            case AutopilotInput.Keyboard:
                RideKeys(control._sliderBike, steer);
                break;
            case AutopilotInput.Gamepad:
                Input.Virtual.SetPadAxis(PadAxis.LeftTrigger, 0f);
                Input.Virtual.SetPadAxis(PadAxis.LeftX, steer);
                Input.Virtual.SetPadAxis(PadAxis.RightTrigger, 1f);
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
        Input.Virtual.SetKey(Key.Down, false);
        Input.Virtual.SetKey(Key.Up, true);
        // a key let go springs the slider back to the middle: hold it as long as the turn goes that way
        Input.Virtual.SetKey(Key.Right, steer > v + 0.05f || (steer > KeyHold && v > 0f));
        Input.Virtual.SetKey(Key.Left, steer < v - 0.05f || (steer < -KeyHold && v < 0f));
        _holdingSlider = true;
    }

    private void Brake()
    {
        // let go of with the ride's other keys
        _holdingSlider = _input != AutopilotInput.Pointer;
        if (_input == AutopilotInput.Keyboard) Input.Virtual.SetKey(Key.Down, true);
        else if (_input == AutopilotInput.Gamepad) Input.Virtual.SetPadAxis(PadAxis.LeftTrigger, 1f);
    }

    /// <summary>A new decision waits out the last one for a moment, so the bot does not flip every frame.</summary>
    private bool Decide(bool yield, float dt)
    {
        _decisionAge += dt;
        if (yield == _yielding) return _yielding;
        var urgent = yield && _lastRideConflict < ImminentConflict;
        if (_decisionAge < DecisionHold && !urgent) return _yielding;
        _yielding = yield;
        _decisionAge = 0f;
        return _yielding;
    }

    /// <summary>
    /// Whether to let go of the pedal now: when riding on would meet an agent within the forecast and letting
    /// go would not (or clearly later), and would not leave him standing in a junction.
    /// </summary>
    private bool Yield(MapData map, BicycleEntity bicycle, int pathLength, float dt)
    {
        var path = _path.AsSpan(0, pathLength);
        var dirs = _pathDir.AsSpan(0, pathLength);
        var ride = _lastRideConflict = _forecast.FirstConflict(path, dirs, bicycle, pedal: true);
        if (float.IsPositiveInfinity(ride))
        {
            _blockedFor = 0f;
            return false;
        }
        var stands = _forecast.BlockerStands;
        var blockerAt = _forecast.BlockerPosition;
        var coast = _forecast.FirstConflict(path, dirs, bicycle, pedal: false);
        // letting go must keep him out of its way, and must not leave him standing in a junction, where
        // the traffic turns across him; otherwise riding on (and steering) is the better of the two
        var coastClear = float.IsPositiveInfinity(coast) || coast > ride + EscapeMargin;
        if (!coastClear || (ride > ImminentConflict && InJunction(map, _forecast.RestPosition)))
        {
            _blockedFor = 0f;
            return false;
        }
        _blockedFor = stands ? _blockedFor + dt : 0f;
        if (stands && _blockedFor > StandingBlockTime && _passTime <= 0f)
        {
            _passTime = PassTime;
            _passFrom = blockerAt;
            _blockedFor = 0f;
        }
        return true;
    }

    /// <summary>Inside the carriageway square of a cell where three or four roads meet.</summary>
    private static bool InJunction(MapData map, Vector3 p)
    {
        var (x, z) = RoutePlanner.CellOf(p);
        if (!map.InMap(x, z)) return false;
        var open = RoadPieces.OpenEdges(map.PieceAt(x, z), map.RotationAt(x, z));
        if (System.Numerics.BitOperations.PopCount((uint)open) < 3) return false;
        var size = MapComponent.SizeOff;
        return MathF.Abs(p.X - x * size) < JunctionHalf && MathF.Abs(p.Z - z * size) < JunctionHalf;
    }

    /// <summary>Round what stands still in the cycle strip: a line nearer the middle of the road until past it.</summary>
    private void PassStandingTraffic(Vector3 pos, Vector3 fwd, float dt)
    {
        if (_passTime <= 0f) return;
        _passTime -= dt;
        var behind = Vector3.Dot(_passFrom - pos, Vector3.Normalize(fwd)) < -3f;
        if (behind) _passTime = 0f;
    }

    private float CurrentLane => _passTime > 0f ? PassLane : _laneOffset;

    /// <summary>
    /// The rider's way ahead as points: where he is, then his line through the next cells of the route (the
    /// middle of the drop-off cell at the end). Returns the number of points, at least 2.
    /// </summary>
    private int RiderPath(MapData map, Vector3 pos, TaskData task)
    {
        var size = MapComponent.SizeOff;
        _path[0] = pos;
        Array.Clear(_pathDir);
        var n = 1;
        var guide = _guide;
        if (guide == null || !guide.HasRoute)
        {
            _path[n++] = new Vector3(task.endPositionsX[0] * size, 0, task.endPositionsY[0] * size);
            return n;
        }
        var route = guide.Planner.Route;
        var (cx, cz) = RoutePlanner.CellOf(pos);
        var cell = map.InMap(cx, cz) ? cx + cz * map.MapWidth : -1;
        if (cell < 0 || guide.Planner.IndexOf(cell) < 0) guide.RequestReplan();
        var w = map.MapWidth;
        for (var k = Math.Max(guide.Progress, 0) + 1; k < route.Length && n < _path.Length; k++)
        {
            var centre = new Vector3(route[k] % w * size, 0, route[k] / w * size);
            if (k == route.Length - 1)
            {
                // the drop-off is the middle of its cell
                _path[n++] = centre;
                break;
            }
            var d = new Vector3(route[k] % w - route[k - 1] % w, 0, route[k] / w - route[k - 1] / w);
            _pathDir[n] = d;
            _path[n++] = centre + new Vector3(d.Z, 0, -d.X) * CurrentLane;
        }
        if (n == 1)
        {
            var end = route[^1];
            _path[n++] = new Vector3(end % w * size, 0, end / w * size);
        }
        return n;
    }

    /// <summary>
    /// Where to steer for on the way to a point of the strip: while it is still far, a point a little ahead on
    /// the strip's line, so a rider beside the line (in the car lane after a start) gets back onto it quickly.
    /// </summary>
    internal static Vector3 TargetOnLine(Vector3 pos, Vector3 heading, Vector3 point, Vector3 dir)
    {
        // only along a straight stretch: before a corner the point lies on the next road's line
        if (dir == Vector3.Zero || Vector3.Dot(heading, dir) < 0.9f) return point;
        var along = Vector3.Dot(point - pos, dir);
        return along > LineLead + 2f ? point - dir * (along - LineLead) : point;
    }

    /// <summary>Slider position that turns a heading toward a point.</summary>
    internal static float SteerFor(Vector3 forward, Vector3 to)
    {
        var error = SignedAngle(forward, new Vector3(to.X, 0f, to.Z));
        // below the drift point for small corrections (full speed); a real turn drifts round the corner
        var limit = MathF.Abs(error) > SharpTurn ? 1f : NoDrift;
        return Math.Clamp(error * SteerGain, -limit, limit);
    }

    private void HoldSlider(Slider slider, float value)
    {
        // the press went to something on top (an advertisement): lift the finger, and press again a moment
        // later (at once would tap whatever is on top over and over)
        if (_holdingSlider && !slider.IsPressed && _sincePress > RepressAfter)
        {
            ReleaseSlider();
            _repressWait = RepressAfter;
            return;
        }
        _repressWait -= Clock.RealDeltaTime;
        if (!_holdingSlider && _repressWait > 0f) return;
        if (!_holdingSlider) _sincePress = 0f;
        _sincePress += Clock.RealDeltaTime;
        Input.Virtual.SetPointer(slider.ScreenPointAtValue(value), true);
        _holdingSlider = true;
    }

    private void ReleaseSlider()
    {
        if (!_holdingSlider) return;
        _holdingSlider = false;
        switch (_input)
        {
            case AutopilotInput.Keyboard:
                foreach (var k in s_rideKeys) Input.Virtual.SetKey(k, false);
                break;
            case AutopilotInput.Gamepad:
                Input.Virtual.SetPadAxis(PadAxis.LeftX, 0f);
                Input.Virtual.SetPadAxis(PadAxis.RightTrigger, 0f);
                Input.Virtual.SetPadAxis(PadAxis.LeftTrigger, 0f);
                break;
            default:
                Input.Virtual.SetPointer(Input.Virtual.PointerPosition, false);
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
}
