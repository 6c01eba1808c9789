/*
 * Carries the outcome of a config load to event listeners, with the caller's userData handed back
 * unchanged. ConfigComponent gets an instance from Create, which takes it from ReferencePool and
 * fills it, and then fires it. Clear returns the fields to their defaults, so a reused instance
 * does not show the values of an earlier load.
 */
using PedalPost.Framework.Event;

namespace PedalPost.Framework.Config;

/// <summary>A configuration was read into the config table.</summary>
public sealed class LoadConfigSuccessEventArgs : GameEventArgs
{
    /// <summary>
    /// Taken once for the type, so all instances answer the same Id and a listener can use it
    /// without having an instance.
    /// </summary>
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public string ConfigAssetName { get; private set; } = "";

    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    /// <summary>
    /// The setters are private and instances are reused, so a new property must be set here and
    /// reset in Clear.
    /// </summary>
    public static LoadConfigSuccessEventArgs Create(string configAssetName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<LoadConfigSuccessEventArgs>();
        e.ConfigAssetName = configAssetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        ConfigAssetName = "";
        Duration = default;
        UserData = default;
    }
}

/// <summary>A configuration could not be read; the table is unchanged.</summary>
public sealed class LoadConfigFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public string ConfigAssetName { get; private set; } = "";

    public string ErrorMessage { get; private set; } = "";

    public object? UserData { get; private set; }

    public static LoadConfigFailureEventArgs Create(string configAssetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<LoadConfigFailureEventArgs>();
        e.ConfigAssetName = configAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        ConfigAssetName = "";
        ErrorMessage = "";
        // Lets go of the caller's object, which a pooled instance would otherwise keep alive.
        UserData = default;
    }
}
