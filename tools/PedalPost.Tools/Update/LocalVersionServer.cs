/*
 * Serves a resource update over plain HTTP on the loopback address, from memory. Publish fills
 * Files and VersionRecord; AcceptLoop, started by the constructor, accepts connections and gives
 * each its own Serve task, which reads one request, counts it and picks the answer from RawAnswer,
 * then Override, then Answer. State shared between those tasks sits in concurrent dictionaries and
 * an interlocked counter. Dispose ends the loop and cancels running answers. VersionServerCommand
 * loads a folder into memory, publishes it once and keeps the server alive until Ctrl+C.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Brivane.Definition;
using PedalPost.Framework.Resource;

namespace PedalPost.Tools.Update;

/// <summary>
/// A version server for trying the updatable resource mode: it answers the version record at
/// "/version/{platform}.json", the gzip'd resource version list and the resources under "/res/".
/// Listens on 127.0.0.1 only, answers a bounded number of requests and closes idle connections.
/// </summary>
public sealed class LocalVersionServer : IDisposable
{
    public const string VersionPathFormat = "/version/{0}.json";

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts accepted connections, including those that never send a full request.
    /// </summary>
    private int _served;

    public LocalVersionServer(int port = 0, int maxRequests = 500)
    {
        MaxRequests = maxRequests;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // Read back after Start, because with port 0 the system picks a free port that is known
        // only then.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public int MaxRequests { get; }
    public string BaseUri => $"http://127.0.0.1:{Port}";

    /// <summary>The address format to put into the build information's "CheckVersionUrl".</summary>
    public string CheckVersionUrl => BaseUri + "/version/{0}.json";

    public string PrefixUri => BaseUri + "/res";

    /// <summary>Resources served under "/res/&lt;name&gt;".</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>A chance to answer a path differently (status, body); null serves the usual answer.</summary>
    public Func<string, int, (int status, byte[] body)?>? Override { get; set; }

    /// <summary>The version record served; built by <see cref="Publish"/>.</summary>
    public string VersionRecord { get; set; } = "{}";

    /// <summary>
    /// Takes over the answer to a request (path, how often it was asked) when it returns a writer: the
    /// writer gets the raw connection, for answers no well-behaved server gives (tests).
    /// </summary>
    public Func<string, int, Func<Stream, CancellationToken, Task>?>? RawAnswer { get; set; }

    /// <summary>
    /// The path is matched as Serve stores it: unescaped, without its query string and
    /// case-sensitive.
    /// </summary>
    public int Hits(string path) => _hits.TryGetValue(path, out var n) ? n : 0;

    /// <summary>
    /// Publishes the resources: a version list (with any extra entries) under its hash-named path and
    /// the version record that points at it.
    /// </summary>
    public ResourceVersionList Publish(IReadOnlyDictionary<string, byte[]> resources, int resourceVersion, bool forceUpdate = false,
        IEnumerable<ResourceVersionEntry>? extraEntries = null)
    {
        var list = new ResourceVersionList { InternalResourceVersion = resourceVersion };
        // Sorting makes the list's bytes, and so its hash and file name, independent of the
        // dictionary's order.
        foreach (var (name, bytes) in resources.OrderBy(r => r.Key, StringComparer.Ordinal))
        {
            // Entries from an earlier Publish stay in Files unless a name is reused, so older
            // lists and resources can still be fetched.
            Files[name] = bytes;
            list.Resources.Add(Entry(name, bytes));
        }
        // Extra entries are listed but get no bytes in Files, so asking for one gives 404 unless
        // its name is also stored there.
        if (extraEntries != null) list.Resources.AddRange(extraEntries);
        var plain = list.ToBytes();
        var zip = Gzip(plain);
        // The hash in the file name is taken from the uncompressed list, while the bytes served
        // are the gzip'd ones; the record carries length and hash for both.
        var hash = Crc32.Compute(plain);
        Files[$"ResourceVersionList.{unchecked((uint)hash):x8}.json"] = zip;
        var info = new VersionInfo
        {
            ForceUpdateGame = forceUpdate,
            LatestGameVersion = "1.0.0",
            InternalGameVersion = 1,
            InternalResourceVersion = resourceVersion,
            UpdatePrefixUri = PrefixUri,
            VersionListLength = plain.Length,
            VersionListHashCode = hash,
            VersionListZipLength = zip.Length,
            VersionListZipHashCode = Crc32.Compute(zip),
        };
        // Set after the files are stored, so a client that reads the new record can already fetch
        // the list it names.
        VersionRecord = JsonSerializer.Serialize(info);
        return list;
    }

    public static ResourceVersionEntry Entry(string name, byte[] bytes) => new()
    {
        Name = name,
        Length = bytes.Length,
        HashCode = Crc32.Compute(bytes),
        Sha256 = ResourceIntegrity.Sha256Hex(bytes),
    };

    private static byte[] Gzip(byte[] plain)
    {
        using var output = new MemoryStream();
        // The gzip stream must be closed before ToArray, as closing writes its last block and
        // trailer; leaveOpen keeps the memory stream usable.
        using (var gz = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(plain);
        return output.ToArray();
    }

    private async Task AcceptLoop()
    {
        // Each connection carries one request, so this bounds requests too: with a limit of 500
        // the loop ends after the 500th accept, though the port stays open until Dispose.
        while (!_stop.IsCancellationRequested && Volatile.Read(ref _served) < MaxRequests)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            Interlocked.Increment(ref _served);
            // Not awaited, so a slow client doesn't hold up the next accept.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        // Linked to _stop, so an exchange ends after 10 seconds in total or on Dispose, whichever
        // comes first.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[4096];
            // Reads until the blank line that ends the headers, which may arrive over several
            // reads; a request body is not interpreted.
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                var n = await stream.ReadAsync(buffer, timeout.Token).ConfigureAwait(false);
                // A client that closes early, or sends more header than 16384 characters without
                // finishing, gets no answer and isn't counted in _hits.
                if (n == 0 || head.Length > 16 * 1024) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            var requestLine = head.ToString().Split("\r\n")[0].Split(' ');
            // The query is cut before unescaping, so an escaped question mark stays part of the
            // name: "/res/a%20b?x=1" becomes "/res/a b".
            var path = requestLine.Length >= 2 ? Uri.UnescapeDataString(requestLine[1].Split('?')[0]) : "/";
            // The first request for a path gets count 1, which lets the hooks below answer, say,
            // only the first try differently.
            var count = _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (RawAnswer?.Invoke(path, count) is { } raw)
            {
                await raw(stream, timeout.Token).ConfigureAwait(false);
                return;
            }
            // Falls through to the usual answer both when no Override is set and when it returns
            // null.
            var (status, body) = Override?.Invoke(path, count) ?? Answer(path);
            var reason = status == 200 ? "OK" : status == 404 ? "Not Found" : "Error";
            var header = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), timeout.Token).ConfigureAwait(false);
            await stream.WriteAsync(body, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private (int, byte[]) Answer(string path)
    {
        // The platform part of the path is not looked at; whatever it is, the same record comes
        // back.
        if (path.StartsWith("/version/", StringComparison.Ordinal)) return (200, Encoding.UTF8.GetBytes(VersionRecord));
        // The rest of the path is a key into Files, matched exactly, and not a path on disk.
        if (path.StartsWith("/res/", StringComparison.Ordinal) && Files.TryGetValue(path["/res/".Length..], out var bytes)) return (200, bytes);
        return (404, Array.Empty<byte>());
    }

    public void Dispose()
    {
        // Cancelling first releases the pending accept and the running Serve tasks; the wait below
        // covers the accept loop alone, for at most 2 seconds.
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }
}

/// <summary>"version-server": serves a folder of resources as a resource update, on 127.0.0.1.</summary>
public static class VersionServerCommand
{
    public static void Register(Dictionary<string, (string help, Func<string[], int> run)> commands) =>
        commands["version-server"] = ("<folder> [--port N] [--resource-version N] [--force]: serve a resource update on 127.0.0.1", Run);

    private static int Run(string[] args)
    {
        if (args.Length == 0 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("version-server <folder> [--port N] [--resource-version N] [--force]  (the folder holds Assets/Project/...)");
            return 2;
        }
        var folder = Path.GetFullPath(args[0]);
        var port = 8570;
        var version = 2;
        var force = false;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends a "--port" without a value to the default case, which exits with
                // 2.
                case "--port" when i + 1 < args.Length: port = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--resource-version" when i + 1 < args.Length: version = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--force": force = true; break;
                default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
            }
        }
        var resources = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            // Keys use forward slashes on every system so that they match the request path after
            // "/res/". Contents are read once here, so later changes in the folder aren't served.
            resources[Path.GetRelativePath(folder, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        }
        // The default limit of 500 connections would end a long session, so it is raised to the
        // largest int.
        using var server = new LocalVersionServer(port, int.MaxValue);
        server.Publish(resources, version, force);
        Console.WriteLine($"Serving {resources.Count} resources (resource version {version}{(force ? ", forced app update" : "")}) on {server.BaseUri}");
        Console.WriteLine("Put these into assets/Project/Configs/BuildInfo.txt (next to the binaries):");
        Console.WriteLine($"  \"CheckVersionUrl\": \"{server.CheckVersionUrl}\", \"ResourceMode\": \"Updatable\"");
        Console.WriteLine("Press Ctrl+C to stop.");
        var done = new ManualResetEventSlim();
        // Cancel = true stops Ctrl+C from ending the process at once, so Run can return and
        // dispose the server.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
        done.Wait();
        return 0;
    }
}
