using Brivane;
using PedalPost.Engine.Scene;

namespace PedalPost.Tests.Support;

/// <summary>
/// A scene with nothing but the game's entry in it, for tests of game code that reaches its scene
/// (prefs, log, clock) through the entry without booting the whole game.
/// </summary>
public sealed class BareGame : IDisposable
{
    public BareGame() => Scene.CreateNode("Game").AddComponent<GameEntry>();

    public GameScene Scene { get; } = new();

    public void Dispose() => Scene.Shutdown();
}
