/*
 * Checks the data tooling from three sides: the city generator called directly, the table compiler
 * called on small texts, and the command line's city command run into a temporary folder.
 * Generated maps are judged by the shared city rules plus a road distance search, compiled tables
 * by their exact bytes or error text. The command test takes its arguments from the committed Task
 * text, so committed text and committed output have to change together.
 */
using System.Text;
using Brivane;
using PedalPost.Tests.Support;
using PedalPost.Tools.Data;
using Xunit;

namespace PedalPost.Tests.Data;

/// <summary>
/// One test here swaps Console.Out, which belongs to the whole process; xUnit does not run classes
/// of the same collection in parallel with each other.
/// </summary>
[Collection(SolitaryCollection.Name)]
public class DataToolTests
{
    [Theory]
    [InlineData(1, 48, 48)]
    [InlineData(77, 64, 50)]
    [InlineData(12345, 49, 61)]
    [InlineData(1, 136, 136)] // eight times the shipped cells: made for measuring, never shipped
    public void Generator_makes_a_valid_city_with_reachable_orders_for_any_seed_and_size(int seed, int width, int height)
    {
        var city = CityGenerator.Generate(seed, width, height);
        DataFiles.AssertCityRules(city.Map);
        Assert.True(city.Orders.Count >= 30);
        // Distances are stored row by row, so cell (x, z) is at x + z * width; the start has
        // distance 0 and a reachable cell a value of 0 or more.
        var dist = CityGenerator.RoadDistances(city.Map, city.StartX, city.StartZ);
        Assert.True(dist[city.StartX + city.StartZ * width] == 0);
        foreach (var o in city.Orders)
        {
            Assert.True(dist[o.StartX + o.StartZ * width] >= 0);
            Assert.All(o.EndXs.Zip(o.EndZs), e => Assert.True(dist[e.First + e.Second * width] >= 0));
        }
        // no two orders end in or near the same cell: a delivery there would offer a ride of nothing next
        var ends = city.Orders.SelectMany((o, i) => o.EndXs.Zip(o.EndZs, (x, z) => (order: i, x, z))).ToList();
        // Drop-offs of one order may lie close together; comparing only a.order < b.order skips
        // them and takes each pair of orders once. A pair fails only if it is within the spacing
        // on both axes.
        foreach (var a in ends)
            foreach (var b in ends)
                if (a.order < b.order)
                    Assert.False(Math.Abs(a.x - b.x) <= CityGenerator.DropOffSpacing && Math.Abs(a.z - b.z) <= CityGenerator.DropOffSpacing,
                        $"orders {a.order + 1} and {b.order + 1} end at {a.x},{a.z} and {b.x},{b.z}");
    }

    [Fact]
    public void Generator_is_deterministic_and_the_seed_matters()
    {
        var a = MapRecordReader.Write(CityGenerator.Generate(5, 48, 48).Map);
        Assert.Equal(a, MapRecordReader.Write(CityGenerator.Generate(5, 48, 48).Map));
        Assert.NotEqual(a, MapRecordReader.Write(CityGenerator.Generate(6, 48, 48).Map));
        Assert.Throws<ArgumentException>(() => CityGenerator.Generate(1, 8, 48));
    }

    [Theory]
    [InlineData("1\t2", "a row comes before the #types line")]
    [InlineData("#types\tint\tint\n1", "1 columns, 2 types")]
    [InlineData("#types\tint\tdecimal\n1\t2", "unknown column type 'decimal'")]
    [InlineData("#types\tint\tint\n1\tx", "line 2 column 1")]
    [InlineData("#types\tint\tbool\n1\tyes", "is not True or False")]
    [InlineData("#types\tint\tint\n\n1\t2", "line 2: empty line")]
    public void Compiler_refuses_bad_text_with_the_line(string text, string problem)
    {
        Assert.Contains(problem, Assert.Throws<FormatException>(() => TableCompiler.Compile(text, "T")).Message);
    }

    [Fact]
    public void Compiler_writes_length_prefixed_records_of_7_bit_ints_and_BinaryWriter_strings()
    {
        // The record is 15 bytes after its prefix: 1 for 3, 5 for -1, 3 for "ab", 1 for the empty
        // array's count, 1 for the bool and 4 for the little-endian float. Quotes around a cell
        // are dropped, even for numbers.
        var bytes = TableCompiler.Compile("#types\tint\tint\tstring\tint[]\tbool\tfloat\n\"3\"\t-1\t\"ab\"\t\t\"True\"\t1\n", "T");
        Assert.Equal(new byte[] { 15, 3, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 2, (byte)'a', (byte)'b', 0, 1, 0, 0, 0x80, 0x3F }, bytes);
    }

    [Fact]
    public void City_command_writes_the_same_files_that_are_committed()
    {
        var dir = TempFolder.Create();
        try
        {
            var tables = Path.Combine(dir, "Project", "DataTables");
            Directory.CreateDirectory(tables);
            // Only the texts are copied, so the .bytes files compared below must have been written
            // by the command.
            foreach (var f in Directory.GetFiles(DataFiles.TablesFolder, "*.txt")) File.Copy(f, Path.Combine(tables, Path.GetFileName(f)));
            var m = System.Text.RegularExpressions.Regex.Match(DataFiles.Txt("Task"), @"city (--seed \d+ --width \d+ --height \d+)");
            var args = m.Groups[1].Value.Split(' ').Append("--assets").Append(dir).Prepend("city").ToArray();
            var output = Console.Out;
            Console.SetOut(TextWriter.Null);
            int rc;
            // The inner finally restores the console before any assertion runs, even if Main
            // throws.
            try { rc = PedalPost.Tools.Program.Main(args); } finally { Console.SetOut(output); }
            Assert.Equal(0, rc);
            Assert.Equal(File.ReadAllBytes(DataFiles.MapFile), File.ReadAllBytes(Path.Combine(dir, "Project", "MapInfo", "Map1.asset")));
            foreach (var t in DataFiles.ShippedTables)
            {
                Assert.Equal(DataFiles.Bytes(t), File.ReadAllBytes(Path.Combine(tables, t + ".bytes")));
                Assert.Equal(DataFiles.Txt(t), File.ReadAllText(Path.Combine(tables, t + ".txt"), Encoding.UTF8));
            }
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }
}
