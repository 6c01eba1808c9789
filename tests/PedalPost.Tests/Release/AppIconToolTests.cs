/*
 * Checks the committed icon files in two ways: byte for byte against a fresh drawing by the art
 * tool, and by walking the chunks of the Mac icon file. Any change to the drawing therefore needs
 * both files committed again.
 */
using PedalPost.Tests.Data;
using PedalPost.Tests.Support;
using PedalPost.Tools.Art;
using Xunit;

namespace PedalPost.Tests.Release;

public class AppIconToolTests
{
    [Fact]
    public void The_committed_icon_and_the_Mac_icon_file_are_what_the_art_tool_draws()
    {
        var dir = TempFolder.Create();
        try
        {
            Assert.Equal(0, AppIconCommand.Run([dir]));
            foreach (var file in new[] { "assets/Project/UI/AppIcon/AppIcon.png", "packaging/macos/PedalPost.icns" })
                Assert.True(File.ReadAllBytes(Path.Combine(DataFiles.RepoRoot, file)).SequenceEqual(File.ReadAllBytes(Path.Combine(dir, file))), file + " differs from what the tool draws");
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    [Fact]
    public void The_Mac_icon_file_holds_a_PNG_per_size_and_lengths_that_add_up()
    {
        var bytes = File.ReadAllBytes(Path.Combine(DataFiles.RepoRoot, "packaging", "macos", "PedalPost.icns"));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length, BigEndian(bytes, 4));
        var types = new List<string>();
        // The first chunk follows the 8-byte file header. A chunk's length counts its own 8-byte
        // header, so at least 9 means it has content, and the walk always moves on and ends
        // exactly at the file's end.
        for (var at = 8; at < bytes.Length;)
        {
            var length = BigEndian(bytes, at + 4);
            Assert.InRange(length, 9, bytes.Length - at);
            types.Add(System.Text.Encoding.ASCII.GetString(bytes, at, 4));
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[(at + 8)..(at + 12)]);
            at += length;
        }
        Assert.Equal(["ic07", "ic08", "ic09"], types);
    }

    /// <summary>
    /// Bytes 00 00 01 02 give 258. A set top bit gives a negative number, which the checks above
    /// refuse.
    /// </summary>
    private static int BigEndian(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];
}
