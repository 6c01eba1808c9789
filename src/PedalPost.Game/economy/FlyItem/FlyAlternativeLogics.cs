/*
 * Moves the flying entities of a burst, one motion per class on top of FlyBaseLogic. OnInit caches
 * parts, starting looks and callbacks; OnShow lets the base store the entity data, then places the
 * mover and schedules its tweens. The last tween of a flight leads to OnComplete, which hides the
 * entity, and the base's OnHide then kills the mover's tweens, clears _data and counts the
 * arrival. Code that runs later from a callback therefore has to expect _data to be null.
 */
using System.Numerics;
using Brivane.Utils;
using Brv;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Tweening;
using PedalPost.Engine.UI;

namespace Brivane.Item;

/// <summary>Pops up at the start and travels a Bézier curve (or a straight line) at an even pace.</summary>
public class FlyOneByOneLogic : FlyBaseLogic
{
    protected int _pointCount = 8;
    protected float _speed = 0.5f;
    protected Image? _spriteRenderer;
    protected Vector3 _originalScale;
    private Action? _start;
    private Action? _complete;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _spriteRenderer = Node.GetComponentInChildren<Image>();
        // Read before OnShow first sets the scale to zero; StartFly puts it back when the wait is
        // over.
        _originalScale = Tran.LocalScale;
        _start = StartFly;
        _complete = OnComplete;
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        if (_data == null || _data.Paths.Length < 2) return;
        Position = _data.Paths[0];
        Tran.LocalScale = Vector3.Zero;
        // an item picture comes first when there is an item to show
        if (_spriteRenderer != null && _data.GoodsID > 0) return;
        // Bound to Tran so that the base's Tweens.Kill(Tran) drops a pending start if the entity
        // is hidden during the wait.
        Tweens.Delay(_data.Delay, _start!).UseRealTime(true).SetTarget(Tran);
    }

    /// <summary>The item's picture has arrived: show it and start.</summary>
    public void Fly(Sprite sprite)
    {
        // A picture that arrives after the entity was hidden finds no data and starts nothing.
        if (_data == null) return;
        if (_spriteRenderer != null) _spriteRenderer.Sprite = sprite;
        Tweens.Delay(_data.Delay, _start!).UseRealTime(true).SetTarget(Tran);
    }

    private void StartFly()
    {
        if (_data == null) return;
        Tran.LocalScale = _originalScale;
        var p = _data.Paths;
        // With three points p[1] bends the curve and p[2] is the end; with two, p[1] itself is the
        // end. Points past the third are ignored.
        var tween = p.Length >= 3
            ? Tweens.Path(Tran, GameUtil.Bezier2Path(_pointCount, p[0], p[1], p[2]), _speed, PathCurve.Linear)
            : Tweens.Move(Tran, p[1], _speed);
        tween.SetEasing(Easing.Linear).UseRealTime(true).OnComplete(_complete);
    }
}

/// <summary>From start to end accelerating, along a Bézier curve when a control point is given.</summary>
public class FlyPointToPointLogic : FlyBaseLogic
{
    protected int _pointCount = 8;
    protected float _speed = 1f;
    private Action? _complete;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _complete = OnComplete;
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        if (_data == null || _data.Paths.Length < 2) return;
        var p = _data.Paths;
        Position = p[0];
        var tween = p.Length >= 3
            ? Tweens.Path(Tran, GameUtil.Bezier2Path(_pointCount, p[0], p[1], p[2]), _speed, PathCurve.Linear)
            : Tweens.Move(Tran, p[1], _speed);
        // The tween carries the delay itself and the scale is left alone, so the picture waits in
        // view at the start, unlike in FlyOneByOneLogic.
        tween.WithDelay(_data.Delay).SetEasing(Easing.CubicIn).UseRealTime(true).OnComplete(_complete);
    }
}

/// <summary>Stars fan out in an arc above the start, hang, then curve into a chest while shrinking.</summary>
public class FlyStatChestLogic : FlyBaseLogic
{
    protected int _pointCount = 8;
    protected Animator? _animator;
    protected Node? _sprite;
    private Action? _complete;
    private Action? _startPath;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _animator = Node.GetComponentInChildren<Animator>(true);
        if (_animator != null) _animator.Enabled = false;
        // The first child is the picture that OnShow tilts, which leaves the rotation of the mover
        // itself alone.
        foreach (var child in Tran.Children) { _sprite = child; break; }
        _complete = Arrive;
        _startPath = StartPath;
    }

    /// <summary>The angle of one star in a burst of n and its distance from the start.</summary>
    public static (float angle, float radius, float tilt) FanOut(int n, int index)
    {
        // Whole-number division: 7 stars get 25 degrees each and spread from 75 down to -75. A
        // count of 0 gives 0 instead of a division by zero.
        var step = n > 0 ? 180 / n : 0;
        var angle = step * (n - 1) * 0.5f - step * index;
        var radius = n == 3 && index != 1 ? 15f : 10f;
        // Three stars stand at 60, 0 and -60 degrees; this correction brings the outer pictures
        // back to 10 and -10, nearly upright.
        var tilt = n == 3 && index == 0 ? -50f : n == 3 && index == 2 ? 50f : 0f;
        return (angle, radius, angle + tilt);
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        if (_data == null || _data.Paths.Length < 3) return;
        var n = _data.controller?.Data?.count ?? 1;
        var (angle, radius, tilt) = FanOut(n, _data.Index);
        // Turns "straight up" by the angle, positive to the left: star 0 of three, at 60 degrees
        // and distance 15, sits about 13 left of and 7.5 above the start.
        var dir = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f));
        Position = _data.Paths[0] + dir * radius;
        if (_sprite != null) _sprite.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt * MathF.PI / 180f);
        Tran.LocalScale = Vector3.Zero;
        Tweens.Scale(Tran, Vector3.One, 0.5f).UseRealTime(true);
        // All stars pop in together and only their departure is staggered: with a step of 0.1,
        // star 2 leaves after 0.2 + 1 = 1.2.
        Tweens.Delay(_data.Delay + 1f, _startPath!).UseRealTime(true).SetTarget(Tran);
    }

    protected virtual Vector3 ShrinkTo => Vector3.Zero;

    private void StartPath()
    {
        if (_data == null) return;
        var p = _data.Paths;
        // Starts from the star's place in the fan; starting from p[0] would make it jump back
        // first.
        Tweens.Path(Tran, GameUtil.Bezier2Path(_pointCount, Position, p[1], p[2]), 1f, PathCurve.Linear)
            .SetEasing(Easing.CubicIn).UseRealTime(true).OnComplete(_complete);
        // Gets 4 where the path gets 1, so the star is still shrinking when it lands; hiding the
        // entity kills this tween.
        Tweens.Scale(Tran, ShrinkTo, 4f).UseRealTime(true);
        if (_animator != null) _animator.Enabled = true;
    }

    /// <summary>
    /// The event goes out before AfterArrive, so its listeners run before the hide that advances
    /// the burst's counter.
    /// </summary>
    private void Arrive()
    {
        // at once, so the chest reacts in the same frame as the star lands
        Brivane.GameEntry.Event.FireNow(this, FlyStarEventArgs.Create());
        AfterArrive();
    }

    /// <summary>
    /// An override has to reach OnComplete in the end, or the star is not hidden and its burst
    /// keeps waiting for it.
    /// </summary>
    protected virtual void AfterArrive() => OnComplete();
}

/// <summary>The stat-chest fan-out whose stars end small and drop below the chest before vanishing.</summary>
public class FlyStatChestOutLogic : FlyStatChestLogic
{
    protected Vector3 _scale = new(0.2f, 0.2f, 0.2f);
    protected Vector3 _offset = new(0f, -30f, 0f);
    private Action? _done;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // Goes straight to OnComplete, because ending the drop through Arrive would send the star
        // event a second time.
        _done = OnComplete;
    }

    protected override Vector3 ShrinkTo => _scale;

    protected override void AfterArrive()
    {
        // Null here means the star was hidden already, for instance by a listener of the event
        // just fired.
        if (_data == null) { OnComplete(); return; }
        Tweens.Move(Tran, _data.Paths[2] + _offset, 0.5f).WithDelay(_data.Delay).SetEasing(Easing.Linear).UseRealTime(true).OnComplete(_done);
    }
}

/// <summary>A "+N" that grows in, drifts to the end and fades out.</summary>
public class FlyTextLogic : FlyBaseLogic
{
    protected Text? _txtConent;
    protected UIColor _originalColor;
    protected UIColor _color;
    protected Vector3 _scale;
    private Action? _complete;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _txtConent = Node.GetComponentInChildren<Text>(true);
        if (_txtConent != null)
        {
            // Colour and scale are read here, before OnShow makes the text transparent and shrinks
            // it to nothing.
            _originalColor = _txtConent.Color;
            _color = _originalColor with { A = 0f };
        }
        _scale = Tran.LocalScale;
        _complete = OnComplete;
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        if (_data == null || _data.Paths.Length < 2) return;
        Position = _data.Paths[0];
        var share = _data.controller?.Data?.addCount ?? 0d;
        if (_txtConent != null)
        {
            // Shows one entity's share, cut to a whole number: 100 split over 3 reads "+33".
            _txtConent.Value = string.Format("+{0}", (int)share);
            _txtConent.Color = _color;
            Tweens.Fade(_txtConent, 1f, 1f).UseRealTime(true);
            Tweens.Fade(_txtConent, 0f, 1f).WithDelay(2f).UseRealTime(true);
        }
        Tran.LocalScale = Vector3.Zero;
        Tweens.Scale(Tran, _scale, 1f).UseRealTime(true);
        Tweens.Move(Tran, _data.Paths[1], 2f).WithDelay(0.5f).SetEasing(Easing.CubicIn).UseRealTime(true).OnComplete(_complete);
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        if (_txtConent != null)
        {
            // The fades belong to the text, so the base's kill on Tran misses them. The move ends
            // at 0.5 + 2 = 2.5, while the fade-out started at 2 is still running.
            Tweens.Kill(_txtConent);
            _txtConent.Color = _originalColor;
        }
        base.OnHide(isShutdown, userData);
    }
}
