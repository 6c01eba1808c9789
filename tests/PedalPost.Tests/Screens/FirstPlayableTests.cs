using System.Numerics;
using Brivane;
using Brivane.Definition;
using Brivane.UI;
using Brv;
using Game;
using PedalPost.Engine.Input;
using PedalPost.Engine.Time;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Screens;

/// <summary>
/// Start-up is measured to the first frame whose picture shows the order list taking taps: a tap sent
/// after that frame accepts an order, while in the frame before the loading page still covered the list.
/// </summary>
[Collection(GameCollection.Name)]
public class FirstPlayableTests
{
    /// <summary>The first playable frame, and whether the loading page was still up at the end of the one before.</summary>
    private static (int Frame, bool PageUpBefore) FirstPlayableFrame()
    {
        using var h = new GameHarness(play: true);
        var pageUp = false;
        h.StepUntil(() =>
        {
            if (FirstPlayable.OrderListTakesTaps(h.Scene)) return true;
            pageUp = h.Scene.FindWithTag(BuiltinDataComponent.LoadingTag) != null;
            return false;
        }, 1200, "the order list taking taps");
        return (GameEntry.GameScene.Clock.FrameCount, pageUp);
    }

    /// <summary>Runs to the end of the given frame, then taps the first card's Accept like a finger.</summary>
    private static bool TapAcceptAfter(int frame)
    {
        using var h = new GameHarness(play: true);
        h.StepUntil(() => GameEntry.GameScene.Clock.FrameCount >= frame, 1200);
        Assert.Equal(frame, GameEntry.GameScene.Clock.FrameCount);
        var view = GameEntry.UI.GetUIFormByAssetName(Constant.View.ORDER_VIEW, null) as OrderView;
        Assert.NotNull(view);
        var accepted = new List<int>();
        GameEntry.Event.Subscribe(AcceptOrderEventArgs.EventId, (_, e) => accepted.Add(((AcceptOrderEventArgs)e).TaskID));
        var at = view._items[0].btnAccept!.Node.GetComponent<PedalPost.Engine.UI.UIBox>()!.ScreenCenter;
        GameEntry.GameScene.Input.Virtual.SetPointer(at, true);
        h.Step();
        GameEntry.GameScene.Input.Virtual.SetPointer(at, false);
        h.Step();
        GameEntry.GameScene.Input.Virtual.Clear();
        h.Step(2);
        return accepted.Count == 1;
    }

    [Fact]
    public void The_first_playable_frame_shows_the_list_uncovered_and_takes_the_next_tap()
    {
        var (frame, pageUpBefore) = FirstPlayableFrame();
        Assert.True(pageUpBefore, $"the loading page was gone before frame {frame}: the list was playable earlier");
        Assert.False(TapAcceptAfter(frame - 2), $"a tap after frame {frame - 2} went through the loading page");
        Assert.True(TapAcceptAfter(frame), $"a tap after frame {frame} was not taken");
    }

    [Fact]
    public void A_traced_run_marks_the_first_playable_frame_once_after_the_list_opens()
    {
        var dir = TempFolder.Create();
        try
        {
            var r = ProgramRunner.Run(TimeSpan.FromMinutes(2), "--headless", "--frames", "150", "--seed", "1", "--trace", "--data-dir", dir);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var playable = r.Stdout.Where(l => l.EndsWith(" playable orders", StringComparison.Ordinal)).ToList();
            Assert.Single(playable);
            var opened = r.Stdout.FindIndex(l => l.EndsWith(" ui opened " + Constant.View.ORDER_VIEW, StringComparison.Ordinal));
            Assert.True(opened >= 0 && opened < r.Stdout.IndexOf(playable[0]), "the line came before the order list opened");
            Assert.Equal(FirstPlayableFrame().Frame, int.Parse(playable[0].Split(' ')[0]));
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }
}
