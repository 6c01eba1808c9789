using Brivane;
using Brv;
using PedalPost.Framework;
using HostApplication = PedalPost.Engine.Hosting.Application;

namespace Game.Component;

/// <summary>
/// Turns the host's pause and resume, focus and quit into the game's application events, fired at once.
/// A resume carries the seconds spent away.
/// </summary>
public sealed class ApplicationComponent : FrameworkComponent
{
    /// <summary>Milliseconds since 1970-01-01 UTC of the pending pause; 0 when none.</summary>
    private long _offlineTime;

    /// <summary>The wall clock; tests set their own.</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    protected override void OnActivated()
    {
        base.OnActivated();
        Application.Paused += OnApplicationPause;
        Application.Focused += OnApplicationFocus;
        Application.Quitting += OnApplicationQuit;
    }

    protected override void OnDeactivated()
    {
        // the host's events outlive the scene
        Application.Paused -= OnApplicationPause;
        Application.Focused -= OnApplicationFocus;
        Application.Quitting -= OnApplicationQuit;
        base.OnDeactivated();
    }

    private void OnApplicationPause(bool pause)
    {
        var events = GameEntry.Event;
        if (events == null) return;
        if (pause)
        {
            _offlineTime = Now().ToUnixTimeMilliseconds();
            events.FireNow(this, ApplicationPauseEventArgs.Create(true, _offlineTime, null));
            return;
        }
        if (_offlineTime == 0) return;
        // both instants in UTC, so a change of the local offset while away does not count as time away
        var seconds = (Now().ToUnixTimeMilliseconds() - _offlineTime) / 1000.0;
        _offlineTime = 0;
        events.FireNow(this, ApplicationPauseEventArgs.Create(false, (float)seconds, null));
    }

    private void OnApplicationFocus(bool focus) => GameEntry.Event?.FireNow(this, ApplicationFocusEventArgs.Create(focus, null));

    private void OnApplicationQuit() => GameEntry.Event?.FireNow(this, ApplicationQuitEventArgs.Create(null));
}
