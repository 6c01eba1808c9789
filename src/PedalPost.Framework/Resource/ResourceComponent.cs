using PedalPost.Engine.Scene;

namespace PedalPost.Framework.Resource;

public enum ResourceMode
{
    Unspecified = 0,
    /// <summary>Every resource ships inside the application.</summary>
    Package = 1,
    Updatable = 2,
    UpdatableWhilePlaying = 3,
}

public enum LoadResourceStatus { Success, NotExist, NotReady, DependencyError, TypeError, AssetError }

/// <summary>A loaded file asset: its bytes, and its text as UTF-8.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>A prefab: a builder that makes a fresh node tree each time it is instantiated.</summary>
public sealed class PrefabAsset(string name, Func<GameScene, Node> builder)
{
    public string Name { get; } = name;
    public Node Instantiate(GameScene scene) => builder(scene);
}

public sealed class LoadAssetCallbacks(
    Action<string, object, float, object?> success,
    Action<string, LoadResourceStatus, string, object?>? failure = null)
{
    public Action<string, object, float, object?> Success { get; } = success;
    public Action<string, LoadResourceStatus, string, object?>? Failure { get; } = failure;
}

/// <summary>
/// Resolves asset paths ("Assets/Project/…") to files under the asset folder or to registered prefab
/// builders. Loads always complete on a later frame, never inside the call that asked.
/// </summary>
public sealed class ResourceComponent : FrameworkComponent
{
    private static readonly Dictionary<string, Func<GameScene, Node>> s_prefabs = new(StringComparer.Ordinal);
    private readonly Queue<(string name, LoadAssetCallbacks cb, object? userData)> _pending = new();

    public ResourceMode ResourceMode { get; set; } = ResourceMode.Package;

    /// <summary>The folder that holds "Assets/…" (the asset folder copied next to the binaries).</summary>
    public static string AssetRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public static void RegisterPrefab(string assetPath, Func<GameScene, Node> builder) => s_prefabs[assetPath] = builder;

    public static bool HasPrefab(string assetPath) => s_prefabs.ContainsKey(assetPath);

    /// <summary>Full file path of an asset path, or null when it would leave the asset folder.</summary>
    public static string? ResolveFile(string assetPath)
    {
        var rel = assetPath.StartsWith("Assets/", StringComparison.Ordinal) ? assetPath["Assets/".Length..] : assetPath;
        var root = Path.GetFullPath(AssetRoot);
        var full = Path.GetFullPath(Path.Combine(root, rel));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public void InitResources(Action callback) => _initCallbacks.Enqueue(callback);

    private readonly Queue<Action> _initCallbacks = new();

    public void LoadAsset(string assetName, int priority, LoadAssetCallbacks callbacks, object? userData = null) =>
        _pending.Enqueue((assetName, callbacks, userData));

    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks, object? userData = null) =>
        LoadAsset(assetName, 0, callbacks, userData);

    protected override void Update()
    {
        while (_initCallbacks.Count > 0) _initCallbacks.Dequeue()();
        var n = _pending.Count;
        for (var i = 0; i < n; i++)
        {
            var (name, cb, userData) = _pending.Dequeue();
            if (s_prefabs.TryGetValue(name, out var builder))
            {
                cb.Success(name, new PrefabAsset(name, builder), 0f, userData);
                continue;
            }
            var file = ResolveFile(name);
            if (file == null || !File.Exists(file))
            {
                cb.Failure?.Invoke(name, LoadResourceStatus.NotExist, $"Asset '{name}' does not exist.", userData);
                continue;
            }
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (IOException e)
            {
                cb.Failure?.Invoke(name, LoadResourceStatus.AssetError, $"Asset '{name}' cannot be read: {e.Message}", userData);
                continue;
            }
            cb.Success(name, new TextAsset(name, bytes), 0f, userData);
        }
    }
}
