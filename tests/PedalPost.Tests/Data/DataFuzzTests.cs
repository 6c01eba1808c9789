/*
 * Damages the shipped tables and the map at random and checks that the parsers cope. Each case
 * makes a changed copy with Mutate and parses it: an exception fails the test, a refusal must
 * leave no data and a proper message, and a successful load is accepted too. The seeds are fixed,
 * so a case number in a failure message leads to the same bytes on the next run. Each test also
 * demands some refusals, since otherwise it could pass without the damage having had any effect.
 */
using System.Text;
using Brivane;
using PedalPost.Framework.DataTable;
using Xunit;

namespace PedalPost.Tests.Data;

/// <summary>Seeded random damage to the shipped files: every case either loads or fails cleanly.</summary>
public class DataFuzzTests
{
    private const int CasesPerFile = 300;

    public static TheoryData<string> Tables => new(DataFiles.ShippedTables);

    /// <summary>
    /// Works on a copy, so the caller's original stays intact for the next case. Makes one to three
    /// edits, since the upper bound of Next is excluded. The text flag only decides which special
    /// bytes are used.
    /// </summary>
    private static byte[] Mutate(Random rng, byte[] input, bool text)
    {
        var data = new List<byte>(input);
        var edits = rng.Next(1, 4);
        for (var e = 0; e < edits; e++)
        {
            // An earlier edit may have emptied the data. Position 0 is then still valid for
            // inserting, and the cases guarded by Count > 0 fall through to the default, which
            // repeats a run of length 0.
            var at = data.Count == 0 ? 0 : rng.Next(data.Count);
            switch (rng.Next(6))
            {
                case 0 when data.Count > 0: // flip bits of one byte
                    // Exactly one bit changes. With bit 1 chosen, 0x41 becomes 0x43.
                    data[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1 when data.Count > 0: // overwrite with a byte that matters to the format
                    byte[] special = text ? [(byte)'\t', (byte)'\n', (byte)'\r', (byte)'"', (byte)',', (byte)'#', (byte)'-', (byte)'x', 0xC3] : [0x00, 0x7F, 0x80, 0xFF, 0x0F, 0x05];
                    data[at] = special[rng.Next(special.Length)];
                    break;
                case 2: // cut the file short
                    // At position 0 this leaves an empty file, which the parsers must handle as
                    // well.
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 3 when data.Count > 0: // drop a run
                    // Drops 1 to 15 bytes, or fewer when the end is nearer, because RemoveRange
                    // throws when asked to go past it.
                    data.RemoveRange(at, Math.Min(rng.Next(1, 16), data.Count - at));
                    break;
                case 4: // insert random bytes
                    var junk = new byte[rng.Next(1, 8)];
                    rng.NextBytes(junk);
                    data.InsertRange(at, junk);
                    break;
                default: // repeat a run
                    var len = Math.Min(rng.Next(1, 32), data.Count - at);
                    // GetRange returns a separate list, so the data is not read while it is being
                    // extended.
                    data.InsertRange(at, data.GetRange(at, len));
                    break;
            }
        }
        return data.ToArray();
    }

    /// <summary>
    /// Returns true for a load and false for a proper refusal. Anything else fails the test from in
    /// here, so callers only need to count.
    /// </summary>
    private static bool LoadsOrFailsCleanly(Type rowType, string asset, byte[] bytes, string why)
    {
        var table = (IDataTable)Activator.CreateInstance(typeof(DataTable<>).MakeGenericType(rowType), "")!;
        bool ok;
        string error;
        try
        {
            ok = table.TryParse(asset, bytes, null, out error);
        }
        catch (Exception e)
        {
            // Rethrown as a test failure that names the file and case, which the parser's
            // exception alone would not tell.
            throw new Xunit.Sdk.XunitException($"{why}: the parser threw {e.GetType().Name}: {e.Message}");
        }
        if (ok)
        {
            return true;
        }
        // Rows parsed before the error must not remain in the table.
        Assert.True(table.Count == 0, $"{why}: a failed read left {table.Count} rows");
        Assert.StartsWith("Data table '" + rowType.Name + "'", error);
        return false;
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Damaged_binary_tables_load_or_fail_cleanly(string table)
    {
        // The index gives each table its own fixed sequence: Global, at 0, uses 0x5eed and
        // BuildPrefab, at 1, uses 7919 + 0x5eed.
        var rng = new Random(Array.IndexOf(DataFiles.ShippedTables, table) * 7919 + 0x5eed);
        var original = DataFiles.Bytes(table);
        var failed = 0;
        for (var i = 0; i < CasesPerFile; i++)
        {
            if (!LoadsOrFailsCleanly(DataFiles.RowType(table), table + ".bytes", Mutate(rng, original, false), $"{table}.bytes case {i}")) failed++;
        }
        Assert.True(failed > 0, "no damaged file was refused");
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Damaged_text_tables_load_or_fail_cleanly(string table)
    {
        // A different offset from the binary test, so the two do not run on the same random
        // sequence.
        var rng = new Random(Array.IndexOf(DataFiles.ShippedTables, table) * 7919 + 0x7e47);
        var original = DataFiles.TxtBytes(table);
        var failed = 0;
        for (var i = 0; i < CasesPerFile; i++)
        {
            if (!LoadsOrFailsCleanly(DataFiles.RowType(table), table + ".txt", Mutate(rng, original, true), $"{table}.txt case {i}")) failed++;
        }
        Assert.True(failed > 0, "no damaged file was refused");
    }

    [Fact]
    public void Damaged_map_records_are_read_whole_or_refused()
    {
        var rng = new Random(0x3a9);
        var original = File.ReadAllBytes(DataFiles.MapFile);
        var refused = 0;
        for (var i = 0; i < CasesPerFile; i++)
        {
            // The map is damaged as text, with tabs, quotes, line ends and the like as special
            // bytes.
            var bytes = Mutate(rng, original, true);
            bool ok;
            MapData? map;
            string error;
            try
            {
                ok = MapRecordReader.TryRead(bytes, out map, out error);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"map case {i}: the reader threw {e.GetType().Name}: {e.Message}");
            }
            if (ok)
            {
                // A record that is accepted must fit together: one piece per cell of width times
                // height, and one rotation per piece.
                Assert.Equal(map!.MapWidth * map.MapHeight, map.MapPrefabIdInfo.Length);
                Assert.Equal(map.MapPrefabIdInfo.Length, map.MapRotateInfo.Length);
            }
            else
            {
                Assert.Null(map);
                Assert.StartsWith("Map record:", error);
                refused++;
            }
        }
        // Stricter than for the tables: at least 151 of the 300 cases must be refused.
        Assert.True(refused > CasesPerFile / 2, $"only {refused} of {CasesPerFile} damaged records were refused");
    }
}
