/*
 * Checks UIFont measurement and fallback, and how Text splits a string into lines. The default
 * font and its search paths are static state shared by the whole process, so ResetDefault must be
 * called for a changed path to take effect, and a test that changes them has to put them back.
 * Line breaking is checked through index ranges into the original string.
 */
using PedalPost.Tests.Support;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.UI;
using Xunit;

namespace PedalPost.Tests.UI;

[Collection(SolitaryCollection.Name)]
public class TextTests
{
    [Fact]
    public void The_shipped_font_measures_real_glyph_widths_without_a_window()
    {
        // Drops a default font kept from earlier use, so DefaultFor has to choose and load one
        // here.
        UIFont.ResetDefault();
        var font = UIFont.DefaultFor(TestLog.Quiet());
        Assert.False(font.IsFallback);
        // a proportional font: an m is wider than an i, and width grows with the size
        Assert.True(font.Advance('m', 40) > font.Advance('i', 40) * 1.5f);
        // Width is proportional to size, so doubling the size from 20 to 40 doubles the measured
        // width.
        Assert.Equal(2f * font.Measure("Pedal Post", 20), font.Measure("Pedal Post", 40), 2);
        // letters beyond ASCII have their own widths too
        Assert.True(font.Measure("é", 40) > 0f);
    }

    [Fact]
    public void Without_a_font_file_text_falls_back_and_says_so_once()
    {
        var saved = UIFont.SearchPaths.ToList();
        var savedPath = UIFont.DefaultFontPath;
        var warnings = new List<string>();
        void Listen(LogLevel level, string message)
        {
            // Counts only the fallback warning, so other messages in the same log don't upset the
            // check for a single one.
            if (message.Contains("built-in font", StringComparison.Ordinal)) warnings.Add(message);
        }
        var log = TestLog.Quiet();
        log.MessageLogged += Listen;
        try
        {
            UIFont.SearchPaths.Clear();
            UIFont.SearchPaths.Add("/nonexistent/font.ttf");
            UIFont.DefaultFontPath = null;
            UIFont.ResetDefault();
            Assert.True(UIFont.DefaultFor(log).IsFallback);
            // A second failed load through another path: the font falls back again, but the
            // warning is not repeated.
            Assert.True(UIFont.Load("/nonexistent/other.ttf", log).IsFallback);
            Assert.Single(warnings);
            // layout still works on estimated widths
            var text = new Text { Value = "Deliver the parcel", FontSize = 30 };
            Assert.True(text.GetPreferredSize().X > 100f);
        }
        finally
        {
            log.MessageLogged -= Listen;
            UIFont.SearchPaths.Clear();
            UIFont.SearchPaths.AddRange(saved);
            UIFont.DefaultFontPath = savedPath;
            // Clears the fallback font after the paths are restored; otherwise later callers could
            // go on getting it.
            UIFont.ResetDefault();
        }
    }

    [Theory]
    [InlineData("short", 1000f, 1)]
    [InlineData("one two three four five six seven eight nine ten", 300f, 3)]
    [InlineData("first line\nsecond line", 1000f, 2)]
    [InlineData("a\n\nb", 1000f, 3)]
    [InlineData("Supercalifragilisticexpialidocious", 150f, 0)] // one long word: broken inside, several lines
    public void Text_wraps_at_word_boundaries_inside_its_width(string value, float width, int lines)
    {
        var text = new Text { Value = value, FontSize = 30 };
        var laid = text.GetLines(width);
        // An expected count of 0 stands for "more than one", used where the exact number depends
        // on glyph widths.
        if (lines > 0) Assert.Equal(lines, laid.Count);
        else Assert.True(laid.Count > 1);
        foreach (var (start, length, w) in laid)
        {
            // A single character can't be split further, so it alone may exceed the width; the
            // 0.01 absorbs float rounding.
            Assert.True(w <= width + 0.01f || length == 1, $"line '{value.Substring(start, length)}' is {w} wide");
            Assert.False(value.Substring(start, length).StartsWith(' '));
        }
        // nothing lost but the spaces and breaks between lines
        var joined = string.Concat(laid.Select(l => value.Substring(l.start, l.length)));
        // Spaces and line breaks are removed from both sides, so any other character that was
        // dropped, repeated or reordered shows up.
        Assert.Equal(value.Replace(" ", "").Replace("\n", ""), joined.Replace(" ", ""));
    }
}
