using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;

namespace Game.Component;

/// <summary>
/// Marks a screen that is not a UI form (the ad stand-in) as one the keyboard and the pad work on: its
/// root canvas's sorting order places it among the forms, and it names where the focus starts, what
/// going back presses and what the keys must never reach.
/// </summary>
public sealed class MenuScreen : EngineComponent
{
    private static readonly List<MenuScreen> s_all = new();

    public Button? DefaultFocus;
    public Button? BackButton;

    /// <summary>A button for the pointer alone (the ad's click area): keys and the pad never focus or press it.</summary>
    public Button? PointerOnly;

    public static IReadOnlyList<MenuScreen> All => s_all;

    public int SortingOrder => Node.GetComponent<Canvas>()?.SortingOrder ?? 0;

    protected override void OnAdded()
    {
        lock (s_all) s_all.Add(this);
    }

    protected override void OnRemoved()
    {
        lock (s_all) s_all.Remove(this);
    }
}
