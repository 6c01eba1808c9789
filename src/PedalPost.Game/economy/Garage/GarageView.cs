using Brivane;
using Brivane.Ad;
using Brivane.Audio;
using Brivane.Definition;
using Brivane.UI;
using Brv;
using Game.Component;
using Game.Property;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework.Event;

namespace Game;

/// <summary>One card of the garage: the item's colour, name and price, and its buy, wear and worn faces.</summary>
public class GarageItemCard : EngineComponent
{
    public Image imgSwatch = null!;
    public Text txtTitle = null!;
    public Text txtPrice = null!;
    public Node? objCoin;
    public Node objBuy = null!;
    public Node objWear = null!;
    public Node objWorn = null!;
    public Button? btnBuy;
    public Button? btnWear;
    public UIColor buyColour = UIColor.White;
    public UIColor poorColour = UIColor.White;
    public string itemId = "";

    public void Show(GarageItem item, Garage garage)
    {
        itemId = item.Id;
        Node.SetActive(true);
        imgSwatch.Color = UIColor.FromHex(item.Swatch);
        txtTitle.Value = item.Title;
        var owned = garage.Owns(item.Id);
        var worn = owned && garage.IsWorn(item.Id);
        txtPrice.Value = owned ? (item.IsDefault ? "Free" : "Owned") : item.Price.ToString();
        objCoin?.SetActive(!owned);
        objBuy.SetActive(!owned);
        objWear.SetActive(owned && !worn);
        objWorn.SetActive(worn);
        // a price the gold cannot pay shows greyed, but still answers with why
        if (btnBuy?.TargetGraphic is { } face) face.Color = garage.Gold >= item.Price ? buyColour : poorColour;
    }
}

/// <summary>
/// The garage, a pop-up of the phone: a tab per kind (bike paint, helmet, outfit, bag) with its items, the gold
/// they are bought with, and the store's "remove ads". What is chosen dresses the rider when the garage
/// closes, so the next ride starts in it.
/// </summary>
public class GarageView : UGuiPopupForm
{
    public const string MSG_BOUGHT = "Bought! You ride in it from now on.";
    public const string MSG_WORN = "Chosen for your next ride.";
    public const string MSG_POOR = "Not enough gold yet: deliver a few more orders.";
    public const string MSG_NOT_SAVED = "Could not save, so nothing was spent. Try again.";
    public const string MSG_ADS_BUYING = "Asking the store...";
    public const string MSG_ADS_REMOVED = "No more ads between rides. Thank you!";
    public const string MSG_ADS_FAILED = "The store said no; nothing was charged.";
    public const string MSG_ADS_BUSY = "A purchase is already in progress.";

    public Button[] _tabs = [];
    public Image[] _tabFaces = [];
    public GarageItemCard[] _cards = [];
    public Text _txtGold = null!;
    public Text _txtStatus = null!;
    public Button? _btnNoAds;
    public Text? _txtNoAds;
    public UIColor _tabOn = UIColor.White;
    public UIColor _tabOff = UIColor.White;

    private GarageKind _kind = GarageKind.Paint;
    private bool _pricePending;

    public GarageKind Kind => _kind;
    public string Status => _txtStatus.Value;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        for (var i = 0; i < _tabs.Length && i < GarageCatalog.Kinds.Length; i++)
        {
            var kind = GarageCatalog.Kinds[i];
            _tabs[i].OnClick.AddListener(() => OnClickTab(kind));
        }
        for (var i = 0; i < _cards.Length; i++)
        {
            var card = _cards[i];
            card.btnBuy?.OnClick.AddListener(() => OnClickBuy(card.itemId));
            card.btnWear?.OnClick.AddListener(() => OnClickWear(card.itemId));
        }
        _btnNoAds?.OnClick.AddListener(OnClickNoAds);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _txtStatus.Value = "";
        ShowKind(_kind);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // what was chosen goes on now, so the next ride starts in it
        if (!isShutdown) GameEntry.Character?.DressRider(GameEntry.Property.Garage.RiderStyles());
        base.OnClose(isShutdown, userData);
    }

    public void ShowKind(GarageKind kind)
    {
        _kind = kind;
        var garage = GameEntry.Property.Garage;
        for (var i = 0; i < _tabFaces.Length && i < GarageCatalog.Kinds.Length; i++)
        {
            _tabFaces[i].Color = GarageCatalog.Kinds[i] == kind ? _tabOn : _tabOff;
        }
        var n = 0;
        foreach (var item in GarageCatalog.OfKind(kind))
        {
            if (n >= _cards.Length) break;
            _cards[n++].Show(item, garage);
        }
        for (; n < _cards.Length; n++) _cards[n].Node.SetActive(false);
        _txtGold.Value = garage.Gold.ToString();
        ShowNoAds();
    }

    private void ShowNoAds()
    {
        if (_txtNoAds == null) return;
        if (GameEntry.Ad.AdsRemoved)
        {
            _txtNoAds.Value = "Ads removed";
            if (_btnNoAds != null) _btnNoAds.Interactable = false;
            return;
        }
        var price = GameEntry.IAP.GetPrice(ShopProductNames.Noads);
        // the store may still be starting: the price follows when it is up
        _pricePending = price.Length == 0 && GameEntry.IAP.InitInProgress;
        _txtNoAds.Value = price.Length > 0 ? "Remove ads  " + price : "Remove ads";
        if (_btnNoAds != null) _btnNoAds.Interactable = !GameEntry.IAP.BuyInProgress;
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (_pricePending && !GameEntry.IAP.InitInProgress) ShowNoAds();
    }

    public void OnClickTab(GarageKind kind)
    {
        if (!BtnClickCD.IsClick(0)) return;
        _txtStatus.Value = "";
        ShowKind(kind);
    }

    public void OnClickBuy(string id)
    {
        if (!BtnClickCD.IsClick()) return;
        var result = GameEntry.Property.Garage.Buy(id);
        _txtStatus.Value = result switch
        {
            GarageResult.Bought => MSG_BOUGHT,
            GarageResult.NotEnoughGold => MSG_POOR,
            GarageResult.NotSaved => MSG_NOT_SAVED,
            _ => "",
        };
        if (result == GarageResult.Bought) GameEntry.Sound.PlayUISound("GetCoin");
        ShowKind(_kind);
    }

    public void OnClickWear(string id)
    {
        if (!BtnClickCD.IsClick()) return;
        var result = GameEntry.Property.Garage.Wear(id);
        _txtStatus.Value = result switch
        {
            GarageResult.Worn => MSG_WORN,
            GarageResult.NotSaved => MSG_NOT_SAVED,
            _ => "",
        };
        ShowKind(_kind);
    }

    public const string NoAdsTitle = "Remove ads?";
    public const string NoAdsBuy = "Buy";
    public const string NoAdsKeep = "Not now";

    /// <summary>What the question says: the price when the store has told it.</summary>
    public static string NoAdsQuestion(string price) =>
        price.Length > 0
            ? $"No more ads between rides, for {price}."
            : "No more ads between rides.";

    /// <summary>Asks first, as a store does; only a yes goes to the store (no, the close button and Esc buy nothing).</summary>
    public void OnClickNoAds()
    {
        if (!BtnClickCD.IsClick()) return;
        if (GameEntry.Ad.AdsRemoved || GameEntry.IAP.BuyInProgress) return;
        var group = UIForm?.UIGroup?.Name ?? UIGroups.Default;
        GameEntry.UI.OpenUIByAssetName(Constant.View.CONFIRM_VIEW, group, false, false,
            Brivane.UI.Common.ConfirmViewVO.Create(NoAdsTitle, NoAdsQuestion(GameEntry.IAP.GetPrice(ShopProductNames.Noads)), NoAdsBuy, NoAdsKeep, BuyNoAds));
    }

    private void BuyNoAds()
    {
        if (GameEntry.Ad.AdsRemoved) return;
        if (Available) _txtStatus.Value = MSG_ADS_BUYING;
        GameEntry.IAP.BuyProduct(ShopProductNames.Noads, OnNoAdsBought, OnNoAdsFailed);
        if (Available) ShowNoAds();
    }

    // the store answers later; the grant does not depend on the screen still being open
    private void OnNoAdsBought(string product)
    {
        GameEntry.Ad.RemoveAds();
        if (!Available) return;
        _txtStatus.Value = MSG_ADS_REMOVED;
        ShowNoAds();
    }

    private void OnNoAdsFailed(string message)
    {
        if (!Available) return;
        _txtStatus.Value = message == IAPComponent.PURCHASE_IN_PROGRESS ? MSG_ADS_BUSY : MSG_ADS_FAILED;
        ShowNoAds();
    }
}
