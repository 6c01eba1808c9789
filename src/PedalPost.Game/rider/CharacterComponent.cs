using System.Numerics;
using PedalPost.Engine.Scene;
using PedalPost.Framework;

namespace Game.Component;

public sealed class CharacterComponent : FrameworkComponent
{
    /// <summary>Until the bicycle exists, the map's start target takes the spawn pose so the city streams there.</summary>
    public void CreateBicycle(Vector3 position, Quaternion angle)
    {
        var target = Brivane.GameEntry.Map.FollowTarget;
        target?.SetPositionAndRotation(position, angle);
    }

    private Vector2 _finishTaskPoint;

    /// <summary>Remembers the rider's cell at a delivery.</summary>
    public void SaveFinishTaskPoint() => _finishTaskPoint = Brivane.GameEntry.Map.GetCurTargetCellIndex();
}
