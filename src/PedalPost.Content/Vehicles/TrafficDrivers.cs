using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;

namespace PedalPost.Content.Vehicles;

/// <summary>Turns an agent's wheels at the rate its animator's "moveSpeed" rolls them.</summary>
public sealed class WheelSpin : Component
{
    public Animator? animator;
    public Node[] wheels = [];
    public float radius = 0.36f;
    private float _angle;

    public float Angle => _angle;

    protected override void AfterUpdate()
    {
        if (animator == null) return;
        var speed = animator.GetFloat("moveSpeed") * animator.Speed;
        if (speed == 0f) return;
        // degrees rolled this frame: distance over circumference
        _angle = MathUtil.Wrap360(_angle + speed * Clock.DeltaTime / radius * (180f / MathF.PI));
        var q = MathUtil.FromEuler(_angle, 0f, 0f);
        for (var i = 0; i < wheels.Length; i++) wheels[i].LocalRotation = q;
    }
}

/// <summary>Swings a pair of legs about the hip, one stride per <see cref="stride"/> units travelled.</summary>
public sealed class LegSwing : Component
{
    public Animator? animator;
    public Node? left, right;
    public float stride = 1.2f;
    public float amplitude = 28f;
    private float _phase;

    public float Phase => _phase;

    protected override void AfterUpdate()
    {
        if (animator == null) return;
        var speed = animator.GetFloat("moveSpeed") * animator.Speed;
        float swing;
        if (speed == 0f)
        {
            // standing: legs ease back together
            _phase = 0f;
            swing = 0f;
        }
        else
        {
            _phase = (_phase + speed * Clock.DeltaTime / stride * MathF.Tau) % MathF.Tau;
            swing = MathF.Sin(_phase) * amplitude;
        }
        if (left != null) left.LocalRotation = MathUtil.FromEuler(swing, 0f, 0f);
        if (right != null) right.LocalRotation = MathUtil.FromEuler(-swing, 0f, 0f);
    }
}
