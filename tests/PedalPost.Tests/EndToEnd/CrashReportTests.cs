/*
 * Writes three crash reports in quick succession and checks that each gets its own path and still
 * holds its own failure text, so no later report replaces an earlier one.
 */
using PedalPost.Framework.Storage;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.EndToEnd;

[Collection(GameCollection.Name)]
public class CrashReportTests
{
    [Fact]
    public void Reports_written_in_the_same_second_each_keep_their_own_file()
    {
        // the folder stays the data folder after the test (each scene harness sets its own)
        var dir = TempFolder.Create();
        DataFolder.Path = dir;
        try
        {
            // ToList makes the three writes happen here, once; left lazy, each later pass over
            // paths would write new reports.
            var paths = Enumerable.Range(1, 3).Select(i => GameProgram.WriteCrashReport(new InvalidOperationException($"failure {i}"))).ToList();

            Assert.All(paths, p => Assert.NotNull(p));
            Assert.Equal(3, paths.Distinct().Count());
            for (var i = 0; i < 3; i++) Assert.Contains($"failure {i + 1}", File.ReadAllText(paths[i]!));
        }
        finally
        {
            foreach (var f in Directory.GetFiles(dir, "crash-*")) File.Delete(f);
        }
    }
}
