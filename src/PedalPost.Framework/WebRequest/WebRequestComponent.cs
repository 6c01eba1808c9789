/*
 * Runs HTTP requests in the background and hands their results to the event pool from the
 * component's update. AddWebRequest registers a request in _running and starts Run on the thread
 * pool; Finish moves it to _done, and Update drains _done and fires a success or failure event.
 * _lock guards _running and _done, which are touched from several threads. HttpAddress checks
 * addresses, builds the shared client and reads bodies up to a size limit.
 */
using System.Net;
using PedalPost.Engine.Diagnostics;
using PedalPost.Framework.Event;

namespace PedalPost.Framework.WebRequest;

/// <summary>
/// Web requests over HTTP(S). A request runs off the main thread; its result is reported on the main
/// thread, in this component's update, as a <see cref="WebRequestSuccessEventArgs"/> or
/// <see cref="WebRequestFailureEventArgs"/> through the event pool, carrying the caller's user data.
/// </summary>
public sealed class WebRequestComponent : FrameworkComponent
{
    private sealed class Request(int serialId, string uri, object? userData)
    {
        public readonly int SerialId = serialId;
        public readonly string Uri = uri;
        public readonly object? UserData = userData;
        /// <summary>
        /// Signals removal by the caller only; the time-out lives on a linked source in Run, which
        /// lets the two be told apart.
        /// </summary>
        public readonly CancellationTokenSource Cancel = new();
        public byte[]? Bytes;
        /// <summary>
        /// Null means success; Update picks the event type by this field alone.
        /// </summary>
        public string? Error;
    }

    private readonly Dictionary<int, Request> _running = new();
    private readonly List<Request> _done = new();
    /// <summary>
    /// Batch being reported, used by Update alone and therefore outside the lock; kept as a field
    /// to reuse its storage.
    /// </summary>
    private readonly List<Request> _reporting = new();
    private readonly Lock _lock = new();
    private HttpClient? _client;
    private int _serial;

    /// <summary>Seconds a request may take before it fails.</summary>
    public float Timeout { get; set; } = 30f;

    /// <summary>Longest response body accepted; a longer one fails the request.</summary>
    public long MaxResponseBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>Requests started and not yet reported.</summary>
    public int WaitingCount
    {
        // Finish moves a request between the two collections under the same lock, so it is counted
        // once here, not twice or missed.
        get { lock (_lock) return _running.Count + _done.Count; }
    }

    public int AddWebRequest(string webRequestUri, object? userData = null) => AddWebRequest(webRequestUri, null, userData);

    /// <summary>Starts a GET (or a POST of the bytes when given); returns the request's serial id.</summary>
    public int AddWebRequest(string webRequestUri, byte[]? postData, object? userData = null)
    {
        // The first id is 1, as the counter is incremented before use.
        var serial = Interlocked.Increment(ref _serial);
        var request = new Request(serial, webRequestUri ?? "", userData);
        if (!HttpAddress.TryParse(webRequestUri, out var uri, out var problem))
        {
            // A refused address never reaches Run, but its failure still goes through _done, so
            // the event comes from a later update, after the caller has received the id.
            Finish(request, null, problem);
            return serial;
        }
        // Must happen before Run starts. A fast request could otherwise finish first, and its
        // entry would then stay in _running and be counted forever.
        lock (_lock) _running.Add(serial, request);
        var client = _client ??= HttpAddress.CreateClient();
        // Zero or a negative Timeout becomes one millisecond. Timeout and size limit are read
        // here, so changing the properties affects later requests only.
        var timeout = TimeSpan.FromSeconds(Math.Max(0.001, Timeout));
        var max = MaxResponseBytes;
        _ = Task.Run(() => Run(client, request, uri!, postData, timeout, max));
        return serial;
    }

    /// <summary>Cancels a request; it reports nothing afterwards.</summary>
    public bool RemoveWebRequest(int serialId)
    {
        Request? r;
        lock (_lock)
        {
            if (!_running.Remove(serialId, out r))
            {
                // The request may have finished but still be waiting for Update; it can be
                // withdrawn from there too. An unknown or already drained id gives false.
                var at = _done.FindIndex(d => d.SerialId == serialId);
                if (at < 0) return false;
                r = _done[at];
                _done.RemoveAt(at);
            }
        }
        r.Cancel.Cancel();
        return true;
    }

    /// <summary>
    /// Empties both collections in one locked step, then cancels; the count includes finished
    /// requests whose result was not yet reported.
    /// </summary>
    public int RemoveAllWebRequests()
    {
        List<Request> all;
        lock (_lock)
        {
            all = new List<Request>(_running.Values);
            all.AddRange(_done);
            _running.Clear();
            _done.Clear();
        }
        foreach (var r in all) r.Cancel.Cancel();
        return all.Count;
    }

    private async Task Run(HttpClient client, Request request, Uri uri, byte[]? postData, TimeSpan timeout, long max)
    {
        // Cancelled by either the caller's removal or the time-out, which spans both the headers
        // and the body read.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(request.Cancel.Token);
        cts.CancelAfter(timeout);
        try
        {
            // Only null selects GET; an empty array still sends a POST with an empty body.
            using var message = new HttpRequestMessage(postData == null ? HttpMethod.Get : HttpMethod.Post, uri);
            if (postData != null)
            {
                message.Content = new ByteArrayContent(postData);
                message.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
            }
            // Returns once the headers are in, so ReadBody can enforce the limit before the whole
            // body is buffered.
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                // Gives for example "HTTP 404 Not Found"; TrimEnd removes the space left when
                // there is no reason phrase.
                Finish(request, null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
                return;
            }
            var bytes = await HttpAddress.ReadBody(response, max, cts.Token).ConfigureAwait(false);
            Finish(request, bytes, null);
        }
        catch (OperationCanceledException) when (!request.Cancel.IsCancellationRequested)
        {
            // The caller's own source is not cancelled here, so the cancellation counts as a
            // time-out; 30 seconds reads "30 s".
            Finish(request, null, $"The request timed out after {timeout.TotalSeconds:0.###} s.");
        }
        catch (OperationCanceledException)
        {
            // removed by the caller: nothing to report
        }
        catch (Exception e)
        {
            // whatever a server makes the client throw (a redirect to another scheme, a broken header)
            // ends in the request's failure, never in a faulted task nobody waits for
            Finish(request, null, e.Message);
        }
    }

    private void Finish(Request request, byte[]? bytes, string? error)
    {
        request.Bytes = bytes;
        request.Error = error;
        lock (_lock)
        {
            // A request already cancelled by its removal is dropped instead of queued.
            if (request.Cancel.IsCancellationRequested) return;
            _running.Remove(request.SerialId);
            _done.Add(request);
        }
    }

    protected override void Update()
    {
        lock (_lock)
        {
            if (_done.Count == 0) return;
            // Copies under the lock and fires outside it, so background requests can finish while
            // events are being raised.
            _reporting.AddRange(_done);
            _done.Clear();
        }
        var events = FrameworkRegistry.GetComponent<EventComponent>();
        foreach (var r in _reporting)
        {
            r.Cancel.Dispose();
            if (events == null)
            {
                // Without an event pool the result is lost: the request has already left _done and
                // is not retried.
                Log.LogWarning($"Web request {r.SerialId} finished but there is no event pool to report it.");
                continue;
            }
            if (r.Error == null) events.Fire(this, WebRequestSuccessEventArgs.Create(r.SerialId, r.Uri, r.Bytes ?? Array.Empty<byte>(), r.UserData));
            else events.Fire(this, WebRequestFailureEventArgs.Create(r.SerialId, r.Uri, r.Error, r.UserData));
        }
        _reporting.Clear();
    }

    protected override void OnRemoved()
    {
        // Cancel before disposing the client: disposal aborts pending sends, and those not marked
        // as removed would be queued as failures.
        RemoveAllWebRequests();
        _client?.Dispose();
        _client = null;
        base.OnRemoved();
    }
}

/// <summary>What web requests and downloads share: the allowed addresses, the client, a bounded body read.</summary>
internal static class HttpAddress
{
    /// <summary>Only absolute http and https addresses are requested.</summary>
    public static bool TryParse(string? text, out Uri? uri, out string problem)
    {
        problem = "";
        if (!Uri.TryCreate(text, UriKind.Absolute, out uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            uri = null;
            problem = $"'{text}' is not an http or https address.";
            return false;
        }
        return true;
    }

    /// <summary>
    /// After five redirects the next redirect response is returned as it is, and Run reports its
    /// status as a failure.
    /// </summary>
    public static HttpClient CreateClient() => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each request has its own
    };

    public static async Task<byte[]> ReadBody(HttpResponseMessage response, long max, CancellationToken token)
    {
        var declared = response.Content.Headers.ContentLength;
        // Refuses early when the declared length is too big; a missing length is null, compares
        // false and leaves the check to the loop.
        if (declared > max) throw new InvalidDataException($"The response is {declared} bytes, more than the {max} allowed.");
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // The declared length only sizes the buffer in advance; absent, zero or oversized values
        // start at 4096 bytes.
        using var body = new MemoryStream(declared is > 0 and <= int.MaxValue ? (int)declared.Value : 4096);
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so body never exceeds max. With max 100 and 90 bytes held, a
            // read of 10 passes and one of 11 throws.
            if (body.Length + n > max) throw new InvalidDataException($"The response is longer than the {max} bytes allowed.");
            body.Write(buffer, 0, n);
        }
        return body.ToArray();
    }
}
