/*
 * Opens the real settings screen, lets it come to rest and compares a description of what its node
 * draws with the expected picture named for a 1280x720 view.
 */
using Brivane;
using Brivane.Definition;
using Brivane.UI;
using PedalPost.Engine.UI;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Forms;

[Collection(GameCollection.Name)]
public class PopupTests
{
    [Fact]
    public void The_settings_card_paints_what_it_always_painted()
    {
        using var f = new FormsFixture();
        f.UI.OpenUIByAssetName(Constant.View.SETTING_VIEW, UIGroups.Default, false, false, null);
        f.StepUntilOpen(Constant.View.SETTING_VIEW);
        var view = (UGuiForm)f.UI.GetUIFormByAssetName(Constant.View.SETTING_VIEW, "")!;
        // 36 frames let the entrance end first, since a description taken midway would vary with
        // the animation.
        f.StepSeconds(0.6f);
        Assert.True(view.IsShow);
        UIPicture.AssertSame("settings-1280x720", UIPicture.Describe(f.Game.Scene.GetSystem<UISystem>()!, view.Node));
    }
}
