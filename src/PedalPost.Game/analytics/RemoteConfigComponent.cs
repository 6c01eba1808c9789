using PedalPost.Framework;

namespace Brivane.Config;

public sealed class RemoteConfigComponent : FrameworkComponent
{
}
