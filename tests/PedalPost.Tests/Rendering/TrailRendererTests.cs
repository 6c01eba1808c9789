/*
 * Feeds a TrailDrawer positions with explicit timestamps through Sample, then reads back the point
 * count, the stored points from oldest to newest and their fade. The tests supply the time
 * themselves, so expected ages can be worked out by hand.
 */
using System.Numerics;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;
using Xunit;

namespace PedalPost.Tests.Rendering;

public class TrailRendererTests
{
    private static TrailDrawer NewTrail()
    {
        var scene = new GameScene();
        return scene.CreateNode("skid").AddComponent<TrailDrawer>();
    }

    [Fact]
    public void Points_are_laid_by_distance_fade_with_age_and_expire()
    {
        var t = NewTrail();
        t.Time = 1f;
        t.MinVertexDistance = 0.5f;
        t.Sample(new Vector3(0, 0, 0), 0.0);
        t.Sample(new Vector3(0, 0, 0.2f), 0.1); // too close: no new point
        t.Sample(new Vector3(0, 0, 1f), 0.5);
        Assert.Equal(2, t.PointCount);
        // Fade is the share of lifetime left: at 0.5 the first point has used half of its 1
        // second, while the point laid at 0.5 has age zero and full strength.
        Assert.Equal(0.5f, t.Fade(0, 0.5), 3);
        Assert.Equal(1f, t.Fade(1, 0.5), 3);

        t.Sample(new Vector3(0, 0, 2f), 1.2); // the first point is now older than the trail's time
        Assert.Equal(2, t.PointCount);
        Assert.Equal(new Vector3(0, 0, 1f), t.PointAt(0).Position);
    }

    [Fact]
    public void A_full_ring_drops_the_oldest_and_clear_empties_it()
    {
        var t = NewTrail();
        t.Capacity = 4;
        t.Time = 100f;
        for (var i = 0; i < 10; i++) t.Sample(new Vector3(i, 0, 0), i * 0.1);
        Assert.Equal(4, t.PointCount);
        // Ten points pass through four slots, so x = 0 to 5 are dropped and index 0 is the oldest
        // survivor, x = 6.
        Assert.Equal(new Vector3(6, 0, 0), t.PointAt(0).Position);
        Assert.Equal(new Vector3(9, 0, 0), t.PointAt(3).Position);

        t.Emitting = false;
        t.Sample(new Vector3(20, 0, 0), 1.0);
        Assert.Equal(4, t.PointCount);

        t.Clear();
        Assert.Equal(0, t.PointCount);
    }

    [Fact]
    public void Switching_the_node_off_clears_the_trail()
    {
        var t = NewTrail();
        t.Sample(Vector3.Zero, 0);
        t.Sample(Vector3.UnitZ, 0.1);
        t.Node.SetActive(false);
        Assert.Equal(0, t.PointCount);
    }
}
