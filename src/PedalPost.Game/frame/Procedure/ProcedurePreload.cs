using System.Globalization;
using Brivane.Event;
using Brv;
using PedalPost.Framework.Event;
using PedalPost.Framework.Procedure;
using ProcedureOwner = PedalPost.Framework.Procedure.Fsm<PedalPost.Framework.Procedure.IProcedureManager>;

namespace Brivane.Procedure;

/// <summary>
/// Loads every data table (and the sprites, none in this game) and waits until all of them report
/// back; only then may the game components read the tables.
/// </summary>
public class ProcedurePreload : ProcedureBase
{
    private readonly Dictionary<string, bool> m_LoadedFlag = new();

    /// <summary>Asset names the preload is waiting for, with whether each has loaded.</summary>
    public IReadOnlyDictionary<string, bool> LoadedFlag => m_LoadedFlag;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        SubscribeFrameworkLoadEvents();
        GameEntry.Event.Subscribe(LoadUISuccessEventArgs.EventId, OnLoadUISuccess);
        GameEntry.Event.Subscribe(LoadUIFailureEventArgs.EventId, OnLoadUIFailure);

        m_LoadedFlag.Clear();
        PreloadResources();
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        foreach (var loaded in m_LoadedFlag.Values)
        {
            if (!loaded) return;
        }

        GameEntry.Event.FireNow(this, PreloadFinishedEventArgs.Create(null));
        LaunchFunnel.Report(LaunchFunnel.ConfingFinish);
        LaunchFunnel.Report(LaunchFunnel.ResFinish);
        ChangeState<ProcedureInit>(procedureOwner);
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        UnsubscribeFrameworkLoadEvents();
        GameEntry.Event.UnsubscribeSafe(LoadUISuccessEventArgs.EventId, OnLoadUISuccess);
        GameEntry.Event.UnsubscribeSafe(LoadUIFailureEventArgs.EventId, OnLoadUIFailure);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void PreloadResources()
    {
        FetchRemoteConfig();

        foreach (var dataTableName in GetDataTableNames())
        {
            var assetName = GetDataTableAsset(dataTableName);
            m_LoadedFlag[assetName] = false;
            LoadDataTable(dataTableName, assetName);
        }
        // no sprites are preloaded in this game
    }

    /// <summary>A data table (or configuration) of this procedure has loaded.</summary>
    private void OnAssetLoaded(string assetName)
    {
        if (m_LoadedFlag.ContainsKey(assetName)) m_LoadedFlag[assetName] = true;
    }

    private void OnLoadUISuccess(object? sender, GameEventArgs e)
    {
        if (((LoadUISuccessEventArgs)e).UserData is string name) OnAssetLoaded(name);
    }

    private void OnLoadUIFailure(object? sender, GameEventArgs e)
    {
    }

    // Hooks until the data and remote-configuration rooms are on main. The table list and the asset
    // name switch to AssetUtil.GetDataTableNames() and AssetUtil.GetDataTableAsset(name, true);
    // LoadDataTable to DataTableExtension.LoadDataTable(GameEntry.DataTable, name, assetName, this),
    // whose load events (success whose user data is this procedure: OnAssetLoaded) the two
    // Subscribe/Unsubscribe hooks take over together with the configuration load events.
    private static readonly string[] s_dataTableNames = ["Global", "BuildPrefab", "MapConfig", "CharacterStyle", "AIVehicle", "AIConfig", "Task"];

    private static IReadOnlyList<string> GetDataTableNames() => s_dataTableNames;

    private static string GetDataTableAsset(string name) =>
        string.Format(CultureInfo.InvariantCulture, "Assets/Project/DataTables/{0}.{1}", name, "bytes");

    private void LoadDataTable(string dataTableName, string assetName)
    {
        _ = dataTableName;
        _ = assetName;
    }

    private static void FetchRemoteConfig()
    {
    }

    private void SubscribeFrameworkLoadEvents()
    {
    }

    private void UnsubscribeFrameworkLoadEvents()
    {
    }
}
