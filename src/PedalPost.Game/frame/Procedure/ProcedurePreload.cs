using Brivane.Definition;
using Brivane.Event;
using Brivane.Utils;
using Brv;
using Game.Component;
using PedalPost.Engine.Diagnostics;
using PedalPost.Framework.DataTable;
using PedalPost.Framework.Event;
using PedalPost.Framework.Resource;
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
        SubscribeConfigLoadEvents();
        GameEntry.Event.Subscribe(LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess);
        GameEntry.Event.Subscribe(LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure);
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
        GameEntry.GameAnalysis.OnEventModuleConversion(ModuleConversionType.ConfingFinish, AnalysisResult.Success);
        GameEntry.GameAnalysis.OnEventModuleConversion(ModuleConversionType.ResFinish, AnalysisResult.Success);
        ChangeState<ProcedureInit>(procedureOwner);
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        UnsubscribeConfigLoadEvents();
        GameEntry.Event.UnsubscribeSafe(LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess);
        GameEntry.Event.UnsubscribeSafe(LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure);
        GameEntry.Event.UnsubscribeSafe(LoadUISuccessEventArgs.EventId, OnLoadUISuccess);
        GameEntry.Event.UnsubscribeSafe(LoadUIFailureEventArgs.EventId, OnLoadUIFailure);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void PreloadResources()
    {
        FetchRemoteConfig();

        foreach (var dataTableName in AssetUtil.GetDataTableNames())
        {
            var assetName = AssetUtil.GetDataTableAsset(dataTableName, true);
            m_LoadedFlag[assetName] = false;
            DataTableExtension.LoadDataTable(GameEntry.DataTable, dataTableName, assetName, this);
        }

        // sprites are named by their asset path
        foreach (var assetName in AssetUtil.GetSpriteNames())
        {
            m_LoadedFlag[assetName] = false;
            GameEntry.Resource.LoadAsset(assetName, Constant.AssetPriority.UIFormAsset,
                new LoadAssetCallbacks((name, _, _, _) => OnAssetLoaded(name)));
        }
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

    private void OnLoadDataTableSuccess(object? sender, GameEventArgs e)
    {
        var ne = (LoadDataTableSuccessEventArgs)e;
        if (ne.UserData != this) return;
        // every table of this game has rows: an empty one is as damaged as a garbled one
        var table = ne.DataRowType == null ? null : GameEntry.DataTable.GetDataTable(ne.DataRowType, ne.DataTableName);
        if (table != null && table.Count == 0)
        {
            FailStart(ne.DataTableAssetName, "it has no rows");
            return;
        }
        OnAssetLoaded(ne.DataTableAssetName);
    }

    // The game cannot run without its tables: the loading page says which one and why, and the run
    // ends with an error instead of waiting for ever.
    private void OnLoadDataTableFailure(object? sender, GameEventArgs e)
    {
        var ne = (LoadDataTableFailureEventArgs)e;
        if (ne.UserData != this) return;
        // a second read of a table another load has already filled fails on its ids: the file is not
        // damaged, so the start is not failed for it (the preload keeps waiting for its own read)
        var table = ne.DataRowType == null ? null : GameEntry.DataTable.GetDataTable(ne.DataRowType, ne.DataTableName);
        if (table is { Count: > 0 })
        {
            BrivaneLogger.LogWarning($"data table '{ne.DataTableAssetName}' was read again: {ne.ErrorMessage}");
            return;
        }
        FailStart(ne.DataTableAssetName, ne.ErrorMessage);
    }

    private void FailStart(string assetName, string why)
    {
        var message = $"data table '{assetName}' failed to load: {why}";
        BrivaneLogger.LogError(message);
        var scene = GameEntry.GameScene;
        if (scene != null) Brivane.UI.Common.LoadingPage.FailStart(scene, $"the game file {FileOf(assetName)} is missing or damaged ({why.TrimEnd('.')})");
    }

    /// <summary>Where an asset lies in the installed game, for the player to look at.</summary>
    internal static string FileOf(string assetName) => ResourceComponent.ResolveFile(assetName) ?? assetName;

    private static void FetchRemoteConfig()
    {
        GameEntry.RemoteConfig.fetchConfig();
    }

    // Hooks until the configuration room is on main: the configuration load success (user data this
    // procedure: OnAssetLoaded) and failure events join the subscriptions. The preload loads no
    // configuration asset, so nothing waits on them.

    private void SubscribeConfigLoadEvents()
    {
    }

    private void UnsubscribeConfigLoadEvents()
    {
    }
}
