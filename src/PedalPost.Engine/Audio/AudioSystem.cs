using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;

namespace PedalPost.Engine.Audio;

/// <summary>
/// The scene's audio: owns the device and updates it after every component's update, on real time,
/// so sounds keep going while the game is paused or slowed.
/// </summary>
public sealed class AudioSystem : ISceneSystem
{
    public AudioSystem(AudioDevice device)
    {
        Device = device;
    }

    public AudioDevice Device { get; }

    /// <summary>The scene's audio system, added with a silent device when the program gave none.</summary>
    public static AudioSystem For(GameScene scene) =>
        scene.GetSystem<AudioSystem>() ?? scene.AddSystem(new AudioSystem(new SilentAudioDevice()));

    public void Update() => Device.Update(GameTime.RealDeltaTime);

    public void Shutdown() => Device.Dispose();
}
