using System.Globalization;
using Brv;
using PedalPost.Engine.Diagnostics;
using PedalPost.Framework.Event;

namespace Brivane;

/// <summary>
/// Writes the "state n" trace line for every game-state event. Subscribed when the scene is built, so
/// it is the first handler and sees every firing, queued or immediate.
/// </summary>
internal static class GameStateTrace
{
    public static void Attach(EventComponent eventComponent) =>
        eventComponent.Subscribe(UpdateGameStateEventArgs.EventId, OnUpdateGameState);

    private static void OnUpdateGameState(object? sender, GameEventArgs e) =>
        GameEntry.GameScene.Trace.Write("state", ((UpdateGameStateEventArgs)e).GameState.ToString(CultureInfo.InvariantCulture));
}
