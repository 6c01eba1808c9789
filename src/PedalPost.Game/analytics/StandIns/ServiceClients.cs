/*
 * Shapes each service call into one AnalyticsLog record: the event, level or item goes in as the
 * id, other arguments as text parameters, and an amount, where there is one, as the value.
 * Managers create a client with its service name, start it if it has a start call, and then send
 * events. The sending methods do not check the started flags, so that order is the caller's duty.
 * GameAnalytics and Adjust are started when the call returns, while Facebook completes through the
 * main-thread dispatcher if one exists and Firebase reports on a worker thread.
 */
namespace Brivane.Analysis.StandIns;

// Local stand-ins for the analytics services' clients. Each records every call it gets in the
// analytics log under its service's name; none of them talks to the network.

/// <summary>Settings the GameAnalytics client starts with.</summary>
public sealed class GameAnalyticsSettings
{
    public List<string> Build { get; } = new();
    public string GameKey { get; set; } = "";
    public string SecretKey { get; set; } = "";
    public string Platform { get; set; } = "Android";
    /// <summary>
    /// Initialize joins the values with commas, as in "DefaultUser,AUser,BUser", so a comma within
    /// a value would look like two values.
    /// </summary>
    public List<string> CustomDimensions01 { get; } = new();
    public List<string> CustomDimensions02 { get; } = new();
    public List<string> ResourceCurrencies { get; } = new();
    public List<string> ResourceItemTypes { get; } = new();
}

public sealed class GameAnalyticsClient(string service)
{
    public bool IsInitialized { get; private set; }

    public void Initialize(GameAnalyticsSettings settings)
    {
        // the keys are credentials: the record says whether they were given, never what they are
        AnalyticsLog.Append(service, "initialize", null, new Dictionary<string, string>
        {
            ["build"] = string.Join(",", settings.Build),
            ["platform"] = settings.Platform,
            ["game_key_set"] = (settings.GameKey.Length > 0).ToString().ToLowerInvariant(),
            ["secret_key_set"] = (settings.SecretKey.Length > 0).ToString().ToLowerInvariant(),
            ["custom_dimensions_01"] = string.Join(",", settings.CustomDimensions01),
            ["custom_dimensions_02"] = string.Join(",", settings.CustomDimensions02),
            ["resource_currencies"] = string.Join(",", settings.ResourceCurrencies),
            ["resource_item_types"] = string.Join(",", settings.ResourceItemTypes),
        });
        // Set before the fetch below, so anything that runs during it already sees the client as
        // started.
        IsInitialized = true;
        // the service asks for its remote configurations as soon as it has started
        GameAnalyticsRemoteConfigs.Fetch();
    }

    public void SetCustomDimension01(string value) =>
        AnalyticsLog.Append(service, "custom_dimension_01", value);

    public void AddDesignEvent(string eventId) => AnalyticsLog.Append(service, "design", eventId);

    /// <summary>
    /// The level is the record's id and the status a parameter: starting level 3 gives id "3" with
    /// status=start.
    /// </summary>
    public void AddProgressionEvent(string status, string progression01) =>
        AnalyticsLog.Append(service, "progression", progression01, new Dictionary<string, string> { ["status"] = status });

    /// <summary>
    /// The item id becomes the record's id. The amount widens from float to double, so 0.1 is
    /// recorded as 0.10000000149011612, and NaN or infinity as null.
    /// </summary>
    public void AddResourceEvent(string flowType, string currency, float amount, string itemType, string itemId) =>
        AnalyticsLog.Append(service, "resource", itemId, new Dictionary<string, string>
        {
            ["flow"] = flowType,
            ["currency"] = currency,
            ["item_type"] = itemType,
        }, amount);
}

public sealed class FacebookClient(string service)
{
    public bool IsInitialized { get; private set; }

    /// <summary>Starts the service; the completion comes on a later frame, as the real one does.</summary>
    public void Init(string appId, string clientToken, string locale, Action onInitComplete)
    {
        // Recorded before completion, so the init record stands ahead of the activation it leads
        // to.
        AnalyticsLog.Append(service, "init", null, new Dictionary<string, string>
        {
            ["app_id_set"] = (appId.Length > 0).ToString().ToLowerInvariant(),
            ["locale"] = locale,
        });
        // The flag is set before the callback runs, so the callback may rely on it.
        void Complete()
        {
            IsInitialized = true;
            onInitComplete();
        }
        // Without a dispatcher the callback runs inside Init, so callers must be ready for both
        // timings.
        if (Common.MainThreadDispatcher.Exists()) Common.MainThreadDispatcher.Instance().Enqueue(Complete);
        else Complete();
    }

    public void ActivateApp() => AnalyticsLog.Append(service, "activate_app", null);

    public void LogAppEvent(string logEvent, float valueToSum, Dictionary<string, object> parameters)
    {
        var flat = new Dictionary<string, string>(parameters.Count);
        // Invariant culture writes 2.5 as "2.5" on every device, and a null value becomes empty
        // text.
        foreach (var kv in parameters) flat[kv.Key] = Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        AnalyticsLog.Append(service, "app_event", logEvent, flat, valueToSum);
    }
}

public sealed class AppsFlyerClient(string service)
{
    public void SendEvent(string eventName, Dictionary<string, string> eventValues) =>
        AnalyticsLog.Append(service, "in_app_event", eventName, eventValues);
}

public enum DependencyStatus { Available, UnavailableOther }

public sealed class FirebaseClient(string service)
{
    public const string EVENT_LEVEL_START = "level_start";
    public const string EVENT_LEVEL_END = "level_end";
    public const string PARAMETER_LEVEL = "level";

    /// <summary>Checks the service's dependencies on a worker thread and reports the status there.</summary>
    public Task CheckAndFixDependenciesAsync(Action<DependencyStatus> onDone)
    {
        AnalyticsLog.Append(service, "check_dependencies", null);
        // The task ends only after onDone has returned, so waiting for it also waits for the
        // callback; an exception thrown there faults the task.
        return Task.Run(() => onDone(DependencyStatus.Available));
    }

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        var flat = new Dictionary<string, string>(parameters.Count);
        // A key listed twice keeps its last value: level=1 followed by level=2 records level=2.
        foreach (var kv in parameters) flat[kv.Key] = kv.Value;
        AnalyticsLog.Append(service, "log_event", name, flat);
    }

    /// <summary>
    /// The event name serves as both call and id here, where the other overload records the call as
    /// "log_event". Starting level 3 records level_start with level="3".
    /// </summary>
    public void LogEvent(string name, string parameterName, long value) =>
        AnalyticsLog.Append(service, name, name, new Dictionary<string, string>
        {
            [parameterName] = value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
}

public sealed class AdjustConfig(string appToken, string environment)
{
    public string AppToken { get; } = appToken;
    public string Environment { get; } = environment;
    public string LogLevel { get; set; } = "info";
    public bool SendInBackground { get; set; }
}

public sealed class AdjustClient(string service)
{
    public bool IsStarted { get; private set; }

    public void Start(AdjustConfig config)
    {
        // The settings are copied into the record now, so changing config afterwards has no effect
        // on it.
        AnalyticsLog.Append(service, "start", null, new Dictionary<string, string>
        {
            ["app_token_set"] = (config.AppToken.Length > 0).ToString().ToLowerInvariant(),
            ["environment"] = config.Environment,
            ["log_level"] = config.LogLevel,
            ["send_in_background"] = config.SendInBackground.ToString().ToLowerInvariant(),
        });
        IsStarted = true;
    }
}
