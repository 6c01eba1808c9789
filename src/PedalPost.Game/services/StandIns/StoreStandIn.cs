using Brivane;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brivane.Utils;
using PedalPost.Engine.Storage;
using PedalPost.Engine.Tweening;
using PedalPost.Framework.Resource;

namespace Game.Component;

/// <summary>One product as the store knows it.</summary>
public sealed class StoreProductInfo
{
    public string Name { get; set; } = "";
    /// <summary>The store's id of the product; a store setting.</summary>
    public string ProductId { get; set; } = "";
    [JsonConverter(typeof(JsonStringEnumConverter<ProductType>))]
    public ProductType Type { get; set; } = ProductType.Consumable;
    public float Price { get; set; }
    public string IsoCurrencyCode { get; set; } = "USD";
    public string LocalizedPrice { get; set; } = "";
    public bool Owned { get; set; }
    /// <summary>What the product gives, for the diagnostic line only: the game grants through the caller's callback.</summary>
    public int RewardValue { get; set; }

    public StoreProductInfo Copy() => (StoreProductInfo)MemberwiseClone();
}

/// <summary>How a purchase over the stand-in ends.</summary>
public enum StandInPurchaseResult
{
    Success,
    Fail,
    Cancel,
}

/// <summary>Settings of the local store stand-in, from "Assets/Project/Configs/StoreStandIn.json".</summary>
public sealed class StoreStandInConfig
{
    public const string ASSET_PATH = "Assets/Project/Configs/StoreStandIn.json";

    public bool InitSucceeds { get; set; } = true;
    public string InitFailMessage { get; set; } = "PurchasingUnavailable";
    [JsonConverter(typeof(JsonStringEnumConverter<StandInPurchaseResult>))]
    public StandInPurchaseResult PurchaseResult { get; set; } = StandInPurchaseResult.Success;
    public string PurchaseFailMessage { get; set; } = "PaymentDeclined";
    /// <summary>Real seconds from a request to its answer, as a store connection takes.</summary>
    public float ResultDelaySeconds { get; set; } = 0.5f;
    /// <summary>Whether the games service's sign-in succeeds.</summary>
    public bool SignInSucceeds { get; set; } = true;
    public List<StoreProductInfo> Products { get; set; } = new();

    public static StoreStandInConfig Parse(string json) =>
        JsonSerializer.Deserialize(json, ConfigJson.Default.StoreStandInConfig) ?? throw new JsonException("The store settings are empty.");

    /// <summary>Set by tests before the scene starts; null reads the file.</summary>
    public static StoreStandInConfig? Override { get; set; }

    /// <summary>The settings file; missing or broken gives a store that cannot start (and a log line).</summary>
    public static StoreStandInConfig Load()
    {
        if (Override != null) return Override;
        var file = ResourceComponent.ResolveFile(ASSET_PATH);
        if (file == null || !File.Exists(file))
        {
            BrivaneLogger.LogError("Config", $"Store settings '{ASSET_PATH}' not found; the store stays closed.");
            return new StoreStandInConfig { InitSucceeds = false, InitFailMessage = "NoProductsAvailable" };
        }
        try
        {
            return Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            BrivaneLogger.LogError("Config", $"Store settings '{ASSET_PATH}' cannot be read: {e.Message}");
            return new StoreStandInConfig { InitSucceeds = false, InitFailMessage = "NoProductsAvailable" };
        }
    }
}

/// <summary>What the purchase component needs of the store connection.</summary>
public interface IStoreService
{
    bool IsInitialized();
    void InitializeIAPManager(Action<IAPOperationStatus, string, List<StoreProductInfo>> onInitialized);
    string GetLocalizedPriceString(ShopProductNames product);
    string GetIsoCurrencyCode(ShopProductNames product);
    float GetPrice(ShopProductNames product);
    StoreProductInfo? GetProduct(ShopProductNames product);
    void BuyProduct(ShopProductNames product, Action<IAPOperationStatus, string, StoreProductInfo?> onCompleted);
    /// <summary>The store's order code of the product's pending or last purchase, null without one.</summary>
    string? GetOrderCode(ShopProductNames product);
    void ClearOrderCode(ShopProductNames product);
}

/// <summary>
/// The local stand-in of the store connection: products and outcomes come from its settings, answers
/// arrive after a short real-time delay, and nothing leaves the machine.
/// </summary>
public sealed class StoreStandIn : IStoreService
{
    public const string TAG = "StoreStandIn";

    /// <summary>The stand-in's own record of what the player owns, as a store's server keeps it, in the data folder.</summary>
    public const string OWNED_FILE = "store-standin.json";

    private readonly StoreStandInConfig _config;
    private readonly List<StoreProductInfo> _products;
    private readonly KeyValueStore _owned;
    private readonly Dictionary<ShopProductNames, string> _orderCodes = new();
    private bool _initialized;
    private int _orderSerial;

    /// <param name="ownedFile">Where bought non-consumables are kept across runs; null keeps them for this run only.</param>
    public StoreStandIn(StoreStandInConfig config, string? ownedFile = null)
    {
        _config = config;
        _owned = new KeyValueStore(ownedFile, GameEntry.GameScene.Log);
        _owned.Load();
        // a copy, so one run's purchases never leak into the shared settings object
        _products = config.Products.Select(p => p.Copy()).ToList();
        foreach (var p in _products)
        {
            if (p.Type == ProductType.NonConsumable && _owned.GetBool(p.Name, false)) p.Owned = true;
        }
    }

    public bool IsInitialized() => _initialized;

    public void InitializeIAPManager(Action<IAPOperationStatus, string, List<StoreProductInfo>> onInitialized)
    {
        BrivaneLogger.Log(TAG, "would connect to the store's billing service");
        Later(() =>
        {
            if (!_config.InitSucceeds)
            {
                onInitialized(IAPOperationStatus.Fail, _config.InitFailMessage, new List<StoreProductInfo>());
                return;
            }
            _initialized = true;
            onInitialized(IAPOperationStatus.Success, "Success", _products.ToList());
        });
    }

    public StoreProductInfo? GetProduct(ShopProductNames product)
    {
        var name = product.ToString();
        foreach (var p in _products)
        {
            if (p.Name == name) return p;
        }
        return null;
    }

    public string GetLocalizedPriceString(ShopProductNames product)
    {
        var p = GetProduct(product);
        if (p == null) return "";
        return p.LocalizedPrice.Length > 0 ? p.LocalizedPrice : p.Price.ToString("0.00", CultureInfo.InvariantCulture);
    }

    public string GetIsoCurrencyCode(ShopProductNames product) => GetProduct(product)?.IsoCurrencyCode ?? "";

    public float GetPrice(ShopProductNames product) => GetProduct(product)?.Price ?? 0f;

    public void BuyProduct(ShopProductNames product, Action<IAPOperationStatus, string, StoreProductInfo?> onCompleted)
    {
        var info = GetProduct(product);
        if (!_initialized || info == null)
        {
            Later(() => onCompleted(IAPOperationStatus.Fail, !_initialized ? "NotInitialized" : "ProductUnavailable", info));
            return;
        }
        _orderSerial++;
        _orderCodes[product] = "GPA.STANDIN-" + _orderSerial.ToString("D4", CultureInfo.InvariantCulture);
        BrivaneLogger.Log(TAG, $"would open the store's purchase sheet for {product}");
        var outcome = _config.PurchaseResult;
        Later(() =>
        {
            switch (outcome)
            {
                case StandInPurchaseResult.Success:
                    if (info.Type == ProductType.NonConsumable)
                    {
                        info.Owned = true;
                        _owned.SetBool(info.Name, true);
                    }
                    onCompleted(IAPOperationStatus.Success, "Success", info);
                    break;
                case StandInPurchaseResult.Cancel:
                    onCompleted(IAPOperationStatus.Fail, "UserCancelled", info);
                    break;
                default:
                    onCompleted(IAPOperationStatus.Fail, _config.PurchaseFailMessage, info);
                    break;
            }
        });
    }

    public string? GetOrderCode(ShopProductNames product) => _orderCodes.TryGetValue(product, out var code) ? code : null;

    public void ClearOrderCode(ShopProductNames product) => _orderCodes.Remove(product);

    private void Later(Action answer) => GameEntry.GameScene.Tweens.Once(_config.ResultDelaySeconds, answer);
}
