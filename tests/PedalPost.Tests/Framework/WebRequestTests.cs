/*
 * Tests web requests and downloads end to end against an HTTP server running inside the test
 * process. LocalHttpServer accepts requests on its own thread and answers them on pool threads.
 * WebRequestTests builds a scene with the event, web-request and download components, subscribes
 * to their events, starts the work and then calls StepUntil, which ticks the scene until the
 * expected events have arrived. The handlers only record what they are given, and the assertions
 * follow once the waiting ends.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using PedalPost.Engine.Scene;
using PedalPost.Framework;
using PedalPost.Framework.Download;
using PedalPost.Framework.Event;
using PedalPost.Framework.WebRequest;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Framework;

/// <summary>A small HTTP server on 127.0.0.1 for the web-request and download tests.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Thread _loop;
    /// <summary>
    /// The cast keeps the low byte, so i = 37 gives 259 and is stored as 3. The values change from
    /// byte to byte, which lets the comparison catch lost or misplaced pieces as well as a wrong
    /// length.
    /// </summary>
    public static readonly byte[] FileBody = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();

    public LocalHttpServer()
    {
        // A prefix needs a definite port number, so a probe bound to port 0 gets a free one from
        // the system. It must stop before the listener can take that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Root = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Root);
        _listener.Start();
        // Started after the listener, because Serve returns at once if IsListening is false. As a
        // background thread it cannot keep the process alive.
        _loop = new Thread(Serve) { IsBackground = true };
        _loop.Start();
    }

    public string Root { get; }

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // GetContext blocks until a request comes. Stopping the listener makes it throw, and
            // that is how the loop ends.
            try { ctx = _listener.GetContext(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Answered on the pool so that a "/slow" request does not hold up the ones after it.
            ThreadPool.QueueUserWorkItem(_ => Answer(ctx));
        }
    }

    private static void Answer(HttpListenerContext ctx)
    {
        try
        {
            var res = ctx.Response;
            byte[] body;
            switch (ctx.Request.Url!.AbsolutePath)
            {
                case "/ok": body = "hello"u8.ToArray(); break;
                case "/echo":
                    using (var ms = new MemoryStream()) { ctx.Request.InputStream.CopyTo(ms); body = ms.ToArray(); }
                    break;
                case "/file": body = FileBody; break;
                // Longer than the 0.5 second timeout that one test sets, so that client has given
                // up before the body is sent.
                case "/slow": Thread.Sleep(1500); body = "late"u8.ToArray(); break;
                default: res.StatusCode = 404; body = "no"u8.ToArray(); break;
            }
            res.ContentLength64 = body.Length;
            res.OutputStream.Write(body);
            // A client that has timed out or been removed can make the write fail. The catch below
            // absorbs that, since an unhandled exception on a pool thread would end the whole test
            // process.
            res.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}

[Collection(GameCollection.Name)]
public sealed class WebRequestTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    private readonly GameScene _scene;
    private readonly EventComponent _events;
    private readonly WebRequestComponent _web;
    private readonly DownloadComponent _download;
    private readonly string _dir = TempFolder.Create();
    /// <summary>
    /// Taken while the test object is built, and compared in the event handlers to show that events
    /// are raised on the thread that ticks the scene and not on a network thread.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly List<(string kind, GameEventArgs copy)> _seen = new();

    public WebRequestTests()
    {
        // The registry is static, so components left by an earlier test are cleared before new
        // ones are added.
        FrameworkRegistry.Reset();
        _scene = new GameScene();
        var node = _scene.CreateNode("Framework");
        _events = node.AddComponent<EventComponent>();
        _web = node.AddComponent<WebRequestComponent>();
        _download = node.AddComponent<DownloadComponent>();
        _download.Folder = _dir;
    }

    public void Dispose()
    {
        // The scene shuts down first, while the server and folder its components use still exist.
        _scene.Shutdown();
        FrameworkRegistry.Reset();
        _server.Dispose();
        TempFolder.Delete(_dir);
    }

    /// <summary>
    /// Ticks the scene on the calling thread, since results are delivered there. The limit is
    /// measured by the clock and not by scene time, which runs ahead: each pass adds 1/60 second
    /// but sleeps only about 2 ms.
    /// </summary>
    private void StepUntil(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for the events");
            _scene.Tick(1 / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Brings both outcomes into one shape, with Text holding the body on success and the error
    /// message on failure.
    /// </summary>
    private sealed record WebResult(bool Success, int SerialId, string Uri, string Text, object? UserData, bool OnMain);

    [Theory]
    [InlineData("ok", true, "hello")]
    [InlineData("missing", false, "HTTP 404")]
    [InlineData("slow", false, "timed out")]
    [InlineData("ftp://127.0.0.1/x", false, "not an http")]
    [InlineData("http://127.0.0.1:1/", false, "")]
    public void A_request_reports_success_or_failure_on_the_main_thread_with_its_user_data(string path, bool success, string text)
    {
        var results = new List<WebResult>();
        _events.Subscribe(WebRequestSuccessEventArgs.EventId, (_, e) =>
        {
            var s = (WebRequestSuccessEventArgs)e;
            results.Add(new WebResult(true, s.SerialId, s.WebRequestUri, Encoding.UTF8.GetString(s.WebResponseBytes), s.UserData, Environment.CurrentManagedThreadId == _mainThread));
        });
        _events.Subscribe(WebRequestFailureEventArgs.EventId, (_, e) =>
        {
            var f = (WebRequestFailureEventArgs)e;
            results.Add(new WebResult(false, f.SerialId, f.WebRequestUri, f.ErrorMessage, f.UserData, Environment.CurrentManagedThreadId == _mainThread));
        });
        _web.Timeout = 0.5f;
        var uri = path.Contains("://") ? path : _server.Root + path;
        var requester = new object();

        var serial = _web.AddWebRequest(uri, requester);
        // A second request runs beside the first to prove that results are matched by serial id
        // and that user data is not mixed up between them.
        var other = _web.AddWebRequest(_server.Root + "ok", "someone else");
        StepUntil(() => results.Count == 2);

        var r = Assert.Single(results, x => x.SerialId == serial);
        Assert.Equal(success, r.Success);
        Assert.Contains(text, r.Text);
        Assert.Same(requester, r.UserData);
        Assert.Equal(uri, r.Uri);
        Assert.True(r.OnMain);
        Assert.Equal("someone else", Assert.Single(results, x => x.SerialId == other).UserData);
        Assert.NotEqual(serial, other);
        Assert.Equal(0, _web.WaitingCount);
    }

    [Fact]
    public void Post_data_is_sent_and_a_removed_request_reports_nothing()
    {
        var texts = new List<string>();
        _events.Subscribe(WebRequestSuccessEventArgs.EventId, (_, e) => texts.Add(Encoding.UTF8.GetString(((WebRequestSuccessEventArgs)e).WebResponseBytes)));
        _events.Subscribe(WebRequestFailureEventArgs.EventId, (_, e) => texts.Add("failure: " + ((WebRequestFailureEventArgs)e).ErrorMessage));

        var removed = _web.AddWebRequest(_server.Root + "slow", null);
        _web.AddWebRequest(_server.Root + "echo", "ping body"u8.ToArray(), null);
        Assert.True(_web.RemoveWebRequest(removed));
        StepUntil(() => texts.Count == 1);
        // Outlasts the server's 1.5 second delay, so a late answer to the removed request would
        // have arrived. The two ticks then give it the chance to be reported.
        Thread.Sleep(1700);
        _scene.Tick(1 / 60f);
        _scene.Tick(1 / 60f);

        Assert.Equal(new[] { "ping body" }, texts);
    }

    [Fact]
    public void A_download_writes_its_file_and_reports_start_progress_and_success()
    {
        var order = new List<string>();
        object? userData = null;
        long length = 0;
        _events.Subscribe(DownloadStartEventArgs.EventId, (_, _) => order.Add("start"));
        // Runs of updates are folded into one entry, as their number depends on timing. Reading
        // the last entry also requires "start" to have come first, because an empty list would
        // throw.
        _events.Subscribe(DownloadUpdateEventArgs.EventId, (_, _) => { if (order[^1] != "update") order.Add("update"); });
        _events.Subscribe(DownloadSuccessEventArgs.EventId, (_, e) =>
        {
            var s = (DownloadSuccessEventArgs)e;
            order.Add("success");
            userData = s.UserData;
            length = s.CurrentLength;
        });
        _events.Subscribe(DownloadFailureEventArgs.EventId, (_, e) => order.Add("failure " + ((DownloadFailureEventArgs)e).ErrorMessage));

        var requester = new object();
        _download.AddDownload("cache/res.bin", _server.Root + "file", requester);
        // Ends on success or on failure, so a failed download shows its message in the assertions
        // and does not wait for the time limit.
        StepUntil(() => order.Count > 0 && order[^1] != "start" && order[^1] != "update");

        Assert.Equal("start", order[0]);
        Assert.Equal("success", order[^1]);
        Assert.Same(requester, userData);
        Assert.Equal(LocalHttpServer.FileBody.Length, length);
        var file = Path.Combine(_dir, "cache", "res.bin");
        Assert.Equal(LocalHttpServer.FileBody, File.ReadAllBytes(file));
        Assert.False(File.Exists(file + ".download"));
        // The speed may still be 0 right after success, so the scene is ticked for up to 3 seconds
        // until it shows.
        StepUntil(() => _download.CurrentSpeed > 0, 3);
    }

    /// <summary>
    /// Two paths climb out of the download folder, one directly and one after entering "a"; one is
    /// empty; and the last is a good path whose resource answers 404.
    /// </summary>
    [Theory]
    [InlineData("../outside.bin", "file")]
    [InlineData("a/../../outside.bin", "file")]
    [InlineData("", "file")]
    [InlineData("missing.bin", "missing")]
    public void A_download_that_cannot_be_done_fails_and_leaves_no_file(string path, string resource)
    {
        var failures = new List<(string message, object? userData)>();
        var successes = 0;
        _events.Subscribe(DownloadFailureEventArgs.EventId, (_, e) => failures.Add((((DownloadFailureEventArgs)e).ErrorMessage, ((DownloadFailureEventArgs)e).UserData)));
        _events.Subscribe(DownloadSuccessEventArgs.EventId, (_, _) => successes++);

        _download.AddDownload(path, _server.Root + resource, 42);
        StepUntil(() => failures.Count == 1);

        Assert.Equal(42, failures[0].userData);
        Assert.Equal(0, successes);
        // Both climbing paths resolve to this place, one level above the download folder. The
        // search below includes subfolders, so a partial file would be found too.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_dir)!, "outside.bin")));
        Assert.Empty(Directory.GetFiles(_dir, "*", SearchOption.AllDirectories));
    }
}
