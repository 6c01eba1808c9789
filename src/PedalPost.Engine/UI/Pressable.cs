using System.Numerics;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Scene;

namespace PedalPost.Engine.UI;

/// <summary>A list of listeners; invoking it calls each in the order added, and allocates nothing.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    private readonly List<Action> _calling = new();
    private readonly Component _owner;

    /// <param name="owner">The control whose scene's log hears of a listener that throws.</param>
    public UIEvent(Component owner) => _owner = owner;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    private int _depth;

    public void Invoke()
    {
        // listeners may add or remove listeners, or raise this event again, while being called
        if (_depth > 0)
        {
            foreach (var l in _listeners.ToArray()) UIEventGuard.Run(_owner, l);
            return;
        }
        _depth++;
        try
        {
            _calling.Clear();
            _calling.AddRange(_listeners);
            for (var i = 0; i < _calling.Count; i++) UIEventGuard.Run(_owner, _calling[i]);
        }
        finally
        {
            _calling.Clear();
            _depth--;
        }
    }
}

/// <summary>A list of listeners taking one value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private readonly List<Action<T>> _calling = new();
    private readonly Component _owner;

    public UIEvent(Component owner) => _owner = owner;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    private int _depth;

    public void Invoke(T value)
    {
        if (_depth > 0)
        {
            foreach (var l in _listeners.ToArray()) UIEventGuard.Run(_owner, l, value);
            return;
        }
        _depth++;
        try
        {
            _calling.Clear();
            _calling.AddRange(_listeners);
            for (var i = 0; i < _calling.Count; i++) UIEventGuard.Run(_owner, _calling[i], value);
        }
        finally
        {
            _calling.Clear();
            _depth--;
        }
    }
}

internal static class UIEventGuard
{
    // a faulty listener must not stop the others or the frame
    public static void Run(Component owner, Action a)
    {
        try { a(); } catch (Exception e) when (owner.Scene != null) { Report(owner.Scene, e); }
    }

    public static void Run<T>(Component owner, Action<T> a, T v)
    {
        try { a(v); } catch (Exception e) when (owner.Scene != null) { Report(owner.Scene, e); }
    }

    public static void Report(GameScene scene, Exception e)
    {
        scene.Log.Report("UI handler", e);
    }
}

/// <summary>Base of the controls: interactable state and colour tint of a target graphic.</summary>
public abstract class Pressable : Component
{
    private bool _pressed;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by state; defaults to a graphic on the same node.</summary>
    public Graphic? TargetGraphic { get; set; }

    public UIColor NormalColor { get; set; } = UIColor.White;
    public UIColor PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public UIColor DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed => _pressed;

    protected override void OnAdded()
    {
        TargetGraphic ??= Node.GetComponent<Graphic>();
    }

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsLive) return false;
        for (var n = Node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<FadeGroup>();
            if (g == null || !g.IsLive) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreOuterGroups) break;
        }
        return true;
    }

    protected void SetPressed(bool pressed) => _pressed = pressed;

    protected override void AfterUpdate() => ApplyTint();

    protected override void OnDeactivated()
    {
        _pressed = false;
        ApplyTint();
    }

    internal void ApplyTint()
    {
        TargetGraphic ??= Node.GetComponent<Graphic>();
        if (TargetGraphic == null) return;
        TargetGraphic.Tint = !IsInteractable() ? DisabledColor : _pressed ? PressedColor : NormalColor;
    }
}

/// <summary>A button: tints while pressed, and clicks when the pointer goes down and up on it.</summary>
public class Button : Pressable, IPressReceiver, IReleaseReceiver, ITapReceiver
{
    public UIEvent OnClick { get; }

    public Button() => OnClick = new UIEvent(this);

    public virtual void OnPointerDown(PointerInfo eventData)
    {
        if (!IsInteractable()) return;
        SetPressed(true);
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerInfo eventData)
    {
        SetPressed(false);
        ApplyTint();
    }

    public virtual void OnTap(PointerInfo eventData)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks from code, as a person would.</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value in a range, shown by a fill and a handle, set by pressing and dragging along it.
/// The pointer handlers are virtual, and other components on the slider's node get the same events.
/// </summary>
public class Slider : Pressable, IPressReceiver, IReleaseReceiver, IDragReceiver
{
    private float _value;
    private float _min;
    private float _max = 1f;

    public UIEvent<float> OnValueChanged { get; }

    public Slider() => OnValueChanged = new UIEvent<float>(this);

    /// <summary>The fill, stretched from the start to the value.</summary>
    public UIBox? FillRect { get; set; }

    /// <summary>The handle, placed at the value.</summary>
    public UIBox? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool IntegersOnly { get; set; }

    public float MinValue
    {
        get => _min;
        set { _min = value; Set(_value, true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-6f ? 0f : (_value - _min) / (_max - _min);
        set => Value = float.Lerp(_min, _max, value);
    }

    public void SetValueSilently(float value) => Set(value, false);

    private float Clamp(float v)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return IntegersOnly ? MathF.Round(v) : v;
    }

    protected virtual void Set(float value, bool notify)
    {
        var v = Clamp(value);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void OnAdded()
    {
        base.OnAdded();
        UpdateVisuals();
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        var n = Math.Clamp(NormalizedValue, 0f, 1f);
        var axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, 1f - n); else SetAxis(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    /// <summary>The rectangle the pointer moves along: the handle's or fill's parent, else the slider.</summary>
    private UIBox? SlideArea =>
        (HandleRect?.Node.Parent ?? FillRect?.Node.Parent)?.GetComponent<UIBox>() ?? Node.GetComponent<UIBox>();

    /// <summary>The value a pointer at this screen point stands for.</summary>
    public float ValueAtScreenPoint(Vector2 screenPoint)
    {
        var area = SlideArea;
        if (area == null) return _value;
        var p = area.ScreenPointToNormalized(screenPoint);
        var t = Math.Clamp(Vertical ? p.Y : p.X, 0f, 1f);
        if (Reversed) t = 1f - t;
        return float.Lerp(_min, _max, t);
    }

    /// <summary>A screen point where a pointer stands for the value: the inverse of <see cref="ValueAtScreenPoint"/>.</summary>
    public Vector2 ScreenPointAtValue(float value)
    {
        var r = (SlideArea ?? Node.GetComponent<UIBox>())?.GetScreenRect() ?? default;
        var t = _max == _min ? 0f : Math.Clamp((value - _min) / (_max - _min), 0f, 1f);
        if (Reversed) t = 1f - t;
        return Vertical ? new Vector2(r.X + r.Width * 0.5f, r.Y + t * r.Height) : new Vector2(r.X + t * r.Width, r.Y + r.Height * 0.5f);
    }

    public virtual void OnPointerDown(PointerInfo eventData)
    {
        if (!IsInteractable()) return;
        SetPressed(true);
        Value = ValueAtScreenPoint(eventData.Position);
    }

    public virtual void OnDrag(PointerInfo eventData)
    {
        if (!IsInteractable()) return;
        Value = ValueAtScreenPoint(eventData.Position);
    }

    public virtual void OnPointerUp(PointerInfo eventData) => SetPressed(false);
}
