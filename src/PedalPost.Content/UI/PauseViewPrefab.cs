/*
 * Builds the pause menu: the PopupCard callback returns the three buttons as a named tuple, which
 * is then wired into PauseView on the card's root.
 */
using Brivane.Definition;
using Brivane.UI;
using Game;
using PedalPost.Engine.Scene;
using static PedalPost.Content.Screens.ScreenKit;
using static PedalPost.Content.UI.UIPrefabKit;

namespace PedalPost.Content.UI;

/// <summary>The pause menu: three big buttons on the pop-up card.</summary>
public static class PauseViewPrefab
{
    public static Node Build(GameScene scene)
    {
        // Button centres are 145 apart and each is 120 high, leaving gaps of 25. The last one ends
        // at -620 of the 700 requested, so a fourth button needs a taller card.
        var (card, b) = PopupCard(scene, "PauseView", "Paused", V(760f, 700f), panel =>
        (
            resume: ChunkyButton(panel, "Resume", V(0.5f, 1f), V(0f, -270f), V(560f, 120f), Green, GreenLip, "Resume", 54f).button,
            settings: ChunkyButton(panel, "Settings", V(0.5f, 1f), V(0f, -415f), V(560f, 120f), Blue, BlueLip, "Settings", 54f).button,
            quit: ChunkyButton(panel, "Quit", V(0.5f, 1f), V(0f, -560f), V(560f, 120f), Orange, OrangeLip, "Quit to desktop", 54f).button
        ));
        card.Root.AddComponent(new PauseView
        {
            _tranRootArea = card.Panel,
            _btnClose = card.Close,
            _btnResume = b.resume,
            _btnSettings = b.settings,
            _btnQuit = b.quit,
        });
        return card.Root;
    }

    public static void Register() => PopupCatalog.Register(Constant.View.PAUSE_VIEW, Build);
}
