/*
 * Loads tables through the running game and watches the success and failure events. LoadDataTable
 * only starts a read, so each test steps the game until the events arrive and then looks at the
 * tables. The launch may have loaded the same tables, so tests remove them first with Forget and
 * recognise their own reads by a private token passed as user data. The handlers sort these events
 * into two lists, which the tests compare with what they asked for.
 */
using Brivane;
using Brivane.Utils;
using PedalPost.Framework;
using PedalPost.Framework.DataTable;
using PedalPost.Framework.Event;
using PedalPost.Framework.Resource;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Data;

/// <summary>Loading through the real scene's data-table manager and resource manager.</summary>
[Collection(GameCollection.Name)]
public sealed class DataTableLoadTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly DataTableComponent _tables;
    private readonly EventComponent _events;
    private readonly List<(string asset, object? userData, Type? rowType, string name)> _success = new();
    private readonly List<(string asset, object? userData, string message)> _failure = new();
    /// <summary>
    /// Only its identity matters: it comes back as the event's user data and marks a load started
    /// by this test instance.
    /// </summary>
    private readonly object _token = new();

    public DataTableLoadTests()
    {
        _game.Step(30); // past the launch, which may load the shipped tables itself
        _tables = FrameworkRegistry.GetComponent<DataTableComponent>()!;
        _events = FrameworkRegistry.GetComponent<EventComponent>()!;
        _events.Subscribe(LoadDataTableSuccessEventArgs.EventId, OnSuccess);
        _events.Subscribe(LoadDataTableFailureEventArgs.EventId, OnFailure);
    }

    private void OnSuccess(object? sender, GameEventArgs e)
    {
        var a = (LoadDataTableSuccessEventArgs)e;
        // Both sides are typed as object, so == compares references. Loads with other user data,
        // such as the game's own, are ignored.
        if (a.UserData == _token) _success.Add((a.DataTableAssetName, a.UserData, a.DataRowType, a.DataTableName));
    }

    private void OnFailure(object? sender, GameEventArgs e)
    {
        var a = (LoadDataTableFailureEventArgs)e;
        if (a.UserData == _token) _failure.Add((a.DataTableAssetName, a.UserData, a.ErrorMessage));
    }

    public void Dispose()
    {
        // The handlers are removed while the game still exists, before it is disposed.
        _events.Unsubscribe(LoadDataTableSuccessEventArgs.EventId, OnSuccess);
        _events.Unsubscribe(LoadDataTableFailureEventArgs.EventId, OnFailure);
        _game.Dispose();
    }

    // the launch may have loaded the shipped tables already; these tests want their own reads
    private void Forget(string name) => _tables.DestroyDataTable(DataFiles.RowType(name.Split('_')[0]), name.Contains('_') ? name.Split('_')[1] : null);

    [Fact]
    public void Shipped_binary_tables_load_on_a_later_frame_with_the_callers_user_data()
    {
        foreach (var name in AssetUtil.GetDataTableNames())
        {
            Forget(name);
            Assert.True(DataTableExtension.LoadDataTable(_tables, name, AssetUtil.GetDataTableAsset(name, true), _token));
        }
        // No event may fire inside the LoadDataTable calls themselves. Results arrive only once
        // the game is stepped.
        Assert.Empty(_success);
        // Counts failures too, so a failed load ends the wait and shows up in the next assertion
        // instead of as a timeout.
        _game.StepUntil(() => _success.Count + _failure.Count == 7, 20, "seven table loads");
        Assert.Empty(_failure);
        // Compared in order: the tables must finish in the order they were requested.
        Assert.Equal(AssetUtil.GetDataTableNames().Select(n => $"Assets/Project/DataTables/{n}.bytes"), _success.Select(s => s.asset));
        Assert.All(_success, s => Assert.Equal("", s.name));

        var global = DataTableExtension.GetDataRowByID<DRGlobal>(_tables, 1)!;
        Assert.Equal((8, 8), (global.WidthCount, global.HeightCount));
        // An id with no row gives null, not an exception.
        Assert.Null(DataTableExtension.GetDataRowByID<DRGlobal>(_tables, 2));
        var tasks = _tables.GetDataTable<DRTask>()!.GetAllDataRows();
        Assert.True(tasks.Length >= 30);
        Assert.Equal(tasks.Length, DataTableExtension.GetDataCount<DRTask>(_tables));
        // The ids must run from 1 without gaps and in file order.
        Assert.Equal(Enumerable.Range(1, tasks.Length), tasks.Select(t => t.Id));
        Assert.NotNull(DataTableExtension.GetDataRowByID<DRAIVehicle>(_tables, 1));
        Assert.NotNull(DataTableExtension.GetDataRowByID<DRAIConfig>(_tables, 1));
    }

    [Fact]
    public void A_second_word_after_an_underscore_loads_a_named_table_of_the_same_row_class()
    {
        Forget("Task");
        // Forget splits the name at the underscore: "Task" gives the row class and "Second" the
        // table name.
        Forget("Task_Second");
        Assert.True(DataTableExtension.LoadDataTable(_tables, "Task", AssetUtil.GetDataTableAsset("Task", true), _token));
        // The name and the asset path are independent, so the named table can read the text
        // version of Task while the unnamed one reads the binary version.
        Assert.True(DataTableExtension.LoadDataTable(_tables, "Task_Second", AssetUtil.GetDataTableAsset("Task", false), _token));
        _game.StepUntil(() => _success.Count + _failure.Count == 2, 20);
        Assert.Empty(_failure);
        Assert.Contains(_success, s => s.rowType == typeof(DRTask) && s.name == "");
        Assert.Contains(_success, s => s.rowType == typeof(DRTask) && s.name == "Second");
        var text = _tables.GetDataTable<DRTask>("Second")!;
        var binary = _tables.GetDataTable<DRTask>()!;
        Assert.NotSame(text, binary);
        // Rows are compared as text through Describe, which shows that both formats hold the same
        // data in the same order.
        Assert.Equal(binary.Rows.Select(DataFiles.Describe), text.Rows.Select(DataFiles.Describe));
    }

    /// <summary>
    /// The asset passed is a valid one in each case, so the name alone must be what stops the load.
    /// </summary>
    [Theory]
    [InlineData("Task_A_B")]
    [InlineData("Nothing")]
    [InlineData("DataTableExtension")]
    [InlineData("")]
    [InlineData(null)]
    public void Names_that_map_to_no_table_start_nothing(string? name)
    {
        var before = _tables.Count;
        Assert.False(DataTableExtension.LoadDataTable(_tables, name, AssetUtil.GetDataTableAsset("Task", true), _token));
        // Gives a wrongly started load a few frames to report itself before the lists are checked.
        _game.Step(5);
        Assert.Equal(before, _tables.Count);
        Assert.Empty(_success);
        Assert.Empty(_failure);
    }

    [Fact]
    public void A_malformed_or_missing_asset_fires_the_failure_event_and_leaves_the_table_empty()
    {
        // The asset root is static, so it is restored in the finally block even when an assertion
        // fails.
        var root = ResourceComponent.AssetRoot;
        var dir = TempFolder.Create();
        try
        {
            ResourceComponent.AssetRoot = dir;
            Directory.CreateDirectory(Path.Combine(dir, "Project", "DataTables"));
            var bytes = DataFiles.Bytes("Task");
            // Cutting three bytes makes the last row's stated length run past the end.
            // Global.bytes is not written, which makes it the missing asset.
            File.WriteAllBytes(Path.Combine(dir, "Project", "DataTables", "Task.bytes"), bytes[..(bytes.Length - 3)]);

            // The tables from the launch must go first, or old rows would spoil the count of 0
            // checked below.
            Forget("Task");
            Forget("Global");
            DataTableExtension.LoadDataTable(_tables, "Task", "Assets/Project/DataTables/Task.bytes", _token);
            DataTableExtension.LoadDataTable(_tables, "Global", "Assets/Project/DataTables/Global.bytes", _token);
            _game.StepUntil(() => _failure.Count == 2, 20);
            Assert.Empty(_success);
            var task = _failure.Single(f => f.asset.EndsWith("Task.bytes"));
            // The message must give the row, the byte position and the column, so that the damaged
            // place can be found in the file.
            Assert.Matches(@"Data table 'DRTask' row \d+ \(byte \d+\) column 'row length': the row length \d+ runs past the end", task.message);
            Assert.Contains("NotExist", _failure.Single(f => f.asset.EndsWith("Global.bytes")).message);
            // The table itself exists after the failure but is empty, although the rows before the
            // cut were undamaged.
            Assert.Equal(0, _tables.GetDataTable<DRTask>()!.Count);
            Assert.Contains(_game.TraceOf("error"), l => l.Contains("'DRTask'"));
        }
        finally
        {
            ResourceComponent.AssetRoot = root;
            TempFolder.Delete(dir);
        }
    }
}
