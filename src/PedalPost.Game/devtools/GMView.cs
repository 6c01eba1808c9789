using System.Globalization;
using Brivane;
using PedalPost.Engine.Input;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;

namespace Game.Component;

/// <summary>
/// The developer panel: the bicycle's nine tuning values to read and change, and buttons that add gems,
/// end the level and show or hide the panel. F1 does what the show button does.
/// </summary>
public sealed class GMView : EngineComponent
{
    public const int ADD_GEM_COUNT = 1000;
    public const Key SHOW_KEY = Key.F1;

    /// <summary>Settings key: whether the panel was left open, so the next --dev run opens it again.</summary>
    public const string PANEL_OPEN_KEY = "Dev.PanelOpen";

    public Node? _objRoot;

    /// <summary>One box per tuning value, in the order of <see cref="Get"/>.</summary>
    public GMInputField?[] _inputFields = new GMInputField?[FieldCount];

    public Button? _btnAddGem;
    public Button? _btnShow;
    public Button? _btnLevelEnd;
    public Button? _btnUnlock;
    public Button? _btnClose;

    public const int FieldCount = 9;

    /// <summary>The names of the tuning values, in field order.</summary>
    public static readonly string[] FieldNames =
    {
        "accelerate", "slowdown", "speedMax", "rotateMax", "drift", "driftSpeed", "tiltMax", "verticalGravity", "horizontalGravity",
    };

    private bool _filled;

    public bool IsShowing => _objRoot != null && _objRoot.SelfActive;

    protected override void OnFirstFrame()
    {
        _btnAddGem?.OnClick.AddListener(OnAddGemClick);
        _btnShow?.OnClick.AddListener(OnShowClick);
        _btnLevelEnd?.OnClick.AddListener(OnLevelEndClick);
        _btnUnlock?.OnClick.AddListener(OnUnlockClick);
        _btnClose?.OnClick.AddListener(OnCloseClick);
        if (_objRoot != null && !_objRoot.SelfActive && GameEntry.Setting != null && GameEntry.Setting.GetBool(PANEL_OPEN_KEY)) OnShowClick();
    }

    protected override void Update()
    {
        if (LaunchOptions.Current.Dev && Input.WasPressed(SHOW_KEY)) OnShowClick();
        // opened before the bicycle was there: fill in its values once it is
        if (!_filled && IsShowing) FillFields();
    }

    public void OnAddGemClick() => GameEntry.Event.Fire(this, Brv.AddGemEventArgs.Create(ADD_GEM_COUNT, null));

    public void OnShowClick()
    {
        if (_objRoot == null) return;
        var show = !_objRoot.SelfActive;
        _objRoot.SetActive(show);
        Remember(show);
        if (show) FillFields();
        else GMInputField.Focused?.Unfocus();
    }

    public void OnLevelEndClick() => GameEntry.Event.Fire(this, Brv.UpdateGameStateEventArgs.Create((int)GameState.GameFinish));

    /// <summary>Nothing is locked in this game yet.</summary>
    public void OnUnlockClick() { }

    public void OnCloseClick()
    {
        _objRoot?.SetActive(false);
        Remember(false);
        GMInputField.Focused?.Unfocus();
        Apply();
    }

    private static void Remember(bool open)
    {
        if (GameEntry.Setting == null || GameEntry.Setting.GetBool(PANEL_OPEN_KEY) == open) return;
        GameEntry.Setting.SetBool(PANEL_OPEN_KEY, open);
        GameEntry.Setting.Save();
    }

    /// <summary>Writes the bicycle's current values into the boxes.</summary>
    public void FillFields()
    {
        _filled = false;
        var node = BicycleNode;
        if (node == null) return;
        _filled = true;
        for (var i = 0; i < FieldCount; i++)
        {
            var field = _inputFields[i];
            if (field != null) field.text = Get(node, i).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Reads every box back into the bicycle. A box that does not hold a finite number is refused: its
    /// value stays as it was and the box shows it again.
    /// </summary>
    /// <returns>How many boxes were refused.</returns>
    public int Apply()
    {
        var node = BicycleNode;
        if (node == null) return 0;
        var refused = 0;
        for (var i = 0; i < FieldCount; i++)
        {
            var field = _inputFields[i];
            if (field == null) continue;
            if (TryParseValue(field.text, out var value))
            {
                Set(node, i, value);
            }
            else
            {
                refused++;
                field.text = Get(node, i).ToString(CultureInfo.InvariantCulture);
            }
        }
        return refused;
    }

    public static bool TryParseValue(string? text, out float value) =>
        float.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static BicyclePropertyNode? BicycleNode => GameEntry.Character?.Bicycle?.PropertyNode;

    public static float Get(BicyclePropertyNode p, int index) => index switch
    {
        0 => p.accelerate,
        1 => p.slowdown,
        2 => p.speedMax,
        3 => p.rotateMax,
        4 => p.drift,
        5 => p.driftSpeed,
        6 => p.tiltMax,
        7 => p.verticalGravity,
        8 => p.horizontalGravity,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public static void Set(BicyclePropertyNode p, int index, float value)
    {
        switch (index)
        {
            case 0: p.accelerate = value; break;
            case 1: p.slowdown = value; break;
            case 2: p.speedMax = value; break;
            case 3: p.rotateMax = value; break;
            case 4: p.drift = value; break;
            case 5: p.driftSpeed = value; break;
            case 6: p.tiltMax = value; break;
            case 7: p.verticalGravity = value; break;
            case 8: p.horizontalGravity = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }
    }
}
