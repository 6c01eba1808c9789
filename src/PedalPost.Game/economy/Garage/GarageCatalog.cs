namespace Game.Property;

/// <summary>What a garage item changes on the rider.</summary>
public enum GarageKind
{
    Paint = 0,
    Helmet = 1,
    Outfit = 2,
    Bag = 3,
}

/// <summary>
/// One thing the garage sells. <see cref="Style"/> is the CharacterStyle row the rider wears for it
/// (empty: the look the rider is built with). <see cref="Swatch"/> is the card's colour, "#RRGGBB".
/// </summary>
public sealed record GarageItem(string Id, GarageKind Kind, string Title, int Price, string Style, string Swatch)
{
    public bool IsDefault => Price == 0;
}

/// <summary>
/// The garage's stock. Each kind has one free item that every rider owns from the start: the red
/// frame, the black helmet, the courier shirt and no bag, which is how the rides have always looked.
/// A few items cost less than the first delivery or two pay, so the first purchase comes early.
/// </summary>
public static class GarageCatalog
{
    public static readonly IReadOnlyList<GarageItem> Items =
    [
        new("paint.red", GarageKind.Paint, "Classic Red", 0, "", "#D63A40"),
        new("paint.blue", GarageKind.Paint, "Ocean Blue", 60, "Paint_Blue", "#2F7DE1"),
        new("paint.mint", GarageKind.Paint, "Mint", 90, "Paint_Mint", "#4CC9A0"),
        new("paint.sun", GarageKind.Paint, "Sunshine", 180, "Paint_Yellow", "#F6C445"),
        new("paint.night", GarageKind.Paint, "Midnight", 450, "Paint_Black", "#2A2B33"),

        new("helmet.black", GarageKind.Helmet, "Black Helmet", 0, "Helmet_BIKE-black", "#18181C"),
        new("helmet.red", GarageKind.Helmet, "Red Helmet", 80, "Helmet_Red", "#E63946"),
        new("helmet.white", GarageKind.Helmet, "Pearl Helmet", 150, "Helmet_White", "#F2F2F5"),
        new("helmet.stripe", GarageKind.Helmet, "Racing Stripe", 280, "Helmet_Stripe", "#3B82F6"),
        new("helmet.gold", GarageKind.Helmet, "Gold Helmet", 700, "Helmet_Gold", "#E8B730"),

        new("outfit.shirt", GarageKind.Outfit, "Courier Shirt", 0, "", "#28968A"),
        new("outfit.hivis", GarageKind.Outfit, "Hi-Vis Vest", 100, "Outfit_HiVis", "#D7F23A"),
        new("outfit.jersey", GarageKind.Outfit, "Racing Jersey", 260, "Outfit_Jersey", "#E0457B"),
        new("outfit.denim", GarageKind.Outfit, "Denim Jacket", 400, "Outfit_Denim", "#4A6FA5"),

        new("bag.none", GarageKind.Bag, "No Bag", 0, "", "#C3C7D1"),
        new("bag.crate", GarageKind.Bag, "Milk Crate", 50, "Bag_Crate", "#2D9CDB"),
        new("bag.panniers", GarageKind.Bag, "Panniers", 200, "Bag_Panniers", "#3E5C3A"),
        new("bag.cooler", GarageKind.Bag, "Cooler Box", 350, "Bag_Cooler", "#F3722C"),
    ];

    /// <summary>The kinds in the order the garage shows them.</summary>
    public static readonly GarageKind[] Kinds = [GarageKind.Paint, GarageKind.Helmet, GarageKind.Outfit, GarageKind.Bag];

    /// <summary>The face every ride starts with, whatever the garage says.</summary>
    public const string FACE_STYLE = "Face_Beard_Long";

    public static GarageItem? Find(string? id)
    {
        if (id == null) return null;
        foreach (var item in Items)
        {
            if (item.Id == id) return item;
        }
        return null;
    }

    public static GarageItem Default(GarageKind kind)
    {
        foreach (var item in Items)
        {
            if (item.Kind == kind && item.IsDefault) return item;
        }
        throw new InvalidOperationException($"the garage has no free {kind}");
    }

    public static IEnumerable<GarageItem> OfKind(GarageKind kind)
    {
        foreach (var item in Items)
        {
            if (item.Kind == kind) yield return item;
        }
    }

    public static string KindTitle(GarageKind kind) => kind switch
    {
        GarageKind.Paint => "Bike",
        GarageKind.Helmet => "Helmet",
        GarageKind.Outfit => "Outfit",
        _ => "Bag",
    };
}
