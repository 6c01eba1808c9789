/*
 * Checks how a failed save reaches the player and the trace. The first test breaks the settings
 * path while the game is still loading, then steps the same harness through loading, the first tip
 * and a pay that cannot be saved, so its steps depend on their order. The second hands raw system
 * error texts straight to ShortReason, with no game running.
 */
using Brivane;
using Brv;
using PedalPost.Framework.Event;
using PedalPost.Framework.Setting;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Economy;

[Collection(GameCollection.Name)]
public class SaveFailureNoticeTests
{
    [Fact]
    public void A_failure_while_loading_waits_for_the_tips_and_a_pay_not_saved_is_an_error_line_not_a_gold_line()
    {
        using var h = new GameHarness();
        h.Step(2);
        var tips = new List<string>();
        GameEntry.Event.Subscribe(BubbleTipEventArgs.EventId, (_, e) => tips.Add(((BubbleTipEventArgs)e).Content ?? ""));

        // the settings' folder turns into a file while loading: nothing can be written there any more
        var folder = Path.Combine(h.DataDir, "settings-folder");
        GameEntry.Setting.Load(Path.Combine(folder, SettingComponent.FileName));
        // Directory.Delete throws on a missing folder, so the folder has to exist on disk once
        // this value is set.
        GameEntry.Setting.SetInt("probe", 1);
        // With a plain file under the folder's name, no path below it can be opened, so the next
        // SetInt fails to write.
        Directory.Delete(folder, true);
        File.WriteAllText(folder, "in the way");
        GameEntry.Setting.SetInt("probe", 2);
        h.Step(3);
        Assert.Contains(h.TraceOf("error"), e => e.StartsWith("progress could not be saved: settings.json"));

        // the tips are not up while loading: the notice waits for them, then shows once
        Assert.Empty(tips);
        h.StepUntil(() => tips.Count > 0, maxFrames: 600, what: "the tip");

        GameEntry.Event.Fire(this, AddGoldEventArgs.Create(50, false, null));
        h.Step(30);
        Assert.Empty(h.TraceOf("gold"));
        // The line gives the new total, then the change: the starting 100 plus this pay of 50
        // makes 150.
        Assert.Contains(h.TraceOf("error"), e => e.StartsWith("progress could not be saved: gold 150 +50"));
        Assert.NotNull(GameEntry.Setting.UnsavedReason);
        Assert.Equal(["Progress could not be saved: writing failed"], tips); // not again within a few seconds
    }

    [Theory]
    [InlineData("No space left on device : '/home/p/.local/share/PedalPost/settings.json.tmp'", "the disk is full")]
    [InlineData("Access to the path '/data/settings.json.tmp' is denied.", "the folder is read-only")]
    [InlineData("Read-only file system : '/media/stick/settings.json.tmp'", "the folder is read-only")]
    [InlineData("The file '/data/sub' already exists.", "writing failed")]
    public void The_tip_says_in_a_few_words_what_is_wrong(string error, string said) =>
        Assert.Equal(said, Brivane.Common.SaveFailureNotice.ShortReason(error));
}
