using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Proof;

[Collection(GameCollection.Name)]
public class NoAudioProofTests
{
    private const string SilentLine = "No audio output could be opened; the game runs silent.";

    /// <summary>
    /// With no sound server and an ALSA without any device, the windowed game says so once and plays on
    /// silent through the launch into a ride, music and effects and all.
    /// </summary>
    [WindowFact]
    public void Window_game_without_an_audio_device_runs_silent_into_a_ride()
    {
        var dir = TempFolder.Create();
        try
        {
            var noDevice = new Dictionary<string, string?>
            {
                ["ALSA_CONFIG_PATH"] = "/dev/null", // an empty configuration: not even a default device
                ["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-pulse"),
                ["JACK_NO_START_SERVER"] = "1",
            };
            var data = Path.Combine(dir, "data");
            using var game = new GameProcess(["--autopilot", "--seed", "1", "--frames", "300", "--trace", "--data-dir", data], noDevice);
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), "the run did not finish");
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.Stderr}");
            Assert.Empty(game.Trace("error"));
            Assert.Contains(game.Trace("procedure"), p => p.Details == "ProcedureGaming");
            Assert.Contains(game.Trace("autopilot"), a => a.Details == "riding");

            var log = Path.Combine(data, "game.log");
            var logged = File.Exists(log) ? File.ReadAllText(log) : "";
            Assert.True(logged.Contains(SilentLine) || game.Stderr.Contains(SilentLine),
                $"the silent fallback was not reported; stderr: {game.Stderr}");
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }
}
