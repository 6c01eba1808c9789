using System.Text;
using PedalPost.Engine.Diagnostics;
using PedalPost.Framework;
using Brivane.Utils;

namespace Brivane.Analysis;

/// <summary>
/// Sends every analytics event once, to each service that could be started, in a fixed order.
/// Events may come from any thread (ad clicks come from the ad service's); one dispatch runs at a time.
/// </summary>
public sealed class AnalysisComponent : FrameworkComponent
{
    public const string TAG = "BrivaneAnalysis";

    private readonly object _dispatchGate = new();
    private readonly List<BaseAnalysisManager> analysisList = new();
    private readonly List<string> resourceCurrencies = new();
    private readonly List<string> resourceItemTypes = new();
    private volatile bool eventEnabled = true;

    /// <summary>Scene settings: currencies and item types declared to GameAnalytics (may stay empty).</summary>
    public List<string> ResourceCurrencies => resourceCurrencies;
    public List<string> ResourceItemTypes => resourceItemTypes;

    public IReadOnlyList<BaseAnalysisManager> EnabledSdkList => analysisList;

    public bool EventEnabled
    {
        get => eventEnabled;
        set
        {
            eventEnabled = value;
            if (!value) BrivaneLogger.LogWarning(TAG, "analysis event log is disabled!");
        }
    }

    public bool IsInitialized
    {
        get
        {
            foreach (var m in analysisList)
            {
                if (!m.IsInitialized) return false;
            }
            return true;
        }
    }

    // minimise and restore of the window reach every analytics service (session activation on resume)
    private Action<bool>? _onHostPaused;

    protected override void OnActivated()
    {
        base.OnActivated();
        _onHostPaused ??= OnApplicationPause;
        Application.Paused += _onHostPaused;
    }

    protected override void OnDeactivated()
    {
        if (_onHostPaused != null) Application.Paused -= _onHostPaused;
        base.OnDeactivated();
    }

    protected override void OnAdded()
    {
        base.OnAdded();
        try
        {
            Init(BuildConfig.Load());
        }
        catch (Exception e)
        {
            BrivaneLogger.LogError(TAG, "analysis sdk init failed: " + e.Message);
        }
    }

    /// <summary>Starts the five services in their order; one that fails to start is logged and left out.</summary>
    public void Init(BuildConfig buildConfig)
    {
        analysisList.Clear();
        TryAdd(() => new GAAnalysisManager(buildConfig, resourceCurrencies, resourceItemTypes), "GA analysis sdk init failed: ");
        TryAdd(() => new FacebookAnalysisManager(buildConfig), "facebook analysis sdk init failed: ");
        TryAdd(() => new AppsFlyerAnalysisManager(), "appsflyer analysis sdk init failed: ");
        TryAdd(() => new FirebaseAnalysisManager(buildConfig), "firebase analysis sdk init failed: ");
        TryAdd(() => new AdjustAnalysisManager(buildConfig), "adjust analysis sdk init failed: ");
    }

    /// <summary>Replaces the services (tests and tools).</summary>
    public void SetManagers(IEnumerable<BaseAnalysisManager> managers)
    {
        lock (_dispatchGate)
        {
            analysisList.Clear();
            analysisList.AddRange(managers);
        }
    }

    private void TryAdd(Func<BaseAnalysisManager> build, string errorText)
    {
        try
        {
            analysisList.Add(build());
        }
        catch (Exception e)
        {
            BrivaneLogger.LogError(TAG, errorText + e.Message);
        }
    }

    /// <summary>One custom event to every service. All services see the same dictionary, in order.</summary>
    public void OnEvent(string eventId, Dictionary<string, string>? param = null)
    {
        param ??= new Dictionary<string, string>();
        if (!eventEnabled) return;
        lock (_dispatchGate)
        {
            if (Trace.Active) Trace.Write("analytics", TraceDetails(eventId, param));
            foreach (var manager in analysisList)
            {
                try
                {
                    manager.OnEvent(eventId, param);
                }
                catch (Exception e)
                {
                    BrivaneLogger.LogError(manager.GetType().Name, e.Message);
                }
            }
        }
    }

    public void StartLevel(int level) => Dispatch(m => m.StartLevel(level));

    public void FailedLevel(int level) => Dispatch(m => m.FailedLevel(level));

    public void FinishLevel(int level) => Dispatch(m => m.FinishLevel(level));

    public void ShowAdScene(string sceneId) => Dispatch(m => m.ShowAdScene(sceneId));

    public void ClickShowRewardAdBtn(string sceneId) => Dispatch(m => m.ClickShowRewardAdBtn(sceneId));

    public void OnResourceEvent(BaseAnalysisManager.ResourceFlowType flowType, string currency, float amount, string itemType, string itemId) =>
        Dispatch(m => m.OnResourceEvent(flowType, currency, amount, itemType, itemId));

    public void SendCustomInstallEvent() => Dispatch(m => m.SendCustomInstallEvent());

    /// <summary>The application went to the background (true) or came back (false); sent even while events are off.</summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        lock (_dispatchGate)
        {
            foreach (var m in analysisList) m.OnApplicationPause(pauseStatus);
        }
    }

    // no guard per service here: a failing service ends the dispatch, as the caller sees
    private void Dispatch(Action<BaseAnalysisManager> call)
    {
        if (!eventEnabled) return;
        lock (_dispatchGate)
        {
            foreach (var m in analysisList) call(m);
        }
    }

    private static string TraceDetails(string eventId, Dictionary<string, string> param)
    {
        var sb = new StringBuilder(eventId);
        foreach (var kv in param)
        {
            sb.Append(' ').Append(kv.Key).Append('=').Append(OneWord(kv.Value));
        }
        return sb.ToString();
    }

    // trace lines are split on spaces; keep each value one word
    private static string OneWord(string value)
    {
        if (value.Length == 0) return value;
        var sb = new StringBuilder(value.Length);
        foreach (var c in value) sb.Append(char.IsWhiteSpace(c) ? '_' : c);
        return sb.ToString();
    }
}
