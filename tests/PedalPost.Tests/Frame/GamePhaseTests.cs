/*
 * Drives the started game through its phases by firing game state events, and judges the outcome
 * by the current procedure and the trace lines. Riding() brings a test to the riding phase. Two of
 * the tests then note the length of the trace, fire a state, step frames and compare the
 * procedures entered since that mark; the third reads the start-up trace.
 */
using Brivane;
using Brivane.Audio;
using Brivane.Procedure;
using Brv;
using Game;
using PedalPost.Engine.Time;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Frame;

[Collection(GameCollection.Name)]
public class GamePhaseTests
{
    /// <summary>
    /// Starts the game and steps it until the rider is under way. The procedure component may still
    /// be null in the first frames, hence the "?.". The caller owns the harness and has to dispose
    /// it.
    /// </summary>
    private static GameHarness Riding()
    {
        var h = new GameHarness(play: true);
        h.StepUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureGaming, 600, "riding");
        return h;
    }

    /// <summary>
    /// The event is queued, so a state takes effect once the harness steps.
    /// </summary>
    private static void Fire(int state) => GameEntry.Event.Fire(null, UpdateGameStateEventArgs.Create(state));

    /// <summary>
    /// Lists the procedures entered after the given trace line, in order. The name is the third
    /// field when the line is split at spaces, after the word "procedure".
    /// </summary>
    private static List<string> ProceduresSince(GameHarness h, int line) =>
        h.TraceLines.Skip(line).Where(l => l.Contains(" procedure ")).Select(l => l.Split(' ')[2]).ToList();

    [Fact]
    public void Two_crashes_in_a_row_each_retry_and_the_music_plays_on()
    {
        using var h = Riding();
        var music = SoundExtension.MusicSerialId;
        Assert.NotNull(music);
        for (var crash = 0; crash < 2; crash++)
        {
            // Taken anew for each crash, so the second retry is judged by its own lines alone.
            var mark = h.TraceLines.Count;
            Fire((int)GameState.GameDieFinish);
            // the retry waits 4 real seconds, even with the game's time stopped
            h.Scene.Clock.TimeScale = 0f;
            // 180 steps are three seconds at 60 steps a second, short of the four, so the retry
            // must not have come yet. If the wait counted game time, these steps would add nothing
            // and the 120 allowed below would fall short of the 240 needed.
            h.Step(60 * 3);
            Assert.IsType<ProcedureGaming>(GameEntry.Procedure.CurrentProcedure);
            h.Scene.Clock.TimeScale = 1f;
            h.StepUntil(() => ProceduresSince(h, mark).Contains("ProcedureUnFirstPlay"), 120, "retry");
            h.StepUntil(() => GameEntry.Procedure.CurrentProcedure is ProcedureGaming, 600, "riding again");
            Assert.Equal(new[] { "ProcedureUnFirstPlay", "ProcedureGaming" }, ProceduresSince(h, mark));
            Assert.True(GameEntry.Task.Died);
        }
        // The same serial id after two retries shows that the music was never restarted, and the
        // agent lookup shows that it still has a player.
        Assert.Equal(music, SoundExtension.MusicSerialId);
        Assert.NotNull(GameEntry.Sound.GetSoundAgent(music!.Value));
    }

    [Fact]
    public void A_refresh_while_riding_and_a_result_in_the_result_phase_change_nothing()
    {
        using var h = Riding();
        var mark = h.TraceLines.Count;
        Fire((int)GameState.Refresh);
        // The event is queued, so a few frames must pass before an unchanged phase means anything.
        h.Step(5);
        Assert.IsType<ProcedureGaming>(GameEntry.Procedure.CurrentProcedure);

        // an accepted order, delivered: the result phase
        var task = GameEntry.Task;
        // The result phase is reached by accepting the first listed order and finishing it, not by
        // firing the state.
        task.AcceptTask(task.TaskList[0].taskID);
        task.FinishCurTask();
        h.StepUntil(() => GameEntry.Procedure.CurrentProcedure is ProcedureResult, 30, "result");
        Fire((int)GameState.Result);
        h.Step(5);
        Assert.IsType<ProcedureResult>(GameEntry.Procedure.CurrentProcedure);
        // A single entry shows that the second Result did not enter the phase again, which the
        // type check alone could not tell.
        Assert.Equal(new[] { "ProcedureResult" }, ProceduresSince(h, mark));

        // The state that was ignored while riding is the one that leads out of the result phase.
        Fire((int)GameState.Refresh);
        h.StepUntil(() => GameEntry.Procedure.CurrentProcedure is ProcedureGaming, 30, "riding after the result");
    }

    [Fact]
    public void The_components_come_up_once_and_the_ride_screen_opens_after_them()
    {
        using var h = Riding();
        // Cutting the 7 characters of "opened " leaves the asset path.
        var opened = h.TraceOf("ui").Where(l => l.StartsWith("opened ")).Select(l => l[7..]).ToList();
        Assert.Equal(new[]
        {
            "Assets/Project/UI/UIPrefabs/Popup/BubbleTipPopup.prefab",
            "Assets/Project/UI/UIPrefabs/Main/ControlView.prefab",
            "Assets/Project/UI/UIPrefabs/Gaming/GamingView.prefab",
            "Assets/Project/UI/UIPrefabs/Phone/PhoneView.prefab",
            "Assets/Project/UI/UIPrefabs/Order/OrderView.prefab",
        }, opened.Take(5));
        // One entry in the whole trace means the first-play phase was not run twice during
        // start-up.
        Assert.Single(h.TraceLines, l => l.EndsWith(" procedure ProcedureFirstPlay", StringComparison.Ordinal));
        Assert.Empty(h.TraceOf("error"));
    }
}
