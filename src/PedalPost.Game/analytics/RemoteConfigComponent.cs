using PedalPost.Framework;

namespace Brivane.Config;

/// <summary>Typed remote values through a pluggable manager; the built-in manager answers from defaults.</summary>
public sealed class RemoteConfigComponent : FrameworkComponent
{
    private BaseRemoteConfigManager remoteConfigManager = null!;

    /// <summary>Raised when the manager reports new values.</summary>
    public event Action? OnConfigChanged;

    public BaseRemoteConfigManager RemoteConfigManager => remoteConfigManager;

    protected override void OnAdded()
    {
        base.OnAdded();
        SetRemoteConfigManager(new EditorRemoteConfigManager());
    }

    /// <summary>Puts a manager in place of the current one (a service-backed manager, or a test's).</summary>
    public void SetRemoteConfigManager(BaseRemoteConfigManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (remoteConfigManager != null) remoteConfigManager.OnConfigChanged -= OnManagerConfigChanged;
        remoteConfigManager = manager;
        remoteConfigManager.OnConfigChanged += OnManagerConfigChanged;
    }

    public void fetchConfig() => remoteConfigManager.fetchConfig();

    public string getStringByKey(string key) => remoteConfigManager.getStringByKey(key);

    public int getIntByKey(string key) => remoteConfigManager.getIntByKey(key);

    public double getDoubleByKey(string key) => remoteConfigManager.getDoubleByKey(key);

    public bool getBooleanByKey(string key) => remoteConfigManager.getBooleanByKey(key);

    private void OnManagerConfigChanged() => OnConfigChanged?.Invoke();
}
