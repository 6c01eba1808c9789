/*
 * Supplies the shared ground for the form tests: a running game without a window, and small
 * screens built in code instead of read from assets. The fixture registers its builders under
 * asset paths, resets the button cool-down, starts a GameHarness and hides the loading page, after
 * which tests open the screens by path and step the game. CountingForm records its hook calls, and
 * both plain paths use one builder, so the two screens differ only by path. The fixture must be
 * disposed, because it owns the harness and leaves the static cool-down clear for the next test.
 */
using System.Numerics;
using Brivane;
using Brivane.UI;
using PedalPost.Engine.Input;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;
using PedalPost.Engine.UI;
using PedalPost.Framework.Resource;
using PedalPost.Framework.UI;
using PedalPost.Tests.Support;

namespace PedalPost.Tests.Forms;

/// <summary>A plain screen that counts its hooks.</summary>
public sealed class CountingForm : UGuiForm
{
    /// <summary>
    /// These run on for the life of the instance and are not cleared on close, so a reused form
    /// shows its whole history.
    /// </summary>
    public int Inits, Opens, Closes;
    public object? LastUserData;
    public Canvas Nested = null!;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        Inits++;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Opens++;
        // Overwritten on each open, including with null, so it reflects only the latest one.
        LastUserData = userData;
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        Closes++;
    }
}

public sealed class TestPopup : UGuiPopupForm { }

/// <summary>The real scene, booted headless, with two test screens registered.</summary>
public sealed class FormsFixture : IDisposable
{
    public const string PlainForm = "Assets/Project/UI/UIPrefabs/Test/Plain.prefab";
    public const string OtherForm = "Assets/Project/UI/UIPrefabs/Test/Other.prefab";
    public const string Popup = "Assets/Project/UI/UIPrefabs/Popup/TestPopup.prefab";

    /// <summary>Sorting orders of the test screen's root and nested canvas in the asset.</summary>
    public const int RootOrder = 2;
    public const int NestedOrder = 7;

    public FormsFixture()
    {
        ResourceComponent.RegisterPrefab(PlainForm, BuildPlain);
        ResourceComponent.RegisterPrefab(OtherForm, BuildPlain);
        ResourceComponent.RegisterPrefab(Popup, BuildPopup);
        // The cool-down is static and would otherwise carry over from an earlier test and swallow
        // the first press in this one.
        BtnClickCD.Reset();
        Game = new GameHarness();
        Game.Step();
        // the launch's loading page covers every screen and takes every touch until the first play
        Game.Scene.FindWithTag(BuiltinDataComponent.LoadingTag)?.SetActive(false);
    }

    public GameHarness Game { get; }
    /// <summary>
    /// Looked up on each access and not stored, so it follows whatever GameEntry currently holds.
    /// </summary>
    public UIComponent UI => GameEntry.UI;

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>Steps whole frames for at least the given seconds of real time.</summary>
    public void StepSeconds(float seconds) => Game.Step((int)MathF.Ceiling(seconds * 60f - 1e-3f));

    /// <summary>
    /// Loading takes frames, so this polls with a limit of 60; the asset path is passed along as
    /// the label of the wait.
    /// </summary>
    public void StepUntilOpen(string asset) => Game.StepUntil(() => UI.HasUIForm(asset), 60, asset);

    private static Node BuildPlain(GameScene scene)
    {
        var root = scene.CreateNode("Plain");
        root.AddComponent<UIBox>();
        root.AddComponent(new Canvas { SortingOrder = RootOrder });
        var nested = root.AddChild("Nested");
        nested.AddComponent<UIBox>().Stretch();
        var canvas = nested.AddComponent(new Canvas { SortingOrder = NestedOrder, OverrideSorting = true });
        // inactive nested canvases must keep their offset too
        var hidden = root.AddChild("Hidden");
        hidden.AddComponent(new Canvas { SortingOrder = NestedOrder + 3, OverrideSorting = true });
        hidden.SetActive(false);
        // The form is added after the canvases exist and is handed the nested one directly, so
        // tests need not search for it.
        root.AddComponent(new CountingForm { Nested = canvas });
        return root;
    }

    private static Node BuildPopup(GameScene scene)
    {
        var root = scene.CreateNode("TestPopup");
        root.AddComponent<UIBox>();
        var panel = root.AddChild("Panel");
        panel.AddComponent<UIBox>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        panel.AddComponent(new Image());
        // The panel is a child of the root and is assigned as the popup's root area; the popup
        // tests read its scale to follow the entrance.
        root.AddComponent(new TestPopup { _tranRootArea = panel });
        return root;
    }

    public void Dispose()
    {
        BtnClickCD.Reset();
        Game.Dispose();
    }
}
