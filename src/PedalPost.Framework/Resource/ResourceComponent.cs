using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;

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
    public Node CreateCopy(GameScene scene) => builder(scene);
    internal bool Builds(Func<GameScene, Node> b) => ReferenceEquals(builder, b);
}

public sealed class LoadAssetCallbacks(
    Action<string, object, float, object?> success,
    Action<string, LoadResourceStatus, string, object?>? failure = null)
{
    public Action<string, object, float, object?> Success { get; } = success;
    public Action<string, LoadResourceStatus, string, object?>? Failure { get; } = failure;
}

/// <summary>Answer of <see cref="ResourceComponent.CheckVersionList"/>.</summary>
public enum CheckVersionListResult
{
    /// <summary>The local version list is current.</summary>
    Updated,
    /// <summary>The version list must be downloaded.</summary>
    NeedUpdate,
    /// <summary>Version lists do not exist in this resource mode.</summary>
    NotAvailable,
}

/// <summary>Callbacks of <see cref="ResourceComponent.UpdateVersionList"/>: success (path, uri), failure (uri, error).</summary>
public sealed class UpdateVersionListCallbacks(Action<string, string> success, Action<string, string>? failure = null)
{
    public Action<string, string> Success { get; } = success;
    public Action<string, string>? Failure { get; } = failure;
}

/// <summary>Completion of a resource check: moved, removed and to-update counts, total length and total compressed length.</summary>
public delegate void CheckResourcesCompleteCallback(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalZipLength);

/// <summary>Completion of a resource update; false when it did not run or did not finish.</summary>
public delegate void UpdateResourcesCompleteCallback(bool result);

/// <summary>
/// Resolves asset paths ("Assets/Project/…") to files under the asset folder or to registered prefab
/// builders. Loads always complete on a later frame, never inside the call that asked. A file asset
/// arrives as a <see cref="TextAsset"/> with its raw bytes, whatever it holds (tables, text, textures,
/// sounds): decoding is up to the caller.
/// </summary>
/// <remarks>
/// Package mode (the default) uses only the shipped resources; its version-list and resource-update
/// operations report failure. The updatable modes bring the version list and the resources from the
/// update prefix address first, and loads read a downloaded resource once it has passed its checks.
/// </remarks>
public sealed class ResourceComponent : FrameworkComponent
{
    private static readonly Dictionary<string, Func<GameScene, Node>> s_prefabs = new(StringComparer.Ordinal);

    private readonly struct Pending(string name, LoadAssetCallbacks callbacks, object? userData, int frame)
    {
        public readonly string Name = name;
        public readonly LoadAssetCallbacks Callbacks = callbacks;
        public readonly object? UserData = userData;
        public readonly int Frame = frame;
    }

    private readonly Queue<Pending> _pending = new();
    private readonly Dictionary<string, PrefabAsset> _prefabAssets = new(StringComparer.Ordinal);
    private readonly Queue<(Action action, int frame)> _later = new();

    private UpdatableResources? _updatable;

    /// <summary>The resource mode (a deployment setting); package mode unless the deployment asks for an updatable one.</summary>
    public ResourceMode ResourceMode { get; set; } = ResourceMode.Package;

    /// <summary>Attempts a resource download gets in the resource update before it gives up.</summary>
    public int UpdateRetryCount { get; set; } = 3;

    /// <summary>
    /// Seconds a whole update (version list, then every resource with its retries) may take: a server that
    /// trickles a byte now and then cannot hold the player for hours.
    /// </summary>
    public double UpdateTimeLimit { get; set; } = 600;

    /// <summary>Resource downloads that run at once in the resource update.</summary>
    public int UpdateConcurrency { get; set; } = 2;

    private bool Updatable => ResourceMode is ResourceMode.Updatable or ResourceMode.UpdatableWhilePlaying;

    private UpdatableResources Updater => _updatable ??= new UpdatableResources(this);

    /// <summary>The folder updated resources are kept in (updatable modes).</summary>
    public string UpdatableResourcePath => Updater.FilesRoot;

    /// <summary>Base address of resource downloads in the updatable modes.</summary>
    public string? UpdatePrefixUri { get; set; }

    /// <summary>The folder that holds "Assets/…" (the asset folder copied next to the binaries).</summary>
    public static string AssetRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Where shipped resources are read from.</summary>
    public string ReadOnlyPath => Path.GetFullPath(AssetRoot);

    /// <summary>Where the game may write (the data folder).</summary>
    public string ReadWritePath => Storage.DataFolder.Path;

    /// <summary>Loads waiting for a later frame.</summary>
    public int LoadingAssetCount => _pending.Count;

    public static void RegisterPrefab(string assetPath, Func<GameScene, Node> builder) => s_prefabs[assetPath] = builder;

    public static bool HasPrefab(string assetPath) => s_prefabs.ContainsKey(assetPath);

    /// <summary>Builds a registered prefab into the scene at once; null when nothing is registered under the path.</summary>
    public static Node? BuildPrefab(string assetPath, GameScene scene) =>
        s_prefabs.TryGetValue(assetPath, out var builder) ? builder(scene) : null;

    /// <summary>Full file path of an asset path, or null when it would leave the asset folder.</summary>
    public static string? ResolveFile(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        var rel = assetPath.StartsWith("Assets/", StringComparison.Ordinal) ? assetPath["Assets/".Length..] : assetPath;
        return Storage.DataFolder.Resolve(AssetRoot, rel);
    }

    /// <summary>Whether the path names a registered prefab or an existing file in the asset folder.</summary>
    public bool HasAsset(string assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return false;
        if (s_prefabs.ContainsKey(assetName)) return true;
        var file = ResolveFile(assetName);
        return file != null && File.Exists(file);
    }

    /// <summary>Makes the shipped resources ready; the callback runs on a later frame.</summary>
    public void InitResources(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Later(callback);
    }

    /// <summary>Loads an asset; success or failure is called on a later frame with the user data. Priority is accepted and unused (loads are quick and in order).</summary>
    public void LoadAsset(string assetName, int priority, LoadAssetCallbacks callbacks, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        _pending.Enqueue(new Pending(assetName ?? "", callbacks, userData, Clock.FrameCount));
    }

    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks, object? userData = null) =>
        LoadAsset(assetName, 0, callbacks, userData);

    /// <summary>Whether an earlier update left a verified copy of every resource it listed (updatable modes).</summary>
    public bool HasVerifiedLocalCopy() => Updatable && Updater.HasVerifiedLocalCopy();

    /// <summary>Compares the server's resource version with the local version list.</summary>
    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion)
    {
        if (Updatable) return Updater.CheckVersionList(latestInternalResourceVersion);
        Log.LogWarning($"CheckVersionList({latestInternalResourceVersion}): {NotAvailable("Version lists")}");
        return CheckVersionListResult.NotAvailable;
    }

    /// <summary>Downloads the version list; in package mode the failure callback runs on a later frame.</summary>
    public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListZipLength, int versionListZipHashCode, UpdateVersionListCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        if (Updatable)
        {
            Updater.UpdateVersionList(versionListLength, versionListHashCode, versionListZipLength, versionListZipHashCode, callbacks);
            return;
        }
        var uri = UpdatePrefixUri ?? "";
        var message = NotAvailable("Updating the version list");
        Later(() => callbacks.Failure?.Invoke(uri, message));
    }

    /// <summary>Checks which resources must be downloaded; in package mode the failure callback runs on a later frame and completion never does.</summary>
    public void CheckResources(CheckResourcesCompleteCallback complete, Action<string>? failure = null)
    {
        ArgumentNullException.ThrowIfNull(complete);
        if (Updatable)
        {
            Updater.CheckResources(complete, failure);
            return;
        }
        var message = NotAvailable("Checking resources");
        Later(() => failure?.Invoke(message));
    }

    /// <summary>
    /// Downloads the resources the check found; in package mode a later frame fires one
    /// <see cref="ResourceUpdateFailureEventArgs"/> and calls completion with false.
    /// </summary>
    public void UpdateResources(UpdateResourcesCompleteCallback complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        if (Updatable)
        {
            Updater.UpdateResources(complete);
            return;
        }
        var message = NotAvailable("Updating resources");
        Later(() =>
        {
            var events = FrameworkRegistry.GetComponent<Event.EventComponent>();
            events?.Fire(this, ResourceUpdateFailureEventArgs.Create("", UpdatePrefixUri ?? "", 0, 0, message));
            complete(false);
        });
    }

    private string NotAvailable(string what) => ResourceMode == ResourceMode.Package
        ? $"{what} is not available in package mode."
        : $"{what} is not available: the {ResourceMode} resource mode is not built, only package mode.";

    private void Later(Action action) => _later.Enqueue((action, Clock.FrameCount));

    internal void RunLater(Action action) => Later(action);

    protected override void Update()
    {
        var frame = Clock.FrameCount;
        while (_later.Count > 0 && _later.Peek().frame < frame)
        {
            Guard(_later.Dequeue().action, "resource callback");
        }
        while (_pending.Count > 0 && _pending.Peek().Frame < frame)
        {
            Complete(_pending.Dequeue());
        }
    }

    private void Complete(in Pending p)
    {
        var (name, cb, userData) = (p.Name, p.Callbacks, p.UserData);
        try
        {
            if (s_prefabs.TryGetValue(name, out var builder))
            {
                if (!_prefabAssets.TryGetValue(name, out var prefab) || !prefab.Builds(builder))
                {
                    prefab = new PrefabAsset(name, builder);
                    _prefabAssets[name] = prefab;
                }
                cb.Success(name, prefab, 0f, userData);
                return;
            }
            // a downloaded resource is only known here once it has passed its checks
            var file = _updatable?.ResolveUpdated(name) ?? ResolveFile(name);
            if (file == null || !File.Exists(file))
            {
                cb.Failure?.Invoke(name, LoadResourceStatus.NotExist, $"Asset '{name}' does not exist.", userData);
                return;
            }
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                cb.Failure?.Invoke(name, LoadResourceStatus.AssetError, $"Asset '{name}' cannot be read: {e.Message}", userData);
                return;
            }
            cb.Success(name, new TextAsset(name, bytes), 0f, userData);
        }
        catch (Exception e)
        {
            // a failing callback is reported and does not hold up the other loads
            Log.Report($"load callback {name}", e);
        }
    }

    protected override void OnRemoved()
    {
        _updatable?.Unsubscribe();
        base.OnRemoved();
    }

    // a failing callback is reported and does not hold up the other loads
    private void Guard(Action a, string what)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Report($"resource callback {what}", e);
        }
    }
}
