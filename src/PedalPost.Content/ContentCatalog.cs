/*
 * Registers each group of prefab builders in a fixed sequence, guarded by a static flag so that
 * repeated calls do nothing.
 */
using PedalPost.Content.City;
using PedalPost.Content.Rider;
using PedalPost.Content.Vehicles;

namespace PedalPost.Content;

/// <summary>Registers what the artists and level designers made (prefab builders) with the game.</summary>
public static class ContentCatalog
{
    private static bool s_registered;

    public static void Register()
    {
        if (s_registered) return;
        // Set before the calls below, so a nested call returns at once instead of registering
        // twice.
        s_registered = true;
        CityPieces.Register();
        TrafficPrefabs.Register();
        UI.UIPrefabs.Register();
        RiderPrefabs.Register();
        Markers.MarkerPrefabs.Register();
        Screens.ScreenPrefabs.Register();
        Update.ForceUpdatePopupPrefab.Register();
        DevPanel.GMViewPrefab.Register();
    }
}
