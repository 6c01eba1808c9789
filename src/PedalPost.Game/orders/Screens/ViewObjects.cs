using PedalPost.Framework;

namespace Game;

/// <summary>What the order list shows: up to three orders, and the one just delivered when there is one.</summary>
public sealed class OrderViewVO : IReference
{
    public string[] targetIcon = [];
    public string[] names = [];
    public int[] rewards = [];
    public float[] distances = [];
    public bool[] isAccepteds = [];
    public int[] taskIDs = [];
    public int[] times = [];
    public bool isAccepted;

    /// <summary>Empty: no delivery to animate.</summary>
    public string completeTargetIcon = "";
    public string completeName = "";
    public int completeReward;
    public float completeDistance;
    public bool completeIsAccepted;
    public int completeTaskID;
    public int completeIndex;
    public int completeTime;

    public int showTaskCount;

    public int Length => taskIDs.Length;

    public static OrderViewVO Create(int length)
    {
        var vo = ReferencePool.Acquire<OrderViewVO>();
        vo.targetIcon = new string[length];
        vo.names = new string[length];
        vo.rewards = new int[length];
        vo.distances = new float[length];
        vo.isAccepteds = new bool[length];
        vo.taskIDs = new int[length];
        vo.times = new int[length];
        vo.isAccepted = false;
        return vo;
    }

    /// <summary>The list as the order model holds it; isAccepted is set when any listed order is.</summary>
    public static OrderViewVO Create(IReadOnlyList<TaskData> list, int showTaskCount)
    {
        var vo = Create(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            vo.targetIcon[i] = t.targetIcon;
            vo.names[i] = t.name;
            vo.rewards[i] = t.reward;
            vo.distances[i] = t.distance;
            vo.isAccepteds[i] = t.isAccepted;
            vo.taskIDs[i] = t.taskID;
            vo.times[i] = t.time;
            vo.isAccepted |= t.isAccepted;
        }
        vo.showTaskCount = showTaskCount;
        return vo;
    }

    /// <summary>Fills the delivered order's fields, which makes the list open with the delivery animation.</summary>
    public void SetComplete(TaskData delivered)
    {
        completeTargetIcon = delivered.targetIcon;
        completeName = delivered.name;
        completeReward = delivered.reward;
        completeDistance = delivered.distance;
        completeIsAccepted = delivered.isAccepted;
        completeTaskID = delivered.taskID;
        completeIndex = delivered.index;
        completeTime = delivered.time;
    }

    public void Clear()
    {
        targetIcon = [];
        names = [];
        rewards = [];
        distances = [];
        isAccepteds = [];
        taskIDs = [];
        times = [];
        completeTargetIcon = "";
        completeName = "";
        isAccepted = false;
        completeReward = 0;
        completeDistance = 0f;
        completeIsAccepted = false;
        completeTaskID = 0;
        completeIndex = 0;
        completeTime = 0;
        showTaskCount = 0;
    }
}

/// <summary>The ride HUD's gold and day.</summary>
public sealed class GamingViewVO : IReference
{
    public int Gold;
    public int Day;

    public static GamingViewVO Create(int gold, int day)
    {
        var vo = ReferencePool.Acquire<GamingViewVO>();
        vo.Gold = gold;
        vo.Day = day;
        return vo;
    }

    public void Clear() { }
}

/// <summary>One rated delivery as the delivery-complete screen shows it.</summary>
public sealed class CompleteViewVO : IReference
{
    public string Name = "";
    public string TargetIcon = "";
    public float Distances;

    /// <summary>The order's limit in seconds; −1 or 0 for none.</summary>
    public int LimitTime;

    /// <summary>Seconds that were left on the clock.</summary>
    public int CurTime;

    public int RewardCount;
    public int CurGold;

    /// <summary>Filled stars, 3 to 5.</summary>
    public int StarCount;

    /// <summary>The day's first delivery pays this on top (claimed with the pay), or null.</summary>
    public Game.Property.DailyBonus? Bonus;

    public static CompleteViewVO Create(string name, string targetIcon, float distances, int limitTime, int curTime, int rewardCount, int starCount)
    {
        var vo = ReferencePool.Acquire<CompleteViewVO>();
        vo.Name = name;
        vo.TargetIcon = targetIcon;
        vo.Distances = distances;
        vo.LimitTime = limitTime;
        vo.CurTime = curTime;
        vo.RewardCount = rewardCount;
        vo.StarCount = starCount;
        vo.CurGold = 0;
        vo.Bonus = null;
        return vo;
    }

    /// <summary>Rates the delivered order and prices it (see <see cref="DeliveryRating"/>); CurGold is the gold before paying.</summary>
    public static CompleteViewVO Create(TaskData order, int timeLeft, bool died, int curGold)
    {
        var stars = DeliveryRating.GetStarCount(order.reward, order.time, timeLeft, died);
        var pay = DeliveryRating.GetPayment(order.reward, stars);
        var vo = Create(order.name, order.targetIcon, order.distance, order.time, timeLeft, pay, stars);
        vo.CurGold = curGold;
        return vo;
    }

    // the screen reads the values at open; nothing to drop
    public void Clear() { }
}

/// <summary>
/// How a delivery is rated and paid. Small orders (under 50 gold) are always perfect; otherwise a
/// crash on the order costs a star, and so does arriving with less than a fifth of the limit left.
/// </summary>
public static class DeliveryRating
{
    public const int SmallOrderReward = 50;
    public const int MaxStars = 5;
    public const float LowTimeShare = 0.2f;

    public static int GetStarCount(int reward, int limit, int timeLeft, bool died)
    {
        if (reward < SmallOrderReward) return MaxStars;
        var stars = MaxStars;
        if (died) stars--;
        if (limit >= 1 && (float)timeLeft / limit < LowTimeShare) stars--;
        return stars;
    }

    /// <summary>The share of the reward the stars earn, truncated.</summary>
    public static int GetPayment(int reward, int stars)
    {
        if (reward < SmallOrderReward) return reward;
        return (int)((float)stars / MaxStars * reward);
    }
}
