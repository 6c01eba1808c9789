/*
 * Runs the game's downloads, web requests and whole update against a local server that answers
 * badly, and checks that the failure is reported in time. One class writes raw HTTP answers and
 * waits for the framework's success or failure events; the other boots games in updatable mode and
 * reads the message and buttons on the loading page. The tests step frames themselves with short
 * sleeps, because the server works in real time. Event components, GameEntry and LaunchOptions are
 * reached statically, so a harness must exist first, and the shared collection keeps xUnit from
 * running these classes in parallel.
 */
using System.Diagnostics;
using System.Text;
using Brivane;
using Brivane.Procedure;
using Brivane.UI.Common;
using PedalPost.Framework;
using PedalPost.Framework.Download;
using PedalPost.Framework.Event;
using PedalPost.Framework.Resource;
using PedalPost.Framework.WebRequest;
using PedalPost.Tests.Support;
using PedalPost.Tools.Update;
using Xunit;

namespace PedalPost.Tests.Update;

/// <summary>
/// Requests and downloads against a server on 127.0.0.1 that misbehaves: redirects elsewhere, bodies
/// longer than promised, a byte now and then, a connection closed mid-body, errors. Each ends in its
/// failure event, soon, and leaves no partial file.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class HostileServerTests : IDisposable
{
    private readonly LocalVersionServer _server = new(maxRequests: 50);
    private readonly GameHarness _h = new();

    /// <summary>
    /// xUnit builds a new instance for each case, so every row gets its own server and its own
    /// game, already two frames in.
    /// </summary>
    public HostileServerTests() => _h.Step(2);

    public void Dispose()
    {
        // The game goes before the server it talks to.
        _h.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Returns its argument unchanged; it only gives the lambda its delegate type.
    /// </summary>
    private static Func<Stream, CancellationToken, Task> Raw(Func<Stream, CancellationToken, Task> write) => write;

    /// <summary>
    /// The text goes out as it stands, so callers must write the line ends and the blank line that
    /// closes the headers themselves.
    /// </summary>
    private static Task Send(Stream s, string text, CancellationToken t) => s.WriteAsync(Encoding.ASCII.GetBytes(text), t).AsTask();

    // what each misbehaviour writes on the connection
    public static Dictionary<string, Func<Stream, CancellationToken, Task>> Answers { get; } = new()
    {
        ["redirect to a file address"] = Raw((s, t) => Send(s, "HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", t)),
        ["server error"] = Raw((s, t) => Send(s, "HTTP/1.1 500 Oops\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", t)),
        ["closed mid-body"] = Raw(async (s, t) =>
        {
            // Promises 4000 bytes and writes 100, so 3900 never come.
            await Send(s, "HTTP/1.1 200 OK\r\nContent-Length: 4000\r\nConnection: close\r\n\r\n", t);
            await s.WriteAsync(new byte[100], t);
        }),
        ["endless body"] = Raw(async (s, t) =>
        {
            // no length given: the body goes on until the reader gives up
            await Send(s, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", t);
            // One chunk of 65536 bytes already exceeds the 5277 the download expects, so the
            // length check can trip on the first. The cap of 5000 chunks, about 312 MB, ends the
            // loop even if the reader never hangs up.
            var chunk = new byte[64 * 1024];
            for (var i = 0; i < 5000 && !t.IsCancellationRequested; i++) await s.WriteAsync(chunk, t);
        }),
        ["a byte now and then"] = Raw(async (s, t) =>
        {
            // The promised length equals the one the download expects, so only the time limit can
            // end this case early: 40 bytes at 200 ms take about 8 s, against a limit of 1.5 s.
            await Send(s, "HTTP/1.1 200 OK\r\nContent-Length: 5277\r\nConnection: close\r\n\r\n", t);
            for (var i = 0; i < 40 && !t.IsCancellationRequested; i++)
            {
                await s.WriteAsync(new byte[1], t);
                await Task.Delay(200, t);
            }
        }),
    };

    /// <summary>
    /// The first value must be a key of Answers, which is looked up only when a request arrives;
    /// the second is text the error message must contain.
    /// </summary>
    public static TheoryData<string, string> DownloadCases => new()
    {
        { "redirect to a file address", "" },
        { "server error", "HTTP 500" },
        { "closed mid-body", "" },
        { "endless body", "longer than the 5277 bytes expected" },
        { "a byte now and then", "did not finish within" },
    };

    /// <summary>
    /// Tests the condition before each frame, so one that already holds steps nothing. The 2 ms
    /// sleep gives the server's tasks time to run between frames, and the limit turns a hang into a
    /// TimeoutException that names what was awaited.
    /// </summary>
    private void Step(Func<bool> until, TimeSpan within, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            if (clock.Elapsed > within) throw new TimeoutException($"not within {within}: {what}");
            _h.Step();
            Thread.Sleep(2);
        }
    }

    [Theory]
    [MemberData(nameof(DownloadCases))]
    public void A_download_from_a_misbehaving_server_fails_soon_and_leaves_no_file(string behaviour, string said)
    {
        _server.RawAnswer = (_, _) => Answers[behaviour];
        string? error = null;
        var events = FrameworkRegistry.GetComponent<EventComponent>()!;
        // Both handlers are in place before the download is added, so neither outcome can be
        // missed.
        events.Subscribe(DownloadFailureEventArgs.EventId, (_, e) => error = ((DownloadFailureEventArgs)e).ErrorMessage);
        var succeeded = false;
        events.Subscribe(DownloadSuccessEventArgs.EventId, (_, _) => succeeded = true);

        var target = Path.Combine(_h.DataDir, "fetched", "Task.bytes");
        var clock = Stopwatch.StartNew();
        GameEntry.Download.AddDownload(target, _server.BaseUri + "/res/Task.bytes", 5277, TimeSpan.FromSeconds(1.5));
        // Waiting for either event lets an unwanted success fail at the assertion below at once,
        // not after 20 s.
        Step(() => error != null || succeeded, TimeSpan.FromSeconds(20), "the download's end");

        Assert.False(succeeded, "a download from " + behaviour + " succeeded");
        Assert.Contains(said, error);
        // Tighter than the 20 s wait above, so a failure that does come, but late, still fails the
        // test.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"took {clock.Elapsed}");
        Assert.False(File.Exists(target));
        // Data still being received would lie beside the target under this suffix.
        Assert.False(File.Exists(target + ".download"));
    }

    /// <summary>
    /// Uses only the behaviours whose answer is over quickly, since the call below passes neither
    /// an expected length nor a time limit.
    /// </summary>
    [Theory]
    [InlineData("redirect to a file address")]
    [InlineData("server error")]
    [InlineData("closed mid-body")]
    public void A_web_request_to_a_misbehaving_server_ends_in_its_failure_event(string behaviour)
    {
        _server.RawAnswer = (_, _) => Answers[behaviour];
        string? error = null;
        var events = FrameworkRegistry.GetComponent<EventComponent>()!;
        events.Subscribe(WebRequestFailureEventArgs.EventId, (_, e) => error = ((WebRequestFailureEventArgs)e).ErrorMessage);
        var succeeded = false;
        events.Subscribe(WebRequestSuccessEventArgs.EventId, (_, _) => succeeded = true);

        GameEntry.WebRequest.AddWebRequest(_server.BaseUri + "/version/Linux.json");
        Step(() => error != null || succeeded, TimeSpan.FromSeconds(20), "the request's end");

        Assert.False(succeeded);
        Assert.False(string.IsNullOrEmpty(error));
        // The failed request must not stay in the queue.
        Assert.Equal(0, GameEntry.WebRequest.WaitingCount);
    }
}

/// <summary>The updatable start against a version server that fails: the loading page says so and offers what can be done.</summary>
[Collection(GameCollection.Name)]
public sealed class UpdateFailureViewTests : IDisposable
{
    private readonly LocalVersionServer _server = new(maxRequests: 100);
    /// <summary>
    /// Holds each booted game so that Dispose ends it even when an assertion throws midway.
    /// </summary>
    private readonly List<GameHarness> _games = new();

    public void Dispose()
    {
        foreach (var g in _games) g.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Puts the build info in place after the harness is made and steps no frame, so the game reads
    /// it from its first frame on. With interactive set, a failure waits on the loading page for a
    /// choice; without it, the run ends by itself with exit code 1.
    /// </summary>
    private GameHarness Boot(string? dataDir = null, bool interactive = true)
    {
        var h = new GameHarness(dataDir);
        _games.Add(h);
        var info = $$"""
            { "GameVersion": "1.0.0", "InternalGameVersion": 1, "CheckVersionUrl": "{{_server.CheckVersionUrl}}",
              "ResourceMode": "Updatable", "UpdateRetryCount": 2 }
            """;
        FrameworkRegistry.GetComponent<BuiltinDataComponent>()!.m_BuildInfoTextAsset = new TextAsset("BuildInfo", Encoding.UTF8.GetBytes(info));
        if (interactive) LaunchOptions.Current.Headless = false;
        return h;
    }

    /// <summary>
    /// Looks the page up afresh on each call. StepUntil asks for it before its first frame, so the
    /// page must already be in the scene when Boot returns.
    /// </summary>
    private static LoadingPage Page(GameHarness h) => h.Scene.FindWithTag(BuiltinDataComponent.LoadingTag)!.GetComponent<LoadingPage>()!;

    private static void StepUntil(GameHarness h, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The errors traced so far go into the message, since a wait that fails here is
            // usually explained by one of them.
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException($"Not reached: {what}; errors: {string.Join(" | ", h.TraceOf("error"))}");
            h.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Finds the button by node name, so "Retry" means "BtnRetry", and throws unless exactly one
    /// matches. The click handler is invoked directly, without pointer input or hit testing.
    /// </summary>
    private static void Press(LoadingPage page, string caption) =>
        page.Choices.Single(b => b.Node.Name == "Btn" + caption).OnClick.Invoke();

    private Dictionary<string, byte[]> Resources() =>
        new() { ["Assets/Project/Configs/Motd.txt"] = Encoding.UTF8.GetBytes("Mind the tram lines.") };

    [Fact]
    public void A_failed_version_check_offers_retry_and_quit_and_a_retry_goes_on_when_the_server_is_back()
    {
        _server.Publish(Resources(), resourceVersion: 2);
        var down = true;
        // A null answer lets the request through to the published files. The lambda reads the flag
        // on each request, so clearing it below brings the server back in the middle of the run.
        _server.Override = (path, _) => down && path.StartsWith("/version/", StringComparison.Ordinal) ? (500, Array.Empty<byte>()) : null;
        var h = Boot();
        StepUntil(h, () => Page(h).FailureMessage != null, "failure shown");

        Assert.Contains("The version check failed: HTTP 500", Page(h).FailureMessage);
        // The order counts too. There is no play button, because no earlier update has left a copy
        // to play with.
        Assert.Equal(["BtnRetry", "BtnQuit"], Page(h).Choices.Select(b => b.Node.Name));
        Assert.Contains(h.TraceOf("error"), e => e.Contains("The version check failed"));

        down = false;
        Press(Page(h), UpdateFailure.RetryCaption);
        StepUntil(h, () => GameEntry.Procedure?.CurrentProcedure is ProcedureInit, "init after the retry");
        Assert.Equal(0, h.Scene.ExitCode);
    }

    [Fact]
    public void Quit_ends_the_run_with_exit_code_1_and_without_a_window_it_ends_at_once()
    {
        _server.Override = (_, _) => (500, Array.Empty<byte>());
        var h = Boot();
        StepUntil(h, () => Page(h).FailureMessage != null, "failure shown");
        Press(Page(h), UpdateFailure.QuitCaption);
        h.Step(2);
        Assert.True(h.Scene.IsShutDown);
        Assert.Equal(1, h.Scene.ExitCode);

        // The server still answers 500, but this game stays headless, so it must end without a
        // button being pressed.
        var headless = Boot(interactive: false);
        StepUntil(headless, () => headless.Scene.IsShutDown, "the headless run ended");
        Assert.Equal(1, headless.Scene.ExitCode);
        Assert.Contains("could not update", headless.Scene.ExitMessage);
    }

    [Fact]
    public void With_a_verified_copy_from_an_earlier_update_the_player_may_play_without_the_server()
    {
        _server.Publish(Resources(), resourceVersion: 2);
        var dir = TempFolder.Create();
        try
        {
            var first = Boot(dir);
            StepUntil(first, () => GameEntry.Procedure?.CurrentProcedure is ProcedureInit, "the first update");
            // Taken off the list so that the class's Dispose does not dispose it a second time.
            // The folder has to outlive this game, as the next one starts from it.
            _games.Remove(first);
            first.Dispose();

            _server.Override = (_, _) => (500, Array.Empty<byte>());
            var h = Boot(dir);
            StepUntil(h, () => Page(h).FailureMessage != null, "failure shown");
            Assert.Equal(["BtnRetry", "BtnPlay", "BtnQuit"], Page(h).Choices.Select(b => b.Node.Name));
            Press(Page(h), UpdateFailure.PlayCaption);
            StepUntil(h, () => GameEntry.Procedure?.CurrentProcedure is ProcedureInit, "init with the copy here");
            Assert.Equal(0, h.Scene.ExitCode);
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    [Fact]
    public void A_whole_update_has_a_time_limit_however_slowly_the_bytes_come()
    {
        _server.Publish(Resources(), resourceVersion: 2);
        // the promised length is right, the bytes just come too slowly: a byte every 0.2 s
        _server.RawAnswer = (path, _) => path.EndsWith("Motd.txt", StringComparison.Ordinal)
            ? async (s, t) =>
            {
                // The 20 is the byte length of the text in Resources and must change with it. At
                // 0.2 s a byte the body takes about 4 s, well past the 1.5 s limit set below.
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 20\r\nConnection: close\r\n\r\n"), t);
                for (var i = 0; i < 20 && !t.IsCancellationRequested; i++)
                {
                    await s.WriteAsync(new byte[1], t);
                    await Task.Delay(200, t);
                }
            }
            : null;
        var h = Boot();
        // Set on the component of the game just booted, before its first frame, so the limit is
        // there when the update begins.
        FrameworkRegistry.GetComponent<ResourceComponent>()!.UpdateTimeLimit = 1.5;
        var clock = Stopwatch.StartNew();
        StepUntil(h, () => Page(h).FailureMessage != null, "failure shown");

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"took {clock.Elapsed}");
        // A timed-out update stays in this procedure and waits for the player; it does not go on
        // to preload.
        Assert.IsType<ProcedureUpdateResources>(GameEntry.Procedure.CurrentProcedure);
        Assert.Contains(h.TraceOf("error"), e => e.Contains("did not finish within"));
        Assert.Empty(Directory.EnumerateFiles(h.DataDir, "*.download", SearchOption.AllDirectories));
    }
}
