/*
 * Adds two subcommands to the shared command table and runs them. RunCity reads its options,
 * generates a city, writes its data under the assets folder and then compiles the text tables
 * there; RunTables does only the compile. Both get the folder from AssetsRoot, print each path
 * written and return an exit code. The option helpers report bad arguments by throwing, and the
 * listed exception types become one line on stderr and exit code 1, while others pass through.
 */
namespace PedalPost.Tools.Data;

/// <summary>The "city" and "tables" subcommands.</summary>
public static class DataCommands
{
    public static void Register(Dictionary<string, (string help, Func<string[], int> run)> commands)
    {
        commands["city"] = ("[--seed N] [--width W] [--height H] [--assets DIR]: generate the city map record, Task, BuildPrefab and MapConfig tables, the start cell of Global", RunCity);
        commands["tables"] = ("[--assets DIR]: compile every DataTables/*.txt into its .bytes", RunTables);
    }

    private static int RunCity(string[] args)
    {
        try
        {
            var seed = IntOption(args, "--seed", CityGenerator.DefaultSeed);
            var width = IntOption(args, "--width", CityGenerator.DefaultWidth);
            var height = IntOption(args, "--height", CityGenerator.DefaultHeight);
            var assets = AssetsRoot(args);
            var city = CityGenerator.Generate(seed, width, height);
            foreach (var f in CityData.WriteAll(city, assets)) Console.WriteLine($"wrote {f}");
            // Runs after WriteAll, so a .txt it has just put in the tables folder reaches its
            // .bytes in the same run.
            foreach (var f in TableCompiler.CompileFolder(Path.Combine(assets, CityData.TablesFolder))) Console.WriteLine($"wrote {f}");
            Console.WriteLine($"city {width} x {height}, seed {seed}, start cell ({city.StartX}, {city.StartZ}), {city.Orders.Count} orders");
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"city: {e.Message}");
            return 1;
        }
    }

    private static int RunTables(string[] args)
    {
        try
        {
            var assets = AssetsRoot(args);
            foreach (var f in TableCompiler.CompileFolder(Path.Combine(assets, CityData.TablesFolder))) Console.WriteLine($"wrote {f}");
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tables: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Reads the argument after the first match of name. An absent option gives the fallback, but
    /// one with a missing or unreadable value throws: "--width abc" stops the command instead of
    /// using the default width.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        if (i < 0) return fallback;
        if (i + 1 >= args.Length || !int.TryParse(args[i + 1], out var v)) throw new ArgumentException($"{name} needs a whole number.");
        return v;
    }

    /// <summary>The repository's assets folder: --assets, or found upward from the working directory.</summary>
    private static string AssetsRoot(string[] args)
    {
        var i = Array.IndexOf(args, "--assets");
        if (i >= 0)
        {
            if (i + 1 >= args.Length) throw new ArgumentException("--assets needs a folder.");
            return Path.GetFullPath(args[i + 1]);
        }
        // Climbs from the working directory to the nearest folder holding the solution file;
        // Parent is null at the root, which ends the search.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "PedalPost.slnx"))) return Path.Combine(dir.FullName, "assets");
        }
        throw new ArgumentException("Run inside the repository or pass --assets DIR.");
    }
}
