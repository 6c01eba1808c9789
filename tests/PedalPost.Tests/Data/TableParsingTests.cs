/*
 * Drives DataTable.TryParse with handmade text and binary input, the asset name's extension
 * choosing the format. Good input goes through the DataFiles loader and is checked field by field;
 * bad input mostly goes through Fail, which also requires the table to stay empty. Record builds
 * binary rows, each a 7-bit encoded length followed by that many bytes. Error messages are part of
 * the contract: they name the table, row and column, plus a line or byte position where there is
 * one.
 */
using System.Text;
using Brivane;
using PedalPost.Framework.DataTable;
using Xunit;

namespace PedalPost.Tests.Data;

public class TableParsingTests
{
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The fields go to a stream of their own first, because the length has to be written before
    /// them. The writer leaves that stream open, since Length throws on a closed MemoryStream.
    /// </summary>
    private static byte[] Record(Action<BinaryWriter> fields)
    {
        var row = new MemoryStream();
        using (var w = new BinaryWriter(row, Encoding.UTF8, true)) fields(w);
        var all = new MemoryStream();
        using (var w = new BinaryWriter(all, Encoding.UTF8, true))
        {
            w.Write7BitEncodedInt((int)row.Length);
            w.Write(row.ToArray());
        }
        return all.ToArray();
    }

    /// <summary>
    /// Uses a fresh table, so a count of 0 proves that rows parsed before the bad one were
    /// discarded too.
    /// </summary>
    private static string Fail<T>(string asset, byte[] bytes) where T : DataRowBase, new()
    {
        var table = new DataTable<T>("");
        Assert.False(table.TryParse(asset, bytes, null, out var error));
        Assert.Equal(0, table.Count);
        return error;
    }

    [Fact]
    public void Text_skips_comments_strips_outer_quotes_and_keeps_inner_ones()
    {
        // Mixes \n, \r\n and \r as line ends and leaves the last row without one. The comment line
        // contains tabs, which must not turn it into a row.
        var t = DataFiles.Load<DRTask>("Task.txt", Utf8(
            "# a comment\tNot\ta row\n" +
            "1\t\"Say \"hi\" twice\"\t3\t4\t5,6\t7,8\t\"Parcel\"\ticon\t40\t6\t2\r\n" +
            "#another\r" +
            "2\tPlain\t0\t0\t1\t1\tP\t\t20\t0\t1"));
        Assert.Equal(2, t.Count);
        var r = t.GetDataRow(1)!;
        Assert.Equal("Say \"hi\" twice", r.Name);
        Assert.Equal([5, 6], r.EndXs);
        Assert.Equal([7, 8], r.EndYs);
        Assert.Equal("Parcel", r.TargetName);
        Assert.Equal(2, r.Type);
        Assert.Equal("", t.GetDataRow(2)!.TargetIcon); // two tabs in a row: an empty column
        Assert.Null(t.GetDataRow(3));
    }

    /// <summary>
    /// Zero is refused as well as negative rewards. The first row is valid, so the message has to
    /// point at row 2.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-40)]
    public void An_order_that_pays_nothing_fails_the_table_with_its_column(int reward)
    {
        var table = new DataTable<DRTask>("");
        var ok = table.TryParse("Task.txt", Utf8($"1\tn\t0\t0\t1\t1\tt\ti\t40\t2\t1\n2\tFree\t0\t0\t1\t1\tt\ti\t{reward}\t2\t1"), null, out var error);
        Assert.False(ok);
        Assert.Contains("row 2", error);
        Assert.Contains("'Reward'", error);
    }

    [Fact]
    public void Text_reads_empty_arrays_signed_and_padded_ints_floats_and_bools_of_any_case()
    {
        // The two empty columns after the padded +4 are EndXs and EndYs.
        var task = DataFiles.Load<DRTask>("Task.txt", Utf8("1\tn\t-3\t +4 \t\t\tt\ti\t1\t2\t1"));
        var row = task.GetDataRow(1)!;
        Assert.Empty(row.EndXs);
        Assert.Empty(row.EndYs);
        Assert.Equal(-3, row.StartX);
        Assert.Equal(4, row.StartY);

        var titan = DataFiles.Load<DRTitan>("Titan.txt", Utf8("7\t1\t2\t3\t4\t1.5\t-0.25\t3\ttRuE\t9\n8\t1\t2\t3\t4\t1\t1\t1\tFALSE\t9"));
        Assert.Equal(1.5f, titan.GetDataRow(7)!.Size);
        Assert.Equal(-0.25f, titan.GetDataRow(7)!.Speed);
        Assert.True(titan.GetDataRow(7)!.Eat);
        Assert.False(titan.GetDataRow(8)!.Eat);
    }

    [Theory]
    [InlineData("1\t8\t8\t1\t1", "row 1 (line 1) column 'TaskCD'", "missing column")]
    [InlineData("1\t8\t\t1\t1\t0", "row 1 (line 1) column 'HeightCount'", "is not an int")]
    [InlineData("1\t8\t8\t1\t1\tsix", "column 'TaskCD'", "'six' is not an int")]
    [InlineData("# c\n1\t8\t8\t1\t1\t0\n\n2\t8\t8\t1\t1\t0", "row 2 (line 3)", "empty line")]
    [InlineData("1\t8\t8\t1\t1\t0\r\n\r\n", "line 2", "empty line")]
    [InlineData("1\t8\t8\t1\t1\t0\nx\t8\t8\t1\t1\t0", "row 2 (line 2) column 'Id'", "not an int")]
    [InlineData("1\t8\t8\t1\t1\t0\n1\t9\t9\t1\t1\t0", "row 2 column 'Id'", "duplicate id 1")]
    [InlineData("1\t99999999999\t8\t1\t1\t0", "column 'WidthCount'", "not an int")]
    public void Bad_text_fails_the_whole_table_naming_table_row_and_column(string text, string where, string problem)
    {
        var error = Fail<DRGlobal>("Assets/Project/DataTables/Global.txt", Utf8(text));
        Assert.Contains("'DRGlobal'", error);
        Assert.Contains(where, error);
        Assert.Contains(problem, error);
    }

    /// <summary>
    /// A comma is not accepted as a decimal mark, and NaN is refused although .NET's own float
    /// parser can read it.
    /// </summary>
    [Theory]
    [InlineData("1\t1\t1\t1\t1\t1\t1\t1\tmaybe\t1", "column 'Eat'")]
    [InlineData("1\t1\t1\t1\t1\t1,5\t1\t1\tTrue\t1", "column 'Size'")]
    [InlineData("1\t1\t1\t1\t1\tNaN\t1\t1\tTrue\t1", "column 'Size'")]
    public void Bad_bools_and_floats_fail(string text, string where)
    {
        Assert.Contains(where, Fail<DRTitan>("Titan.txt", Utf8(text)));
    }

    [Fact]
    public void Trailing_line_break_is_not_an_empty_line_and_text_after_the_last_break_is_a_row()
    {
        Assert.Equal(1, DataFiles.Load<DRName>("Name.txt", Utf8("1\ta\n")).Count);
        Assert.Equal(2, DataFiles.Load<DRName>("Name.txt", Utf8("1\ta\r2\tb")).Count);
        // Empty input is a valid table without rows, not an error.
        Assert.Equal(0, DataFiles.Load<DRName>("Name.txt", Utf8("")).Count);
    }

    [Fact]
    public void Binary_record_is_read_from_exactly_its_length_and_the_next_starts_after_it()
    {
        // the first record carries two bytes of padding its parse never reads
        var first = Record(w => { w.Write7BitEncodedInt(1); w.Write("one"); w.Write((byte)0xEE); w.Write((byte)0xEE); });
        var second = Record(w => { w.Write7BitEncodedInt(2); w.Write("two"); });
        // The first record has length 7: one byte of id, four of string and two of padding. The
        // second must therefore start at byte 8; continuing where the field parse stopped would
        // take 0xEE for a length.
        var t = DataFiles.Load<DRName>("Name.bytes", [.. first, .. second]);
        Assert.Equal(["one", "two"], t.Rows.Select(r => r.Text));
    }

    [Fact]
    public void Binary_minus_one_is_five_bytes_and_all_field_kinds_round_trip()
    {
        var row = Record(w =>
        {
            w.Write7BitEncodedInt(5);
            w.Write7BitEncodedInt(-1);
            w.Write("Titan ä");
            w.Write7BitEncodedInt(2);
            w.Write("a");
            w.Write("");
            w.Write(1.25f);
            w.Write(-2f);
            w.Write(0.5f);
            w.Write7BitEncodedInt(300);
            w.Write7BitEncodedInt(int.MinValue);
        });
        // Byte 0 is the record length and byte 1 the id, so -1 fills bytes 2 to 6. This holds
        // while the record is shorter than 128 bytes, as a longer one needs a second length byte.
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }, row[2..7]);
        var skin = DataFiles.Load<DRSkin>("Skin.bytes", row).GetDataRow(5)!;
        Assert.Equal(-1, skin.TitanNum);
        Assert.Equal("Titan ä", skin.TitanName);
        Assert.Equal(["a", ""], skin.Skin1);
        Assert.Equal((1.25f, -2f, 0.5f), (skin.SizePlus, skin.SpeedPlus, skin.AtkSpeedPlus));
        Assert.Equal((300, int.MinValue), (skin.UnlockType, skin.UnlockNum));
        // GetSkin hands out the row's own array, not a copy, so a caller that changes it changes
        // the row.
        Assert.Same(skin.Skin1, skin.GetSkin(1));
    }

    /// <summary>
    /// Each entry holds a label, the bytes, the expected place and the expected problem, with
    /// places counted as if the bytes stood alone. In the second row length case the first record
    /// takes bytes 0 to 2, so the next begins at byte 3. A negative length is reported as running
    /// past the end, and 0xC3 0x28 fails because 0x28 cannot continue a UTF-8 sequence.
    /// </summary>
    public static TheoryData<string, byte[], string, string> BadBinary => new()
    {
        // id then a string whose length says 5 but only 2 bytes follow inside the record
        { "truncated record", [0x04, 0x01, 0x05, 0x61, 0x62], "row 1 (byte 0) column 'Text'", "more needed" },
        { "row length past the end", [0x09, 0x02, 0x01], "row 1 (byte 0) column 'row length'", "runs past the end" },
        { "second row length past the end", [0x02, 0x01, 0x00, 0x09, 0x02], "row 2 (byte 3) column 'row length'", "runs past the end" },
        { "over-long 7-bit int", [0x06, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01], "column 'Id'", "longer than 5 bytes" },
        { "over-long row length", [0x80, 0x80, 0x80, 0x80, 0x80, 0x00], "column 'row length'", "longer than 5 bytes" },
        { "row length cut off", [0x80], "column 'row length'", "cut off" },
        { "negative row length", [0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0x01], "column 'row length'", "runs past the end" },
        { "record with no fields", [0x00], "column 'Id'", "cut off" },
        { "bad UTF-8", [0x04, 0x01, 0x02, 0xC3, 0x28], "column 'Text'", "UTF-8" },
    };

    [Theory]
    [MemberData(nameof(BadBinary))]
    public void Bad_binary_fails_the_whole_table(string why, byte[] bytes, string where, string problem)
    {
        // This record is 7 bytes long, so an expected "row 1 (byte 0)" becomes "row 2 (byte 7)"
        // and "row 2 (byte 3)" becomes "row 3 (byte 10)". Its id 9 does not occur in the bad data,
        // which keeps duplicate errors out.
        var good = Record(w => { w.Write7BitEncodedInt(9); w.Write("fine"); });
        var error = Fail<DRName>("Name.bytes", [.. good, .. bytes]);
        Assert.True(error.Contains("'DRName'"), why);
        // the good record before it is row 1, so the bad one is numbered one later
        var shifted = where.Replace("row 2 (byte 3)", $"row 3 (byte {good.Length + 3})").Replace("row 1 (byte 0)", $"row 2 (byte {good.Length})");
        Assert.Contains(shifted, error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void A_failed_read_keeps_the_table_as_it_was_and_a_good_read_still_works()
    {
        var table = new DataTable<DRName>("");
        Assert.False(table.TryParse("Name.txt", Utf8("1\ta\n2\tb\nz\tc"), null, out _));
        Assert.Equal(0, table.Count);
        Assert.True(table.TryParse("Name.txt", Utf8("1\ta\n2\tb"), null, out var error), error);
        Assert.Equal(2, table.Count);
        // Successful reads add up in one table, so id 2 clashes with a row from the earlier read.
        // Row 3 was valid but must not remain after the failure.
        Assert.False(table.TryParse("Name.txt", Utf8("3\tc\n2\tb"), null, out error));
        Assert.Contains("duplicate id 2", error);
        Assert.Equal(["a", "b"], table.GetAllDataRows().Select(r => r.Text));
    }

    [Fact]
    public void Skin_lookups_fail_with_their_messages()
    {
        var skin = DataFiles.Load<DRSkin>("Skin.txt", Utf8("1\t2\tname\tred,blue\t1\t1\t1\t0\t0")).GetDataRow(1)!;
        Assert.Equal(["red", "blue"], skin.GetSkin(1));
        Assert.Equal(["red", "blue"], skin.GetSkinAt(0));
        // GetSkin takes an id starting at 1, GetSkinAt an index starting at 0. Only the start of
        // the message is compared, because .NET may append the parameter name or value.
        Assert.StartsWith("GetSkin with invalid id '2'.", Assert.Throws<ArgumentException>(() => skin.GetSkin(2)).Message);
        Assert.StartsWith("GetSkinAt with invalid index '1'.", Assert.Throws<ArgumentOutOfRangeException>(() => skin.GetSkinAt(1)).Message);
        Assert.StartsWith("GetSkinAt with invalid index '-1'.", Assert.Throws<ArgumentOutOfRangeException>(() => skin.GetSkinAt(-1)).Message);
    }
}
