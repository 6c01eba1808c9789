/*
 * Carries the outcome of one play request to event listeners, as either a success or a failure
 * message, each with its own event id drawn once from EventIds. A sender gets a filled instance
 * from the static Create, which takes it from ReferencePool, and Clear puts it back to its blank
 * state. Both carry the request's serial id and user data, so a listener can match the outcome to
 * the call that asked for it.
 */
using PedalPost.Framework.Event;

namespace PedalPost.Framework.Sound;

public enum PlaySoundErrorCode
{
    Unknown = 0,
    /// <summary>
    /// The group codes part two cases: here no group is found, while SoundGroup.TakeAgent reports
    /// SoundGroupHasNoAgent for a group whose agent list is empty.
    /// </summary>
    SoundGroupNotExist,
    SoundGroupHasNoAgent,
    LoadAssetFailure,
    /// <summary>
    /// TakeAgent gives this when no agent is free or fading out and the weakest busy one may not be
    /// replaced, for example priority 5 playing against a new 3.
    /// </summary>
    IgnoredDueToLowPriority,
    SetSoundAssetFailure,
}

/// <summary>A sound started playing (its asset is loaded and an agent took it).</summary>
public sealed class PlaySoundSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();
    public override int Id => EventId;

    public int SerialId { get; private set; }
    public string SoundAssetName { get; private set; } = "";
    public string SoundGroupName { get; private set; } = "";
    public float Duration { get; private set; }
    public object? UserData { get; private set; }

    public static PlaySoundSuccessEventArgs Create(int serialId, string soundAssetName, string soundGroupName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<PlaySoundSuccessEventArgs>();
        e.SerialId = serialId;
        e.SoundAssetName = soundAssetName;
        e.SoundGroupName = soundGroupName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Resets each property that Create sets, so a new property belongs in both; dropping UserData
    /// also releases the caller's object.
    /// </summary>
    public override void Clear()
    {
        SerialId = 0;
        SoundAssetName = "";
        SoundGroupName = "";
        Duration = 0f;
        UserData = null;
    }
}

/// <summary>A sound could not be played; the game carries on without it.</summary>
public sealed class PlaySoundFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();
    public override int Id => EventId;

    public int SerialId { get; private set; }
    public string SoundAssetName { get; private set; } = "";
    public string SoundGroupName { get; private set; } = "";
    public PlaySoundErrorCode ErrorCode { get; private set; }
    public string ErrorMessage { get; private set; } = "";
    public object? UserData { get; private set; }

    public static PlaySoundFailureEventArgs Create(int serialId, string soundAssetName, string soundGroupName, PlaySoundErrorCode errorCode, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<PlaySoundFailureEventArgs>();
        e.SerialId = serialId;
        e.SoundAssetName = soundAssetName;
        e.SoundGroupName = soundGroupName;
        e.ErrorCode = errorCode;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        SoundAssetName = "";
        SoundGroupName = "";
        // Unknown is the blank value here, and TakeAgent also leaves it set when it succeeds, so
        // it does not prove a failure by itself.
        ErrorCode = PlaySoundErrorCode.Unknown;
        ErrorMessage = "";
        UserData = null;
    }
}
