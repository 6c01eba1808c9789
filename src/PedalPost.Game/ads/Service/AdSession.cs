namespace Brivane.Ad.Service;

public enum AdKind
{
    Interstitial,
    RewardedVideo,
}

/// <summary>
/// One full-screen advertisement on screen. The screen advances it each frame and closes it when the
/// viewer asks; a rewarded video earns its reward only by running to the end.
/// </summary>
public sealed class AdSession
{
    private readonly LocalAdService _service;

    internal AdSession(LocalAdService service, AdKind kind, string adUnitId, double duration, double closableAfter)
    {
        _service = service;
        Kind = kind;
        AdUnitId = adUnitId;
        Duration = duration;
        ClosableAfter = closableAfter;
    }

    public AdKind Kind { get; }
    public string AdUnitId { get; }

    /// <summary>Length of the countdown in seconds.</summary>
    public double Duration { get; }

    /// <summary>From this many seconds on the close button works (rewarded videos: at once, forfeiting the reward).</summary>
    public double ClosableAfter { get; }

    public double Elapsed { get; private set; }
    public double Remaining => Math.Max(0, Duration - Elapsed);

    /// <summary>Whole seconds left, as the countdown shows them.</summary>
    public int RemainingWholeSeconds => (int)Math.Ceiling(Remaining - 1e-9);

    public bool CountdownDone => Elapsed >= Duration;
    public bool CanClose => !IsClosed && Elapsed >= ClosableAfter;
    public bool RewardGranted { get; private set; }
    public bool IsClosed { get; private set; }

    /// <summary>Moves the countdown on (real seconds). Main thread.</summary>
    public void Advance(double seconds)
    {
        if (IsClosed || seconds <= 0) return;
        Elapsed = Math.Min(Duration, Elapsed + seconds);
        if (Kind == AdKind.RewardedVideo && CountdownDone && !RewardGranted)
        {
            RewardGranted = true;
            _service.SessionRewarded(this);
        }
    }

    /// <summary>The viewer closes the ad; refused while the close button is not yet there. Main thread.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        IsClosed = true;
        _service.SessionClosed(this);
        return true;
    }

    /// <summary>The viewer taps the advertisement.</summary>
    public void Click()
    {
        if (!IsClosed) _service.SessionClicked(this);
    }
}

/// <summary>The screen an advertisement is shown on. The service calls it on the main thread.</summary>
public interface IAdScreenView
{
    void Open(AdSession session);

    /// <summary>Once per frame while the session is shown, after its countdown has moved on.</summary>
    void Tick(AdSession session);

    void Close(AdSession session);

    /// <summary>A banner's state changed (created, shown, hidden).</summary>
    void BannerChanged(LocalAdService.BannerInfo banner) { }
}

/// <summary>
/// Stands for a viewer where nothing is drawn: watches every advertisement to its end, then closes it.
/// </summary>
public sealed class HeadlessAdScreen : IAdScreenView
{
    public AdSession? Showing { get; private set; }

    public void Open(AdSession session) => Showing = session;

    public void Tick(AdSession session)
    {
        if (session.CountdownDone) session.Close();
    }

    public void Close(AdSession session)
    {
        if (Showing == session) Showing = null;
    }
}
