using Brivane;
using Brivane.Utils;
using Game.Component;
using PedalPost.Engine.Tweening;

/// <summary>
/// Starts push messaging once every analytics service is up, asking once a second of real time;
/// gives up after five errors.
/// </summary>
public sealed class FirebaseComponent : EngineComponent
{
    public const string TAG = "FirebaseComponent";
    public const float TICK_SECONDS = 1f;

    private RealTimer? _time;
    private int _count = 5;

    /// <summary>Whether messaging is subscribed.</summary>
    public bool Subscribed { get; private set; }

    /// <summary>Whether the one-second timer still runs.</summary>
    public bool Waiting => _time != null;

    protected override void OnFirstFrame() => _time = Tweens.Once(TICK_SECONDS, Tick);

    private void Tick()
    {
        if (Destroyed) return;
        try
        {
            var analysis = GameEntry.Analysis ?? throw new InvalidOperationException("no analysis component");
            foreach (var manager in analysis.EnabledSdkList)
            {
                if (!manager.IsInitialized)
                {
                    _time = Tweens.Once(TICK_SECONDS, Tick);
                    return;
                }
            }
            BrivaneLogger.Log(TAG, "FirebaseComponent Success");
            FirebaseMessagingStandIn.TokenReceived += OnTokenReceived;
            FirebaseMessagingStandIn.MessageReceived += OnMessageReceived;
            Subscribed = true;
            _time = null;
        }
        catch (Exception e)
        {
            _count--;
            BrivaneLogger.LogWarning(TAG, "messaging start failed: " + e.Message);
            _time = _count > 0 ? Tweens.Once(TICK_SECONDS, Tick) : null;
        }
    }

    // the messaging service calls these on its own thread: they only log and hand the token on
    private static void OnTokenReceived(string token)
    {
        BrivaneLogger.Log(TAG, "FirebaseComponent Received Registration Token");
        AppsFlyerStandIn.updateServerUninstallToken(token);
    }

    private static void OnMessageReceived(string from) => BrivaneLogger.Log(TAG, "FirebaseComponent Received a new message from: " + from);

    protected override void OnRemoved()
    {
        _time?.Cancel();
        _time = null;
        FirebaseMessagingStandIn.TokenReceived -= OnTokenReceived;
        FirebaseMessagingStandIn.MessageReceived -= OnMessageReceived;
        base.OnRemoved();
    }
}
