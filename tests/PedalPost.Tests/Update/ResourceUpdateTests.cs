/*
 * Boots the game in updatable mode against a local version server and follows it from the version
 * check to the init procedure, or to the point where it must stop. Tests publish resources, may
 * replace single answers through the server's override, step frames until a procedure or message
 * appears, then compare procedure traces, request counts and files on disk. The booted game is
 * reached through static entry points, so Boot comes before event subscriptions and the switch to
 * interactive mode, and those come before the first step. A second class checks the static helpers
 * for size texts, resource names and store addresses without booting a game.
 */
using System.Diagnostics;
using System.Text;
using Brivane;
using Brivane.Procedure;
using Brivane.UI;
using Brivane.UI.Common;
using PedalPost.Framework;
using PedalPost.Framework.Event;
using PedalPost.Framework.Resource;
using PedalPost.Tests.Support;
using PedalPost.Tools.Update;
using Xunit;

namespace PedalPost.Tests.Update;

/// <summary>The game's updatable mode against a real version server on 127.0.0.1.</summary>
[Collection(GameCollection.Name)]
public sealed class ResourceUpdateTests : IDisposable
{
    private const string Motd = "Assets/Project/Configs/Motd.txt";
    private const string ShippedConfig = "Assets/Project/Configs/BuildConfig.json";
    private const string StorePage = "https://store.example/pedalpost";

    /// <summary>
    /// 46 bytes in UTF-8; the progress text asserted in the first test spells that number out.
    /// </summary>
    private static readonly byte[] MotdBytes = Encoding.UTF8.GetBytes("Ride safe: rain in the harbour district today.");

    private readonly LocalVersionServer _server = new(maxRequests: 100);
    /// <summary>
    /// Games that Dispose still has to end; a test that ends one itself takes it off the list.
    /// </summary>
    private readonly List<GameHarness> _games = new();

    public void Dispose()
    {
        foreach (var g in _games) g.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Sets the build info before any frame is stepped. The retry count of 3 is what the failure
    /// tests count against. The headless setting is left alone, so tests that expect a failure to
    /// wait on the page call Interactive straight afterwards.
    /// </summary>
    private GameHarness Boot(string? dataDir = null)
    {
        var h = new GameHarness(dataDir);
        _games.Add(h);
        var builtin = FrameworkRegistry.GetComponent<BuiltinDataComponent>()!;
        var info = $$"""
            { "GameVersion": "1.0.0", "InternalGameVersion": 1, "CheckVersionUrl": "{{_server.CheckVersionUrl}}",
              "AndroidAppUrl": "{{StorePage}}", "ResourceMode": "Updatable", "UpdateRetryCount": 3 }
            """;
        builtin.m_BuildInfoTextAsset = new TextAsset("BuildInfo", Encoding.UTF8.GetBytes(info));
        return h;
    }

    private static string Current => GameEntry.Procedure.CurrentProcedure?.GetType().Name ?? "";

    /// <summary>As with a window: a failure waits on the loading page for the player's choice.</summary>
    private static void Interactive() => LaunchOptions.Current.Headless = false;

    private static LoadingPage Page(GameHarness h) => h.Scene.FindWithTag(BuiltinDataComponent.LoadingTag)!.GetComponent<LoadingPage>()!;

    /// <summary>
    /// Cuts the prefix, so "BtnRetry" becomes "Retry" and can be compared with the UpdateFailure
    /// captions, in the order the page lists them.
    /// </summary>
    private static string[] Choices(GameHarness h) =>
        Page(h).Choices.Select(b => b.Node.Name["Btn".Length..]).ToArray();

    /// <summary>Steps frames until the condition holds, giving the server real time; fails after 15 s.</summary>
    private static void StepUntil(GameHarness h, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException($"Not reached: {what} (now in {Current}); errors: {string.Join(" | ", h.TraceOf("error"))}");
            h.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps for a while of real time, for things that must not happen.</summary>
    private static void StepFor(GameHarness h, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            h.Step();
            Thread.Sleep(2);
        }
    }

    private Dictionary<string, byte[]> Resources()
    {
        // Publishes the very bytes the game resolves locally, so this entry already matches and
        // only the Motd file is left to fetch.
        var shipped = File.ReadAllBytes(ResourceComponent.ResolveFile(ShippedConfig)!);
        return new Dictionary<string, byte[]> { [Motd] = MotdBytes, [ShippedConfig] = shipped };
    }

    /// <summary>
    /// Call it after Boot, whose event component it subscribes to, and before stepping. The
    /// returned list goes on filling while frames run, and it holds copied values, not the event
    /// objects.
    /// </summary>
    private static List<(string name, int retry, int total)> RecordFailures()
    {
        var failures = new List<(string, int, int)>();
        FrameworkRegistry.GetComponent<EventComponent>()!.Subscribe(ResourceUpdateFailureEventArgs.EventId, (_, e) =>
        {
            var f = (ResourceUpdateFailureEventArgs)e;
            failures.Add((f.Name, f.RetryCount, f.TotalRetryCount));
        });
        return failures;
    }

    /// <summary>
    /// Gives the asset on success and the load status on failure, so one helper serves both kinds
    /// of test: the caller asserts either a TextAsset or LoadResourceStatus.NotExist.
    /// </summary>
    private static object? Load(GameHarness h, string asset)
    {
        object? result = null;
        var done = false;
        GameEntry.Resource.LoadAsset(asset, new LoadAssetCallbacks((_, a, _, _) => { result = a; done = true; }, (_, s, _, _) => { result = s; done = true; }));
        StepUntil(h, () => done, "load " + asset);
        return result;
    }

    [Fact]
    public void A_good_update_downloads_only_what_is_missing_uses_it_and_is_not_repeated_on_the_next_start()
    {
        // A listed entry whose name climbs out of the store folder; the update must finish without
        // requesting, counting or writing it.
        var escape = LocalVersionServer.Entry("../../escape.txt", MotdBytes);
        _server.Publish(Resources(), resourceVersion: 2, extraEntries: [escape]);
        var h = Boot();
        StepUntil(h, () => GameEntry.Procedure?.CurrentProcedure is ProcedureInit, "init");

        Assert.Equal(
            ["ProcedureLaunch", "ProcedureSDK", "ProcedureSplash", "ProcedureCheckVersion", "ProcedureUpdateVersion",
             "ProcedureCheckResources", "ProcedureUpdateResources", "ProcedurePreload", "ProcedureInit"],
            h.TraceOf("procedure"));
        Assert.Equal(1, _server.Hits("/res/" + Motd));
        Assert.Equal(0, _server.Hits("/res/" + ShippedConfig)); // the shipped file already matches
        Assert.Equal(0, _server.Hits("/res/../../escape.txt"));
        Assert.False(File.Exists(Path.Combine(h.DataDir, "escape.txt")));
        // Two levels up from UpdatableResources is the parent of the data folder, where the file
        // would land if the name were used as it stands.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(h.DataDir)!, "escape.txt")));

        var update = GameEntry.Procedure.GetProcedure<ProcedureUpdateResources>()!;
        Assert.Equal(1, update.UpdateSuccessCount);
        // One file of one: neither the shipped config nor the escaping entry counts. Only the
        // start is compared, which leaves open what follows the 100.
        Assert.StartsWith("1/1, 46 Bytes/46 Bytes, 100", update.ProgressText);
        var page = h.Scene.FindWithTag(BuiltinDataComponent.LoadingTag)!.GetComponent<LoadingPage>()!;
        Assert.Equal(update.ProgressText, page.progressText.Value);
        Assert.Equal(1f, page.progress.Value);
        Assert.Equal(MotdBytes, Assert.IsType<TextAsset>(Load(h, Motd)).Bytes);

        // the next start finds the list and the file current: nothing is fetched but the record
        var dataDir = h.DataDir;
        // Only the scene is shut down here, because the second boot needs the data folder; the
        // test deletes the folder itself at the end.
        _games.Remove(h);
        h.Scene.Shutdown();
        var again = Boot(dataDir);
        StepUntil(again, () => GameEntry.Procedure?.CurrentProcedure is ProcedureInit, "second init");
        // Compared with the first run, ProcedureUpdateVersion and ProcedureUpdateResources drop
        // out, and the hit count below stays at 1.
        Assert.Equal(
            ["ProcedureLaunch", "ProcedureSDK", "ProcedureSplash", "ProcedureCheckVersion", "ProcedureCheckResources", "ProcedurePreload", "ProcedureInit"],
            again.TraceOf("procedure"));
        Assert.Equal(1, _server.Hits("/res/" + Motd));
        Assert.Equal(MotdBytes, Assert.IsType<TextAsset>(Load(again, Motd)).Bytes);
        again.Dispose();
        _games.Remove(again);
        TempFolder.Delete(dataDir);
    }

    [Fact]
    public void A_forced_update_shows_the_pop_up_whose_buttons_open_the_store_page_and_quit()
    {
        _server.Publish(Resources(), resourceVersion: 2, forceUpdate: true);
        var opened = new List<string>();
        // OpenUrl is static and outlives the test, so the finally block puts the old value back.
        // In between, addresses are collected in the list and no browser opens.
        var open = ForceUpdatePopup.OpenUrl;
        ForceUpdatePopup.OpenUrl = opened.Add;
        try
        {
            var h = Boot();
            StepUntil(h, () => GameEntry.UI?.GetUIFormByAssetName(ForceUpdatePopup.AssetPath, null) != null, "pop-up");
            // Steps on for a while to show that the check stays put and no resource is requested
            // while the pop-up is open.
            StepFor(h, 0.3);
            Assert.Equal("ProcedureCheckVersion", Current);
            Assert.Equal(0, _server.Hits("/res/" + Motd));

            var popup = Assert.IsType<ForceUpdatePopup>(GameEntry.UI.GetUIFormByAssetName(ForceUpdatePopup.AssetPath, null));
            Assert.True(popup.Depth > LoadingPage.SortingOrder, "the pop-up must draw over the loading page");
            popup._btnAccept!.OnClick.Invoke();
            Assert.Equal([StorePage], opened);

            popup._btnCancel!.OnClick.Invoke();
            // The cancel button only asks for the shutdown, which is carried out during the next
            // frame.
            Assert.False(h.Scene.IsShutDown);
            h.Step();
            Assert.True(h.Scene.IsShutDown);
        }
        finally
        {
            ForceUpdatePopup.OpenUrl = open;
        }
    }

    /// <summary>
    /// A syntax check alone is not enough: "[1, 2]" is valid JSON, but an array and not an object.
    /// </summary>
    [Theory]
    [InlineData("not json {")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    public void An_unparsable_version_record_stops_the_check_on_the_loading_page(string record)
    {
        _server.Publish(Resources(), resourceVersion: 2);
        _server.VersionRecord = record;
        var h = Boot();
        Interactive();
        StepUntil(h, () => Page(h).FailureMessage != null, "failure shown");
        StepFor(h, 0.3);
        Assert.Equal("ProcedureCheckVersion", Current);
        // A single hit shows that a bad record is not asked for again until the player chooses
        // retry.
        Assert.Equal(1, _server.Hits("/version/" + ProcedureCheckVersion.GetPlatformPath() + ".json"));
        Assert.Contains("version record cannot be read", Page(h).FailureMessage);
        Assert.Equal([UpdateFailure.RetryCaption, UpdateFailure.QuitCaption], Choices(h));
        Assert.Null(GameEntry.UI.GetUIFormByAssetName(ForceUpdatePopup.AssetPath, null));
    }

    [Fact]
    public void A_version_list_that_is_not_the_one_the_record_names_is_not_stored()
    {
        _server.Publish(Resources(), resourceVersion: 2);
        _server.Override = (path, _) =>
        {
            if (!path.StartsWith("/res/ResourceVersionList.", StringComparison.Ordinal)) return null;
            // Files are keyed without the "/res/" prefix. The clone leaves the published bytes
            // alone; flipping the bit in place would restore the good list on every second
            // request.
            var list = (byte[])_server.Files[path["/res/".Length..]].Clone();
            list[^5] ^= 0x01; // same length, other bytes
            return (200, list);
        };
        var h = Boot();
        Interactive();
        StepUntil(h, () => Page(h).FailureMessage != null, "failure shown");
        StepFor(h, 0.3);
        Assert.Equal(1, _server.Hits("/res/" + LocalVersionServerListName()));
        Assert.Equal("ProcedureUpdateVersion", Current);
        Assert.Contains("version list download failed", Page(h).FailureMessage);
        Assert.False(File.Exists(Path.Combine(h.DataDir, "UpdatableResources", "ResourceVersionList.json")));
        Assert.Equal(0, _server.Hits("/res/" + Motd));
    }

    /// <summary>
    /// The list's full name is known only once Publish has run, so it is found by its prefix;
    /// Single throws unless there is exactly one.
    /// </summary>
    private string LocalVersionServerListName() => _server.Files.Keys.Single(k => k.StartsWith("ResourceVersionList.", StringComparison.Ordinal));

    [Fact]
    public void A_resource_that_fails_is_retried_and_counted_again_from_zero()
    {
        _server.Publish(Resources(), resourceVersion: 2);
        // Only the first request for the file gets the 500; the second falls through to the
        // published bytes.
        _server.Override = (path, count) => path == "/res/" + Motd && count == 1 ? (500, Array.Empty<byte>()) : null;
        var h = Boot();
        var failures = RecordFailures();
        StepUntil(h, () => GameEntry.Procedure?.CurrentProcedure is ProcedureInit, "init");

        Assert.Equal([(Motd, 1, 3)], failures);
        Assert.Equal(2, _server.Hits("/res/" + Motd));
        var update = GameEntry.Procedure.GetProcedure<ProcedureUpdateResources>()!;
        Assert.Equal(1, update.UpdateSuccessCount);
        // One entry with the full 46 bytes: the failed attempt leaves no entry of its own and adds
        // nothing to the length.
        Assert.Equal(MotdBytes.Length, Assert.Single(update.UpdateLengthData).Length);
        Assert.Equal(MotdBytes, Assert.IsType<TextAsset>(Load(h, Motd)).Bytes);
    }

    [Fact]
    public void A_tampered_file_is_refused_every_time_and_never_used()
    {
        _server.Publish(Resources(), resourceVersion: 2);
        var tampered = (byte[])MotdBytes.Clone();
        // Turns the first letter from 'R' (0x52) into 'r' (0x72). The length stays 46, so only a
        // check of the content can refuse the file.
        tampered[0] ^= 0x20; // same length, other content
        _server.Override = (path, _) => path == "/res/" + Motd ? (200, tampered) : null;
        var h = Boot();
        Interactive();
        var failures = RecordFailures();
        StepUntil(h, () => failures.Count == 3, "three failed checks");
        // Leaves time for a fourth request, which must not come.
        StepFor(h, 0.3);

        // A retry count of 3 means three attempts in all, not one plus three retries, which is why
        // the server sees exactly three hits.
        Assert.Equal([(Motd, 1, 3), (Motd, 2, 3), (Motd, 3, 3)], failures);
        Assert.Equal(3, _server.Hits("/res/" + Motd));
        Assert.Equal("ProcedureUpdateResources", Current);
        Assert.Contains("1 of 1 files could not be downloaded", Page(h).FailureMessage);
        Assert.False(File.Exists(Path.Combine(GameEntry.Resource.UpdatableResourcePath, "Assets", "Project", "Configs", "Motd.txt")));
        // The wildcard also catches leftovers under longer names, such as Motd.txt.download.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(h.DataDir, "UpdatableResources"), "Motd*", SearchOption.AllDirectories));
        Assert.Equal(LoadResourceStatus.NotExist, Load(h, Motd));
    }
}

/// <summary>
/// Table checks of static helpers, which need no server or booted game.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ResourceUpdateTextTests
{
    /// <summary>
    /// The unit is chosen from the exact length, in steps of 1024, before rounding: 1048575 is one
    /// byte short of a megabyte, so it stays in KB and rounds to "1024.00 KB". Likewise
    /// long.MaxValue is just under 8 EB and rounds up to it.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 Bytes")]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1024L * 1024 - 1, "1024.00 KB")]
    [InlineData(1024L * 1024, "1.00 MB")]
    [InlineData(1024L * 1024 * 1024, "1.00 GB")]
    [InlineData(1024L * 1024 * 1024 * 1024, "1.00 TB")]
    [InlineData(1024L * 1024 * 1024 * 1024 * 1024, "1.00 PB")]
    [InlineData(1024L * 1024 * 1024 * 1024 * 1024 * 1024, "1.00 EB")]
    [InlineData(long.MaxValue, "8.00 EB")]
    public void Byte_lengths_read_in_the_largest_unit_they_reach(long length, string text) =>
        Assert.Equal(text, ProcedureUpdateResources.GetByteLengthString(length));

    /// <summary>
    /// Names must be relative, with forward slashes and no empty, "." or ".." segments. The
    /// ".download" ending is refused as well, because that is the name a download of Motd.txt uses
    /// for its partial file.
    /// </summary>
    [Theory]
    [InlineData("Assets/Project/Configs/Motd.txt", true)]
    [InlineData("Assets/Project/a b/c.bytes", true)]
    [InlineData("../escape.txt", false)]
    [InlineData("Assets/../../escape.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Assets\\..\\escape.txt", false)]
    [InlineData("C:/Windows/win.ini", false)]
    [InlineData("Assets//Motd.txt", false)]
    [InlineData("Assets/./Motd.txt", false)]
    [InlineData("Assets/Motd.txt.download", false)]
    [InlineData("", false)]
    public void Only_plain_relative_resource_names_are_accepted(string name, bool safe) =>
        Assert.Equal(safe, ResourceIntegrity.IsSafeName(name, Path.GetTempPath()));

    /// <summary>
    /// Only http and https pass. Paths, file addresses and program names are refused, since the
    /// address comes from configuration and is meant to be opened outside the game.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app", true)]
    [InlineData("http://store.example/app", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("calc.exe", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened_as_store_pages(string url, bool opened) =>
        Assert.Equal(opened, ForceUpdatePopup.IsWebAddress(url));

    /// <summary>
    /// With only the Android address set in the build info, StorePage must return that one.
    /// </summary>
    [Fact]
    public void The_store_page_falls_back_to_the_android_page() =>
        Assert.Equal("https://a.example", ForceUpdatePopup.StorePage(new Brivane.Definition.BuildInfo { AndroidAppUrl = "https://a.example" }));
}
