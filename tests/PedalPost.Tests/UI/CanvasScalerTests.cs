/*
 * Checks how a canvas scale follows from the screen size and a 1080 x 1920 design size, and what
 * that does to a placed widget. The first two tests call ComputeScaleFactor on a bare
 * CanvasScaling. The third attaches one to a UIFixture canvas and reads back the button's screen
 * rectangle.
 */
using System.Numerics;
using PedalPost.Engine.UI;
using Xunit;

namespace PedalPost.Tests.UI;

public class CanvasScalerTests
{
    [Theory]
    // the game's set-up: reference 1080 x 1920, halfway between matching width and height
    [InlineData(720, 1280, 0.5f, 2f / 3f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 2f / 3f)]
    [InlineData(1920, 1080, 0f, 1920f / 1080f)]
    [InlineData(1920, 1080, 1f, 1080f / 1920f)]
    public void Scale_factor_blends_width_and_height_on_a_log_scale(int w, int h, float match, float expected)
    {
        // The ratios are averaged as logarithms, so opposite stretches cancel: 1920/1080 and
        // 1080/1920 give 1 at a blend of 0.5, where a plain average gives about 1.17. At 1280 x
        // 720 the result is sqrt(1.185 x 0.375) = 2/3.
        var scaler = new CanvasScaling { DesignResolution = new Vector2(1080, 1920), WidthHeightBlend = match };
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, h), 4);
    }

    [Theory]
    [InlineData(ScaleMatch.Expand, 1080f / 1920f)]
    [InlineData(ScaleMatch.Shrink, 1920f / 1080f)]
    public void Expand_keeps_the_reference_visible_and_shrink_fills(ScaleMatch mode, float expected)
    {
        // The width ratio here is 1.78 and the height ratio 0.5625; Expand takes the smaller,
        // Shrink the larger.
        var scaler = new CanvasScaling { DesignResolution = new Vector2(1080, 1920), MatchMode = mode };
        Assert.Equal(expected, scaler.ComputeScaleFactor(1920, 1080), 4);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void A_corner_widget_stays_on_screen_and_keeps_its_proportion(int w, int h)
    {
        using var ui = new UIFixture(w, h);
        var canvas = ui.Canvas("c");
        canvas.AddComponent(new CanvasScaling { DesignResolution = new Vector2(1080, 1920), WidthHeightBlend = 0.5f });
        // Anchored to the lower-right corner and inset by 20 units. At 1280 x 720 the scale is
        // 2/3, so the button is about 133 x 67 pixels and ends 13 pixels from the edge.
        var button = canvas.AddChild("b").AddComponent<UIBox>().Place(new Vector2(1f, 0f), new Vector2(-20, 20), new Vector2(200, 100));
        var s = button.GetScreenRect();
        Assert.InRange(s.XMax, 0, w);
        Assert.InRange(s.YMax, 0, h);
        Assert.InRange(s.X, 0, w);
        Assert.Equal(2f, s.Width / s.Height, 3);
        // readable: a 100-unit button is at least 50 pixels tall on the smallest screen
        Assert.True(s.Height >= 50f, $"height {s.Height}");
        var size = canvas.GetComponent<Canvas>()!.CanvasSize;
        Assert.Equal((float)w / h, size.X / size.Y, 3);
    }
}
