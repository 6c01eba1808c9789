using Brivane;
using PedalPost.Content;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Input;
using PedalPost.Engine.Scene;
using PedalPost.Framework;
using PedalPost.Framework.Storage;

// test classes run side by side, four at a time; those that share the game's process-wide state wait
// for each other in one collection (below)
[assembly: Xunit.CollectionBehavior(MaxParallelThreads = 4)]

namespace PedalPost.Tests.Support;

/// <summary>
/// Tests that boot the game, or reach what it keeps once per process (its entry and service registry,
/// the data folder, the launch options, the reference pool, the click guard, the one window, the audio
/// device), or open a window on the display the tests share (a window opened beside another takes the
/// focus, and a game without the focus pauses), run one at a time in here. Everything else (engine scenes of their own, data, tools, the
/// built game in processes of its own) runs beside them.
/// </summary>
[Xunit.CollectionDefinition(Name)]
public sealed class GameCollection
{
    public const string Name = "Game";
}

/// <summary>Tests that change what every other test sees (the environment, standard output, the default font) run alone.</summary>
[Xunit.CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SolitaryCollection
{
    public const string Name = "Solitary";
}

/// <summary>
/// Boots the real game scene on the headless host over a temporary data folder and steps frames.
/// The trace lines of the run are collected in <see cref="TraceLines"/>.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly bool _ownsFolder;

    /// <param name="play">
    /// Whether the game goes on past its initialisation into the first ride; most tests look at one part
    /// and stop the game before it starts riding, music and all.
    /// </param>
    /// <param name="buildAside">
    /// Builds the scene on a thread of its own and hands it to this one, as the windowed game does while
    /// its window opens.
    /// </param>
    public GameHarness(string? dataDir = null, int? seed = 1, bool autopilot = false, bool play = false, bool buildAside = false)
    {
        _ownsFolder = dataDir == null;
        DataDir = dataDir ?? TempFolder.Create();
        DataFolder.Path = DataDir;
        ReferencePool.ClearAll();
        LaunchOptions.Current = new LaunchOptions
        {
            Headless = true,
            Autopilot = autopilot,
            Seed = seed,
            DataDir = DataDir,
            Random = seed is { } s ? new Random(s) : new Random(),
        };
        ContentCatalog.Register();
        Scene = new GameScene();
        Scene.Trace.Listener = line => { lock (TraceLines) TraceLines.Add(line); };
        Host = new HeadlessHost(new HostOptions(), Scene);
        if (buildAside)
        {
            var build = new WorkAside(() => GameSceneBuilder.Build(Scene));
            build.Begin();
            build.Finish();
            FrameworkRegistry.AdoptCallingThread();
        }
        else
        {
            GameSceneBuilder.Build(Scene);
        }
        if (!play) Scene.FindComponent<PedalPost.Framework.Procedure.ProcedureComponent>()!.HoldBefore = typeof(Brivane.Procedure.ProcedureFirstPlay);
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public GameScene Scene { get; }
    public List<string> TraceLines { get; } = new();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step();
    }

    /// <summary>Steps until the condition holds; fails after maxFrames.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 3000, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Host.Step();
        }
        if (!condition()) throw new TimeoutException($"Not reached within {maxFrames} frames: {what ?? "condition"}");
    }

    public IEnumerable<string> TraceOf(string kind) =>
        TraceLines.Select(l => l.Split(' ', 3)).Where(p => p.Length >= 2 && p[1] == kind).Select(p => p.Length > 2 ? p[2] : "");

    public void Dispose()
    {
        Scene.Shutdown();
        Scene.Trace.Listener = null;
        if (_ownsFolder) TempFolder.Delete(DataDir);
    }
}

public static class TempFolder
{
    public static string Create()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pedalpost-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Delete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
