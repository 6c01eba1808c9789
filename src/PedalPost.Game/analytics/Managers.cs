/*
 * Translates the game's analytics calls into the calls of each service's client. A constructor
 * builds its client under SDKName and sets isInitialized once the service is ready. Facebook and
 * Firebase set it from a callback, so there the flag can still be false after construction. Events
 * then go through OnEvent, where Facebook and AppsFlyer first let a filter change or drop them.
 * Level, resource and pause calls that a class does not override keep the behaviour of
 * BaseAnalysisManager.
 */
using System.Globalization;
using Brivane.Analysis.StandIns;
using PedalPost.Engine.Scene;
using Brivane.Utils;

namespace Brivane.Analysis;

/// <summary>GameAnalytics: design events (one per parameter), progression and resource events.</summary>
public sealed class GAAnalysisManager : BaseAnalysisManager
{
    private readonly GameAnalyticsClient _client;

    /// <summary>
    /// The settings are complete before Initialize, which reads them once; values added later would
    /// not be recorded. Neither list may be null, since Count is read, and an empty one adds
    /// nothing.
    /// </summary>
    public GAAnalysisManager(BuildConfig buildConfig, IReadOnlyList<string> resourceCurrencies, IReadOnlyList<string> resourceItemTypes)
    {
        var channel = buildConfig.MarloI18n;
        GameEntry.GameScene.CreateNode("GameAnalytics");
        _client = new GameAnalyticsClient(SDKName);
        var settings = new GameAnalyticsSettings { GameKey = channel.GAGameKey, SecretKey = channel.GASecretKey, Platform = "Android" };
        settings.Build.Add(channel.VersionName);
        settings.CustomDimensions01.AddRange(["DefaultUser", "AUser", "BUser"]);
        settings.CustomDimensions02.Add("GMUser");
        if (resourceCurrencies.Count > 0) settings.ResourceCurrencies.AddRange(resourceCurrencies);
        if (resourceItemTypes.Count > 0) settings.ResourceItemTypes.AddRange(resourceItemTypes);
        _client.Initialize(settings);
        // The value is one of those declared in CustomDimensions01 above, so a rename has to
        // change both places.
        _client.SetCustomDimension01("DefaultUser");
        isInitialized = true;
    }

    public override string SDKName => "GAME_ANALYTICS";

    public override void OnEvent(string eventId, Dictionary<string, string> param)
    {
        // Without parameters the loop below would send nothing, so the bare id goes out as the one
        // event.
        if (param.Count == 0)
        {
            _client.AddDesignEvent(eventId);
            return;
        }
        // Each parameter becomes its own event: id "task" with type=food and result=ok sends
        // "task:type:food" and "task:result:ok". A colon inside a value would read as a further
        // part.
        foreach (var kv in param) _client.AddDesignEvent(eventId + ":" + kv.Key + ":" + kv.Value);
    }

    public override void StartLevel(int level) => _client.AddProgressionEvent("start", Level(level));

    public override void FailedLevel(int level) => _client.AddProgressionEvent("fail", Level(level));

    public override void FinishLevel(int level) => _client.AddProgressionEvent("complete", Level(level));

    /// <summary>
    /// Every flow type other than Add is sent as "sink"; the amount keeps the sign it came with.
    /// </summary>
    public override void OnResourceEvent(ResourceFlowType flowType, string currency, float amount, string itemType, string itemId) =>
        _client.AddResourceEvent(flowType == ResourceFlowType.Add ? "source" : "sink", currency, amount, itemType, itemId);

    private static string Level(int level) => level.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Facebook: app events with an amount to sum, and app activation on resume.</summary>
public sealed class FacebookAnalysisManager : BaseAnalysisManager
{
    public const string VALUE_TO_SUM = "valueToSum";
    private const string LOCALE = "en_US";

    private readonly BuildConfig _buildConfig;
    private readonly FacebookClient _client;

    public FacebookAnalysisManager(BuildConfig buildConfig)
    {
        _buildConfig = buildConfig;
        _client = new FacebookClient(SDKName);
        if (_client.IsInitialized)
        {
            _client.ActivateApp();
            isInitialized = true;
        }
        else
        {
            // With a main-thread dispatcher the callback runs from its queue; without one it runs
            // before Init returns.
            _client.Init(buildConfig.MarloI18n.FacebookAppId, "", LOCALE, () =>
            {
                _client.ActivateApp();
                isInitialized = true;
            });
        }
        // The filter class is named in a string, so the compiler will not catch a rename. OnEvent
        // allows for null here.
        eventFilter = FindFilter("Brivane.Analysis.FacebookAnalysisEventFilter");
    }

    public override string SDKName => "FACEBOOK";

    /// <summary>
    /// The amount comes out first, then the filter runs, then the rest is copied. With
    /// valueToSum=2.5 and item=bell, the filter sees only item and the amount is 2.5; without the
    /// key the amount is 1.
    /// </summary>
    public override void OnEvent(string eventId, Dictionary<string, string> param)
    {
        var valueToSum = 1f;
        if (param.TryGetValue(VALUE_TO_SUM, out var text))
        {
            // an unparsable amount fails this service's event; the dispatch logs it and goes on
            valueToSum = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            // This changes the caller's dictionary; left in, the amount would also be logged as an
            // ordinary parameter.
            param.Remove(VALUE_TO_SUM);
        }
        if (eventFilter != null) eventId = eventFilter.FilterEvent(eventId, param);
        // Copied after the filter has run, so any change it makes to param is what gets logged.
        var parameters = new Dictionary<string, object>(param.Count);
        foreach (var kv in param) parameters[kv.Key] = kv.Value;
        // An empty id is the filter's way to drop an event; without a filter the id is sent as it
        // came.
        if (eventFilter != null && string.IsNullOrEmpty(eventId)) return;
        _client.LogAppEvent(eventId, valueToSum, parameters);
    }

    public override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) return;
        // If start-up has not completed yet, activation waits for the completion of a new Init
        // call.
        if (_client.IsInitialized) _client.ActivateApp();
        else _client.Init(_buildConfig.MarloI18n.FacebookAppId, "", LOCALE, _client.ActivateApp);
    }
}

/// <summary>AppsFlyer: custom events pass its filter first, which drops them all.</summary>
public sealed class AppsFlyerAnalysisManager : BaseAnalysisManager
{
    private readonly AppsFlyerClient _client;

    public AppsFlyerAnalysisManager()
    {
        _client = new AppsFlyerClient(SDKName);
        eventFilter = FindFilter("Brivane.Analysis.AppsFlyerAnalysisEventFilter");
        isInitialized = true;
    }

    public override string SDKName => "APPSFLYER";

    public override void OnEvent(string eventId, Dictionary<string, string> param)
    {
        // Logged before the filter, so dropped events still reach the game log under their first
        // id.
        BrivaneLogger.Log(TAG, "AppsFlyerSDK OnEvent " + eventId);
        if (eventFilter != null) eventId = eventFilter.FilterEvent(eventId, param);
        if (string.IsNullOrEmpty(eventId)) return;
        _client.SendEvent(eventId, param);
    }
}

/// <summary>Firebase: events with string parameters and the standard level events.</summary>
public sealed class FirebaseAnalysisManager : BaseAnalysisManager
{
    private readonly FirebaseClient _client;

    public FirebaseAnalysisManager(BuildConfig buildConfig)
    {
        _client = new FirebaseClient(SDKName);
        // The callback runs on a worker thread, possibly before this assignment is done, so it
        // must not rely on DependencyCheck.
        DependencyCheck = _client.CheckAndFixDependenciesAsync(status =>
        {
            if (status != DependencyStatus.Available)
            {
                BrivaneLogger.LogError(TAG, string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
            }
            isInitialized = true;
        });
    }

    /// <summary>The running dependency check (tests wait for it).</summary>
    public Task DependencyCheck { get; }

    public override string SDKName => "FIREBASE";

    public override void OnEvent(string eventId, Dictionary<string, string> param)
    {
        var parameters = new List<KeyValuePair<string, string>>(param.Count);
        foreach (var kv in param) parameters.Add(kv);
        _client.LogEvent(eventId, parameters);
    }

    public override void StartLevel(int level) => _client.LogEvent(FirebaseClient.EVENT_LEVEL_START, FirebaseClient.PARAMETER_LEVEL, level);

    public override void FinishLevel(int level) => _client.LogEvent(FirebaseClient.EVENT_LEVEL_END, FirebaseClient.PARAMETER_LEVEL, level);
}

/// <summary>Adjust measures installs and sessions by itself; game events would need event tokens.</summary>
public sealed class AdjustAnalysisManager : BaseAnalysisManager
{
    private readonly AdjustClient _client;

    public AdjustAnalysisManager(BuildConfig buildConfig)
    {
        var config = new AdjustConfig(buildConfig.MarloI18n.AdjustAppToken, "production") { LogLevel = "info", SendInBackground = true };
        GameEntry.GameScene.CreateNode("Adjust");
        _client = new AdjustClient(SDKName);
        _client.Start(config);
        isInitialized = true;
    }

    public override string SDKName => "ADJUST";

    /// <summary>
    /// No event leaves here: each call only writes a warning, and the id and parameters are
    /// ignored.
    /// </summary>
    public override void OnEvent(string eventId, Dictionary<string, string> param) =>
        BrivaneLogger.LogWarning(TAG, "Adjust Event Track need the event token!");
}

// Services of other publishing channels; this build never starts them.
public sealed class DouyinAnalysisManager : BaseAnalysisManager { public override string SDKName => "DOUYIN"; }
/// <summary>
/// Like its neighbours, this class supplies only a name, so every call runs the base class's
/// behaviour.
/// </summary>
public sealed class MarloAnalysisManager : BaseAnalysisManager { public override string SDKName => "MARLO_ANALYTICS"; }
public sealed class MarloRemoteAnalyticsManager : BaseAnalysisManager { public override string SDKName => "MARLO_REMOTE_ANALYTICS"; }
public sealed class JrttAnalysisManager : BaseAnalysisManager { public override string SDKName => "JRTT"; }
public sealed class TalkingDataAnalysisManager : BaseAnalysisManager { public override string SDKName => "TALKINGDATA"; }
public sealed class TgcAnalysisManager : BaseAnalysisManager { public override string SDKName => "TGC"; }
public sealed class TrackingAnalysisManager : BaseAnalysisManager { public override string SDKName => "TRACKING"; }
public sealed class UmengAnalysisManager : BaseAnalysisManager { public override string SDKName => "UMENG"; }
