using Brivane;
using Brv;
using Game.Property;
using PedalPost.Engine.Time;
using PedalPost.Framework;
using PedalPost.Framework.Event;

namespace Game.Component;

/// <summary>
/// A registry of named timers and the record of when the application was last left. Every stamp here is
/// Unix seconds (see <see cref="TimeClock"/>); a registry timer's <c>time</c> is its end.
/// </summary>
public sealed class TimeComponent : FrameworkComponent
{
    public const string KEY_TIME_PROPERTY = "TimeComponent";
    public const string KEY_TIME_GAME = "TimeComponent_GameTimeProperty";

    private Dictionary<string, TimePropertyData> _timeDic = new();
    private GameTimeProperty? _gameTimeProperty;
    private int _count;
    private float _timeCount;
    private bool _isUpdate;

    public GameTimeProperty? GameTimeProperty => _gameTimeProperty;

    public int Count => _count;

    public void OnInit()
    {
        // a second init starts an empty registry; the handlers stay subscribed once
        SubscribeOnce(ApplicationPauseEventArgs.EventId, OnApplicationPause);
        SubscribeOnce(ApplicationFocusEventArgs.EventId, OnApplicationFocus);
        SubscribeOnce(ApplicationQuitEventArgs.EventId, OnApplicationQuit);
        _isUpdate = true;
        _timeDic = new Dictionary<string, TimePropertyData>();
        _count = 0;
        // without a record the pause, focus and quit saves would have nothing to write
        _gameTimeProperty = GameEntry.Setting.GetObject<GameTimeProperty>(KEY_TIME_GAME) ?? new GameTimeProperty();
    }

    protected override void OnRemoved()
    {
        if (_isUpdate && GameEntry.Event != null)
        {
            GameEntry.Event.UnsubscribeSafe(ApplicationPauseEventArgs.EventId, OnApplicationPause);
            GameEntry.Event.UnsubscribeSafe(ApplicationFocusEventArgs.EventId, OnApplicationFocus);
            GameEntry.Event.UnsubscribeSafe(ApplicationQuitEventArgs.EventId, OnApplicationQuit);
        }
        base.OnRemoved();
    }

    protected override void Update()
    {
        if (!_isUpdate || _count <= 0) return;
        _timeCount += Clock.DeltaTime;
        if (_timeCount >= 1f) _timeCount -= 1f;
    }

    /// <summary>The registered timer of that name, or null.</summary>
    public TimePropertyData? GetTimeProperty(string key) => _timeDic.GetValueOrDefault(key);

    /// <summary>
    /// Registers the timer stored under the key, or a new one of <paramref name="defaultValue"/> seconds
    /// starting now. A clock set back before the timer's start restarts it at its full length.
    /// </summary>
    public TimePropertyData LoadTimeProperty(string key, int defaultValue)
    {
        var now = TimeClock.NowSeconds;
        var data = GameEntry.Setting.GetObject<TimePropertyData>(key);
        if (data != null)
        {
            var start = data.time - data.timeTick;
            var elapsed = now - start;
            if (elapsed < 0)
            {
                data.time = now + data.timeTick;
                data.curTimeTick = data.timeTick;
            }
            else
            {
                data.curTimeTick = TimeClock.ToTick(data.timeTick - elapsed);
            }
        }
        else
        {
            data = new TimePropertyData { time = now + defaultValue, curTimeTick = defaultValue, timeTick = defaultValue };
        }
        GameEntry.Setting.SetObject(key, data);
        return Register(key, data);
    }

    /// <summary>Registers (or refreshes) the registry timer named by the default, kept under "TimeComponent" + name.</summary>
    public TimePropertyData OnInitTimeProperty(TimeDefaultProperty defaultVO)
    {
        if (_timeDic.TryGetValue(defaultVO.key, out var registered))
        {
            RefreshTimeProperty(registered);
            return registered;
        }
        var storeKey = KEY_TIME_PROPERTY + defaultVO.key;
        var data = GameEntry.Setting.GetObject<TimePropertyData>(storeKey);
        if (data != null)
        {
            RefreshTimeProperty(data);
        }
        else
        {
            var now = TimeClock.NowSeconds;
            data = new TimePropertyData { time = now + defaultVO.tick, curTimeTick = defaultVO.tick, timeTick = defaultVO.tick };
            // stored, so the timer goes on running while the game is closed
            GameEntry.Setting.SetObject(storeKey, data);
        }
        return Register(defaultVO.key, data);
    }

    /// <summary>Seconds left until the timer's end, 0 once it has passed.</summary>
    public void RefreshTimeProperty(TimePropertyData vo)
    {
        var left = DateTimeOffset.FromUnixTimeSeconds(vo.time) - TimeClock.Provider.GetUtcNow();
        vo.curTimeTick = left > TimeSpan.Zero ? TimeClock.ToTick((long)Math.Ceiling(left.TotalSeconds)) : 0;
    }

    public void RefreshAllTimeProperty()
    {
        foreach (var data in _timeDic.Values) RefreshTimeProperty(data);
    }

    public void SaveGameTimeProperty() => SaveGameTimeProperty(TimeClock.NowSeconds);

    public void SaveGameTimeProperty(long curTime)
    {
        if (_gameTimeProperty == null) return;
        _gameTimeProperty.time = curTime;
        GameEntry.Setting.SetObject(KEY_TIME_GAME, _gameTimeProperty);
    }

    public void UpdateTimeProperty()
    {
    }

    private static void SubscribeOnce(int id, EventHandler<GameEventArgs> handler)
    {
        if (!GameEntry.Event.Check(id, handler)) GameEntry.Event.Subscribe(id, handler);
    }

    private TimePropertyData Register(string key, TimePropertyData data)
    {
        if (_timeDic.TryGetValue(key, out var existing)) return existing;
        _timeDic.Add(key, data);
        _count++;
        return data;
    }

    private void OnApplicationPause(object? sender, GameEventArgs e)
    {
        var args = (ApplicationPauseEventArgs)e;
        if (args.IsPause)
        {
            SaveGameTimeProperty();
            return;
        }
        // back from a pause: the event carries the seconds we were away; the timers' ends did not move
        if (_gameTimeProperty != null)
        {
            _gameTimeProperty.offlineTime = (long)Math.Round(args.OfflineTime, MidpointRounding.AwayFromZero);
            GameEntry.Setting.SetObject(KEY_TIME_GAME, _gameTimeProperty);
        }
        RefreshAllTimeProperty();
    }

    private void OnApplicationFocus(object? sender, GameEventArgs e)
    {
        if (!((ApplicationFocusEventArgs)e).IsFocus) SaveGameTimeProperty();
    }

    private void OnApplicationQuit(object? sender, GameEventArgs e) => SaveGameTimeProperty();
}
