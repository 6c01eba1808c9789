using PedalPost.Engine.UI;
using Xunit;

namespace PedalPost.Tests.UI;

/// <summary>How many straight pieces a rounded corner is drawn with.</summary>
public class RoundedCornerTests
{
    // how far the middle of a piece falls inside the arc
    private static double Gap(double radius, int pieces) => radius * (1 - Math.Cos(Math.PI / 4 / pieces));

    [Theory]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(6f)]
    [InlineData(12f)]
    [InlineData(24f)]
    [InlineData(48f)]
    [InlineData(55.5f)]
    [InlineData(100f)]
    [InlineData(400f)]
    public void A_corner_stays_within_a_fifth_of_a_pixel_of_its_arc_with_the_fewest_pieces(float radius)
    {
        var pieces = UIRenderer.CornerSegments(radius);
        Assert.InRange(pieces, 4, 24);
        if (pieces < 24) Assert.True(Gap(radius, pieces) <= 0.2 + 1e-6, $"{pieces} pieces leave {Gap(radius, pieces):F3} px at radius {radius}");
        // below 4 raylib picks a count of its own, so only above that is one fewer piece a real choice
        if (pieces > 4 && pieces < 24) Assert.True(Gap(radius, pieces - 1) > 0.2, $"{pieces - 1} pieces would do at radius {radius}");
    }

    [Fact]
    public void A_larger_corner_never_gets_fewer_pieces()
    {
        var last = 0;
        for (var r = 0.25f; r < 600f; r += 0.25f)
        {
            var pieces = UIRenderer.CornerSegments(r);
            Assert.True(pieces >= last, $"radius {r}: {pieces} pieces after {last}");
            last = pieces;
        }
    }
}
