/*
 * Opens the game's screens one after another at a given window size and measures where their texts
 * and controls land. For each screen Check gathers boxes from Boxes, looks for any outside the
 * window, then compares every pair that Related doesn't excuse. Findings go into one list, so a
 * failure names all the trouble at that size. Rectangles are in screen pixels throughout; only the
 * letter measuring goes by way of canvas units.
 */
using System.Numerics;
using Brivane;
using Brivane.Definition;
using Brivane.UI;
using Brivane.UI.Common;
using Brivane.Procedure;
using Brv;
using Game;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Screens;

/// <summary>
/// Every screen at window sizes from 640×480 to 3840×2160, both ways up: no two buttons or texts of a
/// screen overlap, and none leaves the window.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LayoutTests : IDisposable
{
    private readonly GameHarness _h = new(play: true);

    public LayoutTests()
    {
        BtnClickCD.Reset();
        _h.StepUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureGaming, 6000, "the ride");
        _h.Step(30);
    }

    public void Dispose()
    {
        // The size is put back while the scene still exists, so it has to come before the harness
        // is disposed.
        GameEntry.GameScene.Screen.SetSize(1280, 720);
        _h.Dispose();
    }

    public static TheoryData<int, int> Sizes => new()
    {
        { 640, 480 }, { 1278, 695 }, { 1280, 720 }, { 1920, 1080 }, { 3840, 2160 },
        { 480, 640 }, { 720, 1280 }, { 1080, 1920 }, { 2160, 3840 },
    };

    /// <summary>
    /// Data is a function because the cases are static: the task list must be read from the game
    /// running at that moment, not when the class is loaded.
    /// </summary>
    private sealed record ScreenCase(string Name, string Path, string Group, Func<object?> Data, Action? Before = null);

    private static readonly ScreenCase[] Cases =
    [
        new("phone", Constant.View.PHONE_VIEW, UIGroups.Default, () => null),
        new("orders", Constant.View.ORDER_VIEW, UIGroups.Default, () => OrderViewVO.Create(GameEntry.Task.TaskList, 3)),
        new("settings", Constant.View.SETTING_VIEW, UIGroups.Default, () => null),
        new("controls", Constant.View.CONTROLS_VIEW, UIGroups.Default, () => null),
        new("complete", Constant.View.COMPLETE_VIEW, UIGroups.Default, () => CompleteViewVO.Create("Hot Pizza", "Assets/Project/UI/Icons/Icon_Parcel_Pizza.png", 412.6f, 60, 10, 124, 4)),
        new("complete with the day's bonus", Constant.View.COMPLETE_VIEW, UIGroups.Default, () =>
        {
            var vo = CompleteViewVO.Create("Hot Pizza", "Assets/Project/UI/Icons/Icon_Parcel_Pizza.png", 412.6f, 60, 10, 124, 4);
            vo.Bonus = new Game.Property.DailyBonus(80, 12, "2026-3-10");
            return vo;
        }),
        new("garage", Constant.View.GARAGE_VIEW, UIGroups.Default, () => null),
        new("map", Constant.View.MAP_VIEW, UIGroups.Default, () => null),
        new("crash", Constant.View.GAME_FAIL_VIEW, UIGroups.Default, () => null),
        new("pause", Constant.View.PAUSE_VIEW, UIGroups.Popup, () => null),
        new("confirm", Constant.View.CONFIRM_VIEW, UIGroups.Popup, () => ConfirmViewVO.Create(PauseView.QuitTitle, PauseView.QuitMessage, "Quit", "Keep playing", () => { })),
    ];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_button_or_text_overlaps_another_or_leaves_the_window(int width, int height)
    {
        // Set before anything is opened, so each screen is laid out for this size from its first
        // frame.
        GameEntry.GameScene.Screen.SetSize(width, height);
        var problems = new List<string>();
        CloseAll();
        // the HUD with an order being ridden, and the steering overlay
        GameEntry.Event.Fire(null, AcceptOrderEventArgs.Create(GameEntry.Task.TaskList[0].taskID));
        _h.Step(20);
        // Closes again whatever accepting the order brought up, leaving the HUD and the steering
        // overlay in view.
        CloseAll();
        _h.Step(5);
        Check("hud", Constant.View.GAMING_VIEW, problems, width, height);
        Check("steering", Constant.View.CONTROL_VIEW, problems, width, height);
        foreach (var c in Cases)
        {
            CloseAll();
            // Lets the closing finish. Both "complete" cases share a path, and the wait below
            // would otherwise accept the old form.
            _h.Step(2);
            GameEntry.UI.OpenUIByAssetName(c.Path, c.Group, false, false, c.Data());
            _h.StepUntil(() => GameEntry.UI.HasUIFormByAssetName(c.Path, null), 60, c.Name);
            // past the scale-in, and past the complete card's late claim button and the crash card's fade
            _h.Step(60 * 4);
            Check(c.Name, c.Path, problems, width, height);
        }
        Assert.True(problems.Count == 0, $"{width}x{height}:\n" + string.Join("\n", problems));
    }

    private void CloseAll()
    {
        foreach (var form in GameEntry.UI.GetAllLoadedUIForms())
        {
            // These stay loaded: the first two belong to the ride and are checked on their own,
            // and the tip isn't a screen under test.
            if (form.UIFormAssetName is Constant.View.GAMING_VIEW or Constant.View.CONTROL_VIEW or Constant.View.BUBBLETIP_VIEW) continue;
            GameEntry.UI.CloseUIForm(form);
        }
    }

    /// <summary>
    /// What names the box in a message, Node decides what it belongs to, and Rect is what gets
    /// compared.
    /// </summary>
    private sealed record Box(string What, Node Node, UIRect Rect);

    /// <summary>
    /// A second result of Boxes: texts wider than their own rectangle. Check empties it before each
    /// screen, or findings would be repeated under the next name.
    /// </summary>
    private readonly List<string> _wide = new();

    /// <summary>The arrow's ring as it shows on screen, in canvas units (its anchor is 16 across).</summary>
    private const float ArrowRingRadius = 170f;

    private void Check(string screen, string path, List<string> problems, int width, int height)
    {
        var form = (UGuiForm)GameEntry.UI.GetUIFormByAssetName(path, null)!;
        _wide.Clear();
        var boxes = Boxes(form.Node);
        foreach (var w in _wide) problems.Add($"{screen}: {w}");
        if (form is GamingView hud)
        {
            // the direction arrow's ring, drawn by its own camera around the HUD's anchor (about 330 canvas units across)
            var point = hud.GetTranPoint().GetComponent<UIBox>()!.GetScreenRect();
            // The anchor is 16 units across, so Width / 16 is the screen scale. An anchor 8 pixels
            // wide gives 0.5, a half size of 85 and a ring 170 pixels across.
            var half = ArrowRingRadius * point.Width / 16f;
            boxes.Add(new Box("arrow ring", hud.GetTranPoint(), new UIRect(point.Center.X - half, point.Center.Y - half, 2f * half, 2f * half)));
        }
        foreach (var b in boxes)
        {
            var r = b.Rect;
            // One pixel of slack on each side absorbs rounding in the layout.
            if (r.X < -1f || r.Y < -1f || r.XMax > width + 1f || r.YMax > height + 1f)
                problems.Add($"{screen}: {b.What} {Show(r)} leaves the window");
        }
        for (var i = 0; i < boxes.Count; i++)
        {
            // Starting at i + 1 visits each pair once and never compares a box with itself.
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                if (Related(a.Node, b.Node)) continue;
                // Spans 10 to 50 and 40 to 90 give 50 - 40 = 10 shared; a negative result is the
                // gap between them. Both directions must share more than a pixel, so edges that
                // merely touch pass.
                var w = MathF.Min(a.Rect.XMax, b.Rect.XMax) - MathF.Max(a.Rect.X, b.Rect.X);
                var h = MathF.Min(a.Rect.YMax, b.Rect.YMax) - MathF.Max(a.Rect.Y, b.Rect.Y);
                if (w > 1f && h > 1f) problems.Add($"{screen}: {a.What} {Show(a.Rect)} overlaps {b.What} {Show(b.Rect)}");
            }
        }
    }

    /// <summary>Buttons by their rectangles, texts by the part their letters fill.</summary>
    private List<Box> Boxes(Node root)
    {
        var drawn = new List<DrawnGraphic>();
        _h.Scene.GetSystem<UISystem>()!.CollectDrawn(drawn);
        var boxes = new List<Box>();
        foreach (var d in drawn)
        {
            // The UI system collects from the whole scene, so other forms are dropped here, as are
            // graphics too faint to see.
            if (!Under(d.Graphic.Node, root) || d.Alpha < 0.05f) continue;
            if (d.Graphic is Text { Value.Length: > 0 } t && t.Value.Trim().Length > 0)
            {
                var letters = Letters(t, d.Screen, d.Scale);
                boxes.Add(new Box($"text \"{t.Value.Replace("\n", " ")}\"", t.Node, letters));
                // Text may stay inside the window and clear of its neighbours yet spill out of its
                // own field, so that is noted separately.
                if (letters.Width > d.Screen.Width + 2f) _wide.Add($"text \"{t.Value}\" is {letters.Width:F0} wide in {d.Screen.Width:F0}");
            }
        }
        foreach (var b in root.GetComponentsInChildren<Pressable>())
        {
            // Controls are judged by being active, not by how visible they are, since an invisible
            // one still takes up its place.
            if (!b.Node.ActiveInTree || b.Node.GetComponent<UIBox>() is not { } box) continue;
            boxes.Add(new Box($"{(b is Slider ? "slider" : "button")} {b.Node.Name}", b.Node, box.GetScreenRect()));
            // a slider's knob shows past its rectangle when it sits at an end
            if (b is Slider { HandleRect: { } knob } && knob.Node.ActiveInTree)
                boxes.Add(new Box($"knob of {b.Node.Name}", b.Node, knob.GetScreenRect()));
        }
        return boxes;
    }

    private static UIRect Letters(Text t, UIRect rect, float scale)
    {
        // Wrapping is worked out in canvas units: 300 pixels at scale 1.5 wrap at 200 units, and
        // the result is scaled back. Text that doesn't wrap gets unlimited width, and the lower
        // bound avoids dividing by zero.
        var size = t.GetPreferredSize(t.Wrap ? rect.Width / MathF.Max(scale, 1e-3f) : float.PositiveInfinity) * scale;
        // the last line's spacing below it is air
        size.Y -= (t.LineSpacing - 1f) * t.FontSize * scale;
        // Relies on the enum running row by row in threes: 5 gives column 2, the right edge, and
        // row 1, the middle.
        var a = (int)t.Alignment;
        var x = (a % 3) switch { 0 => rect.X, 1 => rect.X + (rect.Width - size.X) / 2f, _ => rect.XMax - size.X };
        var y = (a / 3) switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - size.Y) / 2f, _ => rect.YMax - size.Y };
        return new UIRect(x, y, size.X, size.Y);
    }

    /// <summary>A button and its own label, or two parts of one button, belong together.</summary>
    private static bool Related(Node a, Node b) => Under(a, b) || Under(b, a) || ButtonOf(a) is { } ba && ba == ButtonOf(b);

    /// <summary>
    /// Starts at the node itself, so a button counts as its own. Only Button is looked for; a
    /// slider and its knob are related by sharing one node.
    /// </summary>
    private static Node? ButtonOf(Node n)
    {
        for (var p = n; p != null; p = p.Parent) if (p.GetComponent<Button>() != null) return p;
        return null;
    }

    /// <summary>
    /// A node counts as under itself, which is how two boxes of the same node are excused.
    /// </summary>
    private static bool Under(Node n, Node root)
    {
        for (var p = n; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>
    /// Rounded to whole pixels, so a small overlap can print as edges that seem to meet.
    /// </summary>
    private static string Show(UIRect r) => $"[{r.X:F0},{r.Y:F0} {r.Width:F0}x{r.Height:F0}]";
}
