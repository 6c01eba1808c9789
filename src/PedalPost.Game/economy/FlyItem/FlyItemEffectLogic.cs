using Brivane.UI;
using Game;
using PedalPost.Engine.Scene;
using PedalPost.Framework.Entity;

namespace Brivane.Item;

/// <summary>A one-shot effect placed at a point; it hides itself when all of its effects have stopped.</summary>
public class FlyItemEffectLogic : EntityLogic
{
    protected readonly List<UGuiEffect> _mainModules = new();
    private int _playing;
    private bool _hideNextFrame;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        Node.GetComponentsInChildren<UGuiEffect>(true, _mainModules);
        foreach (var m in _mainModules) m.onComplete = OnStopped;
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        if (userData is EntityTransformData t) Node.Position = t.Position;
        _playing = _mainModules.Count;
        // nothing to wait for: go again at once
        _hideNextFrame = _playing == 0;
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (_hideNextFrame && Available)
        {
            _hideNextFrame = false;
            Brivane.GameEntry.Entity.HideEntity(Id);
        }
    }

    private void OnStopped()
    {
        if (--_playing > 0 || !Available) return;
        Brivane.GameEntry.Entity.HideEntity(Id);
    }
}
