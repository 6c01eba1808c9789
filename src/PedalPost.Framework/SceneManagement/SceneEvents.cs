/*
 * Carries the outcome of scene loading and unloading to event handlers, in argument objects taken
 * from a pool. Each class gets a static id from EventIds.Next() and returns it from Id, so the
 * type and its instances answer the same number. Create acquires an instance and fills its
 * properties; Clear puts them back to empty values, so a reused instance carries nothing over from
 * an earlier event. A property added to a class therefore needs a line in both methods.
 * SceneComponent creates the two failure kinds in answer to its load and unload calls.
 */
using PedalPost.Framework.Event;

namespace PedalPost.Framework.SceneManagement;

/// <summary>A scene was loaded.</summary>
public sealed class LoadSceneSuccessEventArgs : GameEventArgs
{
    /// <summary>
    /// Read once, when the runtime initialises this type, and fixed for the rest of the run.
    /// Compare against this field, not a literal number.
    /// </summary>
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public string SceneAssetName { get; private set; } = "";

    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    public static LoadSceneSuccessEventArgs Create(string sceneAssetName, float duration, object? userData)
    {
        // The acquired instance may have served an earlier event, so it is filled here, not by a
        // constructor; the private setters keep handlers from changing it.
        var e = ReferencePool.Acquire<LoadSceneSuccessEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = "";
        Duration = default;
        // Drops the reference to the caller's object, so an instance waiting in the pool does not
        // keep it alive.
        UserData = default;
    }
}

/// <summary>A scene could not be loaded.</summary>
public sealed class LoadSceneFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public string SceneAssetName { get; private set; } = "";

    public string ErrorMessage { get; private set; } = "";

    public object? UserData { get; private set; }

    /// <summary>
    /// SceneComponent turns a null scene name into "" before it calls this. LoadScene(null) thus
    /// gives an empty SceneAssetName and a message that starts "Loading scene '' is not supported".
    /// </summary>
    public static LoadSceneFailureEventArgs Create(string sceneAssetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<LoadSceneFailureEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = "";
        ErrorMessage = "";
        UserData = default;
    }
}

/// <summary>Progress of a scene load.</summary>
public sealed class LoadSceneUpdateEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public string SceneAssetName { get; private set; } = "";

    public float Progress { get; private set; }

    public object? UserData { get; private set; }

    public static LoadSceneUpdateEventArgs Create(string sceneAssetName, float progress, object? userData)
    {
        var e = ReferencePool.Acquire<LoadSceneUpdateEventArgs>();
        e.SceneAssetName = sceneAssetName;
        // Stored as given, without a clamp, so keeping the value in a sensible range is up to the
        // caller.
        e.Progress = progress;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = "";
        Progress = default;
        UserData = default;
    }
}

/// <summary>A dependency of a loading scene was loaded.</summary>
public sealed class LoadSceneDependencyAssetEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public string SceneAssetName { get; private set; } = "";

    public string DependencyAssetName { get; private set; } = "";

    public int LoadedCount { get; private set; }

    public int TotalCount { get; private set; }

    public object? UserData { get; private set; }

    public static LoadSceneDependencyAssetEventArgs Create(string sceneAssetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData)
    {
        var e = ReferencePool.Acquire<LoadSceneDependencyAssetEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.DependencyAssetName = dependencyAssetName;
        // The two counts are neither checked nor compared here; the caller must pass a pair that
        // fits together.
        e.LoadedCount = loadedCount;
        e.TotalCount = totalCount;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = "";
        DependencyAssetName = "";
        LoadedCount = default;
        TotalCount = default;
        UserData = default;
    }
}

/// <summary>A scene was unloaded.</summary>
public sealed class UnloadSceneSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public string SceneAssetName { get; private set; } = "";

    public object? UserData { get; private set; }

    public static UnloadSceneSuccessEventArgs Create(string sceneAssetName, object? userData)
    {
        // UserData goes through untouched, which lets a handler match the event to the request
        // that caused it.
        var e = ReferencePool.Acquire<UnloadSceneSuccessEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = "";
        UserData = default;
    }
}

/// <summary>A scene could not be unloaded.</summary>
public sealed class UnloadSceneFailureEventArgs : GameEventArgs
{
    /// <summary>
    /// Separate from the load failure's id although the properties are the same, so handlers can
    /// tell a failed unload from a failed load.
    /// </summary>
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public string SceneAssetName { get; private set; } = "";

    public string ErrorMessage { get; private set; } = "";

    public object? UserData { get; private set; }

    public static UnloadSceneFailureEventArgs Create(string sceneAssetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<UnloadSceneFailureEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = "";
        ErrorMessage = "";
        UserData = default;
    }
}
