using Brivane;
using Brivane.UI;
using Brv;
using Game.Component;
using PedalPost.Engine.Input;
using PedalPost.Engine.Tweening;
using PedalPost.Engine.UI;
using PedalPost.Framework.Event;

namespace Game;

/// <summary>
/// The steering overlay: a finger on the slider pedals, sliding it steers, letting go springs it back
/// to the centre. Keys and a gamepad move the same slider through the same four handlers, so every
/// input path gives the bicycle the same sequence of inputs.
/// </summary>
public class ControlView : UGuiForm
{
    public const float SpringBackTime = 0.5f;

    /// <summary>Seconds for a key to move the slider from the centre to an end.</summary>
    public const float KeySteerTime = 0.25f;

    public const string TapEvent = "level_ride";

    public Slider _sliderBike = null!;
    public SliderControl _control = null!;
    private BicycleEntity? _bicycle;

    // looks only: the arrow on the side being steered lights up, the hint goes after the first touch
    public Image? _imgArrowLeft;
    public Image? _imgArrowRight;
    public FadeGroup? _hintGroup;
    private bool _hintShown = true;

    // the keyboard and gamepad act as one more finger on the slider
    private readonly PointerInfo _keyPointer = new();
    private bool _keyDown;
    private bool _keyDragging;
    private Action? _copySliderValue;
    private MenuNavigator? _menus;

    /// <summary>The bicycle the overlay drives, once bound.</summary>
    public BicycleEntity? Bicycle => _bicycle;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _control.onDragEvent = OnDrag;
        _control.onEndDragEvent = OnEndDrag;
        _control.onPointerDownEvent = OnPointerDown;
        _control.onPointerUpEvent = OnPointerUp;
        _copySliderValue = CopySliderValue;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event.Subscribe(BindEntityEventArgs.EventId, OnEventBindEntity);
        GameEntry.Event.Fire(this, LoadUISuccessEventArgs.Create(null));
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        GameEntry.Event.UnsubscribeSafe(BindEntityEventArgs.EventId, OnEventBindEntity);
        _keyDown = _keyDragging = false;
    }

    private void OnEventBindEntity(object? sender, GameEventArgs e)
    {
        if (e is BindEntityEventArgs { Type: 1 } && sender is BicycleEntity bicycle) _bicycle = bicycle;
    }

    /// <summary>Binds directly (tests, tools); the game binds through <see cref="BindEntityEventArgs"/>.</summary>
    public void Bind(BicycleEntity? bicycle) => _bicycle = bicycle;

    public void OnPointerDown(PointerInfo eventData)
    {
        if (_bicycle == null) return;
        Tweens.Kill(_sliderBike);
        _bicycle.isPointerDown = true;
        GameEntry.GameAnalysis?.OnGameTapEvent(TapEvent);
        HideHint();
        if (!_bicycle.isDrag) _bicycle.sliderValue = _sliderBike.Value;
    }

    public void OnDrag(PointerInfo eventData)
    {
        if (_bicycle == null) return;
        _bicycle.isDrag = true;
        _bicycle.sliderValue = _sliderBike.Value;
    }

    public void OnEndDrag(PointerInfo eventData)
    {
        if (_bicycle == null) return;
        _bicycle.isDrag = false;
        SpringBack();
    }

    public void OnPointerUp(PointerInfo eventData)
    {
        if (_bicycle == null) return;
        _bicycle.isPointerDown = false;
        if (!_bicycle.isDrag) SpringBack();
    }

    private void SpringBack()
    {
        Tweens.Kill(_sliderBike);
        Tweens.Value(_sliderBike, 0f, SpringBackTime).OnUpdate(_copySliderValue);
    }

    private void CopySliderValue()
    {
        if (_bicycle != null) _bicycle.sliderValue = _sliderBike.Value;
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        UpdateKeys(realElapseSeconds);
        var v = _sliderBike.Value;
        if (_imgArrowLeft != null) _imgArrowLeft.Alpha = 0.55f + 0.45f * Math.Clamp(-v, 0f, 1f);
        if (_imgArrowRight != null) _imgArrowRight.Alpha = 0.55f + 0.45f * Math.Clamp(v, 0f, 1f);
    }

    private void HideHint()
    {
        if (!_hintShown || _hintGroup == null) return;
        _hintShown = false;
        Tweens.Fade(_hintGroup, 0f, 0.6f).UseRealTime(true);
    }

    /// <summary>Left/right or A/D (or the stick) steer, up/W/space (or the pad's button) pedal, down/S (or the left trigger) brake.</summary>
    private void UpdateKeys(float dt)
    {
        // keys act as a finger only on a bound bicycle, so a key held before it shows still pedals once it does
        if (_bicycle == null) return;
        var steer = 0f;
        if (Input.IsHeld(Key.Right) || Input.IsHeld(Key.D)) steer += 1f;
        if (Input.IsHeld(Key.Left) || Input.IsHeld(Key.A)) steer -= 1f;
        steer = Math.Clamp(steer + Input.GamepadSteer, -1f, 1f);
        if (MathF.Abs(steer) < 0.15f) steer = 0f;
        var pedal = Input.IsHeld(Key.Up) || Input.IsHeld(Key.W) || Input.IsHeld(Key.Space) || Input.GamepadPedal;
        // S keeps its developer meaning in a development run
        _bicycle.IsBraking = Input.IsHeld(Key.Down) || (!LaunchOptions.Current.Dev && Input.IsHeld(Key.S)) ||
                             Input.PadAxisValue(PadAxis.LeftTrigger) > 0.3f;
        var active = pedal || steer != 0f;
        // a card, a menu or an ad over the ride has the keys: the key finger lifts until the ride is on top again
        _menus ??= Node.Scene?.FindComponent<MenuNavigator>();
        if (_menus != null && !_menus.RideHasKeys())
        {
            active = false;
            steer = 0f;
            _bicycle.IsBraking = false;
        }

        // a real finger on the slider has it; keys wait until it lets go
        if (!_keyDown && (_sliderBike.IsPressed || !active)) return;

        if (!_keyDown)
        {
            _keyDown = true;
            OnPointerDown(_keyPointer);
        }
        if (steer != 0f)
        {
            var range = _sliderBike.MaxValue - _sliderBike.MinValue;
            var target = steer > 0f ? _sliderBike.MaxValue * steer : -_sliderBike.MinValue * steer;
            var step = range / 2f / KeySteerTime * dt;
            var v = _sliderBike.Value;
            _sliderBike.Value = v < target ? MathF.Min(v + step, target) : MathF.Max(v - step, target);
            _keyDragging = true;
            OnDrag(_keyPointer);
        }
        if (!active)
        {
            // the same order as a finger lifting at the end of a drag: up, then end of drag
            _keyDown = false;
            OnPointerUp(_keyPointer);
            if (_keyDragging)
            {
                _keyDragging = false;
                OnEndDrag(_keyPointer);
            }
        }
        else if (_keyDragging && steer == 0f)
        {
            _keyDragging = false;
            OnEndDrag(_keyPointer);
        }
    }
}
