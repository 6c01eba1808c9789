using PedalPost.Framework;

namespace Game.Component;

public sealed class CharacterComponent : FrameworkComponent
{
    public void CreateBicycle(System.Numerics.Vector3 position, System.Numerics.Quaternion angle) { }
}
