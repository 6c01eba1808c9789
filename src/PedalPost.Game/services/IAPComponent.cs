/*
 * Drives an IStoreService whose answers arrive through callbacks. OnInit asks the store to start,
 * and InitializeResult takes the answer, either filling the two product lists or setting a timer
 * that calls OnInit again. BuyProduct keeps the caller's callbacks and product in fields;
 * ProductBought uses them when the store answers, reports to analytics and then clears the
 * callbacks. OnResume only raises a flag, which Update turns into an event. InitInProgress holds
 * back price queries and that event, while BuyInProgress holds back further purchases.
 */
using System.Globalization;
using Brivane;
using Brivane.Analysis;
using Brivane.Definition;
using Brivane.Utils;
using Brv;
using PedalPost.Engine.Tweening;
using PedalPost.Framework;

namespace Game.Component;

/// <summary>
/// The game's front to in-app billing: starts the store connection (retrying a failed start on real
/// time), keeps the products and their owned state, answers prices and runs one purchase at a time.
/// Granting goods is the job of the caller's success callback.
/// </summary>
public sealed class IAPComponent : FrameworkComponent
{
    public const string TAG = "BrivaneIAP";
    public const string PURCHASE_FAILED_TIP = "Purchase unavailable, try again later";
    public const string USER_CANCELLED = "UserCancelled";
    public const string PURCHASE_IN_PROGRESS = "PurchaseInProgress";

    /// <summary>Real seconds between a failed start and the next attempt.</summary>
    public const float INIT_RETRY_SECONDS = 120f;

    private readonly List<StoreProducts> consumableProducts = new();
    private readonly List<StoreProducts> nonCOnsumableProducts = new();
    private Action<string>? _boughtSuccess;
    private Action<string>? _boughtFail;
    /// <summary>
    /// Counts down on each failed start and is not reset by a success. From 3, the first three
    /// failures leave 2, 1 and 0 and each schedules a retry; the fourth leaves -1 and schedules
    /// none.
    /// </summary>
    private int _initCount = 3;
    /// <summary>
    /// Product of the latest accepted purchase; ProductBought falls back on it when the store's
    /// answer names no known product.
    /// </summary>
    private ShopProductNames _productName;
    private IStoreService? _store;
    private RealTimer? _retryTimer;
    private bool _refreshPending;

    public bool InitInProgress { get; private set; }
    public bool BuyInProgress { get; private set; }
    public bool InitSuccess { get; private set; }

    public IReadOnlyList<StoreProducts> ConsumableProducts => consumableProducts;
    public IReadOnlyList<StoreProducts> NonCOnsumableProducts => nonCOnsumableProducts;

    /// <summary>The store connection: the local stand-in over its settings file unless one is given.</summary>
    public IStoreService Store
    {
        get => _store ??= new StoreStandIn(StoreStandInConfig.Load(), PedalPost.Framework.Storage.DataFolder.File(StoreStandIn.OWNED_FILE));
        set => _store = value;
    }

    public void OnInit()
    {
        // A store that is already up is left alone: no second start, and no second callback that
        // would add its products to the lists again.
        if (Store.IsInitialized()) return;
        InitInProgress = true;
        BuyInProgress = false;
        Store.InitializeIAPManager(InitializeResult);
    }

    private void InitializeResult(IAPOperationStatus status, string message, List<StoreProductInfo> products)
    {
        InitInProgress = false;
        BrivaneLogger.Log(TAG, "Init status: " + status + " message " + message);
        if (status != IAPOperationStatus.Success)
        {
            InitSuccess = false;
            _initCount--;
            GameEntry.GameAnalysis?.OnInitIAP(Constant.Analysis.IAP_INITIALIZE_FAIL, message);
            if (_initCount >= 0) _retryTimer = Tweens.Once(INIT_RETRY_SECONDS, OnInit);
            return;
        }
        InitSuccess = true;
        GameEntry.GameAnalysis?.OnInitIAP(Constant.Analysis.IAP_INITIALIZE_SUCCESS, null);
        foreach (var p in products)
        {
            if (p.Type == ProductType.Subscription) continue;
            // Names must match the enum's case exactly. TryParse also accepts digits, so "99"
            // would parse to a value without a name; IsDefined turns that away.
            if (!Enum.TryParse<ShopProductNames>(p.Name, false, out var name) || !Enum.IsDefined(name))
            {
                // a store setting the game has no name for cannot be bought or shown
                BrivaneLogger.LogWarning(TAG, $"store product '{p.Name}' is not one of the game's products; skipped");
                continue;
            }
            var entry = new StoreProducts(name, p.Owned);
            if (p.Type == ProductType.Consumable) consumableProducts.Add(entry);
            else nonCOnsumableProducts.Add(entry);
            // bought on an earlier run: granted again, as a store's restore does
            if (p.Owned && name == ShopProductNames.Noads) GameEntry.Ad?.RemoveAds();
        }
    }

    /// <summary>
    /// Returns an empty string while a start is running, so views need to ask again afterwards;
    /// OnResume's refresh event is one prompt for that. After a failed start the store is still
    /// asked.
    /// </summary>
    public string GetPrice(ShopProductNames productName)
    {
        if (InitInProgress) return "";
        var price = Store.GetLocalizedPriceString(productName);
        BrivaneLogger.Log(TAG, productName + "GetPrice: " + price);
        return price;
    }

    public string GetIsoCurrencyCode(ShopProductNames productName)
    {
        if (InitInProgress) return "";
        var code = Store.GetIsoCurrencyCode(productName);
        BrivaneLogger.Log(TAG, productName + "CurrencyCode: " + code);
        return code;
    }

    public float GetPriceFloat(ShopProductNames productName) => InitInProgress ? 0f : Store.GetPrice(productName);

    /// <summary>
    /// Starts a purchase. One at a time: a second call before the first answer is refused (its failure
    /// callback hears "PurchaseInProgress") and the first keeps its callbacks.
    /// </summary>
    public void BuyProduct(ShopProductNames productName, Action<string>? boughtSuccess, Action<string>? boughtFail)
    {
        if (BuyInProgress)
        {
            BrivaneLogger.LogWarning(TAG, $"Buy product {productName} refused: {_productName} is still being bought");
            boughtFail?.Invoke(PURCHASE_IN_PROGRESS);
            return;
        }
        // Callbacks, product and flag are set before the store is called, so an answer that
        // arrives inside that call already finds them.
        _boughtSuccess = boughtSuccess;
        _boughtFail = boughtFail;
        _productName = productName;
        BuyInProgress = true;
        Store.BuyProduct(productName, ProductBought);
        GameEntry.Analysis?.ReportPurchaseRequest(productName.ToString(), PriceText(productName), OrderCodeOrName(productName));
    }

    /// <summary>Once no start is in progress, tells shop views to refresh prices and owned states.</summary>
    public void OnResume() => _refreshPending = true;

    protected override void Update()
    {
        // A request made during a start stays pending until the start has answered, and several
        // OnResume calls before this point lead to a single event.
        if (!_refreshPending || InitInProgress) return;
        _refreshPending = false;
        GameEntry.Event?.Fire(this, RefreshShopDataEventArgs.Create());
    }

    private void ProductBought(IAPOperationStatus status, string message, StoreProductInfo? product)
    {
        var name = _productName;
        if (product != null && Enum.TryParse<ShopProductNames>(product.Name, false, out var bought)) name = bought;
        if (status != IAPOperationStatus.Success)
        {
            BrivaneLogger.Log(TAG, "Buy product failed: " + message);
            GameEntry.Event?.Fire(this, BubbleTipEventArgs.Create(PURCHASE_FAILED_TIP, -1, null));
            // The caller's failure callback runs only when the store gave a message; with a null
            // message the tip and the analytics report still go out.
            if (message != null) _boughtFail?.Invoke(message);
            // Read before ClearOrderCode, because the report below needs the order code; without
            // one, the product name takes its place.
            var target = OrderCodeOrName(name);
            Store.ClearOrderCode(name);
            if (message == USER_CANCELLED) GameEntry.Analysis?.ReportPurchaseCancel(name.ToString(), PriceText(name), target);
            else GameEntry.Analysis?.ReportPurchaseFailed(name.ToString(), PriceText(name), target, message ?? "");
        }
        else
        {
            BrivaneLogger.Log(TAG, "Buy product completed: " + name + " receive value: " +
                (product?.RewardValue ?? 0).ToString(CultureInfo.InvariantCulture) + " Price value: " + PriceText(name));
            // Marks the list entry as owned before the success callback runs, so a view redrawn
            // from that callback sees the new state. Consumables keep their entry unchanged and
            // can be bought again.
            if (product is { Type: ProductType.NonConsumable, Owned: true })
            {
                foreach (var entry in nonCOnsumableProducts)
                {
                    if (entry.name == name) entry.bought = true;
                }
            }
            _boughtSuccess?.Invoke(name.ToString());
            var price = PriceText(name);
            GameEntry.Analysis?.ReportPurchaseSuccess(name.ToString(), price, OrderCodeOrName(name));
            Store.ClearOrderCode(name);
            GameEntry.Analysis?.ReportPayment(name.ToString(), "other", Store.GetIsoCurrencyCode(name), price);
        }
        // Released last, after callbacks and reports: a BuyProduct call made from inside either
        // callback is still refused with PURCHASE_IN_PROGRESS.
        _boughtSuccess = null;
        _boughtFail = null;
        BuyInProgress = false;
    }

    /// <summary>
    /// Invariant culture keeps the decimal point in reports, such as 4.99 rather than 4,99,
    /// whatever the device's language.
    /// </summary>
    private string PriceText(ShopProductNames name) => Store.GetPrice(name).ToString(CultureInfo.InvariantCulture);

    private string OrderCodeOrName(ShopProductNames name) => Store.GetOrderCode(name) ?? name.ToString();

    protected override void OnRemoved()
    {
        // Without this, a pending retry could call OnInit on a component that has already been
        // removed.
        _retryTimer?.Cancel();
        base.OnRemoved();
    }
}
