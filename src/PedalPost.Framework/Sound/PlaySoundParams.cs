namespace PedalPost.Framework.Sound;

/// <summary>
/// How one sound plays. Take one from the pool with <see cref="Create"/>: the sound manager hands it
/// back after the play call. One made with <c>new</c> stays the caller's.
/// </summary>
public sealed class PlaySoundParams : IReference
{
    public const float DefaultMaxDistance = 100f;

    /// <summary>Start position in seconds.</summary>
    public float Time { get; set; }
    public bool MuteInSoundGroup { get; set; }
    public bool Loop { get; set; }

    /// <summary>Priority inside the group: a higher one may take the agent of a lower one.</summary>
    public int Priority { get; set; }
    public float VolumeInSoundGroup { get; set; } = 1f;
    public float FadeInSeconds { get; set; }
    public float Pitch { get; set; } = 1f;

    /// <summary>-1 left to +1 right, for 2D sounds.</summary>
    public float PanStereo { get; set; }

    /// <summary>0: plain 2D sound; 1: fully placed in the world relative to the listener.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Beyond this distance from the listener a 3D sound is silent.</summary>
    public float MaxDistance { get; set; } = DefaultMaxDistance;

    internal bool Referenced { get; private set; }

    public static PlaySoundParams Create()
    {
        var p = ReferencePool.Acquire<PlaySoundParams>();
        p.Referenced = true;
        return p;
    }

    internal void CopyFrom(PlaySoundParams other)
    {
        Time = other.Time;
        MuteInSoundGroup = other.MuteInSoundGroup;
        Loop = other.Loop;
        Priority = other.Priority;
        VolumeInSoundGroup = other.VolumeInSoundGroup;
        FadeInSeconds = other.FadeInSeconds;
        Pitch = other.Pitch;
        PanStereo = other.PanStereo;
        SpatialBlend = other.SpatialBlend;
        MaxDistance = other.MaxDistance;
    }

    public void Clear()
    {
        Time = 0f;
        MuteInSoundGroup = false;
        Loop = false;
        Priority = 0;
        VolumeInSoundGroup = 1f;
        FadeInSeconds = 0f;
        Pitch = 1f;
        PanStereo = 0f;
        SpatialBlend = 0f;
        MaxDistance = DefaultMaxDistance;
        Referenced = false;
    }
}
