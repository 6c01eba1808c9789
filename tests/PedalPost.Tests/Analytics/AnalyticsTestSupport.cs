/*
 * Gives the analytics tests a started component and reads its log file back as typed records. The
 * constructor points the static DataFolder.Path at a temporary folder before Init, counts the
 * lines written by start-up, and only then listens to the scene's log. Records() skips that many
 * lines, and Dispose puts the old folder path back.
 */
using System.Text.Json;
using Brivane;
using Brivane.Analysis;
using Brivane.Analysis.StandIns;
using PedalPost.Engine.Diagnostics;
using PedalPost.Framework.Storage;
using PedalPost.Tests.Support;

namespace PedalPost.Tests.Analytics;

/// <summary>An analysis component with its five services over a temporary data folder, outside the scene.</summary>
public sealed class AnalyticsFixture : IDisposable
{
    private readonly string _previousFolder;
    private readonly int _linesAtStart;

    private readonly BareGame _game = new();

    public AnalyticsFixture()
    {
        _previousFolder = DataFolder.Path;
        Folder = TempFolder.Create();
        // Must come before Init, which already writes to the log file in this folder.
        DataFolder.Path = Folder;
        Component = new AnalysisComponent();
        Component.Init(Config());
        _linesAtStart = AnalyticsLog.ReadAll().Count;
        GameEntry.GameScene.Log.MessageLogged += OnLog;
    }

    public string Folder { get; }
    public AnalysisComponent Component { get; }
    public List<(LogLevel level, string message)> Log { get; } = new();

    public static BuildConfig Config()
    {
        var c = new BuildConfig();
        c.MarloI18n.VersionName = "9.9";
        c.MarloI18n.GAGameKey = "game-key";
        c.MarloI18n.GASecretKey = "very-secret";
        c.MarloI18n.FacebookAppId = "fb-app";
        return c;
    }

    private void OnLog(LogLevel level, string message)
    {
        // Services may log from a worker thread, and the lock keeps two adds from colliding.
        lock (Log) Log.Add((level, message));
    }

    /// <summary>Records written since the services started.</summary>
    public List<Record> Records() => AnalyticsLog.ReadAll().Skip(_linesAtStart).Select(Record.From).ToList();

    public void Dispose()
    {
        // The scene's log is static, so a handler left on it would keep collecting after the test.
        GameEntry.GameScene.Log.MessageLogged -= OnLog;
        DataFolder.Path = _previousFolder;
        TempFolder.Delete(Folder);
        _game.Dispose();
    }
}

/// <summary>
/// One line of the log file. Value is null when the JSON value is not a number.
/// </summary>
public sealed record Record(string Service, string Call, string? Id, Dictionary<string, string> Params, double? Value)
{
    public static Record From(JsonElement e) => new(
        e.GetProperty("service").GetString()!,
        e.GetProperty("call").GetString()!,
        e.GetProperty("id").GetString(),
        e.GetProperty("params").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!),
        e.GetProperty("value").ValueKind == JsonValueKind.Number ? e.GetProperty("value").GetDouble() : null);

    /// <summary>
    /// Tests compare this exact text. A null Id or Value prints as nothing, so a record without a
    /// value ends in "] " with the space kept.
    /// </summary>
    public override string ToString() => $"{Service} {Call} {Id} [{string.Join(",", Params.Select(p => p.Key + "=" + p.Value))}] {Value}";
}
