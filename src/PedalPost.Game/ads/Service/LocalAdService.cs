/*
 * Simulates ad loading and showing with a time-ordered queue of actions that one background
 * thread, WorkerLoop, drains. Public calls change state under _gate and Post their notifications,
 * which then run outside the lock. A full-screen ad goes from Request through ScheduleLoad to
 * loaded; Show turns it into CurrentSession, Tick advances it, and SessionClosed clears it and may
 * start the next load. Calls to Screen run directly on the caller's thread, unlike the events.
 * Subscribe to the events before calling InitSDK, because the worker may raise the first one at
 * once.
 */
using System.Diagnostics;
using Brivane.Utils;

namespace Brivane.Ad.Service;

/// <summary>Where the service places a banner on the screen.</summary>
public enum AdPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Centered,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>
/// Local stand-in for the ad mediation service's client: the same calls and notifications, ads that
/// become ready after a delay and reload after each show, and a full-screen advertisement on an
/// <see cref="IAdScreenView"/>. Notifications are raised on the service's own worker thread, as the
/// real client does, so whoever listens must hand main-thread work over itself.
/// </summary>
public sealed class LocalAdService : IDisposable
{
    /// <summary>
    /// Immutable snapshot of a banner. A change of visibility stores a new record, so one handed
    /// out earlier keeps its old values.
    /// </summary>
    public sealed record BannerInfo(string AdUnitId, AdPosition Position, bool Visible);

    /// <summary>
    /// Load state of one ad unit, read and written under _gate. It moves from neither flag to
    /// Requested, then to Loaded, and back to neither when shown; the two flags are never true
    /// together.
    /// </summary>
    private sealed class UnitState
    {
        public AdKind Kind;
        public bool Requested;
        public bool Loaded;
        public bool AutoReload;
    }

    private readonly AdServiceStandInConfig _config;
    private readonly Func<double> _now;
    private readonly object _gate = new();
    /// <summary>
    /// PriorityQueue gives no order for equal priorities, so seq breaks ties: two actions posted at
    /// 5.0 get (5.0, 0) and (5.0, 1) and run in the order they were posted. This matters with a
    /// game clock that stands still between frames.
    /// </summary>
    private readonly PriorityQueue<Action, (double due, long seq)> _work = new();
    private readonly Dictionary<string, UnitState> _units = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BannerInfo> _banners = new(StringComparer.Ordinal);
    private readonly HashSet<string> _plugins = new(StringComparer.Ordinal);
    private readonly Thread _worker;
    private long _seq;
    /// <summary>
    /// True while the worker runs an action outside the lock. The action has already left _work by
    /// then, so without this flag WaitForIdle would return before its effects are visible.
    /// </summary>
    private bool _busy;
    private bool _disposed;

    /// <param name="config">delays and lengths of the stand-in's ads</param>
    /// <param name="now">seconds on the clock the delays are measured with; real time unless given</param>
    public LocalAdService(AdServiceStandInConfig config, Func<double>? now = null)
    {
        _config = config;
        if (now == null)
        {
            var watch = Stopwatch.StartNew();
            now = () => watch.Elapsed.TotalSeconds;
        }
        // Must be set before the worker starts, since WorkerLoop reads the clock.
        _now = now;
        // A background thread does not keep the process alive if Dispose is not called.
        _worker = new Thread(WorkerLoop) { IsBackground = true, Name = "LocalAdService" };
        _worker.Start();
    }

    public AdServiceStandInConfig Config => _config;
    public string? AppId { get; private set; }
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// May be null; sessions and banners then change state without being displayed.
    /// </summary>
    public IAdScreenView? Screen { get; set; }

    /// <summary>The advertisement on screen, if any.</summary>
    public AdSession? CurrentSession { get; private set; }

    public event Action<string>? OnSdkInitialized;
    public event Action<string, float>? OnAdLoaded;
    public event Action<string, string>? OnAdLoadFailed;
    public event Action<string>? OnAdClicked;
    public event Action<string>? OnAdLoadStart;
    public event Action<string>? OnRewardedVideoLoaded;
    public event Action<string, string>? OnRewardedVideoLoadFailed;
    public event Action<string>? OnRewardedVideoImpression;
    public event Action<string>? OnRewardedVideoClicked;
    public event Action<string>? OnRewardedVideoClosed;
    public event Action<string>? OnRewardedVideoReward;
    public event Action<string, bool>? OnRewardedVideoAllLoaded;
    public event Action<string>? OnInterstitialLoaded;
    public event Action<string, string>? OnInterstitialLoadFailed;
    public event Action<string>? OnInterstitialImpression;
    public event Action<string>? OnInterstitialClicked;
    public event Action<string>? OnInterstitialClosed;
    public event Action<string, bool>? OnInterstitialAllLoaded;

    public void InitSDK(string appId)
    {
        // Runs on the worker, so IsInitialized is still false right after InitSDK returns; it is
        // set before the event, so handlers see it as true.
        Post(0, () =>
        {
            if (string.IsNullOrEmpty(appId)) return; // the real service stays silent without an app id
            AppId = appId;
            IsInitialized = true;
            OnSdkInitialized?.Invoke(appId);
        });
    }

    public void LoadBannerPlugins(string adUnitId) => AddPlugins(adUnitId);
    public void LoadInterstitialPlugins(string adUnitId) => AddPlugins(adUnitId);
    public void LoadRewardedPlugins(string adUnitId) => AddPlugins(adUnitId);

    public bool HasPlugins(string adUnitId)
    {
        lock (_gate) return _plugins.Contains(adUnitId);
    }

    private void AddPlugins(string adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId)) return;
        lock (_gate) _plugins.Add(adUnitId);
    }

    public void RequestInterstitial(string adUnitId, bool autoReload) => Request(adUnitId, AdKind.Interstitial, autoReload);

    public void RequestRewardedVideo(string adUnitId, bool autoReload) => Request(adUnitId, AdKind.RewardedVideo, autoReload);

    private void Request(string adUnitId, AdKind kind, bool autoReload)
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            // The failure goes through the queue like other notifications, so the caller gets it
            // on the worker and not inside its own call. A null id is reported as an empty string.
            Post(0, () => Failed(adUnitId ?? "", kind, "no ad unit id"));
            return;
        }
        lock (_gate)
        {
            // One entry per id, whatever the kind: requesting the same id as another kind
            // overwrites Kind, and readiness then holds for the newer kind.
            if (!_units.TryGetValue(adUnitId, out var unit)) _units[adUnitId] = unit = new UnitState();
            unit.Kind = kind;
            unit.AutoReload = autoReload;
            // A repeated request still updates the kind and the reload setting, but starts no
            // second load and raises no event. Testing and setting Requested in one lock keeps two
            // threads from both scheduling a load.
            if (unit.Requested || unit.Loaded) return;
            unit.Requested = true;
        }
        Post(0, () => OnAdLoadStart?.Invoke(adUnitId));
        ScheduleLoad(adUnitId);
    }

    private void ScheduleLoad(string adUnitId)
    {
        // With a delay of 3 and the clock at 10, the load completes once the clock reaches 13.
        Post(_config.LoadDelaySeconds, () =>
        {
            AdKind kind;
            lock (_gate)
            {
                // Plain indexing works because entries are added before a load is scheduled and
                // are not removed.
                var unit = _units[adUnitId];
                unit.Requested = false;
                unit.Loaded = true;
                // Kind is copied here so that the events can be raised after the lock is released;
                // a handler that waits for another thread needing _gate would otherwise deadlock.
                kind = unit.Kind;
            }
            if (kind == AdKind.Interstitial)
            {
                OnInterstitialLoaded?.Invoke(adUnitId);
                OnInterstitialAllLoaded?.Invoke(adUnitId, true);
            }
            else
            {
                OnRewardedVideoLoaded?.Invoke(adUnitId);
                OnRewardedVideoAllLoaded?.Invoke(adUnitId, true);
            }
        });
    }

    private void Failed(string adUnitId, AdKind kind, string error)
    {
        if (kind == AdKind.Interstitial) OnInterstitialLoadFailed?.Invoke(adUnitId, error);
        else OnRewardedVideoLoadFailed?.Invoke(adUnitId, error);
    }

    public bool IsInterstitialReady(string adUnitId) => IsLoaded(adUnitId, AdKind.Interstitial);

    public bool IsRewardedAvailable(string adUnitId) => IsLoaded(adUnitId, AdKind.RewardedVideo);

    private bool IsLoaded(string adUnitId, AdKind kind)
    {
        if (string.IsNullOrEmpty(adUnitId)) return false;
        // One full-screen ad runs at a time, so a loaded unit reports not ready while any session
        // is up and becomes ready again when that session ends.
        lock (_gate) return _units.TryGetValue(adUnitId, out var u) && u.Kind == kind && u.Loaded && CurrentSession == null;
    }

    public void ShowInterstitial(string adUnitId) =>
        Show(adUnitId, AdKind.Interstitial, _config.InterstitialSeconds, _config.InterstitialClosableAfterSeconds);

    public void ShowRewardedVideo(string adUnitId) => Show(adUnitId, AdKind.RewardedVideo, _config.RewardedVideoSeconds, 0);

    /// <summary>Puts a loaded ad on the screen. Called on the main thread, like every show of the real client.</summary>
    private void Show(string adUnitId, AdKind kind, double duration, double closableAfter)
    {
        AdSession session;
        lock (_gate)
        {
            // Checks and claims the ad in one lock, so two calls cannot show it twice. A call that
            // fails the check returns without any notification.
            if (!_units.TryGetValue(adUnitId ?? "", out var unit) || unit.Kind != kind || !unit.Loaded || CurrentSession != null) return;
            unit.Loaded = false;
            // The closable time is kept within the ad's length: a length of 5 with closable after
            // 8 gives 5. The inner Math.Max also keeps Math.Clamp from throwing, which it does
            // when its upper bound is below 0.
            session = new AdSession(this, kind, adUnitId!, Math.Max(0, duration), Math.Clamp(closableAfter, 0, Math.Max(0, duration)));
            CurrentSession = session;
        }
        // Called after the lock is released and with CurrentSession already set, so the view can
        // query the service while opening.
        Screen?.Open(session);
        Post(0, () =>
        {
            if (kind == AdKind.Interstitial) OnInterstitialImpression?.Invoke(adUnitId!);
            else OnRewardedVideoImpression?.Invoke(adUnitId!);
        });
    }

    /// <summary>Moves the advertisement on screen along; the event receiver calls it once per frame.</summary>
    public void Tick(double realSeconds)
    {
        // Works on a local copy because CurrentSession may be cleared while the session advances.
        var session = CurrentSession;
        if (session == null) return;
        // A session that closes during this step gets no further screen tick, as the view has been
        // told to close by then.
        session.Advance(realSeconds);
        if (!session.IsClosed) Screen?.Tick(session);
    }

    internal void SessionRewarded(AdSession session) => Post(0, () => OnRewardedVideoReward?.Invoke(session.AdUnitId));

    internal void SessionClicked(AdSession session) => Post(0, () =>
    {
        if (session.Kind == AdKind.Interstitial) OnInterstitialClicked?.Invoke(session.AdUnitId);
        else OnRewardedVideoClicked?.Invoke(session.AdUnitId);
    });

    internal void SessionClosed(AdSession session)
    {
        bool reload;
        lock (_gate)
        {
            // Cleared before the screen and the listeners hear of the close, so a handler can show
            // another loaded ad straight away.
            if (CurrentSession == session) CurrentSession = null;
            reload = _units.TryGetValue(session.AdUnitId, out var unit) && unit.AutoReload && !unit.Requested && !unit.Loaded;
            // Marked inside the lock so that a Request arriving meanwhile does not schedule a
            // second load.
            if (reload) unit!.Requested = true;
        }
        Screen?.Close(session);
        // Posted ahead of the reload's start, so listeners hear the close first and the new load
        // after it.
        Post(0, () =>
        {
            if (session.Kind == AdKind.Interstitial) OnInterstitialClosed?.Invoke(session.AdUnitId);
            else OnRewardedVideoClosed?.Invoke(session.AdUnitId);
        });
        if (reload)
        {
            Post(0, () => OnAdLoadStart?.Invoke(session.AdUnitId));
            ScheduleLoad(session.AdUnitId);
        }
    }

    public void CreateBanner(string adUnitId, AdPosition position)
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            Post(0, () => OnAdLoadFailed?.Invoke(adUnitId ?? "", "no ad unit id"));
            return;
        }
        // Creating a banner again replaces its entry and makes it visible, even if it was hidden.
        // The screen shows it at once, while OnAdLoaded follows after the load delay.
        var banner = new BannerInfo(adUnitId, position, true);
        lock (_gate) _banners[adUnitId] = banner;
        Screen?.BannerChanged(banner);
        Post(_config.LoadDelaySeconds, () => OnAdLoaded?.Invoke(adUnitId, 0f));
    }

    public void ShowBanner(string adUnitId) => SetBannerVisible(adUnitId, true);

    public void HideBanner(string adUnitId) => SetBannerVisible(adUnitId, false);

    private void SetBannerVisible(string adUnitId, bool visible)
    {
        BannerInfo? changed = null;
        lock (_gate)
        {
            // An unknown id or an unchanged visibility leaves changed null, so the screen is not
            // redrawn for nothing.
            if (!string.IsNullOrEmpty(adUnitId) && _banners.TryGetValue(adUnitId, out var b) && b.Visible != visible)
            {
                changed = _banners[adUnitId] = b with { Visible = visible };
            }
        }
        if (changed != null) Screen?.BannerChanged(changed);
    }

    public BannerInfo? GetBanner(string adUnitId)
    {
        lock (_gate) return _banners.TryGetValue(adUnitId, out var b) ? b : null;
    }

    /// <summary>Taps the banner of an ad unit (the generic click notification).</summary>
    public void ClickBanner(string adUnitId)
    {
        // Taps on a hidden or missing banner are ignored.
        if (GetBanner(adUnitId) is { Visible: true }) Post(0, () => OnAdClicked?.Invoke(adUnitId));
    }

    /// <summary>
    /// Waits until every notification that is due has been delivered; for tests and tools that must
    /// see the worker's effects before they go on.
    /// </summary>
    public bool WaitForIdle(TimeSpan timeout)
    {
        // The timeout is measured in real time, even when the delays follow a game clock.
        var deadline = Stopwatch.StartNew();
        lock (_gate)
        {
            while (true)
            {
                // Work that is due later does not count: at clock 10, a load due at 13 still
                // leaves the service idle. Called from a notification handler this cannot succeed,
                // because _busy stays true until that handler returns.
                if (!_busy && (_work.Count == 0 || (_work.TryPeek(out _, out var p) && p.due > _now()))) return true;
                var left = timeout - deadline.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                // Waiting releases _gate, which the worker needs to go on. The 5 ms limit makes
                // the loop look at the clock again even if nothing pulses.
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(Math.Min(5, left.TotalMilliseconds)));
            }
        }
    }

    private void Post(double delaySeconds, Action work)
    {
        lock (_gate)
        {
            // After Dispose new work is dropped silently, so late callers need no check of their
            // own.
            if (_disposed) return;
            // A negative delay counts as zero, that is, due immediately.
            _work.Enqueue(work, (_now() + Math.Max(0, delaySeconds), _seq++));
            Monitor.PulseAll(_gate);
        }
    }

    private void WorkerLoop()
    {
        while (true)
        {
            Action? work = null;
            lock (_gate)
            {
                while (!_disposed)
                {
                    // The queue's head has the earliest due time, so if it is not due, nothing is.
                    // While the queue is empty the wait below can be longer, since Post pulses the
                    // lock.
                    if (_work.TryPeek(out var next, out var p) && p.due <= _now())
                    {
                        _work.Dequeue();
                        work = next;
                        _busy = true;
                        break;
                    }
                    // the clock may be game time, which moves without telling us: look again soon
                    Monitor.Wait(_gate, _work.Count == 0 ? 50 : 2);
                }
            }
            // No action was taken, which happens when the inner loop ends through _disposed; the
            // thread stops here.
            if (work == null) return;
            // An exception escaping a thread would end the process. Here it is logged and the next
            // action runs, though handlers after the failing one in the same event are skipped.
            try
            {
                work();
            }
            catch (Exception e)
            {
                BrivaneLogger.LogError(BaseAdManager.TAG, $"ad service notification failed: {e.Message}");
            }
            finally
            {
                lock (_gate)
                {
                    // Cleared in the finally block, so a failed notification does not leave
                    // WaitForIdle waiting until its timeout.
                    _busy = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            // Pending notifications are discarded, not delivered.
            _work.Clear();
            Monitor.PulseAll(_gate);
        }
        // Joined outside the lock, because the worker needs _gate to finish. A handler that
        // disposes the service runs on the worker itself and must not wait for its own end; the
        // limit of two seconds covers a handler that hangs.
        if (Thread.CurrentThread != _worker) _worker.Join(TimeSpan.FromSeconds(2));
    }
}
