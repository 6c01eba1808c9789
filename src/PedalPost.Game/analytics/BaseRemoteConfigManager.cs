namespace Brivane.Config;

/// <summary>A source of remote values; a manager for a real service fills these operations.</summary>
public abstract class BaseRemoteConfigManager
{
    public static readonly string TAG = "Config";

    public event Action? OnConfigChanged;

    protected BaseRemoteConfigManager()
    {
        initConfig();
    }

    public abstract void initConfig();

    public abstract string getStringByKey(string key);

    public abstract int getIntByKey(string key);

    public abstract double getDoubleByKey(string key);

    public abstract bool getBooleanByKey(string key);

    public virtual void fetchConfig()
    {
    }

    /// <summary>Tells the listeners that new values are in.</summary>
    public void afterConfigChanged() => OnConfigChanged?.Invoke();
}

/// <summary>The built-in values, used while no remote service is wired.</summary>
public sealed class EditorRemoteConfigManager : BaseRemoteConfigManager
{
    // created before the base constructor runs initConfig
    private readonly Dictionary<string, object> defaultConfig = new();

    public override void initConfig()
    {
        defaultConfig["adDelay"] = 100;
        defaultConfig["adCd"] = 100;
        defaultConfig["adMaxGames"] = 2;
    }

    public override string getStringByKey(string key) => Get<string>(key);

    public override int getIntByKey(string key) => Get<int>(key);

    public override double getDoubleByKey(string key) => Get<double>(key);

    public override bool getBooleanByKey(string key) => Get<bool>(key);

    // asking for a key that is not there, or as another type, is a mistake of the caller: say which
    private T Get<T>(string key)
    {
        if (!defaultConfig.TryGetValue(key, out var value))
        {
            throw new KeyNotFoundException($"remote config has no key '{key}'");
        }
        if (value is not T typed)
        {
            throw new InvalidCastException($"remote config '{key}' holds a {value.GetType().Name}, not a {typeof(T).Name}");
        }
        return typed;
    }
}
