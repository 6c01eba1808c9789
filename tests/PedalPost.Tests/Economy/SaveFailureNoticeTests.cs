using Brivane;
using Brv;
using PedalPost.Framework.Event;
using PedalPost.Framework.Setting;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Economy;

public class SaveFailureNoticeTests
{
    [Fact]
    public void A_pay_that_cannot_be_saved_is_an_error_line_and_a_tip_on_screen_not_a_gold_line()
    {
        using var h = new GameHarness();
        h.Step(2);
        GameEntry.Property.OnInit();
        var tips = new List<string>();
        GameEntry.Event.Subscribe(BubbleTipEventArgs.EventId, (_, e) => tips.Add(((BubbleTipEventArgs)e).Content ?? ""));

        // the settings' folder turns into a file: nothing can be written there any more
        var folder = Path.Combine(h.DataDir, "settings-folder");
        GameEntry.Setting.Load(Path.Combine(folder, SettingComponent.FileName));
        GameEntry.Setting.SetInt("probe", 1);
        Directory.Delete(folder, true);
        File.WriteAllText(folder, "in the way");

        GameEntry.Event.Fire(this, AddGoldEventArgs.Create(50, false, null));
        h.Step(3);

        Assert.Empty(h.TraceOf("gold"));
        Assert.Contains(h.TraceOf("error"), e => e.StartsWith("progress could not be saved: gold 150 +50"));
        Assert.Contains(h.TraceOf("error"), e => e.StartsWith("progress could not be saved: settings.json"));
        Assert.Contains(tips, t => t.StartsWith("Progress could not be saved"));
        Assert.NotNull(GameEntry.Setting.UnsavedReason);
    }
}
