using System.Diagnostics.Tracing;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;

namespace PedalPost.Bench.Report;

/// <summary>
/// Watches another .NET process while it runs: its peak resident set from the kernel's high-water mark
/// (VmHWM), and the largest managed heap the runtime's own counter (gc-heap-size, what
/// GC.GetTotalMemory reports) showed, sampled through the diagnostics port.
/// </summary>
public sealed class ProcessMemory : IDisposable
{
    public const double CounterIntervalSeconds = 0.1;

    private readonly int _pid;
    private readonly Thread _hwmThread;
    private readonly Thread? _counterThread;
    private EventPipeSession? _session;
    private volatile bool _stop;
    private long _peakResident;
    private double _peakHeapMb = -1;
    private int _heapSamples;

    public ProcessMemory(int pid)
    {
        _pid = pid;
        _hwmThread = new Thread(PollHighWaterMark) { IsBackground = true, Name = "vmhwm" };
        _hwmThread.Start();
        _counterThread = new Thread(ReadCounters) { IsBackground = true, Name = "counters" };
        _counterThread.Start();
    }

    /// <summary>Peak resident set in bytes, as of the last look before the process ended.</summary>
    public long PeakResidentBytes => Interlocked.Read(ref _peakResident);

    /// <summary>Largest sampled managed heap in bytes, or -1 when no sample came.</summary>
    public long PeakHeapBytes => _heapSamples == 0 ? -1 : (long)(_peakHeapMb * 1_000_000);

    public int HeapSamples => _heapSamples;

    public string? CounterError { get; private set; }

    private void PollHighWaterMark()
    {
        var status = $"/proc/{_pid}/status";
        while (!_stop)
        {
            try
            {
                foreach (var line in File.ReadLines(status))
                {
                    if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                    var kb = long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim());
                    var bytes = kb * 1024;
                    if (bytes > Interlocked.Read(ref _peakResident)) Interlocked.Exchange(ref _peakResident, bytes);
                    break;
                }
            }
            catch (IOException)
            {
                return; // the process has gone; the last reading stands
            }
            catch (UnauthorizedAccessException)
            {
                return;
            }
            Thread.Sleep(50);
        }
    }

    private void ReadCounters()
    {
        // the diagnostics port appears a moment after the runtime starts
        for (var attempt = 0; attempt < 100 && !_stop; attempt++)
        {
            try
            {
                var client = new DiagnosticsClient(_pid);
                var provider = new EventPipeProvider("System.Runtime", EventLevel.Informational, 0,
                    new Dictionary<string, string> { ["EventCounterIntervalSec"] = CounterIntervalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) });
                _session = client.StartEventPipeSession(provider, requestRundown: false);
                break;
            }
            catch (Exception e) when (e is ServerNotAvailableException or UnsupportedCommandException or TimeoutException or IOException)
            {
                CounterError = e.Message;
                Thread.Sleep(50);
            }
        }
        if (_session == null) return;
        CounterError = null;
        try
        {
            using var source = new EventPipeEventSource(_session.EventStream);
            source.Dynamic.All += OnEvent;
            source.Process();
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException)
        {
            // the stream ends with the process
        }
    }

    private void OnEvent(TraceEvent e)
    {
        if (e.EventName != "EventCounters") return;
        if (e.PayloadValue(0) is not IDictionary<string, object> outer || outer["Payload"] is not IDictionary<string, object> payload) return;
        if (payload["Name"] as string != "gc-heap-size") return;
        // a polling counter's value is its mean over the interval (one sample)
        var mb = Convert.ToDouble(payload["Mean"], System.Globalization.CultureInfo.InvariantCulture);
        if (mb > _peakHeapMb) _peakHeapMb = mb;
        _heapSamples++;
    }

    public void Dispose()
    {
        _stop = true;
        try { _session?.Stop(); } catch (Exception e) when (e is ServerNotAvailableException or IOException or TimeoutException) { }
        _session?.Dispose();
        _hwmThread.Join(1000);
        _counterThread?.Join(2000);
    }
}
