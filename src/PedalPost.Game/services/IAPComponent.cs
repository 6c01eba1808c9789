using PedalPost.Framework;

namespace Game.Component;

public sealed class IAPComponent : FrameworkComponent
{
}
