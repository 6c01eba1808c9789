/*
 * Carries one order from offer to delivery: Create copies a table row into a new object, and
 * TaskComponent then marks it accepted, keeps entity ids in it and rates the delivery by its time
 * and reward.
 */
using Brivane;

namespace Game;

public enum TaskType
{
    SingleNoTime = 1,
    SingleTime = 2,
}

/// <summary>One offered order.</summary>
public sealed class TaskData
{
    public TaskType type { get; set; }
    public int starPositionX { get; set; }
    public int starPositionY { get; set; }
    public int[] endPositionsX { get; set; } = [];
    public int[] endPositionsY { get; set; } = [];
    public string targetIcon { get; set; } = "";
    public string targetName { get; set; } = "";
    public string name { get; set; } = "";
    /// <summary>
    /// Comes from LimitFor, so −1 means untimed; OnRefresh works a timed one out again for a retry.
    /// </summary>
    public int time { get; set; }
    public int reward { get; set; }
    public bool isAccepted { get; set; }
    public float distance { get; set; }
    public int index { get; set; }
    public int taskID { get; set; }
    /// <summary>
    /// 0 means no entity; one arrow serves all drop-offs, so only slot 0 gets an id.
    /// </summary>
    public int[] arrowEntityID { get; set; } = [];
    public int[] orderEntityID { get; set; } = [];

    public static TaskData Create(DRTask drTask, int index, float distance, int time)
    {
        var n = drTask.EndXs.Length;
        var d = new TaskData
        {
            type = (TaskType)drTask.Type,
            name = drTask.Name,
            reward = drTask.Reward,
            starPositionX = drTask.StartX,
            starPositionY = drTask.StartY,
            targetIcon = drTask.TargetIcon,
            targetName = drTask.TargetName,
            taskID = drTask.Id,
            isAccepted = false,
            index = index,
            distance = distance,
            time = time,
            endPositionsX = new int[n],
            endPositionsY = new int[n],
            arrowEntityID = new int[n],
            orderEntityID = new int[n],
        };
        for (var i = 0; i < n; i++)
        {
            d.endPositionsX[i] = drTask.EndXs[i];
            // A missing Y becomes 0, keeping both arrays at length n: EndXs {4, 7} with EndYs {2}
            // gives cells (4, 2) and (7, 0).
            d.endPositionsY[i] = i < drTask.EndYs.Length ? drTask.EndYs[i] : 0;
        }
        return d;
    }
}
