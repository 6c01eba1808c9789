using System.Numerics;
using Brivane;
using Game;
using Brivane.Definition;
using PedalPost.Framework;

namespace Game.Component;

/// <summary>
/// The orders: the short list offered from the nearest starts, the accepted order with its time limit,
/// the delivered-order count and the cell the rider starts from.
/// </summary>
public sealed class TaskComponent : FrameworkComponent
{
    public const string KEY_TASK_ID = "Task_ID_";
    public const string KEY_TASK_FINISH = "Task_Finish_Key";
    public const string KEY_SHOW_TASK_COUNT = "Task_showTaskCount";
    public const string KEY_DEFAULT_POSITION_X = "Task_defaultPositionX";
    public const string KEY_DEFAULT_POSITION_Y = "Task_defaultPositionY";

    public int cacheTaskID = -999;
    public int orderPointerProgress;
    public int FinishTaskCount;
    public bool Died;
    public int TaskLimitTime;
    public int showTaskCount = 1;

    private readonly int _taskCount = 3;
    private List<TaskData> _taskList = new();
    private DRTask[] _drTasks = [];
    private TaskData? _curTaskData;
    // the current order has been delivered; its screens have not cleared it yet
    private bool _delivered;
    private Vector2 _defaultPosition;
    private readonly List<(float d, int id)> _candidates = new();

    public IReadOnlyList<TaskData> TaskList => _taskList;
    public IReadOnlyList<DRTask> DRTasks => _drTasks;
    public int TaskCount => _taskCount;

    public void OnInit()
    {
        _drTasks = DataTableExtension.GetAllDataRows<DRTask>(GameEntry.DataTable);
        _taskList = new List<TaskData>();
        _curTaskData = null;
        for (var i = 0; i < _taskCount; i++)
        {
            var stored = GameEntry.Setting.GetObject<TaskData>(string.Format("{0}{1}", KEY_TASK_ID, i));
            if (stored == null) continue;
            _taskList.Add(stored);
            if (stored.isAccepted) _curTaskData = stored;
        }
        var global = DataTableExtension.GetDataRowByID<DRGlobal>(GameEntry.DataTable, 1);
        _defaultPosition = new Vector2(
            GameEntry.Setting.GetInt(KEY_DEFAULT_POSITION_X, global?.StartX ?? 0),
            GameEntry.Setting.GetInt(KEY_DEFAULT_POSITION_Y, global?.StartY ?? 0));
        cacheTaskID = -999;
        FinishTaskCount = GameEntry.Setting.GetInt(KEY_TASK_FINISH, 0);
        showTaskCount = GameEntry.Setting.GetInt(KEY_SHOW_TASK_COUNT, 1);
    }

    /// <summary>The order progress a reset removes: deliveries, slots shown, the start cell and any stored orders.</summary>
    public string[] ProgressKeys()
    {
        var keys = new List<string> { KEY_TASK_FINISH, KEY_SHOW_TASK_COUNT, KEY_DEFAULT_POSITION_X, KEY_DEFAULT_POSITION_Y };
        for (var i = 0; i < _taskCount; i++) keys.Add(string.Format("{0}{1}", KEY_TASK_ID, i));
        return keys.ToArray();
    }

    /// <summary>
    /// The progress keys are gone from the store: the current order's beacons and arrow go, and the list,
    /// the counts and the start cell are a new player's.
    /// </summary>
    public void ReloadProgress()
    {
        OnClean();
        Died = false;
        TaskLimitTime = 0;
        OnInit();
    }

    /// <summary>Offers the orders whose starts are nearest to cell (x, y), leaving out filterID.</summary>
    /// <param name="rider">
    /// Where the rider stands, if known: the distance an order card shows is then measured from him to the
    /// nearest drop-off, as the arrow measures it once the order is taken. Without it, from his cell's point.
    /// </param>
    public void RefreshTaskList(int x, int y, int filterID, Func<int, int, Vector3> func, Vector3? rider = null)
    {
        var p = func(x, y);
        _candidates.Clear();
        foreach (var row in _drTasks)
        {
            if (row.Id == filterID) continue;
            _candidates.Add((Vector3.Distance(p, func(row.StartX, row.StartY)), row.Id));
        }
        _candidates.Sort((a, b) => a.d.CompareTo(b.d));
        _taskList.Clear();
        // with fewer candidates than slots, fewer orders are offered
        for (var index = 0; index < _candidates.Count && _taskList.Count < _taskCount; index++)
        {
            var row = RowById(_candidates[index].id);
            if (row == null || row.EndXs.Length == 0 || DropOffNear(row, x, y)) continue;
            var endY = row.EndYs.Length > 0 ? row.EndYs[0] : 0;
            var distance = rider is { } at ? NearestDropOff(row, at, func) : Vector3.Distance(p, func(row.EndXs[0], endY));
            _taskList.Add(TaskData.Create(row, _taskList.Count, distance, LimitFor(row, x, y)));
        }
    }

    private static float NearestDropOff(DRTask row, Vector3 from, Func<int, int, Vector3> func)
    {
        var best = float.MaxValue;
        for (var i = 0; i < row.EndXs.Length; i++)
        {
            var d = Vector3.Distance(from, func(row.EndXs[i], i < row.EndYs.Length ? row.EndYs[i] : 0));
            if (d < best) best = d;
        }
        return best;
    }

    /// <summary>A drop-off in the rider's cell or next to it would pay for a ride of nothing.</summary>
    private static bool DropOffNear(DRTask row, int x, int y)
    {
        for (var i = 0; i < row.EndXs.Length; i++)
        {
            var endY = i < row.EndYs.Length ? row.EndYs[i] : 0;
            if (Math.Abs(row.EndXs[i] - x) <= 1 && Math.Abs(endY - y) <= 1) return true;
        }
        return false;
    }

    /// <summary>The limit of a ride from cell (x, y); −1 for an untimed order, and a limit of 0 is untimed too.</summary>
    public int LimitFor(DRTask row, int x, int y)
    {
        if (row.Type != (int)TaskType.SingleTime || row.EndXs.Length == 0) return -1;
        var time = GetTaskTime(x, y, row.EndXs[0], row.EndYs.Length > 0 ? row.EndYs[0] : 0, row.Time);
        return time > 0 ? time : -1;
    }

    // ids run 1..N in table order, so an id is a position; fall back to a search for safety
    private DRTask? RowById(int id)
    {
        if (id >= 1 && id <= _drTasks.Length && _drTasks[id - 1].Id == id) return _drTasks[id - 1];
        foreach (var r in _drTasks) if (r.Id == id) return r;
        return null;
    }

    public int GetTaskTime(int playerX, int playerY, int targetX, int targetY, int offset) =>
        offset * (Math.Abs(playerX - targetX) + Math.Abs(playerY - targetY));

    public bool IsAccepted() => _curTaskData != null;

    public void AcceptTask(int taskID)
    {
        TaskLimitTime = 0;
        var task = _taskList.Find(t => t.taskID == taskID);
        if (task == null) return;
        task.isAccepted = true;
        _delivered = false;
        Died = false;
        _curTaskData = task;
        cacheTaskID = task.taskID;
        GameEntry.GameAnalysis.OnGameTapEvent(Constant.Analysis.LEVEL_STARTORDER);
        SetDefaultPosition(task.starPositionX, task.starPositionY);
    }

    public Vector2 GetTaskStartPosition() =>
        _curTaskData != null ? new Vector2(_curTaskData.starPositionX, _curTaskData.starPositionY) : _defaultPosition;

    public void SetDefaultPosition(int x, int y)
    {
        GameEntry.Setting.SetInt(KEY_DEFAULT_POSITION_X, x);
        GameEntry.Setting.SetInt(KEY_DEFAULT_POSITION_Y, y);
        _defaultPosition = new Vector2(x, y);
    }

    public TaskData? GetTaskData() => _curTaskData;

    public void SetTaskData(TaskData? data)
    {
        _curTaskData = data;
        _delivered = false;
    }

    public int GetCurTaskId() => _curTaskData?.taskID ?? 0;

    /// <summary>Straight distance from the rider to the order's first end cell, rounded up, as text.</summary>
    public string GetDistance()
    {
        if (_curTaskData == null || _curTaskData.endPositionsX.Length == 0) return "0";
        var end = GameEntry.Map.GetCellEntityPoint(_curTaskData.endPositionsX[0], _curTaskData.endPositionsY[0]);
        var d = Vector3.Distance(GameEntry.Map.GetTargetPosition(), end);
        return ((int)MathF.Ceiling(d)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The order is delivered: count it, move the start cell and offer one more slot.</summary>
    public void FinishCurTask()
    {
        var task = _curTaskData;
        // an attempt that has failed (crash or time-out) cannot be won as well; nor is a delivery counted
        // twice when the bicycle's second collider reaches the beacon a step after the first
        if (task == null || GameEntry.Property.isDie || _delivered) return;
        _delivered = true;
        // the pay is on disk before the count, so no run can end with the one and not the other
        var stars = DeliveryRating.GetStarCount(task.reward, task.time, TaskLimitTime, Died);
        GameEntry.Property.SavePendingPay(DeliveryRating.GetPayment(task.reward, stars));
        // sent before the count rises: the level id is this order's
        GameEntry.GameAnalysis.OnLevelWinEvent(Constant.Analysis.LEVEL_WIN, TaskLimitTime);
        FinishTaskCount++;
        GameEntry.Setting.SetInt(KEY_TASK_FINISH, FinishTaskCount);
        GameEntry.Character.SaveFinishTaskPoint();
        GameEntry.Event.Fire(this, Brv.UpdateGameStateEventArgs.Create((int)GameState.Result));
        SetDefaultPosition(task.endPositionsX[0], task.endPositionsY[0]);
        if (showTaskCount < _taskCount)
        {
            showTaskCount++;
            GameEntry.Setting.SetInt(KEY_SHOW_TASK_COUNT, showTaskCount);
        }
    }

    public const string POINTER_ORDER_PATH = "Assets/Project/Prefabs/PointerOrder.prefab";
    public const string POINTER_ARROW_PATH = "Assets/Project/Prefabs/PointerArrow.prefab";

    /// <summary>One drop-off beacon per end cell of the current order.</summary>
    public void CreateOrderPointer(Func<int, int, Vector3> getCellEntityPoint)
    {
        var task = _curTaskData;
        if (task == null) return;
        for (var i = 0; i < task.endPositionsX.Length; i++)
        {
            var id = GameEntry.Entity.GenerateSerialId();
            task.orderEntityID[i] = id;
            var point = getCellEntityPoint(task.endPositionsX[i], task.endPositionsY[i]);
            GameEntry.Entity.ShowEntity<OrderPointEntity>(id, POINTER_ORDER_PATH, "Toy", OrderPointEntityData.Create(id, point, i));
        }
    }

    public void CreateArrowPointer(int index, PedalPost.Engine.Scene.Node tranLooker, PedalPost.Engine.Scene.Node tranOrder)
    {
        var task = _curTaskData;
        if (task == null || index < 0 || index >= task.arrowEntityID.Length) return;
        // one arrow for all drop-offs: it turns to the nearest one itself
        if (task.arrowEntityID[0] != 0) return;
        var id = GameEntry.Entity.GenerateSerialId();
        task.arrowEntityID[0] = id;
        GameEntry.Entity.ShowEntity<PointerArrowEntity>(id, POINTER_ARROW_PATH, "Toy", PointerArrowEntityData.Create(id, tranLooker, tranOrder, task.time));
    }

    /// <summary>Hides the current order's beacons: every end cell's, so none is left standing.</summary>
    public void HideAllOrderPointEntity()
    {
        var task = _curTaskData;
        if (task == null) return;
        for (var i = 0; i < task.orderEntityID.Length; i++) HideIfShown(ref task.orderEntityID[i]);
    }

    /// <summary>The shown drop-off beacon of the current order nearest to a point, or null.</summary>
    public PedalPost.Engine.Scene.Node? NearestOrderPoint(Vector3 from)
    {
        var task = _curTaskData;
        if (task == null) return null;
        PedalPost.Engine.Scene.Node? best = null;
        var bestDistance = float.MaxValue;
        foreach (var id in task.orderEntityID)
        {
            if (id == 0) continue;
            var point = GameEntry.Entity.GetEntitySafe<OrderPointEntity>(id);
            if (point == null || point.Node.Destroyed) continue;
            var d = Vector3.DistanceSquared(from, point.Node.Position);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = point.Node;
        }
        return best;
    }

    public void HideAllPointerArrowEntity()
    {
        var task = _curTaskData;
        if (task == null) return;
        for (var i = 0; i < task.arrowEntityID.Length; i++) HideIfShown(ref task.arrowEntityID[i]);
    }

    private static void HideIfShown(ref int entityId)
    {
        if (entityId != 0 && (GameEntry.Entity.HasEntity(entityId) || GameEntry.Entity.IsLoadingEntity(entityId))) GameEntry.Entity.HideEntity(entityId);
        entityId = 0;
    }

    public void OnClean()
    {
        HideAllOrderPointEntity();
        HideAllPointerArrowEntity();
        _curTaskData = null;
        _delivered = false;
    }

    /// <summary>
    /// A failed ride is retried from the order's start: the limit and the distance are worked out again
    /// from there, so the retry has the time its own ride needs, and every live arrow's clock starts full
    /// with it.
    /// </summary>
    public void OnRefresh()
    {
        var task = _curTaskData;
        if (task == null) return;
        var row = RowById(task.taskID);
        if (task.time > 0 && row != null && task.endPositionsX.Length > 0)
            task.time = LimitFor(row, task.starPositionX, task.starPositionY);
        // the delivered card shows the ride that was made: the retry's distance with the retry's limit
        if (row != null && row.EndXs.Length > 0 && GameEntry.Map != null)
            task.distance = NearestDropOff(row, GameEntry.Map.GetTargetPosition(), GameEntry.Map.GetCellEntityPoint);
        foreach (var id in task.arrowEntityID)
        {
            if (id != 0) GameEntry.Entity.GetEntitySafe<PointerArrowEntity>(id)?.OnRefresh(task.time);
        }
    }

    /// <summary>
    /// Gives up the accepted order while riding: its beacons, arrow and parcel go and the phone offers
    /// the list again. Refused once the attempt has failed (the retry is on its way).
    /// </summary>
    public bool CancelCurTask()
    {
        if (_curTaskData == null || GameEntry.Property.isDie || GameEntry.Property.isFinishingTask) return false;
        OnClean();
        GameEntry.Character.DetachOrderStyle();
        return true;
    }
}
