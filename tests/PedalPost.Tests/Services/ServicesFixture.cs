using Brivane;
using Brivane.Analysis;
using Brv;
using Game.Component;
using PedalPost.Engine.Time;
using PedalPost.Framework;
using PedalPost.Tests.Support;

namespace PedalPost.Tests.Services;

/// <summary>A service that records what the game reports: events and purchase hooks.</summary>
public sealed class RecordingAnalysis : BaseAnalysisManager, IPurchaseReportReceiver
{
    public RecordingAnalysis(bool initialized = true) => isInitialized = initialized;

    public List<string> Events { get; } = new();
    public List<string> Purchases { get; } = new();

    public void SetInitialized(bool value) => isInitialized = value;

    public override void OnEvent(string eventId, Dictionary<string, string> param) =>
        Events.Add(eventId + string.Concat(param.Select(p => " " + p.Key + "=" + p.Value)));

    public void ReportPayment(string transactionid, string paymenttype, string currencytype, string currencyamount) =>
        Purchases.Add($"payment {transactionid} {paymenttype} {currencytype} {currencyamount}");
    public void ReportPurchaseRequest(string itemId, string value, string target) => Purchases.Add($"request {itemId} {value} {target}");
    public void ReportPurchaseSuccess(string itemId, string value, string target) => Purchases.Add($"success {itemId} {value} {target}");
    public void ReportPurchaseFailed(string itemId, string value, string target, string description) =>
        Purchases.Add($"failed {itemId} {value} {target} {description}");
    public void ReportPurchaseCancel(string itemId, string value, string target) => Purchases.Add($"cancel {itemId} {value} {target}");
}

/// <summary>The real scene held after its initialisation, with a chosen store and a recording analytics service.</summary>
public sealed class ServicesFixture : IDisposable
{
    public ServicesFixture(StoreStandInConfig? store = null, bool analyticsReady = true, string? dataDir = null)
    {
        StoreStandInConfig.Override = store ?? new StoreStandInConfig { ResultDelaySeconds = 0f };
        Harness = new GameHarness(dataDir);
        Analysis = new RecordingAnalysis(analyticsReady);
        Harness.Scene.FindComponent<AnalysisComponent>()!.SetManagers([Analysis]);
        var iap = Harness.Scene.FindComponent<IAPComponent>()!;
        Harness.StepUntil(() => GameEntry.IAP == iap && Analysis.Events.Any(e => e.StartsWith("IAP_")), what: "the store's first start");
        GameEntry.Event.Subscribe(BubbleTipEventArgs.EventId, (_, e) => Tips.Add(((BubbleTipEventArgs)e).Content + "|" + ((BubbleTipEventArgs)e).GoodsType));
    }

    public GameHarness Harness { get; }
    public RecordingAnalysis Analysis { get; }
    public List<string> Tips { get; } = new();

    /// <summary>
    /// Real seconds pass in quarter-second frames while the game's clock stands still. Frames stay shorter
    /// than the one-second messaging timer: a timer started by a timer's action is advanced in the same pass.
    /// </summary>
    public void PassRealSeconds(float seconds)
    {
        var scale = GameEntry.GameScene.Clock.TimeScale;
        GameEntry.GameScene.Clock.TimeScale = 0f;
        try
        {
            for (var t = 0f; t < seconds - 1e-3f; t += 0.25f) Harness.Scene.Tick(0.25f);
        }
        finally
        {
            GameEntry.GameScene.Clock.TimeScale = scale;
        }
    }

    public void Dispose()
    {
        StoreStandInConfig.Override = null;
        Harness.Dispose();
    }
}
