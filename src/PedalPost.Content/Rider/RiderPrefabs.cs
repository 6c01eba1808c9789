namespace PedalPost.Content.Rider;

/// <summary>The rider's prefabs: the bicycle with its rider, the accessories and the parcels.</summary>
public static class RiderPrefabs
{
    public static void Register()
    {
        BicyclePrefab.Register();
        StylePrefabs.Register();
    }
}
