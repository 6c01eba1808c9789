using PedalPost.Framework;

namespace Game.Component;

public sealed class GMComponent : FrameworkComponent
{
}
