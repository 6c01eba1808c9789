/*
 * Carries the progress of a resource update to subscribers as pooled event objects, one class per
 * stage: start, progress, success and failure. UpdatableResources builds them through the static
 * Create methods, which take an instance from ReferencePool and fill it, and then fires them on
 * the event component. Each class draws its own EventId once, and Id returns it so that an
 * instance can be matched to its subscribers. Clear puts the fields back to their defaults, so a
 * reused instance carries nothing over from an earlier event.
 */
using PedalPost.Framework.Event;

namespace PedalPost.Framework.Resource;

/// <summary>A resource download of the resource update has started.</summary>
public sealed class ResourceUpdateStartEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public string Name { get; private set; } = "";

    public string DownloadPath { get; private set; } = "";

    public string DownloadUri { get; private set; } = "";

    /// <summary>
    /// Bytes received so far. UpdatableResources passes 0 here, since the event marks the beginning
    /// of an attempt.
    /// </summary>
    public int CurrentLength { get; private set; }

    public int ZipLength { get; private set; }

    /// <summary>
    /// Failed attempts before this one: 0 on the first try, 1 when the resource is started again
    /// after one failure.
    /// </summary>
    public int RetryCount { get; private set; }

    public static ResourceUpdateStartEventArgs Create(string name, string downloadPath, string downloadUri, int currentLength, int zipLength, int retryCount)
    {
        var e = ReferencePool.Acquire<ResourceUpdateStartEventArgs>();
        e.Name = name;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CurrentLength = currentLength;
        e.ZipLength = zipLength;
        e.RetryCount = retryCount;
        return e;
    }

    /// <summary>
    /// Has to reset every property that Create sets. A property added to one must be added to the
    /// other, or a pooled instance could show an old value.
    /// </summary>
    public override void Clear()
    {
        Name = "";
        DownloadPath = "";
        DownloadUri = "";
        CurrentLength = default;
        ZipLength = default;
        RetryCount = default;
    }
}

/// <summary>A resource download of the resource update progressed.</summary>
public sealed class ResourceUpdateChangedEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public string Name { get; private set; } = "";

    public string DownloadPath { get; private set; } = "";

    public string DownloadUri { get; private set; } = "";

    /// <summary>
    /// Bytes received so far, capped at int.MaxValue by the sender. Compare it with ZipLength, the
    /// full size from the version list, to show progress.
    /// </summary>
    public int CurrentLength { get; private set; }

    public int ZipLength { get; private set; }

    public static ResourceUpdateChangedEventArgs Create(string name, string downloadPath, string downloadUri, int currentLength, int zipLength)
    {
        var e = ReferencePool.Acquire<ResourceUpdateChangedEventArgs>();
        e.Name = name;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CurrentLength = currentLength;
        e.ZipLength = zipLength;
        return e;
    }

    public override void Clear()
    {
        Name = "";
        DownloadPath = "";
        DownloadUri = "";
        CurrentLength = default;
        ZipLength = default;
    }
}

/// <summary>A resource of the resource update is in place.</summary>
public sealed class ResourceUpdateSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public string Name { get; private set; } = "";

    /// <summary>
    /// The staging path the download was written to. By the time this event is fired the file has
    /// been moved from there to its final folder, so don't open it through this path.
    /// </summary>
    public string DownloadPath { get; private set; } = "";

    public string DownloadUri { get; private set; } = "";

    public int Length { get; private set; }

    /// <summary>
    /// Equal to Length as UpdatableResources fills it, because resources are downloaded
    /// uncompressed.
    /// </summary>
    public int ZipLength { get; private set; }

    public static ResourceUpdateSuccessEventArgs Create(string name, string downloadPath, string downloadUri, int length, int zipLength)
    {
        var e = ReferencePool.Acquire<ResourceUpdateSuccessEventArgs>();
        e.Name = name;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.Length = length;
        e.ZipLength = zipLength;
        return e;
    }

    public override void Clear()
    {
        Name = "";
        DownloadPath = "";
        DownloadUri = "";
        Length = default;
        ZipLength = default;
    }
}

/// <summary>A resource of the resource update failed (or the update cannot run at all).</summary>
public sealed class ResourceUpdateFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public string Name { get; private set; } = "";

    public string DownloadUri { get; private set; } = "";

    /// <summary>
    /// Already includes the failure being reported, so the first failure gives 1.
    /// </summary>
    public int RetryCount { get; private set; }

    /// <summary>
    /// The configured limit, with negative settings raised to 0. A RetryCount below it means
    /// another attempt follows, provided the update's time limit has not run out.
    /// </summary>
    public int TotalRetryCount { get; private set; }

    public string ErrorMessage { get; private set; } = "";

    public static ResourceUpdateFailureEventArgs Create(string name, string downloadUri, int retryCount, int totalRetryCount, string errorMessage)
    {
        var e = ReferencePool.Acquire<ResourceUpdateFailureEventArgs>();
        e.Name = name;
        e.DownloadUri = downloadUri;
        e.RetryCount = retryCount;
        e.TotalRetryCount = totalRetryCount;
        e.ErrorMessage = errorMessage;
        return e;
    }

    public override void Clear()
    {
        Name = "";
        DownloadUri = "";
        RetryCount = default;
        TotalRetryCount = default;
        ErrorMessage = "";
    }
}
