/*
 * Defines the events that tell the four stages of a download: start, progress, success and
 * failure. DownloadComponent creates them in its Update and fires them through the event
 * component, with the serial id tying together the events of one download. Each Create fills an
 * instance from the reference pool, and each Clear empties it for reuse. A download ends in one
 * success or failure event unless it is removed first, which reports nothing more.
 */
using PedalPost.Framework.Event;

namespace PedalPost.Framework.Download;

/// <summary>A download has started.</summary>
public sealed class DownloadStartEventArgs : GameEventArgs
{
    /// <summary>
    /// One id per event class, taken when the class is initialised; the instances return it from
    /// Id.
    /// </summary>
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string DownloadPath { get; private set; } = "";

    public string DownloadUri { get; private set; } = "";

    /// <summary>
    /// DownloadComponent passes 0 here, even if data has already arrived by the time the start is
    /// reported.
    /// </summary>
    public long CurrentLength { get; private set; }

    public object? UserData { get; private set; }

    /// <summary>
    /// Assigns each property, since the pooled instance may have been used for another download.
    /// </summary>
    public static DownloadStartEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        var e = ReferencePool.Acquire<DownloadStartEventArgs>();
        e.SerialId = serialId;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CurrentLength = currentLength;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Releases the user data as well, so that a pooled instance does not hold on to it.
    /// </summary>
    public override void Clear()
    {
        SerialId = default;
        DownloadPath = "";
        DownloadUri = "";
        CurrentLength = default;
        UserData = default;
    }
}

/// <summary>A download received more data (at most once a frame).</summary>
public sealed class DownloadUpdateEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string DownloadPath { get; private set; } = "";

    public string DownloadUri { get; private set; } = "";

    /// <summary>
    /// Bytes received so far, not the amount since the last update: 100 bytes followed by 150 more
    /// are reported as 100 and then 250. No update is sent while the length is 0 or unchanged.
    /// </summary>
    public long CurrentLength { get; private set; }

    public object? UserData { get; private set; }

    public static DownloadUpdateEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        var e = ReferencePool.Acquire<DownloadUpdateEventArgs>();
        e.SerialId = serialId;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CurrentLength = currentLength;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = default;
        DownloadPath = "";
        DownloadUri = "";
        CurrentLength = default;
        UserData = default;
    }
}

/// <summary>A download is complete and its file in place.</summary>
public sealed class DownloadSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    /// <summary>
    /// The resolved full path, which can differ from the relative path given to AddDownload.
    /// </summary>
    public string DownloadPath { get; private set; } = "";

    public string DownloadUri { get; private set; } = "";

    /// <summary>
    /// The final size of the file. A quick download can reach this event without any update before
    /// it, and an empty file gives 0.
    /// </summary>
    public long CurrentLength { get; private set; }

    public object? UserData { get; private set; }

    public static DownloadSuccessEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        var e = ReferencePool.Acquire<DownloadSuccessEventArgs>();
        e.SerialId = serialId;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CurrentLength = currentLength;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = default;
        DownloadPath = "";
        DownloadUri = "";
        CurrentLength = default;
        UserData = default;
    }
}

/// <summary>A download failed; no file was left at its path.</summary>
public sealed class DownloadFailureEventArgs : GameEventArgs
{
    /// <summary>
    /// Handlers should not count on a start event before this one: a refused path or address fails
    /// without starting.
    /// </summary>
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    /// <summary>
    /// The resolved path or, when the path could not be resolved inside the folder, the text the
    /// caller gave.
    /// </summary>
    public string DownloadPath { get; private set; } = "";

    public string DownloadUri { get; private set; } = "";

    /// <summary>
    /// Takes the place of the length the other three events carry; it holds the refusal, HTTP
    /// status, time-out or exception text.
    /// </summary>
    public string ErrorMessage { get; private set; } = "";

    public object? UserData { get; private set; }

    public static DownloadFailureEventArgs Create(int serialId, string downloadPath, string downloadUri, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<DownloadFailureEventArgs>();
        e.SerialId = serialId;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = default;
        DownloadPath = "";
        DownloadUri = "";
        ErrorMessage = "";
        UserData = default;
    }
}
