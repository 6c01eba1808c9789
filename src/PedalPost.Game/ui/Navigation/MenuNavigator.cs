using System.Numerics;
using Brivane;
using Brivane.UI;
using Game;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Input;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;
using PedalPost.Engine.UI;

namespace Game.Component;

/// <summary>
/// Menus without a mouse: the arrows, Tab, the D-pad and the left stick move a visible focus over the
/// buttons of the topmost screen; Enter, Space and the pad's A press the focused one (Esc and B go back,
/// see <see cref="PauseComponent"/>). While riding, the arrows, Space and A belong to the bicycle, so on
/// the HUD only Enter, Tab and the pad's Y or Back open the phone.
/// </summary>
public sealed class MenuNavigator : EngineComponent
{
    public const int RingSortingOrder = 4500;
    private const float StickThreshold = 0.5f;
    private const float RepeatDelay = 0.4f;
    private const float RepeatEvery = 0.15f;
    private const float RingThickness = 6f;
    private const float RingGap = 6f;

    private readonly List<Pressable> _buttons = new();
    private readonly List<Pressable> _scratch = new();
    private readonly List<PedalPost.Framework.UI.UIForm> _forms = new(16);
    private readonly UIBox[] _bars = new UIBox[4];
    private Node? _ring;
    private Node? _loading;
    private Vector2 _heldDirection;
    private float _repeatIn;

    /// <summary>The button Enter would press (or the slider left and right move), on the topmost screen; null when that screen has none.</summary>
    public Pressable? Focused { get; private set; }

    /// <summary>Whether the focus ring shows: after a key or pad move, until the pointer is used.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The buttons and sliders of the topmost screen in reading order, as of the last frame.</summary>
    public IReadOnlyList<Pressable> Buttons => _buttons;

    protected override void OnFirstFrame()
    {
        _ring = Node.Scene!.CreateNode("FocusRing");
        _ring.AddComponent(new Canvas { SortingOrder = RingSortingOrder });
        _ring.AddComponent<UIBox>().Stretch();
        var colour = UIColor.FromHex("#FFD166");
        for (var i = 0; i < 4; i++)
        {
            var bar = _ring.AddChild("Bar" + i).AddComponent<UIBox>();
            bar.AnchorMin = bar.AnchorMax = Vector2.Zero;
            bar.Pivot = Vector2.Zero;
            bar.Node.AddComponent(new Image { Color = colour, CornerRadius = RingThickness / 2f, RaycastTarget = false });
            _bars[i] = bar;
        }
        _ring.SetActive(false);
        _loading = Node.Scene.FindWithTag(BuiltinDataComponent.LoadingTag);
        // the screens' list is made now, not by the first frame of the ride that looks for the top screen
        _ = MenuScreen.All;
    }

    protected override void Update()
    {
        if (GameEntry.UI == null) return;
        var top = TopScreen();
        if (Input.PointerPressed) FocusVisible = false;
        if (top.Form is GamingView hud)
        {
            // riding: no ring, and only the keys the bicycle does not use
            Focused = null;
            if (!ChordHeld() && (Input.WasPressed(Key.Enter) || Input.WasPressed(Key.Tab) ||
                                 Input.WasPadPressed(PadButton.North) || Input.WasPadPressed(PadButton.Select)))
                hud.OnClickPhone();
            ShowRing();
            return;
        }
        if (_buttons.Count == 0)
        {
            Focused = null;
            ShowRing();
            return;
        }
        // an untouched focus follows the screen's choice as it becomes available (a claim button shown late)
        if (Focused == null || !_buttons.Contains(Focused) || (!FocusVisible && top.DefaultFocus is { } p && _buttons.Contains(p)))
            Focused = DefaultOf(top);

        var move = ReadDirection();
        if (Input.WasPressed(Key.Tab))
        {
            var i = _buttons.IndexOf(Focused!);
            var step = Input.IsHeld(Key.Shift) ? -1 : 1;
            Focused = _buttons[(i + step + _buttons.Count) % _buttons.Count];
            FocusVisible = true;
        }
        else if (move != Vector2.Zero && move.Y == 0f && Focused is Slider slider)
        {
            // a slider takes left and right: a tenth of its range a step
            slider.Value = Math.Clamp(slider.Value + move.X * (slider.MaxValue - slider.MinValue) / 10f, slider.MinValue, slider.MaxValue);
            FocusVisible = true;
        }
        else if (move != Vector2.Zero)
        {
            Focused = Neighbour(Focused!, move) ?? Focused;
            FocusVisible = true;
        }
        if (!ChordHeld() && (Input.WasPressed(Key.Enter) || Input.WasPressed(Key.Space) || Input.WasPadPressed(PadButton.South)))
        {
            FocusVisible = true;
            if (Focused is Button b) b.Press();
        }
        ShowRing();
    }

    // Alt+Enter is fullscreen, not a press
    private static bool ChordHeld() => GameEntry.GameScene.Input.IsHeld(Key.Alt);

    /// <summary>What the keys work on: a form, or a marked screen above the forms.</summary>
    private readonly struct Top(UGuiForm? form, MenuScreen? marked)
    {
        public readonly UGuiForm? Form = form;
        public readonly MenuScreen? Marked = marked;
        public Button? DefaultFocus => Marked != null ? Marked.DefaultFocus : Form?.DefaultFocus;
        public Button? Close => Marked != null ? Marked.BackButton : Form is UGuiPopupForm p ? p._btnClose : Form is PhoneView phone ? phone._btnClose : null;
    }

    /// <summary>
    /// Whether the ride's keys reach the bicycle: only while nothing but the HUD (or, riding without one,
    /// nothing at all) is on top. A card, a menu, the loading page or an ad over the ride takes them, as it
    /// takes the pointer.
    /// </summary>
    public bool RideHasKeys()
    {
        if (GameEntry.UI == null || _loading is { ActiveInTree: true }) return false;
        var top = FindTop();
        return top.Marked == null && top.Form is null or GamingView;
    }

    /// <summary>The screen on top that takes input, with its usable buttons in <see cref="_buttons"/>.</summary>
    private Top TopScreen()
    {
        _buttons.Clear();
        var found = FindTop();
        var root = found.Marked?.Node ?? found.Form?.Node;
        if (root == null) return default;
        root.GetComponentsInChildren(false, _scratch);
        var pointerOnly = found.Marked?.PointerOnly;
        foreach (var b in _scratch)
        {
            if (b.IsLive && b.Node.ActiveInTree && b.IsInteractable() && b != pointerOnly) _buttons.Add(b);
        }
        _scratch.Clear();
        _buttons.Sort(s_readingOrder);
        return found;
    }

    private Top FindTop()
    {
        if (_loading is { ActiveInTree: true }) return default;
        UGuiForm? top = null;
        GameEntry.UI.GetAllLoadedUIForms(_forms);
        foreach (var form in _forms)
        {
            // the steering overlay and the tips are see-through: they never take the menus
            if (form.Logic is not UGuiForm ui || ui is ControlView || ui is BubbleTipPopup || !ui.Node.ActiveInTree) continue;
            if (top == null || ui.Depth > top.Depth) top = ui;
        }
        MenuScreen? marked = null;
        var all = MenuScreen.All;
        for (var i = 0; i < all.Count; i++)
        {
            var m = all[i];
            if (m.Node.Scene != Node.Scene || !m.Node.ActiveInTree) continue;
            if ((top == null || m.SortingOrder > top.Depth) && (marked == null || m.SortingOrder > marked.SortingOrder)) marked = m;
        }
        _forms.Clear();
        return new Top(marked == null ? top : null, marked);
    }

    /// <summary>The back button of a marked screen on top (the ad's close), or null.</summary>
    public Button? MarkedBack()
    {
        var top = TopScreen();
        return top.Marked?.BackButton is { } b && _buttons.Contains(b) ? b : null;
    }

    private static readonly Comparison<Pressable> s_readingOrder = ReadingOrder;

    private static int ReadingOrder(Pressable a, Pressable b)
    {
        var ca = Centre(a);
        var cb = Centre(b);
        // a row is anything within a few pixels of height
        if (MathF.Abs(ca.Y - cb.Y) > 8f) return ca.Y.CompareTo(cb.Y);
        return ca.X.CompareTo(cb.X);
    }

    private Pressable DefaultOf(Top top)
    {
        if (top.DefaultFocus is { } preferred && _buttons.Contains(preferred)) return preferred;
        var close = top.Close;
        foreach (var b in _buttons)
        {
            if (b != close) return b;
        }
        return _buttons[0];
    }

    /// <summary>Arrows, D-pad and stick as a direction in screen terms (y down), with a held repeat.</summary>
    private Vector2 ReadDirection()
    {
        var pressed = Vector2.Zero;
        if (Input.WasPressed(Key.Up) || Input.WasPadPressed(PadButton.DpadUp)) pressed = -Vector2.UnitY;
        else if (Input.WasPressed(Key.Down) || Input.WasPadPressed(PadButton.DpadDown)) pressed = Vector2.UnitY;
        else if (Input.WasPressed(Key.Left) || Input.WasPadPressed(PadButton.DpadLeft)) pressed = -Vector2.UnitX;
        else if (Input.WasPressed(Key.Right) || Input.WasPadPressed(PadButton.DpadRight)) pressed = Vector2.UnitX;
        if (pressed != Vector2.Zero)
        {
            _heldDirection = pressed;
            _repeatIn = RepeatDelay;
            return pressed;
        }
        var held = HeldDirection();
        if (held == Vector2.Zero)
        {
            _heldDirection = Vector2.Zero;
            return Vector2.Zero;
        }
        if (held != _heldDirection)
        {
            // the stick tipped over: one move at once, then the repeat
            _heldDirection = held;
            _repeatIn = RepeatDelay;
            return held;
        }
        _repeatIn -= Clock.RealDeltaTime;
        if (_repeatIn > 0f) return Vector2.Zero;
        _repeatIn = RepeatEvery;
        return held;
    }

    private static Vector2 HeldDirection()
    {
        var x = GameEntry.GameScene.Input.PadAxisValue(PadAxis.LeftX);
        var y = GameEntry.GameScene.Input.PadAxisValue(PadAxis.LeftY);
        if (GameEntry.GameScene.Input.IsHeld(Key.Up) || GameEntry.GameScene.Input.IsPadHeld(PadButton.DpadUp) || y < -StickThreshold) return -Vector2.UnitY;
        if (GameEntry.GameScene.Input.IsHeld(Key.Down) || GameEntry.GameScene.Input.IsPadHeld(PadButton.DpadDown) || y > StickThreshold) return Vector2.UnitY;
        if (GameEntry.GameScene.Input.IsHeld(Key.Left) || GameEntry.GameScene.Input.IsPadHeld(PadButton.DpadLeft) || x < -StickThreshold) return -Vector2.UnitX;
        if (GameEntry.GameScene.Input.IsHeld(Key.Right) || GameEntry.GameScene.Input.IsPadHeld(PadButton.DpadRight) || x > StickThreshold) return Vector2.UnitX;
        return Vector2.Zero;
    }

    /// <summary>The nearest button that way, favouring ones in line with the focus.</summary>
    private Pressable? Neighbour(Pressable from, Vector2 direction)
    {
        var c = Centre(from);
        Pressable? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (b == from) continue;
            var d = Centre(b) - c;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (across > along * 2.5f) continue;
            var score = along + across * 2f;
            if (score >= bestScore) continue;
            bestScore = score;
            best = b;
        }
        return best;
    }

    private static Vector2 Centre(Pressable b) => b.Node.GetComponent<UIBox>()?.ScreenCenter ?? Vector2.Zero;

    private void ShowRing()
    {
        if (_ring == null) return;
        var show = FocusVisible && Focused != null;
        if (_ring.SelfActive != show) _ring.SetActive(show);
        if (!show) return;
        var r = Focused!.Node.GetComponent<UIBox>()!.GetScreenRect();
        // screen pixels, y down, to this unscaled canvas's units, y up
        var x0 = r.X - RingGap - RingThickness;
        var y0 = Screen.Height - (r.Y + r.Height) - RingGap - RingThickness;
        var w = r.Width + 2f * (RingGap + RingThickness);
        var h = r.Height + 2f * (RingGap + RingThickness);
        Place(_bars[0], x0, y0, w, RingThickness);
        Place(_bars[1], x0, y0 + h - RingThickness, w, RingThickness);
        Place(_bars[2], x0, y0, RingThickness, h);
        Place(_bars[3], x0 + w - RingThickness, y0, RingThickness, h);
    }

    private static void Place(UIBox bar, float x, float y, float w, float h)
    {
        bar.AnchorOffset = new Vector2(x, y);
        bar.SizeOffset = new Vector2(w, h);
    }
}
