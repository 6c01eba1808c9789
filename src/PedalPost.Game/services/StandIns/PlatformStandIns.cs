using Brivane.Utils;

namespace Game.Component;

/// <summary>
/// Local stand-in of the attribution service: it records and logs what the client would do and sends
/// nothing. Keys and tokens are never written to the log.
/// </summary>
public static class AppsFlyerStandIn
{
    public const string TAG = "AppsFlyer";

    private static readonly object s_gate = new();

    public static bool IsDebug { get; private set; }
    public static bool Initialized { get; private set; }
    public static bool Started { get; private set; }
    public static bool HasUninstallToken { get; private set; }

    public static void setIsDebug(bool isDebug)
    {
        IsDebug = isDebug;
        BrivaneLogger.Log(TAG, "would turn debug logging " + (isDebug ? "on" : "off"));
    }

    public static void initSDK(string devKey, string appID, object? conversionReceiver)
    {
        Initialized = true;
        BrivaneLogger.Log(TAG, $"would initialise with a dev key ({(string.IsNullOrEmpty(devKey) ? "none set" : "set")}), " +
            $"attribution callbacks {(conversionReceiver != null ? "on" : "off")}");
    }

    public static void startSDK()
    {
        Started = true;
        BrivaneLogger.Log(TAG, "would start measuring this installation");
    }

    /// <summary>May be called from the messaging service's thread.</summary>
    public static void updateServerUninstallToken(string token)
    {
        lock (s_gate) HasUninstallToken = !string.IsNullOrEmpty(token);
        BrivaneLogger.Log(TAG, "would send the uninstall-measurement token");
    }

    /// <summary>Back to the state before any call (tests).</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            IsDebug = Initialized = Started = HasUninstallToken = false;
        }
    }
}

/// <summary>
/// Local stand-in of push messaging. The real service calls back on its own thread; tests and tools
/// raise the notifications through <see cref="RaiseTokenReceived"/> and <see cref="RaiseMessageReceived"/>.
/// </summary>
public static class FirebaseMessagingStandIn
{
    public const string TAG = "FirebaseMessaging";

    public static event Action<string>? TokenReceived;
    public static event Action<string>? MessageReceived;

    public static bool HasSubscribers => TokenReceived != null || MessageReceived != null;

    public static void RaiseTokenReceived(string token) => TokenReceived?.Invoke(token);

    public static void RaiseMessageReceived(string from) => MessageReceived?.Invoke(from);

    public static void Reset()
    {
        TokenReceived = null;
        MessageReceived = null;
    }
}

/// <summary>Local stand-in of the games services: sign-in answers by the store settings, the leaderboards are only logged.</summary>
public sealed class GamesServiceStandIn
{
    public const string TAG = "GamesService";

    private readonly bool _signInSucceeds;

    public GamesServiceStandIn(bool signInSucceeds) => _signInSucceeds = signInSucceeds;

    public int LeaderboardsShown { get; private set; }

    public void Authenticate(Action<bool> answer)
    {
        BrivaneLogger.Log(TAG, "would ask the games service to sign the player in");
        answer(_signInSucceeds);
    }

    public void ShowLeaderboardUI()
    {
        LeaderboardsShown++;
        BrivaneLogger.Log(TAG, "would open the leaderboards screen");
    }
}

/// <summary>
/// Local stand-in of the feedback service's platform side: logs each call (never the feedback text or
/// the contact, which are the player's own) and answers a send with success through the listener.
/// </summary>
public static class FeedbackServiceStandIn
{
    public const string TAG = "MarloFeedback";

    public static List<string> Calls { get; } = new();

    private static MarloFeedbackCallbackListenerProxy? s_listener;

    public static void CallStatic(string method, params object?[] args)
    {
        lock (Calls) Calls.Add(method);
        switch (method)
        {
            case "init":
                BrivaneLogger.Log(TAG, "would start the feedback service");
                break;
            case "setFeedbackCallbackListener":
                s_listener = args.Length > 0 ? args[0] as MarloFeedbackCallbackListenerProxy : null;
                break;
            case "showRatingsView":
                BrivaneLogger.Log(TAG, "would show the ratings view");
                break;
            case "sendFeedback":
                BrivaneLogger.Log(TAG, $"would send feedback ({(args.Length > 0 ? (args[0] as string)?.Length ?? 0 : 0)} characters, score {(args.Length > 2 ? args[2] : "")})");
                s_listener?.onSendFeedback(true, "");
                break;
            default:
                BrivaneLogger.LogWarning(TAG, "unknown feedback call " + method);
                break;
        }
    }

    public static void Reset()
    {
        lock (Calls) Calls.Clear();
        s_listener = null;
    }
}
