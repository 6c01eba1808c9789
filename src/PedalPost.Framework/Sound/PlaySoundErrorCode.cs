namespace PedalPost.Framework.Sound;

/// <summary>Why a sound could not be played.</summary>
public enum PlaySoundErrorCode
{
    Unknown = 0,
    SoundGroupNotExist,
    SoundGroupHasNoAgent,
    LoadAssetFailure,
    IgnoredDueToLowPriority,
    SetSoundAssetFailure,
}
