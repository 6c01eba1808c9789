using Brivane;
using Brivane.Definition;
using PedalPost.Engine.Scene;

namespace PedalPost.Fixtures;

/// <summary>The game's start-up as a ride measured after it sees it.</summary>
public static class StartUp
{
    /// <summary>
    /// The last one-off work of start-up is done: the loading page has closed and the store and the
    /// analytics services have answered (their timers count frames, so headless this takes the same
    /// frames every run).
    /// </summary>
    public static bool Settled(GameScene scene) =>
        scene.FindWithTag(BuiltinDataComponent.LoadingTag) == null &&
        GameEntry.IAP is { InitInProgress: false } &&
        scene.FindComponent<FirebaseComponent>() is not { Waiting: true };
}
