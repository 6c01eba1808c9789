using PedalPost.Framework;

namespace Game.Component;

/// <summary>One burst's counting: how many fly, where the counter starts and ends, and each one's share.</summary>
public sealed class FlyItemData : IReference
{
    public int count;
    public int curCount;
    public double addCount;
    public int targetCount;
    public double tempCount;

    public static FlyItemData Create(int count, int curCount, int targetCount)
    {
        var d = ReferencePool.Acquire<FlyItemData>();
        d.count = count;
        d.curCount = curCount;
        d.targetCount = targetCount;
        d.addCount = count > 0 ? (double)(targetCount - curCount) / count : 0d;
        d.tempCount = curCount;
        return d;
    }

    public void Clear()
    {
        count = 0;
        curCount = 0;
        addCount = 0d;
        targetCount = 0;
        tempCount = 0d;
    }
}

/// <summary>
/// Counts the arrivals of one burst: each arrival advances the counter by its share (steps differ by
/// at most one), the last one runs the final callback and sends the controller back to its pool.
/// </summary>
public sealed class FlyItemController : IReference
{
    private Action<int, int>? _collectComplete;
    private Action? _collectAllComplete;
    private FlyItemData? _data;
    private int _count;

    public FlyItemData? Data => _data;

    /// <summary>Entities of the burst still flying.</summary>
    public int Count => _count;

    public static FlyItemController Create(FlyItemData data, Action<int, int>? collectComplete, Action? collectAllComplet)
    {
        var c = ReferencePool.Acquire<FlyItemController>();
        c._data = data;
        c._collectComplete = collectComplete;
        c._collectAllComplete = collectAllComplet;
        c._count = data.count;
        return c;
    }

    /// <summary>One entity has arrived (or was hidden on the way).</summary>
    public void OnComplete()
    {
        var data = _data;
        if (data == null) return;
        var sum = data.tempCount + data.addCount;
        // rounded to single precision first, so 99.99999… lands on 100
        var next = (int)MathF.Floor((float)sum);
        _collectComplete?.Invoke(data.curCount, next);
        data.curCount = next;
        data.tempCount = sum;
        _count--;
        if (_count > 0) return;
        _collectAllComplete?.Invoke();
        ReferencePool.Release(this);
    }

    public void Clear()
    {
        _count = 0;
        _collectComplete = null;
        _collectAllComplete = null;
        if (_data != null) ReferencePool.Release(_data);
        _data = null;
    }
}
