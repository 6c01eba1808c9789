/*
 * Checks that FontFileCheck.Problem names the reason a damaged font is refused and returns null
 * for a good one, and that UIFont.Load then falls back instead of failing. Each damaged case is
 * made in memory from the shipped font, either by cutting it or by overwriting bytes found through
 * its table directory.
 */
using PedalPost.Tests.Support;
using System.Buffers.Binary;
using PedalPost.Engine.UI;
using Xunit;

namespace PedalPost.Tests.UI;

[Collection(GameCollection.Name)]
public class FontFileCheckTests
{
    /// <summary>
    /// Reads the file anew on each call, so a case may overwrite the array in place without
    /// spoiling the next one.
    /// </summary>
    private static byte[] Shipped() =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Project", "Fonts", "DejaVuSans-Bold.ttf"));

    /// <summary>The offset of a table's directory record.</summary>
    private static int Record(byte[] font, string tag)
    {
        // A TrueType file starts with a 12-byte header holding the table count at byte 4, followed
        // by 16-byte records. The third record therefore starts at 12 + 16 * 2 = 44. All numbers
        // are big-endian.
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < n; i++)
        {
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        }
        throw new InvalidOperationException(tag);
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "cut to 300 000 bytes", f => f[..300000], "past the end" },
        { "cut inside its table directory", f => f[..40], "cut short" },
        { "not a font", f => "PNG and other things"u8.ToArray(), "not a TrueType font" },
        { "empty", _ => [], "too short" },
        {
            "a glyph index pointing past the glyph table", f =>
            {
                // Bytes 8 to 11 of a directory record hold the table's offset from the start of
                // the file.
                var loca = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(Record(f, "loca") + 8));
                // The field at byte 50 of the head table tells whether loca entries are 16-bit
                // (zero) or 32-bit, which decides where the second entry lies and how wide it is.
                var longOffsets = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan((int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(Record(f, "head") + 8)) + 50)) != 0;
                if (longOffsets) BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(loca + 4), 0x7fffff00);
                else BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(loca + 2), 0xfff0);
                // The second loca entry marks the end of the first glyph, so a huge value there
                // points outside the glyph data while the table directory stays intact.
                return f;
            },
            "glyph index"
        },
        {
            "no character map", f =>
            {
                "cmaX"u8.CopyTo(f.AsSpan(Record(f, "cmap")));
                // Only the tag changes, so the table's bytes remain but a lookup by name no longer
                // finds it.
                return f;
            },
            "missing"
        },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_is_refused_with_the_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var problem = FontFileCheck.Problem(damage(Shipped()));
        Assert.True(problem != null, what);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void The_shipped_and_the_system_fonts_pass()
    {
        Assert.Null(FontFileCheck.Problem(Shipped()));
        const string system = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        // The system font is an extra check for machines that have it; elsewhere the test rests on
        // the shipped font alone.
        if (File.Exists(system)) Assert.Null(FontFileCheck.Problem(File.ReadAllBytes(system)));
    }

    [Fact]
    public void A_damaged_font_file_falls_back_to_a_usable_font()
    {
        var dir = Support.TempFolder.Create();
        try
        {
            var path = Path.Combine(dir, "cut.ttf");
            File.WriteAllBytes(path, Shipped()[..300000]);
            var font = UIFont.Load(path, TestLog.Quiet());
            // Falling back is not enough: the font must also give a positive width, since layout
            // depends on measured text.
            Assert.True(font.IsFallback);
            Assert.True(font.Measure("Pedal Post", 40f) > 0f);
        }
        finally
        {
            Support.TempFolder.Delete(dir);
        }
    }
}
