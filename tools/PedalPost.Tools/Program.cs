/*
 * Dispatches the first argument to a handler in a shared table and returns its exit code. Main
 * fills the table before the lookup; EventCatalog adds "events" earlier, from a module
 * initializer.
 */
namespace PedalPost.Tools;

/// <summary>Content generators: each subcommand rebuilds one kind of committed asset from its source.</summary>
public static class Program
{
    public static readonly Dictionary<string, (string help, Func<string[], int> run)> Commands = new();

    public static int Main(string[] args)
    {
        Data.DataCommands.Register(Commands);
        UI.UITexturesCommand.Register(Commands);
        Art.ScreenArtCommand.Register(Commands);
        Art.AppIconCommand.Register(Commands);
        Update.VersionServerCommand.Register(Commands);
        // Help exits with 0 when no command was given, but 2 for an unknown one.
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var cmd))
        {
            Console.WriteLine("Usage: dotnet run --project tools/PedalPost.Tools -- <command> [args]");
            foreach (var (name, (help, _)) in Commands) Console.WriteLine($"  {name,-16} {help}");
            return args.Length == 0 ? 0 : 2;
        }
        return cmd.run(args[1..]);
    }
}
