using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;

namespace Brivane.Ad.Service;

/// <summary>
/// The ad service's object in the scene: runs the advertisement on screen with real frame time, holds
/// the game still while one is up, and stops the service with the scene.
/// </summary>
public sealed class LocalAdServiceReceiver : Component
{
    /// <summary>
    /// Builds the screen advertisements are shown on. Unless set: a headless viewer in headless runs,
    /// the drawn <see cref="AdScreen"/> otherwise (closing each ad itself once run out under the autopilot).
    /// </summary>
    public static Func<GameScene, IAdScreenView>? ScreenFactory { get; set; }

    private float _timeScaleBeforeAd = 1f;
    private bool _holdingGame;

    public LocalAdService? Service { get; private set; }

    public void Attach(LocalAdService service)
    {
        Service = service;
        var options = LaunchOptions.Current;
        var screen = ScreenFactory?.Invoke(Scene!)
                     ?? (options.Headless ? new HeadlessAdScreen() : new AdScreen(Scene!, autoWatch: options.Autopilot));
        service.Screen = new PausingScreen(this, screen);
    }

    protected override void Update()
    {
        Service?.Tick(Clock.RealDeltaTime);
    }

    protected override void OnRemoved()
    {
        ReleaseGame();
        Service?.Dispose();
        Service = null;
    }

    // the game behind a full-screen ad stands still, as it does behind a real one
    private void HoldGame()
    {
        if (_holdingGame) return;
        _holdingGame = true;
        _timeScaleBeforeAd = Clock.TimeScale;
        Clock.TimeScale = 0f;
    }

    private void ReleaseGame()
    {
        if (!_holdingGame) return;
        _holdingGame = false;
        // someone who changed the time scale meanwhile keeps their value
        if (Clock.TimeScale == 0f) Clock.TimeScale = _timeScaleBeforeAd;
    }

    private sealed class PausingScreen(LocalAdServiceReceiver owner, IAdScreenView inner) : IAdScreenView
    {
        public void Open(AdSession session)
        {
            owner.HoldGame();
            inner.Open(session);
        }

        public void Tick(AdSession session) => inner.Tick(session);

        public void Close(AdSession session)
        {
            inner.Close(session);
            owner.ReleaseGame();
        }

        public void BannerChanged(LocalAdService.BannerInfo banner) => inner.BannerChanged(banner);
    }
}
