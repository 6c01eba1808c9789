using PedalPost.Framework.Event;

namespace Brivane;

public static class EventComponentExtension
{
    /// <summary>Unsubscribes only a handler that is subscribed, so leaving a phase never fails.</summary>
    public static void UnsubscribeSafe(this EventComponent eventComponent, int id, EventHandler<GameEventArgs> handler)
    {
        if (eventComponent.Check(id, handler)) eventComponent.Unsubscribe(id, handler);
    }
}
