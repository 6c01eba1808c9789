using System.Globalization;
using Brivane;
using Game;
using Game.Component;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Orders;

[Collection(GameCollection.Name)]
public sealed class OrderDistanceTests
{
    /// <summary>
    /// The order card and the arrow right after accepting tell the same distance (the delivery card shows the
    /// order's own figure): the card was measured from the rider's cell point, up to a cell away from him.
    /// </summary>
    [Fact]
    public void The_card_and_the_arrow_tell_the_same_distance_after_accepting()
    {
        using var game = new GameHarness(seed: 1, autopilot: true, play: true);
        game.StepUntil(() => ArrowLabel() != null, 6000, "an order taken and its arrow shown");
        var order = GameEntry.Task.GetTaskData()!;
        var card = (int)MathF.Ceiling(order.distance);
        var arrow = ArrowLabel()!.Value;
        Assert.True(Math.Abs(card - arrow) <= 1, $"card {card} m, arrow {arrow} m");
    }

    private static int? ArrowLabel()
    {
        var order = GameEntry.Task?.GetTaskData();
        if (order == null || order.arrowEntityID.Length == 0 || order.arrowEntityID[0] == 0) return null;
        var arrow = GameEntry.Entity.GetEntitySafe<PointerArrowEntity>(order.arrowEntityID[0]);
        var text = arrow?.ArrowNode?.txtDistance?.Value;
        if (string.IsNullOrEmpty(text)) return null;
        return int.Parse(text.TrimEnd('m'), CultureInfo.InvariantCulture);
    }
}
