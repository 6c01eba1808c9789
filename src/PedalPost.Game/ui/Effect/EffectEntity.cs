using Brivane;
using PedalPost.Engine.Scene;
using PedalPost.Framework;

namespace Game;

/// <summary>A world effect shown as an entity; it is told when its run has ended.</summary>
public abstract class EffectEntity : Entity
{
    /// <summary>Seconds of game time one run of the effect lasts (the particles' lifetime).</summary>
    public float duration = 1f;

    private float _left;
    private bool _playing;

    public bool IsPlaying => _playing;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        _left = duration;
        _playing = true;
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        _playing = false;
        base.OnHide(isShutdown, userData);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (!_playing) return;
        _left -= elapseSeconds;
        if (_left > 0f) return;
        _playing = false;
        OnComplete();
    }

    public abstract void OnComplete();
}

/// <summary>An effect at a world point that hides itself when it has played.</summary>
public class ParticleEffectEntity : EffectEntity
{
    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        if (userData is EntityTransformData data)
        {
            Node.Position = data.Position;
            Node.LocalScale = data.Scale;
            ReferencePool.Release(data);
        }
    }

    public override void OnComplete()
    {
        if (Available) GameEntry.Entity.HideEntity(this);
    }
}

/// <summary>An effect that rides on another entity; the parent decides when it goes.</summary>
public class ChildEffectEntity : EffectEntity
{
    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        if (userData is not EntityTransformAndEntityIDData data) return;
        if (GameEntry.Entity.HasEntity(data.parentEntityId))
        {
            Node.Position = System.Numerics.Vector3.Zero;
            GameEntry.Entity.AttachEntity(Id, data.parentEntityId);
        }
        Node.LocalPosition = data.Position;
        Node.LocalScale = data.Scale;
        Node.Rotation = MathUtil.FromEuler(data.Angle);
        ReferencePool.Release(data);
    }

    public override void OnComplete() { }
}
