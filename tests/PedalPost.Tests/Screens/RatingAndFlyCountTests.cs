using PedalPost.Tests.Support;
using Game;
using Game.Component;
using PedalPost.Framework;
using Xunit;

namespace PedalPost.Tests.Screens;

[Collection(GameCollection.Name)]
public class RatingAndFlyCountTests
{
    [Theory]
    // small orders are always perfect, even after a crash and with no time left
    [InlineData(40, 60, 0, true, 5, 40)]
    [InlineData(49, 60, 1, true, 5, 49)]
    // a crash and 5 of 60 seconds left: two stars off
    [InlineData(100, 60, 5, true, 3, 60)]
    // less than a fifth left costs a star; exactly a fifth does not
    [InlineData(120, 60, 10, false, 4, 96)]
    [InlineData(120, 60, 12, false, 5, 120)]
    [InlineData(50, 60, 11, false, 4, 40)]
    // a crash alone
    [InlineData(155, 60, 40, true, 4, 124)]
    // untimed orders (limit −1 or 0) never lose a star for time
    [InlineData(100, -1, 0, false, 5, 100)]
    [InlineData(100, 0, 0, true, 4, 80)]
    // the share is truncated: 3/5 × 133 = 79.8
    [InlineData(133, 60, 1, true, 3, 79)]
    public void Delivery_is_rated_and_paid(int reward, int limit, int left, bool died, int stars, int pay)
    {
        Assert.Equal(stars, DeliveryRating.GetStarCount(reward, limit, left, died));
        Assert.Equal(pay, DeliveryRating.GetPayment(reward, stars));
    }

    [Fact]
    public void The_result_view_object_carries_the_rating_of_the_order()
    {
        var order = new TaskData { name = "Hot Pizza", targetIcon = "Assets/Project/UI/Icons/Icon_Parcel_Pizza.png", reward = 120, time = 60, distance = 412.6f };
        var vo = CompleteViewVO.Create(order, 10, false, 230);
        Assert.Equal((4, 96, 230, 60, 10), (vo.StarCount, vo.RewardCount, vo.CurGold, vo.LimitTime, vo.CurTime));
        Assert.Equal("Hot Pizza", vo.Name);
        ReferencePool.Release(vo);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(30, 1)]
    [InlineData(49, 1)]
    [InlineData(50, 1)]
    [InlineData(149, 2)]
    [InlineData(260, 5)]
    [InlineData(500, 10)]
    [InlineData(900, 10)]
    [InlineData(5000, 10)]
    public void Coins_per_payment(int amount, int coins) => Assert.Equal(coins, FlyItemComponent.GetFlyCount(amount));

    [Theory]
    [InlineData(3, 100, 196, new[] { 132, 164, 196 })]
    [InlineData(1, 100, 196, new[] { 196 })]
    [InlineData(3, 0, 100, new[] { 33, 66, 100 })]
    [InlineData(7, 0, 100, new[] { 14, 28, 42, 57, 71, 85, 100 })]
    [InlineData(10, 224, 1124, new[] { 314, 404, 494, 584, 674, 764, 854, 944, 1034, 1124 })]
    public void The_controller_advances_the_counter_in_even_steps_and_ends_on_the_target(int count, int from, int to, int[] steps)
    {
        var calls = new List<(int cur, int next)>();
        var finals = 0;
        var controller = FlyItemController.Create(FlyItemData.Create(count, from, to), (c, n) => calls.Add((c, n)), () =>
        {
            // the last step has been reported before the final callback
            Assert.Equal(count, calls.Count);
            finals++;
        });
        for (var i = 0; i < count; i++) controller.OnComplete();
        Assert.Equal(steps, calls.Select(c => c.next));
        Assert.Equal(from, calls[0].cur);
        for (var i = 1; i < calls.Count; i++) Assert.Equal(calls[i - 1].next, calls[i].cur);
        Assert.Equal(1, finals);
        // released to its pool: it has forgotten its data
        Assert.Null(controller.Data);
    }

    [Theory]
    [InlineData(119.2f, -1, "120m")]
    [InlineData(119.2f, 35, "120m Limit:00:35")]
    [InlineData(120f, -1, "120m")]
    [InlineData(0.4f, 125, "1m Limit:02:05")]
    public void Order_card_text(float distance, int time, string text) => Assert.Equal(text, OrderItem.FormatContent(distance, time));
}
