/*
 * Checks that one version, the GameVersion in BuildInfo.txt, reaches the assembly, the loading
 * page and the --version option. ShippedVersion reads it from the repository's assets and is what
 * the other places are compared with. Unreadable or empty records parse to null, and the loading
 * page then shows the build's version.
 */
using System.Reflection;
using Brivane;
using PedalPost.Framework.Resource;
using PedalPost.Tests.Data;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Release;

public class VersionTests
{
    private static string ShippedVersion =>
        GameVersion.Parse(File.ReadAllText(Path.Combine(DataFiles.Assets, "Project", "Configs", "BuildInfo.txt")))!;

    [Theory]
    [InlineData("{\"GameVersion\": \"2.4.1\", \"InternalGameVersion\": 7}", "2.4.1")]
    [InlineData("{\"GameVersion\": \" 3.0.0-beta.2 \"}", "3.0.0-beta.2")]
    [InlineData("{\"GameVersion\": \"\"}", null)]
    [InlineData("{\"InternalGameVersion\": 7}", null)]
    [InlineData("{\"GameVersion\": ", null)]
    [InlineData("", null)]
    public void The_version_is_the_records_GameVersion(string json, string? expected) =>
        Assert.Equal(expected, GameVersion.Parse(json));

    [Fact]
    public void The_build_takes_its_assembly_version_from_the_build_information()
    {
        var asm = typeof(PedalPost.CommandLine).Assembly;
        // The build may append a plus sign and a source revision; 1.2.3+abc is compared as 1.2.3.
        var informational = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];
        Assert.Equal(ShippedVersion, informational);
    }

    [Fact]
    public void The_loading_page_version_follows_the_record_and_falls_back_to_the_build_when_it_is_damaged()
    {
        var root = TempFolder.Create();
        // AssetRoot is static and shared by the whole test process, so the old value is put back
        // in the finally block even when a check fails.
        var saved = ResourceComponent.AssetRoot;
        try
        {
            var configs = Path.Combine(root, "Project", "Configs");
            Directory.CreateDirectory(configs);
            ResourceComponent.AssetRoot = root;
            File.WriteAllText(Path.Combine(configs, "BuildInfo.txt"), "{\"GameVersion\": \"9.8.7\"}");
            Assert.Equal("9.8.7", Brivane.UI.Common.LoadingPage.ApplicationVersion);
            // The second write replaces the record under the same root, so the property has to
            // read the file again and not keep 9.8.7.
            File.WriteAllText(Path.Combine(configs, "BuildInfo.txt"), "{ damaged");
            Assert.Equal(ShippedVersion, Brivane.UI.Common.LoadingPage.ApplicationVersion);
        }
        finally
        {
            ResourceComponent.AssetRoot = saved;
            TempFolder.Delete(root);
        }
    }

    [Fact]
    public void Version_option_prints_the_version_and_starts_nothing()
    {
        var r = ProgramRunner.Run(TimeSpan.FromMinutes(1), "--version");
        Assert.Equal(0, r.ExitCode);
        // Comparing all of the output shows that nothing but the version line was printed.
        Assert.Equal([$"Pedal Post {ShippedVersion}"], r.Stdout);
    }
}
