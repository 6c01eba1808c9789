/*
 * Turns tab-separated text into length-prefixed binary records. CompileFolder reads the .txt files
 * of a folder and passes each to Compile, which splits it with SplitLines, takes the column types
 * from the types line and sends the cells of each row through WriteField. A row is built in a
 * buffer of its own, because its byte length has to go out before its fields. A malformed line or
 * cell ends the compile with a FormatException that names the table and the line.
 */
using System.Globalization;
using System.Text;

namespace PedalPost.Tools.Data;

/// <summary>
/// Compiles a text table into the binary table the game ships. The column types come from the
/// table's "#types" comment line (one type per column, Id first): int, float, bool, string, int[],
/// string[]. Each row becomes a record: its byte length as a 7-bit int, then its fields.
/// </summary>
public static class TableCompiler
{
    public const string TypesPrefix = "#types";

    public static byte[] Compile(string text, string tableName)
    {
        // A leading byte order mark would hide the '#' of the first line, which would then be
        // taken for a row.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var lines = SplitLines(text);
        string[]? types = null;
        var output = new MemoryStream();
        var outer = new BinaryWriter(output, new UTF8Encoding(false, true));
        var row = new MemoryStream();
        for (var n = 0; n < lines.Count; n++)
        {
            var line = lines[n];
            var where = $"{tableName}.txt line {n + 1}";
            if (line.Length == 0) throw new FormatException($"{where}: empty line");
            // "#types", tab, "int", tab, "string" gives [int, string]. The tab is part of the
            // test, so a bare "#types" counts as an ordinary comment. A later types line replaces
            // the types for the rows below it.
            if (line.StartsWith(TypesPrefix + "\t", StringComparison.Ordinal))
            {
                types = line.Split('\t')[1..];
                foreach (var t in types)
                {
                    if (t is not ("int" or "float" or "bool" or "string" or "int[]" or "string[]")) throw new FormatException($"{where}: unknown column type '{t}'");
                }
                continue;
            }
            if (line[0] == '#') continue;
            if (types == null) throw new FormatException($"{where}: a row comes before the {TypesPrefix} line");

            var columns = line.Split('\t');
            if (columns.Length != types.Length) throw new FormatException($"{where}: {columns.Length} columns, {types.Length} types");
            // One buffer serves all rows; cutting it to zero also moves its position back to the
            // start.
            row.SetLength(0);
            // The strict encoding throws on a lone surrogate instead of writing a replacement
            // character.
            var w = new BinaryWriter(row, new UTF8Encoding(false, true), leaveOpen: true);
            for (var c = 0; c < columns.Length; c++)
            {
                var value = columns[c].Trim('"');
                try
                {
                    WriteField(w, types[c], value);
                }
                catch (FormatException e)
                {
                    throw new FormatException($"{where} column {c}: {e.Message}");
                }
                catch (OverflowException e)
                {
                    // Overflow is rethrown as a FormatException, which the subcommands catch; they
                    // do not list OverflowException.
                    throw new FormatException($"{where} column {c}: {e.Message}");
                }
            }
            w.Flush();
            // A length of 300 goes out as AC 02, seven bits a byte with the low group first.
            // GetBuffer may be longer than the row, so the length also bounds the copy.
            outer.Write7BitEncodedInt((int)row.Length);
            outer.Write(row.GetBuffer(), 0, (int)row.Length);
        }
        outer.Flush();
        return output.ToArray();
    }

    private static void WriteField(BinaryWriter w, string type, string value)
    {
        switch (type)
        {
            case "int":
                // Negative numbers take five bytes, since the 32 bits are written as unsigned.
                w.Write7BitEncodedInt(int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture));
                break;
            case "float":
                var f = float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
                // float.Parse accepts NaN and can turn 1e40 into infinity without throwing, so
                // both are refused here.
                if (!float.IsFinite(f)) throw new FormatException($"'{value}' is not a finite number");
                w.Write(f);
                break;
            case "bool":
                var b = value.Trim();
                if (b.Equals("True", StringComparison.OrdinalIgnoreCase)) w.Write(true);
                else if (b.Equals("False", StringComparison.OrdinalIgnoreCase)) w.Write(false);
                else throw new FormatException($"'{value}' is not True or False");
                break;
            case "string":
                w.Write(value);
                break;
            case "int[]":
                // Splitting an empty string would give one empty item, so an empty cell is written
                // as count 0 instead. "3,5" becomes 02 03 05.
                var ints = value.Length == 0 ? [] : value.Split(',');
                w.Write7BitEncodedInt(ints.Length);
                foreach (var i in ints) w.Write7BitEncodedInt(int.Parse(i, NumberStyles.Integer, CultureInfo.InvariantCulture));
                break;
            case "string[]":
                var strings = value.Length == 0 ? [] : value.Split(',');
                w.Write7BitEncodedInt(strings.Length);
                foreach (var s in strings) w.Write(s);
                break;
        }
    }

    /// <summary>Lines broken at LF, CR or CR LF; text after the last break is a last line.</summary>
    public static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        var start = 0;
        while (start < text.Length)
        {
            var end = text.IndexOfAny(['\r', '\n'], start);
            if (end < 0)
            {
                lines.Add(text[start..]);
                break;
            }
            lines.Add(text[start..end]);
            // Steps over CR LF as one break, so "a\r\nb\n" gives just a and b: after the last
            // break start equals the length and no empty line is added, which Compile would
            // reject.
            start = end + (text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1);
        }
        return lines;
    }

    /// <summary>Compiles every .txt table of a folder next to itself; returns the files written.</summary>
    public static List<string> CompileFolder(string folder)
    {
        var written = new List<string>();
        // Ordinal order keeps the sequence independent of culture and file system. Each table is
        // written before the next is compiled, so a failure leaves the earlier .bytes files
        // updated.
        foreach (var txt in Directory.GetFiles(folder, "*.txt").OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(txt);
            var bytes = Compile(File.ReadAllText(txt, Encoding.UTF8), name);
            var target = Path.ChangeExtension(txt, ".bytes");
            File.WriteAllBytes(target, bytes);
            written.Add(target);
        }
        return written;
    }
}
