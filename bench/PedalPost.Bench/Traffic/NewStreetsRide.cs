using System.Diagnostics.Tracing;
using System.Globalization;
using Brivane;

namespace PedalPost.Bench.Traffic;

/// <summary>
/// `streets [SECONDS] [DENSITY]`: the shipped city booted headless, then one long ride (no lap, no
/// warm-up) that takes a street not ridden yet wherever it can, with traffic at DENSITY times the
/// shipped one. Prints the bytes allocated on the game thread per frame, for the whole ride and per
/// minute, and the types the runtime's allocation sampling saw (about one sample per 100 KB).
/// </summary>
public static class NewStreetsRide
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 300;
        var density = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
        // ready once the pools hold what the window can: the first playable frame comes after that
        using var city = ShippedCity.Boot(() => GameEntry.Map is { IsLoaded: true } && !GameEntry.Entity.Prewarming);
        GameEntry.AIVehicle.Density *= density;
        if (density != 1)
        {
            GameEntry.Map.PrewarmPools();
            for (var i = 0; i < 600 && GameEntry.Entity.Prewarming; i++) city.Step();
        }
        // the one-off work of start-up (the loading page closing, the services answering) is not riding
        city.SettleStartUp();
        var rideStart = city.Scene.Clock.FrameCount;
        ShippedCity.KeepRiderOutOfCrashes();
        var route = new StreetRoute(seed: 11, preferNew: true);
        const float dt = 1f / 60f;
        var frames = (int)(seconds / dt);
        var perMinute = new List<long>();
        var ai = GameEntry.Entity.GetEntityGroup("AI")!;
        var (agentSum, agentPeak) = (0L, 0);
        // objects each group holds (shown and pooled) at the start and the end, and the most shown at once per asset
        static string Held() => string.Join(", ", GameEntry.Entity.GetAllEntityGroups().Select(g => $"{g.Name} {g.EntityCount + g.PooledCount}"));
        var heldAtStart = Held();
        var mostShown = new Dictionary<string, int>();
        var shownNow = new Dictionary<string, int>();
        void CountShown()
        {
            shownNow.Clear();
            foreach (var g in GameEntry.Entity.GetAllEntityGroups())
                foreach (var e in g.Entities) shownNow[e.EntityAssetName] = shownNow.GetValueOrDefault(e.EntityAssetName) + 1;
            foreach (var (asset, n) in shownNow) mostShown[asset] = Math.Max(n, mostShown.GetValueOrDefault(asset));
        }
        using var sampler = new AllocationSampler();
        // only the game's frames count: the route and the counting above allocate on their own
        var (total, minute, framesAllocating, worst, worstFrame) = (0L, 0L, 0, 0L, 0);
        var listFrames = Environment.GetEnvironmentVariable("PEDALPOST_STREETS_FRAMES") == "1";
        for (var f = 1; f <= frames; f++)
        {
            GameEntry.Map.FollowTarget!.Position = route.Advance(dt);
            var before = GC.GetAllocatedBytesForCurrentThread();
            city.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0)
            {
                total += bytes;
                minute += bytes;
                framesAllocating++;
                if (bytes > worst) (worst, worstFrame) = (bytes, f);
                if (listFrames) Console.WriteLine($"streets: frame {f} allocated {bytes} B");
            }
            agentSum += ai.EntityCount;
            agentPeak = Math.Max(agentPeak, ai.EntityCount);
            if (f % 60 == 0) CountShown();
            if (f % 3600 != 0 && f != frames) continue;
            perMinute.Add(minute);
            minute = 0;
        }
        Console.WriteLine($"streets: {frames} frames from frame {rideStart} (start-up settled), {route.CellsRidden} cells ridden, agents mean {(double)agentSum / frames:F1}, peak {agentPeak}");
        Console.WriteLine($"streets: allocated {total} B, {(double)total / frames:F2} B a frame");
        Console.WriteLine($"streets: per minute {string.Join(", ", perMinute.Select(b => $"{b} B"))}");
        Console.WriteLine($"streets: {framesAllocating} frames allocated" + (worst > 0 ? $", the most {worst} B at frame {worstFrame}" : ""));
        Console.WriteLine($"streets: objects held at the start {heldAtStart}; at the end {Held()}");
        Console.WriteLine($"streets: most shown at once: {string.Join(", ", mostShown.OrderBy(kv => kv.Key).Select(kv => $"{Path.GetFileNameWithoutExtension(kv.Key)} {kv.Value}"))}");
        foreach (var (type, n) in sampler.Types.OrderByDescending(kv => kv.Value).Take(20))
            Console.WriteLine($"streets: sampled {n} × {type}");
        return 0;
    }

    /// <summary>The runtime's allocation ticks, counted by type name.</summary>
    private sealed class AllocationSampler : EventListener
    {
        public readonly Dictionary<string, int> Types = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            var i = e.PayloadNames!.IndexOf("TypeName");
            if (i < 0) return;
            var name = e.Payload[i] as string ?? "?";
            lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
        }
    }
}
