/*
 * Brings local resources up to the version list in steps that build on each other:
 * CheckVersionList compares versions, UpdateVersionList fetches and stores a new list,
 * CheckResources sorts its entries into verified and outdated, and UpdateResources downloads the
 * outdated ones. Downloads are handed to the download component, and their results come back
 * through its events, which are matched to a job or to the version list request. Jobs move from
 * _toUpdate to _queue to _running, and the update completes when the last two are empty.
 * ResolveUpdated then points loads at the verified files.
 */
using System.IO.Compression;
using PedalPost.Engine.Diagnostics;
using PedalPost.Framework.Download;
using PedalPost.Framework.Event;

namespace PedalPost.Framework.Resource;

/// <summary>
/// The updatable resource mode: the version list from the update prefix address, the check of which
/// resources are missing or stale, and their download with retries. Everything that arrives is checked
/// against the version list (length, CRC-32, SHA-256) in a staging folder and only then moved where
/// loads read it; a resource that fails the check counts as a failed download.
/// </summary>
internal sealed class UpdatableResources
{
    public const string FolderName = "UpdatableResources";
    public const string VersionListFileName = "ResourceVersionList.json";

    /// <summary>Largest version list accepted, compressed or not.</summary>
    public const int MaxVersionListLength = 8 * 1024 * 1024;

    /// <summary>
    /// One outdated resource on its way through the update. The same object is kept across retries,
    /// so RetryCount adds up, while SerialId is replaced with each new download.
    /// </summary>
    private sealed class Job(ResourceVersionEntry entry)
    {
        public readonly ResourceVersionEntry Entry = entry;
        public int RetryCount;
        public int SerialId;
    }

    private readonly ResourceComponent _owner;
    /// <summary>
    /// Passed as user data with the version list download and compared by reference, which tells
    /// its events apart from those of resource jobs.
    /// </summary>
    private readonly object _versionListMarker = new();
    /// <summary>
    /// Entries whose file under FilesRoot has passed the integrity check, keyed by asset name with
    /// case respected. CheckResources rebuilds it and ResourceArrived adds to it.
    /// </summary>
    private readonly Dictionary<string, ResourceVersionEntry> _verified = new(StringComparer.Ordinal);
    private readonly List<Job> _toUpdate = new();
    private readonly Queue<Job> _queue = new();
    /// <summary>
    /// Downloads in progress, keyed by serial id. Its count is what Pump holds against the
    /// concurrency limit.
    /// </summary>
    private readonly Dictionary<int, Job> _running = new();
    private ResourceVersionList? _list;
    private bool _subscribed;
    /// <summary>
    /// Non-null while a version list download is pending, so it doubles as the busy flag for
    /// UpdateVersionList.
    /// </summary>
    private UpdateVersionListCallbacks? _versionListCallbacks;
    private int _versionListSerial;
    /// <summary>
    /// What the version record says about the list being fetched, kept from the request until
    /// ReadVersionList checks the arrived file.
    /// </summary>
    private int _versionListLength, _versionListHash, _versionListZipLength, _versionListZipHash;
    private UpdateResourcesCompleteCallback? _updateComplete;
    /// <summary>
    /// Set once a resource of the current update runs out of attempts or time. Finish reports the
    /// opposite as the overall result.
    /// </summary>
    private bool _anyGaveUp;
    /// <summary>
    /// UTC end of the time allowed, set when a version list update or a resource update begins.
    /// Retries share it: with a limit of 60 seconds, an attempt queued after 45 is given the
    /// remaining 15.
    /// </summary>
    private DateTime _deadline;

    private TimeSpan TimeLeft => _deadline - DateTime.UtcNow;

    public UpdatableResources(ResourceComponent owner) => _owner = owner;

    public string Root => Path.Combine(_owner.ReadWritePath, FolderName);
    public string FilesRoot => Path.Combine(Root, "Files");
    private string StagingRoot => Path.Combine(Root, "Staging");
    private string VersionListPath => Path.Combine(Root, VersionListFileName);

    public bool UpdatingResources => _updateComplete != null;

    /// <summary>The file a load should read for the asset: a verified updated resource, or null for the shipped one.</summary>
    public string? ResolveUpdated(string assetName)
    {
        // Being on disk is not enough: a file left by an earlier run is ignored until
        // CheckResources has verified it, and loads use the shipped one until then.
        if (!_verified.ContainsKey(assetName)) return null;
        return Storage.DataFolder.Resolve(FilesRoot, assetName);
    }

    // ---- version list ---------------------------------------------------------------------------

    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion)
    {
        // Replaces the list in memory with the stored one, or with null when that is missing,
        // unreadable or invalid. Null counts as needing an update.
        _list = LoadLocalList();
        return _list != null && _list.InternalResourceVersion == latestInternalResourceVersion
            ? CheckVersionListResult.Updated
            : CheckVersionListResult.NeedUpdate;
    }

    private ResourceVersionList? LoadLocalList()
    {
        try
        {
            return File.Exists(VersionListPath) ? ResourceVersionList.Parse(File.ReadAllBytes(VersionListPath)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The hash is part of the file name, so each list content has its own address. The cast to
    /// uint gives eight hex digits for negative values too: -1 becomes ffffffff and 1 becomes
    /// 00000001.
    /// </summary>
    public static string VersionListRemoteName(int versionListHashCode) => $"ResourceVersionList.{unchecked((uint)versionListHashCode):x8}.json";

    public void UpdateVersionList(int length, int hashCode, int zipLength, int zipHashCode, UpdateVersionListCallbacks callbacks)
    {
        var uri = PrefixedUri(VersionListRemoteName(hashCode));
        if (_versionListCallbacks != null)
        {
            // Refusals go through RunLater instead of calling back from inside this method. The
            // update already under way keeps its own callbacks.
            _owner.RunLater(() => callbacks.Failure?.Invoke(uri, "The version list is already being updated."));
            return;
        }
        // Both lengths must lie between 1 and 8,388,608 bytes. This is checked before any state
        // changes, so a refused request leaves nothing to undo.
        if (zipLength <= 0 || zipLength > MaxVersionListLength || length <= 0 || length > MaxVersionListLength)
        {
            _owner.RunLater(() => callbacks.Failure?.Invoke(uri, $"The version list lengths {length}/{zipLength} are not acceptable."));
            return;
        }
        var download = Downloads();
        if (download == null)
        {
            _owner.RunLater(() => callbacks.Failure?.Invoke(uri, "There is no download manager."));
            return;
        }
        Subscribe();
        (_versionListLength, _versionListHash, _versionListZipLength, _versionListZipHash) = (length, hashCode, zipLength, zipHashCode);
        _versionListCallbacks = callbacks;
        _deadline = DateTime.UtcNow.AddSeconds(_owner.UpdateTimeLimit);
        // never more than the record says it is: a longer body is cut there and refused
        _versionListSerial = download.AddDownload(Path.Combine(StagingRoot, VersionListFileName), uri, zipLength, TimeLeft, _versionListMarker);
    }

    private void VersionListArrived(string path, string uri)
    {
        var callbacks = _versionListCallbacks!;
        // Cleared before any callback runs, so a callback may start another version list update
        // without being told that one is in progress.
        _versionListCallbacks = null;
        string? problem;
        ResourceVersionList? list = null;
        try
        {
            problem = ReadVersionList(path, out list);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            problem = $"The version list cannot be read: {e.Message}";
        }
        finally
        {
            // The staged copy is removed whether the list was accepted or not, as the accepted
            // list is written out again from memory.
            TryDelete(path);
        }
        if (problem == null)
        {
            try
            {
                Directory.CreateDirectory(Root);
                // Written to a temporary file first and then moved over the old list, so a failed
                // write leaves the previous list in place.
                var temp = VersionListPath + ".tmp";
                // What is stored is the filtered list serialized anew, not the downloaded bytes,
                // so the hash codes of the version record can't be used to check this file.
                File.WriteAllBytes(temp, list!.ToBytes());
                File.Move(temp, VersionListPath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"The version list cannot be stored: {e.Message}";
            }
        }
        if (problem != null)
        {
            Report(problem);
            callbacks.Failure?.Invoke(uri, problem);
            return;
        }
        // Reached only after the list was checked and stored, so after a failure the list in
        // memory is still the earlier one.
        _list = list;
        callbacks.Success(VersionListPath, uri);
    }

    /// <summary>Checks the downloaded list against the lengths and hash codes of the version record; gzip when they differ.</summary>
    private string? ReadVersionList(string path, out ResourceVersionList? list)
    {
        list = null;
        var zip = File.ReadAllBytes(path);
        // Checked before anything is unpacked, so the decompressor sees just the bytes the version
        // record describes.
        if (zip.Length != _versionListZipLength || Crc32.Compute(zip) != _versionListZipHash)
            return "The downloaded version list does not have the length and hash code of the version record.";
        var plain = zip;
        // Equal lengths and hash codes mean the list was published uncompressed. A record with
        // length 1000 and zip length 400, for example, is unpacked.
        if (_versionListZipLength != _versionListLength || _versionListZipHash != _versionListHash)
        {
            using var input = new GZipStream(new MemoryStream(zip), CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = input.Read(buffer)) > 0)
            {
                // Tested before writing, so memory use stays within the announced length however
                // far the data would expand. With 20,000 announced, 16,384 held and 4,000 more
                // read, the sum of 20,384 ends the read.
                if (output.Length + n > _versionListLength) return "The version list is longer than the version record says.";
                output.Write(buffer, 0, n);
            }
            plain = output.ToArray();
        }
        if (plain.Length != _versionListLength || Crc32.Compute(plain) != _versionListHash)
            return "The version list does not have the length and hash code of the version record.";
        list = ResourceVersionList.Parse(plain);
        if (list == null) return "The version list is not valid.";
        var kept = new List<ResourceVersionEntry>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // A bad entry is dropped and reported without failing the whole list. Add comes last in
        // the condition, so a refused entry does not claim its name; of two acceptable entries
        // with the same name the first is kept. A null Resources counts as empty.
        foreach (var entry in list.Resources ?? new List<ResourceVersionEntry>())
        {
            // a name that would leave the resource folder, or that cannot be checked, is never downloaded
            if (entry == null || !ResourceIntegrity.IsSafeName(entry.Name, FilesRoot) || entry.Length < 0 || entry.Sha256 is not { Length: 64 } || !names.Add(entry.Name))
            {
                Report($"The version list entry '{entry?.Name}' is refused.");
                continue;
            }
            kept.Add(entry);
        }
        list.Resources = kept;
        return null;
    }

    /// <summary>Whether an earlier update left a version list whose every resource is here and matches it.</summary>
    public bool HasVerifiedLocalCopy()
    {
        var list = LoadLocalList();
        if (list == null) return false;
        foreach (var entry in list.Resources)
        {
            // Either the updated or the shipped file may satisfy an entry, and a list with no
            // entries passes. Nothing is recorded here, so CheckResources is still needed before
            // loads can use updated files.
            if (!ResourceIntegrity.FileMatches(entry, Storage.DataFolder.Resolve(FilesRoot, entry.Name)) &&
                !ResourceIntegrity.FileMatches(entry, ResourceComponent.ResolveFile(entry.Name))) return false;
        }
        return true;
    }

    // ---- resource check -----------------------------------------------------------------------

    public void CheckResources(CheckResourcesCompleteCallback complete, Action<string>? failure)
    {
        _list ??= LoadLocalList();
        var list = _list;
        if (list == null)
        {
            _owner.RunLater(() => failure?.Invoke("There is no version list to check the resources against."));
            return;
        }
        // Both results are rebuilt from nothing, so jobs left from an earlier check are not queued
        // twice.
        _verified.Clear();
        _toUpdate.Clear();
        long total = 0;
        foreach (var entry in list.Resources)
        {
            // The updated copy is tried first. If just the shipped file matches, the entry goes
            // into neither collection: nothing is downloaded, and ResolveUpdated returns null so
            // that the shipped file is read.
            if (ResourceIntegrity.FileMatches(entry, Storage.DataFolder.Resolve(FilesRoot, entry.Name)))
            {
                _verified[entry.Name] = entry;
            }
            else if (!ResourceIntegrity.FileMatches(entry, ResourceComponent.ResolveFile(entry.Name)))
            {
                _toUpdate.Add(new Job(entry));
                total += entry.Length;
            }
        }
        var count = _toUpdate.Count;
        // The byte total is given twice because resources are downloaded uncompressed. Two
        // outdated files of 300 and 500 bytes report a count of 2 and 800 for both totals.
        _owner.RunLater(() => complete(0, 0, count, total, total));
    }

    // ---- resource update ----------------------------------------------------------------------

    public void UpdateResources(UpdateResourcesCompleteCallback complete)
    {
        // A second request during an update is answered with false and leaves the running one
        // alone.
        if (_updateComplete != null)
        {
            _owner.RunLater(() => complete(false));
            return;
        }
        var download = Downloads();
        if (download == null)
        {
            _owner.RunLater(() => complete(false));
            return;
        }
        Subscribe();
        _updateComplete = complete;
        _anyGaveUp = false;
        _deadline = DateTime.UtcNow.AddSeconds(_owner.UpdateTimeLimit);
        // The jobs are moved, not copied. One that is later given up is not put back, so trying it
        // again takes another CheckResources call.
        foreach (var job in _toUpdate) _queue.Enqueue(job);
        _toUpdate.Clear();
        Pump();
        // With nothing to download no event would arrive to end the update, so completion is
        // scheduled here.
        if (_running.Count == 0) _owner.RunLater(Finish);
    }

    /// <summary>
    /// Fills the free download slots from the queue. Called at the start and whenever a job leaves
    /// _running; a concurrency setting below 1 is treated as 1 so that the update can advance.
    /// </summary>
    private void Pump()
    {
        var download = Downloads();
        if (download == null) return;
        var limit = Math.Max(1, _owner.UpdateConcurrency);
        while (_running.Count < limit && _queue.Count > 0)
        {
            var job = _queue.Dequeue();
            // Downloads go to the staging folder, so unchecked data does not appear where loads
            // read. The entry's length is passed along as the size expected.
            job.SerialId = download.AddDownload(Path.Combine(StagingRoot, job.Entry.Name), PrefixedUri(job.Entry.Name), job.Entry.Length, TimeLeft, job);
            _running[job.SerialId] = job;
        }
    }

    private void Finish()
    {
        // The callback is cleared before it is called, so UpdatingResources is already false
        // inside it and it can start the next update.
        var complete = _updateComplete;
        _updateComplete = null;
        complete?.Invoke(!_anyGaveUp);
    }

    private void ResourceArrived(Job job, string path)
    {
        var entry = job.Entry;
        string? problem = null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (ResourceIntegrity.Matches(entry, bytes, out var mismatch))
            {
                var target = Storage.DataFolder.Resolve(FilesRoot, entry.Name)!;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                // The move comes after the check and before the entry is marked verified, so
                // ResolveUpdated does not name a file that isn't in place. If the move throws, the
                // job counts as failed like any other.
                File.Move(path, target, overwrite: true);
                _verified[entry.Name] = entry;
            }
            else
            {
                problem = mismatch;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem != null)
        {
            TryDelete(path);
            ResourceFailed(job, problem);
            return;
        }
        // Fired before Done, so the last resource's success event is handed over before the
        // completion callback is called.
        Fire(ResourceUpdateSuccessEventArgs.Create(entry.Name, path, PrefixedUri(entry.Name), entry.Length, entry.Length));
        Done(job);
    }

    private void ResourceFailed(Job job, string error)
    {
        // Counted before the comparison, so the setting is the number of attempts in all: with 3,
        // the first and second failures are queued again and the third gives up. With 0 or 1 the
        // first failure is final.
        job.RetryCount++;
        var total = Math.Max(0, _owner.UpdateRetryCount);
        Report($"Resource '{job.Entry.Name}' failed ({job.RetryCount}/{total}): {error}");
        Fire(ResourceUpdateFailureEventArgs.Create(job.Entry.Name, PrefixedUri(job.Entry.Name), job.RetryCount, total, error));
        // past the update's time limit nothing is tried again
        if (job.RetryCount < total && TimeLeft > TimeSpan.Zero)
        {
            // The slot is freed before Pump so that it can be used at once. The job joins the end
            // of the queue, behind resources that are still waiting for their first attempt.
            _running.Remove(job.SerialId);
            _queue.Enqueue(job);
            Pump();
            return;
        }
        _anyGaveUp = true;
        Done(job);
    }

    private void Done(Job job)
    {
        // Called for a job that is finished for good, whether stored or given up. Pump runs before
        // the test, so the update ends only when no waiting job could take the freed slot.
        _running.Remove(job.SerialId);
        Pump();
        if (_running.Count == 0 && _queue.Count == 0) Finish();
    }

    // ---- download events ----------------------------------------------------------------------

    private void Subscribe()
    {
        if (_subscribed) return;
        var events = Events();
        // Without an event component _subscribed stays false, so the next update tries to
        // subscribe again.
        if (events == null) return;
        _subscribed = true;
        events.Subscribe(DownloadStartEventArgs.EventId, OnDownloadStart);
        events.Subscribe(DownloadUpdateEventArgs.EventId, OnDownloadUpdate);
        events.Subscribe(DownloadSuccessEventArgs.EventId, OnDownloadSuccess);
        events.Subscribe(DownloadFailureEventArgs.EventId, OnDownloadFailure);
    }

    public void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        var events = Events();
        if (events == null) return;
        events.Unsubscribe(DownloadStartEventArgs.EventId, OnDownloadStart);
        events.Unsubscribe(DownloadUpdateEventArgs.EventId, OnDownloadUpdate);
        events.Unsubscribe(DownloadSuccessEventArgs.EventId, OnDownloadSuccess);
        events.Unsubscribe(DownloadFailureEventArgs.EventId, OnDownloadFailure);
    }

    /// <summary>
    /// The download events also cover downloads requested elsewhere, so the user data must be a
    /// job. It must also be the one running under this serial id, which drops late events from an
    /// earlier attempt of the same job.
    /// </summary>
    private Job? JobOf(object? userData, int serialId) =>
        userData is Job job && _running.TryGetValue(serialId, out var running) && ReferenceEquals(job, running) ? job : null;

    private void OnDownloadStart(object? sender, GameEventArgs e)
    {
        var a = (DownloadStartEventArgs)e;
        if (JobOf(a.UserData, a.SerialId) is not { } job) return;
        Fire(ResourceUpdateStartEventArgs.Create(job.Entry.Name, a.DownloadPath, a.DownloadUri, 0, job.Entry.Length, job.RetryCount));
    }

    private void OnDownloadUpdate(object? sender, GameEventArgs e)
    {
        var a = (DownloadUpdateEventArgs)e;
        if (JobOf(a.UserData, a.SerialId) is not { } job) return;
        // Limited before the cast, so a count above int.MaxValue is reported as that maximum
        // instead of wrapping to a negative number.
        var length = (int)Math.Min(a.CurrentLength, int.MaxValue);
        Fire(ResourceUpdateChangedEventArgs.Create(job.Entry.Name, a.DownloadPath, a.DownloadUri, length, job.Entry.Length));
    }

    private void OnDownloadSuccess(object? sender, GameEventArgs e)
    {
        var a = (DownloadSuccessEventArgs)e;
        // Marker and serial id together pick out the current request, and the callbacks must still
        // be pending, so a repeated event is not handled twice.
        if (ReferenceEquals(a.UserData, _versionListMarker) && a.SerialId == _versionListSerial && _versionListCallbacks != null)
        {
            VersionListArrived(a.DownloadPath, a.DownloadUri);
            return;
        }
        if (JobOf(a.UserData, a.SerialId) is not { } job) return;
        ResourceArrived(job, a.DownloadPath);
    }

    private void OnDownloadFailure(object? sender, GameEventArgs e)
    {
        var a = (DownloadFailureEventArgs)e;
        if (ReferenceEquals(a.UserData, _versionListMarker) && a.SerialId == _versionListSerial && _versionListCallbacks != null)
        {
            var callbacks = _versionListCallbacks;
            // Taken out before the failure callback runs, so that callback can ask for the version
            // list again straight away.
            _versionListCallbacks = null;
            Report($"The version list download failed: {a.ErrorMessage}");
            callbacks.Failure?.Invoke(a.DownloadUri, a.ErrorMessage);
            return;
        }
        if (JobOf(a.UserData, a.SerialId) is not { } job) return;
        ResourceFailed(job, a.ErrorMessage);
    }

    // ---- helpers ------------------------------------------------------------------------------

    private string PrefixedUri(string name)
    {
        // Each name segment is escaped by itself to keep the slashes between folders. Prefix
        // "base\res/" and name "Assets/My File" give "base/res/Assets/My%20File".
        var prefix = (_owner.UpdatePrefixUri ?? "").Replace('\\', '/').TrimEnd('/');
        var escaped = string.Join('/', name.Split('/').Select(Uri.EscapeDataString));
        return prefix + "/" + escaped;
    }

    private void Fire(GameEventArgs e)
    {
        var events = Events();
        // With no event component to pass the event to, it is returned to the pool here.
        if (events != null) events.Fire(_owner, e);
        else ReferencePool.Release(e);
    }

    private static EventComponent? Events() => FrameworkRegistry.GetComponent<EventComponent>();

    private static DownloadComponent? Downloads() => FrameworkRegistry.GetComponent<DownloadComponent>();

    private void Report(string message)
    {
        _owner.OwnScene.Log.LogWarning(message);
        _owner.OwnScene.Trace.Error("resource update: " + message);
    }

    /// <summary>
    /// Best effort: a file that is locked or already gone must not turn cleanup into another error.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
