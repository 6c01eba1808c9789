/*
 * Checks how pauses, focus changes and quits raised on the host's application object come out as
 * game events. Each test builds a `ServicesFixture` scene first, then a `Recorder`, whose
 * constructor subscribes to the game's event component and turns what it hears into text lines.
 * The tests raise host signals without stepping the scene and compare the lines, so delivery has
 * to be immediate.
 */
using PedalPost.Tests.Support;
using Brivane;
using Brv;
using Game.Component;
using PedalPost.Engine.Hosting;
using Xunit;

namespace PedalPost.Tests.Services;

[Collection(GameCollection.Name)]
public class ApplicationComponentTests
{
    private static readonly DateTimeOffset Noon = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    private sealed class Recorder
    {
        public List<string> Lines { get; } = new();

        public Recorder()
        {
            // copied inside the handler: the event object goes back to its pool right after
            GameEntry.Event.Subscribe(ApplicationPauseEventArgs.EventId, (_, e) =>
            {
                var p = (ApplicationPauseEventArgs)e;
                Lines.Add(p.IsPause ? $"pause {p.OfflineTime}" : $"resume {p.OfflineTime}");
            });
            GameEntry.Event.Subscribe(ApplicationFocusEventArgs.EventId, (_, e) => Lines.Add("focus " + ((ApplicationFocusEventArgs)e).IsFocus));
            GameEntry.Event.Subscribe(ApplicationQuitEventArgs.EventId, (_, _) => Lines.Add("quit"));
        }
    }

    [Fact]
    public void Half_a_minute_away_resumes_with_30_5_seconds_and_a_second_resume_fires_nothing()
    {
        using var f = new ServicesFixture();
        var app = f.Harness.Scene.FindComponent<ApplicationComponent>()!;
        var rec = new Recorder();
        var now = Noon;
        // The component reads time through this delegate, and the lambda captures the variable, so
        // assigning `now` later moves its clock without waiting.
        app.Now = () => now;

        GameEntry.GameScene.Application.RaisePaused(true);
        // A pause carries the clock itself, in Unix milliseconds cast to float. At that size
        // neighbouring floats lie 131,072 ms apart, so two such values could not yield the 30.5
        // expected below.
        Assert.Equal([$"pause {(float)Noon.ToUnixTimeMilliseconds()}"], rec.Lines);
        now = Noon.AddMilliseconds(30_500);
        GameEntry.GameScene.Application.RaisePaused(false);
        now = now.AddSeconds(5);
        GameEntry.GameScene.Application.RaisePaused(false);

        // fired at once, not at the event pool's next pass
        Assert.Equal(2, rec.Lines.Count);
        // The resume carries elapsed seconds instead: 30,500 ms / 1000 = 30.5.
        Assert.Equal("resume 30.5", rec.Lines[1]);
        f.Harness.Step(2);
        Assert.Equal(2, rec.Lines.Count);
    }

    [Fact]
    public void A_resume_without_a_pause_fires_nothing_and_focus_and_quit_pass_through_at_once()
    {
        using var f = new ServicesFixture();
        var rec = new Recorder();
        GameEntry.GameScene.Application.RaisePaused(false);
        GameEntry.GameScene.Application.RaiseFocused(false);
        GameEntry.GameScene.Application.RaiseFocused(true);
        GameEntry.GameScene.Application.RaiseQuitting();
        Assert.Equal(["focus False", "focus True", "quit"], rec.Lines);
    }

    [Fact]
    public void A_shut_down_scene_no_longer_listens_to_the_host()
    {
        var f = new ServicesFixture();
        var rec = new Recorder();
        // Disposed by hand, not through `using`, because the signals must come after the scene has
        // ended.
        f.Dispose();
        GameEntry.GameScene.Application.RaiseFocused(false);
        GameEntry.GameScene.Application.RaisePaused(true);
        Assert.Empty(rec.Lines);
    }
}
