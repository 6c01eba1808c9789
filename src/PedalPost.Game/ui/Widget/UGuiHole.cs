using System.Numerics;
using PedalPost.Engine.UI;

namespace Brivane.UI;

/// <summary>A full cover that catches every touch except those inside its target (a tutorial spotlight).</summary>
public class UGuiHole : Image
{
    private UIBox? _target;

    public UIBox? Target => _target;

    public void SetTarget(UIBox? target) => _target = target;

    public void SetActive(bool isActive)
    {
        if (Node.SelfActive != isActive) Node.SetActive(isActive);
    }

    /// <summary>Caught when there is no target or the point is outside it.</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint) =>
        _target == null || _target.Destroyed || !_target.ContainsScreenPoint(screenPoint);
}
