/*
 * Redraws the UI pictures into a temporary folder with the drawing command and compares each
 * listed picture byte for byte with the committed one, so a change to the drawing code has to be
 * committed together with its redrawn pictures.
 */
using PedalPost.Tests.Data;
using PedalPost.Tools.UI;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Forms;

public class UITextureToolTests
{
    [Theory]
    [InlineData("Control/Handle.png")]
    [InlineData("Control/ArrowLeft.png")]
    [InlineData("Control/ArrowRight.png")]
    [InlineData("Control/Wheel.png")]
    [InlineData("Popup/Coin.png")]
    public void The_committed_UI_pictures_are_what_the_tool_draws(string file)
    {
        var dir = TempFolder.Create();
        try
        {
            Assert.Equal(0, UITexturesCommand.Run([dir]));
            var committed = Path.Combine(DataFiles.Assets, "Project", "UI", file);
            Assert.Equal(File.ReadAllBytes(committed), File.ReadAllBytes(Path.Combine(dir, file)));
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }
}
