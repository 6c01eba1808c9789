/*
 * Covers what a developer run adds to the game: the A key that delivers an order, the panel with
 * its F1 key, and the version request to a configured server. Riding starts a full game, sets the
 * Dev flag before the steps that lead to ProcedureGaming, and hands back a harness the test drives
 * through virtual keys. The server test runs a local HttpListener on a port from FreePort and
 * passes its address through settings.json. The remaining tests call the address, device class and
 * clock parsing functions directly, without a game.
 */
using System.Net;
using Brivane;
using Brivane.Procedure;
using Game;
using Game.Component;
using PedalPost.Engine.Input;
using PedalPost.Engine.Scene;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.DevTools;

[Collection(GameCollection.Name)]
public class DevShortcutTests
{
    private static GameHarness Riding(bool dev, string? dataDir = null)
    {
        // Dev is set after the harness is built but before it is stepped, so the way to
        // ProcedureGaming already runs with the wanted value. Up to 600 steps are allowed for it.
        var h = new GameHarness(dataDir: dataDir, play: true);
        LaunchOptions.Current.Dev = dev;
        h.StepUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureGaming, 600, "riding");
        return h;
    }

    /// <summary>
    /// Gives the node only when the GMView found sits on a node with the panel's own name;
    /// otherwise null, which the tests read as "no panel".
    /// </summary>
    private static Node? PanelIn(GameScene scene) =>
        scene.FindComponent<GMView>() is { } v && v.Node.Name == GMComponent.GM_VIEW_NAME ? v.Node : null;

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Holding_A_on_an_order_delivers_it_once_and_only_in_dev_runs(bool dev, int delivered)
    {
        using var h = Riding(dev);
        var task = GameEntry.Task;
        // A delivery needs an accepted order, so the first one on the list is taken before the key
        // is pressed.
        task.AcceptTask(task.TaskList[0].taskID);
        var before = task.FinishTaskCount;

        GameEntry.GameScene.Input.Virtual.SetKey(Key.A, true);
        // Holding the key over 20 steps must count as one press, not as twenty deliveries.
        h.Step(20);
        GameEntry.GameScene.Input.Virtual.SetKey(Key.A, false);
        h.Step(20);
        // A second, separate press: the order is already delivered and the game has moved on to
        // ProcedureResult, so the count must stay at one.
        GameEntry.GameScene.Input.Virtual.SetKey(Key.A, true);
        h.Step(5);
        GameEntry.GameScene.Input.Virtual.SetKey(Key.A, false);

        Assert.Equal(before + delivered, task.FinishTaskCount);
        // In an ordinary run both presses are ignored and the game is not in the result procedure.
        Assert.Equal(dev, GameEntry.Procedure.CurrentProcedure is ProcedureResult);
    }

    [Fact]
    public void A_does_nothing_while_a_panel_box_has_the_keyboard()
    {
        using var h = Riding(dev: true);
        var view = PanelIn(h.Scene)!.GetComponent<GMView>()!;
        view.OnShowClick();
        // With a box focused the A belongs to the text, so the accepted order below must stay
        // undelivered.
        view._inputFields[0]!.Focus();
        var task = GameEntry.Task;
        task.AcceptTask(task.TaskList[0].taskID);
        var before = task.FinishTaskCount;

        GameEntry.GameScene.Input.Virtual.SetKey(Key.A, true);
        h.Step(3);
        GameEntry.GameScene.Input.Virtual.SetKey(Key.A, false);

        Assert.Equal(before, task.FinishTaskCount);
        Assert.IsType<ProcedureGaming>(GameEntry.Procedure.CurrentProcedure);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_panel_and_its_F1_key_exist_only_in_dev_runs(bool dev)
    {
        using var h = Riding(dev);
        var panel = PanelIn(h.Scene);
        Assert.Equal(dev, panel != null);
        // In an ordinary run the absence of the panel is the whole check; the rest needs a view.
        if (panel == null) return;

        var view = panel.GetComponent<GMView>()!;
        Assert.False(view.IsShowing);
        // The key is held for one step and then released, so the panel sees a single press and
        // does not get toggled again.
        GameEntry.GameScene.Input.Virtual.SetKey(GMView.SHOW_KEY, true);
        h.Step();
        GameEntry.GameScene.Input.Virtual.SetKey(GMView.SHOW_KEY, false);
        h.Step();
        Assert.True(view.IsShowing);
        Assert.Equal("5", view._inputFields[2]!.text);
        // no server address is set, so nothing was asked
        Assert.Null(h.Scene.FindComponent<GMComponent>()!.RequestUri);
        Assert.False(GameEntry.Debugger.ActiveWindow);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_a_server_address_the_panel_asks_its_version_and_the_answer_switches_the_debugger(bool serverUp)
    {
        // In the case without a server the port is still put into the address but nothing listens
        // there, so the request fails instead of being answered.
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        var paths = new List<string>();
        if (serverUp)
        {
            listener.Start();
            // Answers requests on a background thread while the test steps the game. Stopping the
            // listener makes GetContextAsync throw, which ends the loop.
            _ = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    HttpListenerContext ctx;
                    try { ctx = await listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    // The list is filled on a pool thread and read by the test, so both sides take
                    // the lock.
                    lock (paths) paths.Add(ctx.Request.Url!.AbsolutePath);
                    var body = "1.0.0"u8.ToArray();
                    ctx.Response.OutputStream.Write(body);
                    ctx.Response.Close();
                }
            });
        }
        var dir = TempFolder.Create();
        try
        {
            // Must be written before Riding starts the game, which reads its settings from this
            // folder.
            File.WriteAllText(Path.Combine(dir, "settings.json"),
                $"{{\"{GMComponent.DEV_SERVER_KEY}\":{{\"string\":\"http://127.0.0.1:{port}/\"}}}}");
            using var h = Riding(dev: true, dataDir: dir);
            // Riding may return before the request has finished, so the panel is waited for
            // separately. It has to appear after a failed request as well as after an answer.
            h.StepUntil(() => PanelIn(h.Scene) != null, 600, "panel after the answer");
            Assert.Equal($"http://127.0.0.1:{port}/version", h.Scene.FindComponent<GMComponent>()!.RequestUri);
            // Only an answer switches the debugger window on; a failed request leaves it off.
            Assert.Equal(serverUp, GameEntry.Debugger.ActiveWindow);
            // The exact list shows that the version was asked for once, not on each step.
            if (serverUp) lock (paths) Assert.Equal(new[] { "/version" }, paths);
        }
        finally
        {
            // The harness is declared inside the try block, so it is disposed before the listener
            // stops and the folder is deleted.
            if (listener.IsListening) listener.Stop();
            TempFolder.Delete(dir);
        }
    }

    /// <summary>
    /// "version" is appended to the address with exactly one slash, whether or not the address ends
    /// in one, and an existing path such as /api/ is kept. Blank text, schemes other than http and
    /// https, a query and user credentials all give null, which means no request.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("  ", null)]
    [InlineData("http://127.0.0.5:8080", "http://127.0.0.5:8080/version")]
    [InlineData("https://dev.local/api/", "https://dev.local/api/version")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("ftp://127.0.0.5", null)]
    [InlineData("http://127.0.0.5/?x=1", null)]
    [InlineData("http://user:pw@127.0.0.5/", null)]
    [InlineData("not an address", null)]
    public void The_version_address_is_built_only_from_a_plain_http_address(string? address, string? expected) =>
        Assert.Equal(expected, GMComponent.VersionUri(address));

    /// <summary>
    /// The marks are exclusive: 1001, 2001 and 2001 with five cores give High, while exactly 1000,
    /// 2000 or 2000 gives Low. Each Low row misses a single condition, so none can pass because of
    /// another.
    /// </summary>
    [Theory]
    [InlineData(4, 4000, 8000, 3000, DevicePerformanceLevel.Low)]
    [InlineData(5, 1001, 2001, 2001, DevicePerformanceLevel.High)]
    [InlineData(8, 1000, 8000, 3000, DevicePerformanceLevel.Low)]
    [InlineData(8, 4000, 2000, 3000, DevicePerformanceLevel.Low)]
    [InlineData(8, 4000, 8000, 2000, DevicePerformanceLevel.Low)]
    public void The_device_class_needs_five_cores_and_all_three_figures_above_their_marks(int cores, int gpuMB, int memMB, int mhz, DevicePerformanceLevel level) =>
        Assert.Equal(level, DevicePerformanceUtil.GetDevicePerformanceLevel(cores, gpuMB, memMB, mhz));

    [Fact]
    public void The_processor_clock_is_the_highest_one_listed()
    {
        var lines = new[] { "processor\t: 0", "cpu MHz\t\t: 1800.000", "cpu MHz\t\t: 3400.512", "cpu MHz\t\t: junk" };
        // The fraction is cut, not rounded: 3400.512 gives 3400. The unreadable "junk" entry is
        // skipped.
        Assert.Equal(3400, DevicePerformanceUtil.ParseCpuInfoMHz(lines));
        // Without a clock line the result is 0, which is below the mark and so leads to the Low
        // class.
        Assert.Equal(0, DevicePerformanceUtil.ParseCpuInfoMHz(new[] { "model name : x" }));
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The probe is stopped before returning so
        // that the caller can bind the number itself.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
