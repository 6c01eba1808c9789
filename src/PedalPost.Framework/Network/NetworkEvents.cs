/*
 * Carries the details of a failed channel request from NetworkComponent to event listeners, in an
 * object taken from the reference pool, so its values last only until Clear runs on release.
 */
using PedalPost.Framework.Event;

namespace PedalPost.Framework.Network;

/// <summary>A network channel operation failed.</summary>
public sealed class NetworkErrorEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public string NetworkChannelName { get; private set; } = "";

    public string ErrorMessage { get; private set; } = "";

    public object? UserData { get; private set; }

    public static NetworkErrorEventArgs Create(string networkChannelName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<NetworkErrorEventArgs>();
        e.NetworkChannelName = networkChannelName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        NetworkChannelName = "";
        ErrorMessage = "";
        // Lets go of the caller's object, which an idle pooled instance would otherwise keep
        // alive.
        UserData = default;
    }
}
