using BenchmarkDotNet.Running;

namespace PedalPost.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // windowed measurements run their own loop; BenchmarkDotNet takes the rest
        if (args.Length > 0 && args[0] == "render") return Rendering.CityDrawBench.Run(args);
        if (args.Length > 0 && args[0] == "route-draw") return World.RouteDrawBench.Run(args);
        // the whole performance table: benches, the game's start-up and memory, drawing
        // a long ride into streets never met, with the bytes it allocates
        if (args.Length > 0 && args[0] == "streets") return Traffic.NewStreetsRide.Run(args);
        // the streaming passes of one city in this process, for the report's alternating processes
        if (args.Length > 0 && args[0] == "pass") return World.StreamingPassRun.Run(args);
        if (args.Length > 0 && args[0] == "report") return Report.PerfReport.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
