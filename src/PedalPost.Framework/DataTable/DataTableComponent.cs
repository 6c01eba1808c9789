/*
 * Keeps the data tables, keyed by row class and name, and fills them from assets. A caller creates
 * a table, then passes it to ReadData, which hands the resource manager a ReadInfo holding the
 * table and the user data. The load callbacks get that ReadInfo back, let the table parse the
 * bytes, and fire a success or failure event. Failures of loading, of asset type and of parsing
 * all end in Fail, which logs before it fires.
 */
using PedalPost.Engine.Diagnostics;
using PedalPost.Framework.Event;
using PedalPost.Framework.Resource;

namespace PedalPost.Framework.DataTable;

/// <summary>
/// The data-table manager: one table per (row class, name), read from a table asset through the
/// resource manager. An asset ending in ".bytes" is read as binary records, anything else as text.
/// The result arrives as a load-success or load-failure event carrying the caller's user data.
/// </summary>
public sealed class DataTableComponent : FrameworkComponent
{
    /// <summary>
    /// The name part is "" for an unnamed table; the lookups turn null into "" as well, so null and
    /// "" mean the same table.
    /// </summary>
    private readonly Dictionary<(Type, string), IDataTable> m_DataTables = new();
    /// <summary>
    /// Made at the first read and shared by later ones, since what differs between reads travels in
    /// ReadInfo.
    /// </summary>
    private LoadAssetCallbacks? m_LoadAssetCallbacks;

    public int Count => m_DataTables.Count;

    public bool HasDataTable<T>(string? name = null) where T : DataRowBase => HasDataTable(typeof(T), name);

    public bool HasDataTable(Type dataRowType, string? name = null) => m_DataTables.ContainsKey((dataRowType, name ?? ""));

    /// <summary>
    /// The cast holds because CreateDataTable builds the table as DataTable&lt;&gt; of the same
    /// type it uses in the key.
    /// </summary>
    public DataTable<T>? GetDataTable<T>(string? name = null) where T : DataRowBase, new() =>
        m_DataTables.TryGetValue((typeof(T), name ?? ""), out var t) ? (DataTable<T>)t : null;

    public IDataTable? GetDataTable(Type dataRowType, string? name = null) =>
        m_DataTables.TryGetValue((dataRowType, name ?? ""), out var t) ? t : null;

    public IDataTable[] GetAllDataTables() => m_DataTables.Values.ToArray();

    public DataTable<T> CreateDataTable<T>(string? name = null) where T : DataRowBase, new() =>
        (DataTable<T>)CreateDataTable(typeof(T), name);

    /// <summary>Creates the table of a row class; the class needs a public parameterless constructor.</summary>
    public IDataTable CreateDataTable(Type dataRowType, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(dataRowType);
        // Checked up front because DataTable<> requires a DataRowBase with a parameterless
        // constructor; GetConstructor finds public ones only.
        if (!typeof(DataRowBase).IsAssignableFrom(dataRowType) || dataRowType.IsAbstract || dataRowType.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new ArgumentException($"{dataRowType.FullName} is not a concrete data row class.", nameof(dataRowType));
        }
        var key = (dataRowType, name ?? "");
        if (m_DataTables.ContainsKey(key))
        {
            throw new InvalidOperationException($"Data table '{dataRowType.Name}{(key.Item2.Length > 0 ? "." + key.Item2 : "")}' already exists.");
        }
        // The row class is known only at run time here, so the generic type is closed by
        // reflection and the name goes to its constructor.
        var table = (IDataTable)Activator.CreateInstance(typeof(DataTable<>).MakeGenericType(dataRowType), key.Item2)!;
        m_DataTables.Add(key, table);
        return table;
    }

    public bool DestroyDataTable<T>(string? name = null) where T : DataRowBase => DestroyDataTable(typeof(T), name);

    /// <summary>
    /// Returns false when there is no such table. It only drops the dictionary entry, so a caller
    /// still holding the table keeps its rows.
    /// </summary>
    public bool DestroyDataTable(Type dataRowType, string? name = null) => m_DataTables.Remove((dataRowType, name ?? ""));

    /// <summary>Starts reading a table asset into the table; completes on a later frame with an event.</summary>
    public void ReadData(IDataTable dataTable, string dataTableAssetName, int priority, object? userData)
    {
        ArgumentNullException.ThrowIfNull(dataTable);
        ArgumentException.ThrowIfNullOrEmpty(dataTableAssetName);
        var resource = FrameworkRegistry.GetComponent<ResourceComponent>()
            ?? throw new InvalidOperationException("The resource manager is missing.");
        m_LoadAssetCallbacks ??= new LoadAssetCallbacks(OnAssetLoaded, OnAssetFailed);
        resource.LoadAsset(dataTableAssetName, priority, m_LoadAssetCallbacks, new ReadInfo(dataTable, userData));
    }

    private sealed class ReadInfo(IDataTable table, object? userData)
    {
        public readonly IDataTable Table = table;
        public readonly object? UserData = userData;
    }

    private void OnAssetLoaded(string assetName, object asset, float duration, object? state)
    {
        var info = (ReadInfo)state!;
        if (asset is not TextAsset text)
        {
            Fail(info, assetName, $"Data table '{info.Table.Type.Name}' ({assetName}): the asset is not a table asset");
            return;
        }
        // The user data serves twice: it is passed to each row's parse and is also returned in the
        // event.
        if (!info.Table.TryParse(assetName, text.Bytes, info.UserData, out var error))
        {
            Fail(info, assetName, error);
            return;
        }
        FrameworkRegistry.GetComponent<EventComponent>()?.Fire(this,
            LoadDataTableSuccessEventArgs.Create(info.Table.Type, info.Table.Name, assetName, duration, info.UserData));
    }

    private void OnAssetFailed(string assetName, LoadResourceStatus status, string message, object? state)
    {
        var info = (ReadInfo)state!;
        Fail(info, assetName, $"Data table '{info.Table.Type.Name}' ({assetName}): {status}: {message}");
    }

    /// <summary>
    /// Logs and traces first, so a failure leaves a record even when there is no event component to
    /// fire through.
    /// </summary>
    private void Fail(ReadInfo info, string assetName, string message)
    {
        Log.LogError(message);
        Trace.Error(message);
        FrameworkRegistry.GetComponent<EventComponent>()?.Fire(this,
            LoadDataTableFailureEventArgs.Create(info.Table.Type, info.Table.Name, assetName, message, info.UserData));
    }
}
