/*
 * Checks what AppendFile.Open does with a file already in place: a link is renamed and replaced by
 * a real file, and a file past its cap becomes the .old copy. Each test works in the temporary
 * folder made for its instance, which Dispose deletes.
 */
using PedalPost.Engine.Storage;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Engine;

public sealed class AppendFileTests : IDisposable
{
    private readonly string _dir = TempFolder.Create();

    public void Dispose() => TempFolder.Delete(_dir);

    private static void Append(string path, long cap, string text)
    {
        using var fs = AppendFile.Open(path, cap, TestLog.Quiet());
        fs.Write(System.Text.Encoding.UTF8.GetBytes(text));
    }

    [Fact]
    public void A_link_in_the_files_place_is_moved_aside_and_not_written_through()
    {
        var outside = Path.Combine(_dir, "elsewhere.txt");
        File.WriteAllText(outside, "not yours");
        var log = Path.Combine(_dir, "game.log");
        File.CreateSymbolicLink(log, outside);

        Append(log, 1024, "a line\n");

        Assert.Equal("not yours", File.ReadAllText(outside));
        Assert.Null(new FileInfo(log).LinkTarget);
        Assert.Equal("a line\n", File.ReadAllText(log));
        var aside = Assert.Single(Directory.GetFiles(_dir, "game.log.link-*"));
        Assert.Equal(outside, new FileInfo(aside).LinkTarget);
    }

    [Fact]
    public void A_file_past_its_cap_starts_again_and_keeps_one_older_copy()
    {
        var path = Path.Combine(_dir, "analytics.jsonl");
        // The cap is compared with what the file holds when opened, not with the text to come.
        // These 23 bytes make the second call start afresh; its 7 bytes let the third append,
        // though the file then reaches 13.
        Append(path, 10, "first run, long enough\n");
        Append(path, 10, "second\n"); // the first run's file was past the cap
        Append(path, 10, "third\n");  // 7 bytes: still under it

        Assert.Equal("second\nthird\n", File.ReadAllText(path));
        Assert.Equal("first run, long enough\n", File.ReadAllText(path + ".old"));
    }
}
