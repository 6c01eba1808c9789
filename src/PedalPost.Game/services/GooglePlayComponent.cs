using System.Globalization;
using Brivane;
using PedalPost.Framework;

namespace Game.Component;

/// <summary>The games-services front: sign-in and the leaderboards; no screen of the game calls them yet.</summary>
public sealed class GooglePlayComponent : FrameworkComponent
{
    public const string KEY_TOTAL_STAR = "TotalStar";

    private GamesServiceStandIn? _service;

    /// <summary>The games service: the local stand-in, signing in as the store settings say.</summary>
    public GamesServiceStandIn Service
    {
        get => _service ??= new GamesServiceStandIn(StoreStandInConfig.Load().SignInSucceeds);
        set => _service = value;
    }

    /// <summary>Called by the init phase; sign-in waits until a screen asks for it.</summary>
    public void OnInit() { }

    public void LoginGoogle(Action<bool>? callback) => Service.Authenticate(success => callback?.Invoke(success));

    public void ShowRank()
    {
        // read as the leaderboard score would be; a broken value must not keep the board closed
        var text = GameEntry.Setting?.GetString(KEY_TOTAL_STAR, "0") ?? "0";
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
        Service.ShowLeaderboardUI();
    }

    public void LoginGoogleAndShowRank() => LoginGoogle(success =>
    {
        if (success) ShowRank();
    });
}
