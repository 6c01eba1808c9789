/*
 * Pins the text formats that the column parsing helpers accept: nested brace lists,
 * comma-separated arrays, and vectors, colors and rectangles of fixed length. Brace lists are
 * flattened by Show into one string, which makes nesting comparable in inline data. The other
 * helpers are compared with typed values, and bad input is expected to throw.
 */
using System.Numerics;
using Brivane;
using Xunit;

namespace PedalPost.Tests.Data;

public class ParseHelperTests
{
    /// <summary>
    /// Joins with | rather than a comma, so an element that wrongly kept a comma would show up. The
    /// cast also fails the test if a leaf is anything but a string.
    /// </summary>
    private static string Show(object o) => o is List<object> l ? "{" + string.Join("|", l.Select(Show)) + "}" : (string)o;

    /// <summary>
    /// Spaces are kept and empty elements dropped. A closing brace ends its element, so c in {b}c
    /// becomes a separate one, and a missing final brace is tolerated.
    /// </summary>
    [Theory]
    [InlineData("{a,b,c}", "{a|b|c}")]
    [InlineData("{a,{b,c},d}", "{a|{b|c}|d}")]
    [InlineData("{{1,2},{3,{4}}}", "{{1|2}|{3|{4}}}")]
    [InlineData("{ a , b}", "{ a | b}")]
    [InlineData("{a,,b,}", "{a|b}")]
    [InlineData("{}", "{}")]
    [InlineData("{a,{b}c}", "{a|{b}|c}")]
    [InlineData("{a,b", "{a|b}")]
    public void ParseObject_builds_nested_lists_of_untrimmed_strings(string text, string expected)
    {
        Assert.Equal(expected, Show(DataTableExtension.ParseObject(text)));
    }

    [Fact]
    public void Array_helpers_give_empty_arrays_for_empty_text_and_split_on_commas()
    {
        Assert.Empty(DataTableExtension.ParseIntArray(""));
        Assert.Empty(DataTableExtension.ParseIntArray(null));
        Assert.Empty(DataTableExtension.ParseStringArray(""));
        Assert.Empty(DataTableExtension.ParseFloatArray(null));
        Assert.Empty(DataTableExtension.ParseDoubleArray(""));
        Assert.Equal([1, -2, 3], DataTableExtension.ParseIntArray("1,-2,3"));
        // Unlike ParseObject, the array helper keeps the empty element between two commas.
        Assert.Equal(["a", "", "b"], DataTableExtension.ParseStringArray("a,,b"));
        Assert.Equal([0.5f, 2f], DataTableExtension.ParseFloatArray("0.5,2"));
        Assert.Equal([1e-3, 4.25], DataTableExtension.ParseDoubleArray("1e-3,4.25"));
        Assert.Throws<FormatException>(() => DataTableExtension.ParseIntArray("1,x"));
    }

    [Fact]
    public void Vector_color_and_rect_helpers_read_their_components_in_order()
    {
        Assert.Equal(new Vector2(1, -2), DataTableExtension.ParseVector2("1,-2"));
        Assert.Equal(new Vector3(1, 2.5f, 3), DataTableExtension.ParseVector3("1,2.5,3"));
        Assert.Equal(new Vector4(1, 2, 3, 4), DataTableExtension.ParseVector4("1,2,3,4"));
        Assert.Equal(new Quaternion(0, 0.5f, 0, 1), DataTableExtension.ParseQuaternion("0,0.5,0,1"));
        Assert.Equal(new System.Drawing.RectangleF(1, 2, 30, 40), DataTableExtension.ParseRect("1,2,30,40"));
        Assert.Equal(new Vector4(1, 0.5f, 0, 0.25f), DataTableExtension.ParseColor("1,0.5,0,0.25"));
        // Alpha comes last in the text. Each component has to fit a byte, which is why 256
        // overflows below.
        var c = DataTableExtension.ParseColor32("255,128,0,64");
        Assert.Equal((255, 128, 0, 64), (c.R, c.G, c.B, c.A));
        Assert.Throws<FormatException>(() => DataTableExtension.ParseVector3("1,2"));
        Assert.Throws<OverflowException>(() => DataTableExtension.ParseColor32("256,0,0,0"));
    }
}
