using PedalPost.Framework.Event;

namespace PedalPost.Framework.Network;

/// <summary>
/// Network channels. The game opens none; a request for one reports "not supported" through a
/// <see cref="NetworkErrorEventArgs"/> and answers false.
/// </summary>
public sealed class NetworkComponent : FrameworkComponent
{
    public int NetworkChannelCount => 0;

    public bool HasNetworkChannel(string name) => false;

    public bool CreateNetworkChannel(string name, object? userData = null)
    {
        FrameworkRegistry.GetComponent<EventComponent>()?.Fire(this,
            NetworkErrorEventArgs.Create(name ?? "", "Network channels are not supported.", userData));
        return false;
    }

    public bool DestroyNetworkChannel(string name) => false;
}
