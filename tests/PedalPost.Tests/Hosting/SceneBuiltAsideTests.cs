using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Hosting;

/// <summary>The windowed game builds its scene on another thread while the window opens, then plays it on the main thread.</summary>
[Collection(GameCollection.Name)]
public partial class SceneBuiltAsideTests
{
    private static List<string> Run(bool buildAside)
    {
        using var game = new GameHarness(seed: 1, play: true, buildAside: buildAside);
        game.Step(240);
        // entity ids count on through the process: the second run's are told apart from the first's only by that
        lock (game.TraceLines) return game.TraceLines.Select(l => EntityId().Replace(l, "entity $1 #")).ToList();
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"entity (\w+) -\d+")]
    private static partial System.Text.RegularExpressions.Regex EntityId();

    [Fact]
    public void A_scene_built_aside_and_handed_over_plays_as_one_built_on_the_main_thread()
    {
        var here = Run(buildAside: false);
        var aside = Run(buildAside: true);
        Assert.Contains(here, l => l.Contains("playable", StringComparison.Ordinal) || l.Contains("procedure ProcedureGaming", StringComparison.Ordinal));
        Assert.DoesNotContain(aside, l => l.Split(' ', 3) is [_, "error", ..]);
        Assert.Equal(here, aside);
    }
}
