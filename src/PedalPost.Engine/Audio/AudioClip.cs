namespace PedalPost.Engine.Audio;

public enum AudioFileType { Unknown, Wav, Ogg }

/// <summary>A decoded or streamable sound, owned by the device that loaded it.</summary>
public sealed class AudioClip
{
    internal AudioClip(string name, AudioInfo info, bool streamed)
    {
        Name = name;
        Info = info;
        Streamed = streamed;
    }

    public string Name { get; }
    public AudioInfo Info { get; }
    public AudioFileType FileType => Info.FileType;

    /// <summary>Length in seconds as read from the file header.</summary>
    public float Length => Info.Length;

    /// <summary>Played from the file as it goes (music) instead of decoded up front.</summary>
    public bool Streamed { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The device's own data for this clip.</summary>
    internal object? Native { get; set; }

    public override string ToString() => $"{Name} ({FileType}, {Length:0.00} s)";
}

/// <summary>Raised when bytes are not a sound the device can play.</summary>
public sealed class AudioLoadException(string message) : Exception(message);
