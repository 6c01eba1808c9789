namespace PedalPost.Content.UI;

/// <summary>Registers the screen layouts under their asset paths.</summary>
public static class UIPrefabs
{
    public static void Register()
    {
        ControlViewPrefab.Register();
        BubbleTipPopupPrefab.Register();
        SettingViewPrefab.Register();
        PauseViewPrefab.Register();
        ConfirmViewPrefab.Register();
    }
}
