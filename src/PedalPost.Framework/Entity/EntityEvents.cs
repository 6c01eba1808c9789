/*
 * Carries the outcome of showing an entity, success or failure, to event handlers as pooled
 * argument objects. Create takes an instance from the reference pool and fills it; EventComponent
 * looks up handlers by Id, runs them, then calls Clear and returns the object to the pool.
 * Handlers must therefore copy what they need before returning.
 */
using PedalPost.Framework.Event;

namespace PedalPost.Framework.Entity;

public sealed class ShowEntitySuccessEventArgs : GameEventArgs
{
    /// <summary>
    /// Drawn once at type initialisation and shared by all instances, so subscribe through this
    /// field, not a literal number.
    /// </summary>
    public static readonly int EventId = EventIds.Next();
    public override int Id => EventId;
    public int EntityId { get; private set; }
    public string EntityAssetName { get; private set; } = "";
    public string EntityGroupName { get; private set; } = "";
    public object? UserData { get; private set; }

    public static ShowEntitySuccessEventArgs Create(int entityId, string assetName, string groupName, object? userData)
    {
        // A reused instance skips the property initialisers, so a new property must be set here
        // and reset in Clear.
        var e = ReferencePool.Acquire<ShowEntitySuccessEventArgs>();
        e.EntityId = entityId;
        e.EntityAssetName = assetName;
        e.EntityGroupName = groupName;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        EntityId = 0;
        EntityAssetName = EntityGroupName = "";
        // Otherwise the pooled object would keep the caller's data alive.
        UserData = null;
    }
}

public sealed class ShowEntityFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();
    public override int Id => EventId;
    public int EntityId { get; private set; }
    public string EntityAssetName { get; private set; } = "";
    public string EntityGroupName { get; private set; } = "";
    public string ErrorMessage { get; private set; } = "";
    public object? UserData { get; private set; }

    public static ShowEntityFailureEventArgs Create(int entityId, string assetName, string groupName, string error, object? userData)
    {
        var e = ReferencePool.Acquire<ShowEntityFailureEventArgs>();
        e.EntityId = entityId;
        e.EntityAssetName = assetName;
        e.EntityGroupName = groupName;
        e.ErrorMessage = error;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        EntityId = 0;
        EntityAssetName = EntityGroupName = ErrorMessage = "";
        UserData = null;
    }
}
