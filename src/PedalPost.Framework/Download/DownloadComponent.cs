using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Time;
using PedalPost.Framework.Event;
using PedalPost.Framework.Storage;
using PedalPost.Framework.WebRequest;

namespace PedalPost.Framework.Download;

/// <summary>
/// Downloads http(s) addresses to files inside the download folder (the data folder unless set). The
/// transfer runs off the main thread into "&lt;path&gt;.download", which is renamed onto the path only
/// when complete, so a failed download never leaves a partial file behind. Start, update (at most once
/// a frame), success and failure are reported on the main thread through the event pool.
/// </summary>
public sealed class DownloadComponent : FrameworkComponent
{
    private sealed class DownloadTask(int serialId, string path, string uri, object? userData)
    {
        public readonly int SerialId = serialId;
        public readonly string Path = path;
        public readonly string Uri = uri;
        public readonly object? UserData = userData;
        public readonly CancellationTokenSource Cancel = new();
        public long Length;            // written by the worker
        public long ReportedLength = -1;
        public bool StartReported;
        public bool Refused;
        public volatile bool Done;
        public string? Error;
    }

    private readonly List<DownloadTask> _tasks = new();
    private readonly List<DownloadTask> _reporting = new();
    private readonly Lock _lock = new();
    private HttpClient? _client;
    private int _serial;
    private long _totalBytes;
    private long _speedBytes;
    private double _speedStart = -1;

    /// <summary>The folder downloads are written into; null means the data folder. Paths may not leave it.</summary>
    public string? Folder { get; set; }

    /// <summary>Seconds a download may go without receiving data before it fails.</summary>
    public float Timeout { get; set; } = 30f;

    /// <summary>Largest file accepted.</summary>
    public long MaxLength { get; set; } = 512L * 1024 * 1024;

    /// <summary>Bytes per second received by all downloads, over the last second or so.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>Downloads started and not yet reported finished.</summary>
    public int WaitingCount
    {
        get { lock (_lock) return _tasks.Count; }
    }

    /// <summary>Starts a download of the address to the path (relative to the folder, or absolute inside it); returns its serial id.</summary>
    public int AddDownload(string downloadPath, string downloadUri, object? userData = null) =>
        AddDownload(downloadPath, downloadUri, MaxLength, null, userData);

    /// <summary>
    /// Starts a download that may be at most maxLength bytes long (a longer body is cut there and fails)
    /// and, with a time limit, must be complete within it however steadily the data trickles in.
    /// </summary>
    public int AddDownload(string downloadPath, string downloadUri, long maxLength, TimeSpan? timeLimit, object? userData = null)
    {
        var serial = Interlocked.Increment(ref _serial);
        var folder = Folder ?? DataFolder.Path;
        var full = DataFolder.Resolve(folder, downloadPath ?? "");
        var task = new DownloadTask(serial, full ?? downloadPath ?? "", downloadUri ?? "", userData);
        lock (_lock) _tasks.Add(task);
        if (full == null || Directory.Exists(full))
        {
            task.Refused = true;
            Fail(task, $"The download path '{downloadPath}' is not a file inside {folder}.");
            return serial;
        }
        if (!HttpAddress.TryParse(downloadUri, out var uri, out var problem))
        {
            task.Refused = true;
            Fail(task, problem);
            return serial;
        }
        var client = _client ??= HttpAddress.CreateClient();
        var stall = TimeSpan.FromSeconds(Math.Max(0.001, Timeout));
        var max = Math.Min(Math.Max(0, maxLength), MaxLength);
        var limit = timeLimit is { } l && l > TimeSpan.Zero ? l : (TimeSpan?)null;
        if (timeLimit is { } over && over <= TimeSpan.Zero)
        {
            Fail(task, "No time is left for this download.");
            return serial;
        }
        _ = Task.Run(() => Run(client, task, uri!, stall, max, limit));
        return serial;
    }

    /// <summary>Cancels a download; it reports nothing afterwards and leaves no file.</summary>
    public bool RemoveDownload(int serialId)
    {
        DownloadTask? t;
        lock (_lock)
        {
            var at = _tasks.FindIndex(x => x.SerialId == serialId);
            if (at < 0) return false;
            t = _tasks[at];
            _tasks.RemoveAt(at);
        }
        t.Cancel.Cancel();
        return true;
    }

    public int RemoveAllDownloads()
    {
        DownloadTask[] all;
        lock (_lock)
        {
            all = _tasks.ToArray();
            _tasks.Clear();
        }
        foreach (var t in all) t.Cancel.Cancel();
        return all.Length;
    }

    private async Task Run(HttpClient client, DownloadTask task, Uri uri, TimeSpan stall, long max, TimeSpan? limit)
    {
        var temp = task.Path + ".download";
        var moved = false;
        string? error = null;
        using var whole = limit is { } l ? new CancellationTokenSource(l) : new CancellationTokenSource();
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(task.Cancel.Token, whole.Token);
        try
        {
            cts.CancelAfter(stall);
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Fail(task, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
                return;
            }
            if (response.Content.Headers.ContentLength > max)
            {
                Fail(task, $"The file is {response.Content.Headers.ContentLength} bytes, more than the {max} expected.");
                return;
            }
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(task.Path)!);
            await using (var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: true))
            {
                var buffer = new byte[64 * 1024];
                long length = 0;
                int n;
                cts.CancelAfter(stall);
                // never asks for more than one byte past the allowance, so an endless body costs nothing
                while ((n = await body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, max - length + 1)), cts.Token).ConfigureAwait(false)) > 0)
                {
                    cts.CancelAfter(stall); // the stall time-out counts from the last data received
                    length += n;
                    if (length > max) throw new InvalidDataException($"The file is longer than the {max} bytes expected.");
                    await file.WriteAsync(buffer.AsMemory(0, n), cts.Token).ConfigureAwait(false);
                    Interlocked.Exchange(ref task.Length, length);
                    Interlocked.Add(ref _totalBytes, n);
                }
                file.Flush(flushToDisk: true);
            }
            if (task.Cancel.IsCancellationRequested) throw new OperationCanceledException();
            File.Move(temp, task.Path, overwrite: true);
            moved = true;
            task.Done = true;
        }
        catch (OperationCanceledException) when (task.Cancel.IsCancellationRequested)
        {
            // removed by the caller
        }
        catch (OperationCanceledException) when (whole.IsCancellationRequested)
        {
            error = $"The download did not finish within {limit!.Value.TotalSeconds:0.###} s.";
        }
        catch (OperationCanceledException)
        {
            error = $"No data received for {stall.TotalSeconds:0.###} s.";
        }
        catch (Exception e)
        {
            // whatever the server makes the client throw ends in the download's failure
            error = e.Message;
        }
        finally
        {
            // a failed or cancelled download leaves no partial file, and is reported only once it is gone
            if (!moved) TryDelete(temp);
        }
        if (error != null) Fail(task, error);
    }

    private static void Fail(DownloadTask task, string error)
    {
        task.Error = error;
        task.Done = true;
    }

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

    protected override void Update()
    {
        UpdateSpeed();
        lock (_lock)
        {
            if (_tasks.Count == 0) return;
            _reporting.AddRange(_tasks);
        }
        var events = FrameworkRegistry.GetComponent<EventComponent>();
        foreach (var t in _reporting)
        {
            var length = Interlocked.Read(ref t.Length);
            var done = t.Done;
            if (events == null)
            {
                if (done) Forget(t);
                continue;
            }
            if (!t.StartReported)
            {
                t.StartReported = true;
                // a refused path or address fails without ever starting
                if (!t.Refused) events.Fire(this, DownloadStartEventArgs.Create(t.SerialId, t.Path, t.Uri, 0, t.UserData));
            }
            if (done)
            {
                if (t.Error == null) events.Fire(this, DownloadSuccessEventArgs.Create(t.SerialId, t.Path, t.Uri, length, t.UserData));
                else events.Fire(this, DownloadFailureEventArgs.Create(t.SerialId, t.Path, t.Uri, t.Error, t.UserData));
                Forget(t);
            }
            else if (length != t.ReportedLength && length > 0)
            {
                t.ReportedLength = length;
                events.Fire(this, DownloadUpdateEventArgs.Create(t.SerialId, t.Path, t.Uri, length, t.UserData));
            }
        }
        _reporting.Clear();
    }

    private void Forget(DownloadTask t)
    {
        lock (_lock) _tasks.Remove(t);
        t.Cancel.Dispose();
    }

    private void UpdateSpeed()
    {
        var now = GameClock.RealTimeSinceLaunch;
        var total = Interlocked.Read(ref _totalBytes);
        if (_speedStart < 0)
        {
            _speedStart = now;
            _speedBytes = total;
            return;
        }
        var span = now - _speedStart;
        if (span < 1.0) return;
        CurrentSpeed = (float)((total - _speedBytes) / span);
        _speedStart = now;
        _speedBytes = total;
    }

    protected override void OnRemoved()
    {
        RemoveAllDownloads();
        _client?.Dispose();
        _client = null;
        base.OnRemoved();
    }
}
