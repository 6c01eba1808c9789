using System.Numerics;
using PedalPost.Engine.Tweening;

namespace Brivane.Item;

/// <summary>
/// The coin burst: each coin pops up at a random spot around the start, dips, then swoops to the end.
/// Everything runs on real time, so coins fly while the game is paused behind a screen.
/// </summary>
public class FlyRandomLogic : FlyBaseLogic
{
    // canvas units of the 1080-wide reference: a scatter about one coin wide around the reward label
    public const float ScatterOffset = 80f;

    protected bool _isLine;
    protected float _xOffset;
    protected float _yOffset;
    protected Vector3 _controlOffset;
    protected Vector3 _originalScale;
    protected float _inTime = 0.5f;
    protected float _outTime = 0.5f;

    private Action? _in;
    private Action? _out;
    private Action? _complete;

    public bool IsLine => _isLine;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _xOffset = _yOffset = ScatterOffset;
        _controlOffset = new Vector3(0f, -ScatterOffset, 0f);
        _originalScale = Tran.LocalScale;
        _in = In;
        _out = Out;
        _complete = OnComplete;
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        if (_data == null || _data.Paths.Length < 2) return;
        var start = _data.Paths[0];
        if (_xOffset != 0f)
        {
            var random = LaunchOptions.Current.Random;
            start.X += (float)(random.NextDouble() * 2.0 - 1.0) * _xOffset;
            start.Y += (float)(random.NextDouble() * 2.0 - 1.0) * _yOffset;
        }
        Position = start;
        Tran.LocalScale = Vector3.Zero;
        Tweens.Delay(_data.Delay, _in!).UseRealTime(true).SetTarget(Tran);
    }

    private void In()
    {
        if (_data == null) return;
        var paths = _data.Paths;
        _isLine = paths.Length == 2;
        var waypoint = _isLine ? Position + _controlOffset : paths[1];
        Tran.LocalScale = _originalScale;
        Tweens.Move(Tran, waypoint, _inTime).SetEasing(Easing.QuintOut).UseRealTime(true).OnComplete(_out);
    }

    private void Out()
    {
        if (_data == null) return;
        var paths = _data.Paths;
        var end = _isLine ? paths[1] : paths[paths.Length > 2 ? 2 : ^1];
        Tweens.Move(Tran, end, _outTime).SetEasing(Easing.SineIn).UseRealTime(true).OnComplete(_complete);
    }
}
