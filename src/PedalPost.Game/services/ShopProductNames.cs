namespace Game.Component;

/// <summary>The product names the game buys by; the store's product ids behind them are store settings.</summary>
public enum ShopProductNames
{
    Beginnersbundle,
    Lovebundle,
    Extrabundle,
    Probundle,
    Ultrabundle,
    Legendarybundle,
    Gems100,
    Gems500,
    Gems1000,
    Gems2500,
    Gems5000,
    Gems10000,
    Noads,
    NoadsBundle,
    SurpriseBundle1,
    SurpriseBundle2,
    SurpriseBundle3,
    SurpriseBundle4,
    SurpriseBundle5,
    SurpriseBundle6,
    SurpriseBundle7,
    SurpriseBundle8,
    gemsbank,
}

/// <summary>The purchase layer's product kinds.</summary>
public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>The purchase layer's result of an operation.</summary>
public enum IAPOperationStatus
{
    Success = 0,
    Fail = 1,
}

/// <summary>One of the store's products and whether the player owns it.</summary>
public sealed class StoreProducts
{
    public ShopProductNames name;
    public bool bought;

    public StoreProducts(ShopProductNames name, bool bought)
    {
        this.name = name;
        this.bought = bought;
    }
}
