using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;

namespace PedalPost.Engine.Audio;

/// <summary>
/// The scene's audio: owns the device and updates it after every component's update, on real time,
/// so sounds keep going while the game is paused or slowed.
/// </summary>
public sealed class AudioSystem : ISceneSystem
{
    private readonly GameScene _scene;

    public AudioSystem(GameScene scene, AudioDevice device)
    {
        _scene = scene;
        Device = device;
    }

    public AudioDevice Device { get; }

    /// <summary>The scene's audio system, added with a silent device when the program gave none.</summary>
    public static AudioSystem For(GameScene scene) =>
        scene.GetSystem<AudioSystem>() ?? scene.AddSystem(new AudioSystem(scene, new SilentAudioDevice()));

    public void Update() => Device.Update(_scene.Clock.RealDeltaTime);

    public void Shutdown() => Device.Dispose();
}
