namespace PedalPost.Framework.Network;

public sealed class NetworkComponent : FrameworkComponent
{
}
