namespace Brivane.Analysis;

/// <summary>One analytics service as the dispatch sees it; each service translates the events itself.</summary>
public abstract class BaseAnalysisManager
{
    public const string TAG = "BrivaneAnalysis";

    public enum ResourceFlowType
    {
        Add = 0,
        Sub = 1,
    }

    protected IAnalysisEventFilter? eventFilter;

    // set from the Firebase dependency check's thread, read on the main thread
    protected volatile bool isInitialized;

    public bool IsInitialized => isInitialized;

    public IAnalysisEventFilter? EventFilter => eventFilter;

    public virtual string SDKName => "";

    public virtual void OnEvent(string eventId, Dictionary<string, string> param) { }

    public virtual void StartLevel(int level) { }

    public virtual void FailedLevel(int level) { }

    public virtual void FinishLevel(int level) { }

    public virtual void ShowAdScene(string sceneId) { }

    public virtual void ClickShowRewardAdBtn(string sceneId) { }

    public virtual void OnApplicationPause(bool pauseStatus) { }

    public virtual void SendCustomInstallEvent() { }

    public virtual void OnResourceEvent(ResourceFlowType flowType, string currency, float amount, string itemType, string itemId) { }

    /// <summary>Finds a filter class by its full name in this assembly; null when there is none.</summary>
    protected static IAnalysisEventFilter? FindFilter(string fullTypeName)
    {
        var type = typeof(BaseAnalysisManager).Assembly.GetType(fullTypeName, throwOnError: false);
        if (type == null || !typeof(IAnalysisEventFilter).IsAssignableFrom(type) || type.IsAbstract) return null;
        return Activator.CreateInstance(type) as IAnalysisEventFilter;
    }
}

/// <summary>Renames or drops an event for one service: the id to record it under, or "" for none.</summary>
public interface IAnalysisEventFilter
{
    string FilterEvent(string eventId, Dictionary<string, string> param);
}

/// <summary>Game events that Adjust records, by Adjust event token (tokens are deployment settings).</summary>
public sealed class AdjustAnalysisEventFilte : IAnalysisEventFilter
{
    public const string AD_GETREWARD = "AD_GETREWARD";
    public const string PURCHASE_SUCCESS = "purchase_success";

    private readonly Dictionary<string, string> _tokens = new(StringComparer.Ordinal);

    public AdjustAnalysisEventFilte() : this(BuildConfig.Load().AdjustEventTokens) { }

    public AdjustAnalysisEventFilte(AdjustEventTokens tokens)
    {
        _tokens[AD_GETREWARD] = tokens.AdGetReward;
        _tokens[PURCHASE_SUCCESS] = tokens.PurchaseSuccess;
    }

    public string FilterEvent(string eventId, Dictionary<string, string> param) =>
        _tokens.TryGetValue(eventId, out var token) ? token : "";
}

/// <summary>AppsFlyer gets no custom events from the game.</summary>
public sealed class AppsFlyerAnalysisEventFilter : IAnalysisEventFilter
{
    public string FilterEvent(string eventId, Dictionary<string, string> param) => "";
}

public sealed class TrackingAnalysisEventFilter : IAnalysisEventFilter
{
    public string FilterEvent(string eventId, Dictionary<string, string> param) => "";
}
