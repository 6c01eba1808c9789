using System.Globalization;

namespace Game;

public enum DevicePerformanceLevel
{
    Low = 0,
    Mid = 1,
    High = 2,
}

/// <summary>Sorts the machine into a device class from its cores, memory and clock.</summary>
public static class DevicePerformanceUtil
{
    public static DevicePerformanceLevel GetDevicePerformanceLevel() =>
        GetDevicePerformanceLevel(Environment.ProcessorCount, GraphicsMemoryMB(), SystemMemoryMB(), ProcessorFrequencyMHz());

    /// <summary>Fewer than five cores is low; otherwise it takes more than 1000 MB graphics memory, 2000 MB memory and 2000 MHz to be high.</summary>
    public static DevicePerformanceLevel GetDevicePerformanceLevel(int processorCount, int graphicsMemoryMB, int systemMemoryMB, int processorFrequencyMHz)
    {
        if (processorCount < 5) return DevicePerformanceLevel.Low;
        if (graphicsMemoryMB > 1000 && systemMemoryMB > 2000 && processorFrequencyMHz > 2000) return DevicePerformanceLevel.High;
        return DevicePerformanceLevel.Low;
    }

    public static int SystemMemoryMB() => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The renderer does not tell us its memory; unknown counts as none, so such machines class as low.</summary>
    public static int GraphicsMemoryMB() => 0;

    /// <summary>The highest "cpu MHz" the system lists, or 0 where it lists none.</summary>
    public static int ProcessorFrequencyMHz()
    {
        try
        {
            const string cpuInfo = "/proc/cpuinfo";
            if (!File.Exists(cpuInfo)) return 0;
            return ParseCpuInfoMHz(File.ReadAllLines(cpuInfo));
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    public static int ParseCpuInfoMHz(IEnumerable<string> lines)
    {
        var best = 0;
        foreach (var line in lines)
        {
            if (!line.StartsWith("cpu MHz", StringComparison.Ordinal)) continue;
            var colon = line.IndexOf(':');
            if (colon < 0) continue;
            if (double.TryParse(line.AsSpan(colon + 1).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz) && mhz > best)
                best = (int)Math.Min(int.MaxValue, mhz);
        }
        return best;
    }
}
