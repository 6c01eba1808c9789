using System.Reflection;
using System.Text.RegularExpressions;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Engine;

/// <summary>
/// Test classes run side by side. One that reaches what the game keeps once per process, itself or
/// through a fixture that does, must wait in the game's collection (or run alone); left out, it would
/// pass alone and fail at random beside another.
/// </summary>
[Collection(GameCollection.Name)]
public class TestPlacementTests
{
    // what the game keeps once per process, and the one display the windows share (a window opened
    // beside another takes the focus, and a game without the focus pauses)
    private static readonly Regex SharedState = new(
        @"\b(GameHarness|GameEntry|DataFolder\.Path|LaunchOptions|FrameworkRegistry|ReferencePool|BtnClickCD|WindowHost|Raylib|UIFont|" +
        @"GameSceneBuilder|ContentCatalog|AdClock|PopupCatalog|UIGroups|AudioDevice|BareGame|MessageWindow\.Show|" +
        @"WindowFact|WindowTheory|ShotFact)\b",
        RegexOptions.Compiled);

    // helpers that hand the shared state on to the tests using them
    private static readonly Regex HelperName = new(@"(Fixture|Harness|Scope|Player|Rig|Support)$", RegexOptions.Compiled);

    private static readonly Regex ClassDeclaration = new(@"(?m)^(?:public |internal )?(?:sealed |static |abstract )*(?:partial )?class (\w+)", RegexOptions.Compiled);

    internal static IReadOnlyList<string> Misplaced(IReadOnlyDictionary<string, string> sources, Func<string, bool> inACollection)
    {
        var sharing = sources.Keys.Where(f => SharedState.IsMatch(sources[f])).ToHashSet();
        // a file that uses a helper that shares the state shares it too, until nothing changes
        for (var grew = true; grew;)
        {
            var helpers = sharing.SelectMany(f => ClassDeclaration.Matches(sources[f]).Select(m => m.Groups[1].Value))
                .Where(n => HelperName.IsMatch(n)).ToHashSet();
            var uses = helpers.Count == 0 ? null : new Regex(@"\b(" + string.Join("|", helpers) + @")\b");
            grew = false;
            foreach (var f in sources.Keys)
            {
                if (uses != null && !sharing.Contains(f) && uses.IsMatch(sources[f])) grew = sharing.Add(f);
            }
        }
        var misplaced = new List<string>();
        foreach (var f in sharing)
        {
            var text = sources[f];
            var classes = ClassDeclaration.Matches(text).ToList();
            for (var i = 0; i < classes.Count; i++)
            {
                var end = i + 1 < classes.Count ? classes[i + 1].Index : text.Length;
                var body = text[classes[i].Index..end];
                if (!Regex.IsMatch(body, @"\[\w*(Fact|Theory)")) continue;
                var name = classes[i].Groups[1].Value;
                if (!inACollection(name)) misplaced.Add($"{Path.GetFileName(f)}: {name}");
            }
        }
        return misplaced;
    }

    [Fact]
    public void Every_test_class_that_shares_the_games_state_waits_in_a_collection()
    {
        var root = RepoRoot();
        var dir = Path.Combine(root, "tests", "PedalPost.Tests");
        var sources = Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Where(f => Path.GetFileName(f) != "TestPlacementTests.cs")
            .ToDictionary(f => f, File.ReadAllText);
        var collected = typeof(TestPlacementTests).Assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<CollectionAttribute>() != null)
            .Select(t => t.Name).ToHashSet();

        var misplaced = Misplaced(sources, collected.Contains);

        Assert.True(misplaced.Count == 0, "add [Collection(GameCollection.Name)] to: " + string.Join(", ", misplaced));
    }

    [Fact]
    public void A_class_sharing_the_state_through_a_fixture_is_found_and_one_that_does_not_is_left_alone()
    {
        var sources = new Dictionary<string, string>
        {
            ["Support.cs"] = "public sealed class CityFixture { GameHarness H = new(); }",
            ["A.cs"] = "public class ThroughFixture\n{\n    [Fact]\n    public void T() { using var f = new CityFixture(); }\n}\n",
            ["B.cs"] = "public class Direct\n{\n    [Theory]\n    public void T() => GameEntry.GameScene.Clock.ToString();\n}\n",
            ["C.cs"] = "public class OwnScene\n{\n    [Fact]\n    public void T() { var s = new GameScene(); }\n}\n",
            ["D.cs"] = "public class Collected\n{\n    [Fact]\n    public void T() { using var h = new GameHarness(); }\n}\n",
        };

        var misplaced = Misplaced(sources, name => name == "Collected");

        Assert.Equal(["A.cs: ThroughFixture", "B.cs: Direct"], misplaced.Order().ToArray());
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "PedalPost.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
