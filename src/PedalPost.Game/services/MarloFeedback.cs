using Brivane.Utils;
using Game.Component;
using PedalPost.Engine.Scene;

/// <summary>The feedback service's result: whether the send worked and, if not, why.</summary>
public delegate void MarloFeedback(bool isSuccess, string errorMessage);

/// <summary>The publisher's rating and feedback service as callers see it; the base does nothing.</summary>
public class MarloFeedbackBase
{
    public static readonly string SDK_VERSION = "1.0.0";

    public static MarloFeedback? onFeedback;

    public static void showRatingsOrFeedbackView() { }

    public static void showRatingsView() { }

    public static void sendFeedback(string content, string contact, string score) { }
}

/// <summary>Receives the platform side's send result and hands it to the caller's callback.</summary>
public sealed class MarloFeedbackCallbackListenerProxy
{
    public const string LISTENER_INTERFACE = "com.marlo.feedback.listener.MarloFeedbackCallbackListener";

    public MarloFeedback? callback;

    // may run on the platform side's thread: only the caller's callback runs here
    public void onSendFeedback(bool isSuccess, string errorMessage) => callback?.Invoke(isSuccess, errorMessage);
}

/// <summary>The Android side of the feedback service, over the local stand-in of its manager class.</summary>
public class MarloFeedbackAndroid : MarloFeedbackBase
{
    public const string MANAGER_CLASS = "com.marlo.feedback.api.MarloFeedbackManager";

    private static readonly MarloFeedbackCallbackListenerProxy s_callbackProxy = new();
    private static bool isInit;

    /// <summary>Stands for the current activity the platform side is started with.</summary>
    private static readonly object s_currentActivity = new();

    public static bool IsInit => isInit;

    public new static void showRatingsOrFeedbackView() { }

    public new static void showRatingsView()
    {
        Init();
        FeedbackServiceStandIn.CallStatic("showRatingsView");
    }

    public new static void sendFeedback(string content, string contact, string score)
    {
        Init();
        s_callbackProxy.callback = onFeedback;
        FeedbackServiceStandIn.CallStatic("sendFeedback", content, contact, score);
    }

    private static void Init()
    {
        if (isInit) return;
        FeedbackServiceStandIn.CallStatic("init", s_currentActivity);
        FeedbackServiceStandIn.CallStatic("setFeedbackCallbackListener", s_callbackProxy);
        isInit = true;
    }
}

/// <summary>The name callers use.</summary>
public class MarloFeedbackSDK : MarloFeedbackAndroid { }

/// <summary>The iOS side has no calls of its own here.</summary>
public class MarloFeedbackIOS : MarloFeedbackBase { }

/// <summary>Receives the iOS side's results on a scene object of its own; one per run.</summary>
public sealed class MarloFeedbackIOSProxy : EngineComponent
{
    public const string NODE_NAME = "MarloFeedbackIOSProxy";

    public static bool isInited;
    public static MarloFeedbackIOSProxy? Instance;

    /// <summary>Creates the proxy's scene object once.</summary>
    public static void InitProxy(GameScene scene)
    {
        if (isInited && Instance != null && !Instance.Destroyed) return;
        scene.CreateNode(NODE_NAME).AddComponent<MarloFeedbackIOSProxy>();
        isInited = true;
    }

    protected override void OnAdded()
    {
        if (Instance != null && Instance != this && !Instance.Destroyed)
        {
            BrivaneLogger.LogWarning(MarloFeedbackAndroid.MANAGER_CLASS, "MarloFeedbackIOSProxy should not be placed in a scene; it creates itself");
            Node.Destroy();
            return;
        }
        Instance = this;
    }

    /// <summary>The iOS side's send result: "success", or the error text.</summary>
    public void EmitSendFeedbackEvent(string message)
    {
        var success = message == "success";
        MarloFeedbackBase.onFeedback?.Invoke(success, success ? "" : message);
    }

    protected override void OnRemoved()
    {
        if (Instance == this)
        {
            Instance = null;
            isInited = false;
        }
        base.OnRemoved();
    }
}
