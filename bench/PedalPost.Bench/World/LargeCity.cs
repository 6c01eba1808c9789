using System.Diagnostics;

namespace PedalPost.Bench.World;

/// <summary>
/// A bigger city than the shipped one, made for measuring and never shipped: a copy of an assets folder
/// (or of the whole built game) with the tools' `city` command run over it.
/// </summary>
public static class LargeCity
{
    public const int Size = 136;

    /// <summary>Copies <paramref name="from"/> into a fresh folder and writes a city of the size into its assets.</summary>
    /// <param name="assetsInside">Where the assets are inside the copy ("" when <paramref name="from"/> is an assets folder).</param>
    public static string Make(string from, string assetsInside, int width = Size, int height = Size, int seed = 1)
    {
        var to = Directory.CreateTempSubdirectory($"pedalpost-city{width}x{height}-").FullName;
        Copy(from, to);
        var assets = assetsInside.Length == 0 ? to : Path.Combine(to, assetsInside);
        var tools = ToolsProgram() ?? throw new InvalidOperationException("the content tools are not built (dotnet build -c Release)");
        var psi = new ProcessStartInfo(tools) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "city", "--seed", seed.ToString(), "--width", width.ToString(), "--height", height.ToString(), "--assets", assets })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new InvalidOperationException($"tools city {width}x{height} did not finish in two minutes");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"tools city {width}x{height} failed ({p.ExitCode}): {error.Trim()} {output.Result.Trim()}");
        return to;
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>The content tools' Release build in the repository this bench sits in, or null.</summary>
    private static string? ToolsProgram()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "PedalPost.slnx"))) continue;
            var exe = Path.Combine(dir.FullName, "tools", "PedalPost.Tools", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "PedalPost.Tools.exe" : "PedalPost.Tools");
            return File.Exists(exe) ? exe : null;
        }
        return null;
    }

    public static void Remove(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
