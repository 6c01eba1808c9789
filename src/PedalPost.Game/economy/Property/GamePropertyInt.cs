using Brivane;

namespace Game.Property;

public interface IGameProperty<T> where T : struct
{
    void Set(T value);
    void Add(T value);
    bool IsEnough();
    T Get();
}

/// <summary>An int bound to a settings key, saved on every change, with an optional upper bound.</summary>
public class GamePropertyInt : IGameProperty<int>
{
    public enum LoopType
    {
        ReStart = 0,
        Max = 1,
        UnAdd = 2,
        None = 3,
    }

    private int _value;
    private readonly string _key;
    private readonly int _valueMax;
    private readonly int _valueReStart;
    private readonly LoopType _loopType;

    public GamePropertyInt(string key, int defalut) : this(key, defalut, 0, 0, LoopType.None) { }

    public GamePropertyInt(string key, int defalut, int valueMax, LoopType loopType) : this(key, defalut, valueMax, defalut, loopType) { }

    public GamePropertyInt(string key, int defalut, int valueMax, int valueReStart, LoopType loopType)
    {
        _key = key;
        _valueMax = valueMax;
        _valueReStart = valueReStart;
        _loopType = loopType;
        _value = GameEntry.Setting.GetInt(key, defalut);
    }

    public string Key => _key;

    // saturates: gold near the limit must not wrap round to a debt
    public virtual void Add(int value) => Set((int)Math.Clamp((long)_value + value, int.MinValue, int.MaxValue));

    public virtual int Get() => _value;

    public virtual bool IsEnough() => _value > 0;

    public virtual void Set(int value)
    {
        if (_loopType == LoopType.None || value <= _valueMax)
        {
            _value = value;
        }
        else
        {
            _value = _loopType switch
            {
                LoopType.Max => _valueMax,
                LoopType.ReStart => _valueReStart,
                _ => _value, // UnAdd keeps what it had
            };
        }
        GameEntry.Setting.SetInt(_key, _value);
    }
}

public enum GoodsType
{
    Gold = 0,
}

public sealed class ItemUpdateData
{
    public int goodsType;
    public int curCount;
    public int addCount;
}

/// <summary>One row of a live ranking; carried by the ranking event, created by nothing in this game.</summary>
public sealed class PlayerData
{
    public int id;
    public int rank;
    public int kill;
    public int exp;
    public int totalExp;
    public string name = "";
    public bool isAI;
    public int level;
    public int skinId;
    public PedalPost.Engine.Rendering.Color color;
}
