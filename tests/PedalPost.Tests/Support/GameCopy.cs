using System.Diagnostics;

namespace PedalPost.Tests.Support;

/// <summary>
/// A temporary copy of the built game (program and assets) whose files a test may damage, and a data
/// folder beside it; both go when disposed.
/// </summary>
public sealed class GameCopy : IDisposable
{
    public GameCopy()
    {
        Root = TempFolder.Create();
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(DataDir);
        var game = Path.Combine(Root, "game");
        CopyTree(AppContext.BaseDirectory, game);
        GameFolder = game;
    }

    public string Root { get; }
    public string GameFolder { get; }
    public string DataDir { get; }

    /// <summary>A file of the copy's assets ("DataTables/Task.bytes").</summary>
    public string Asset(string relative) => Path.Combine(GameFolder, "assets", "Project", relative);

    public string Data(string name) => Path.Combine(DataDir, name);

    /// <summary>
    /// Runs the copy; with a file size limit (KiB) the process runs under that limit, writes past it
    /// failing as on a full disk (the limit's signal is ignored, so the write reports the error).
    /// </summary>
    public ProgramRunner.Result Run(TimeSpan timeout, string[] args, int? fileSizeLimitKiB = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var dll = Path.Combine(GameFolder, "PedalPost.dll");
        ProcessStartInfo psi;
        if (fileSizeLimitKiB is { } limit)
        {
            psi = new ProcessStartInfo("bash");
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add($"trap '' XFSZ; ulimit -f {limit}; exec dotnet \"$@\"");
            psi.ArgumentList.Add("run-limited");
            // the runtime's double-mapped code pages live in a file the limit would refuse
            psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        }
        else
        {
            psi = new ProcessStartInfo("dotnet");
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var kv in environment) psi.Environment[kv.Key] = kv.Value;
        return ProgramRunner.Run(psi, timeout);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from))
        {
            var name = Path.GetFileName(d);
            if (name == "TestResults") continue;
            CopyTree(d, Path.Combine(to, name));
        }
    }

    public void Dispose() => TempFolder.Delete(Root);
}
