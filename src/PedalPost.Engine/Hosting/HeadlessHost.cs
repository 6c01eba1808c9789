using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;

namespace PedalPost.Engine.Hosting;

/// <summary>The same frame as the window host without window, GPU or audio, at a fixed frame time.</summary>
public sealed class HeadlessHost : IHost
{
    private readonly HostOptions _options;
    private bool _quit;

    public HeadlessHost(HostOptions options)
    {
        _options = options;
        Screen.SetVirtualSize(options.Width, options.Height);
        Input.InputState.Source = null;
    }

    public bool HasWindow => false;
    public bool HasAudio => false;

    public void RequestQuit() => _quit = true;

    /// <summary>Runs one frame; tests call this directly.</summary>
    public void Step(GameScene scene)
    {
        Input.InputState.Poll();
        scene.Tick(_options.HeadlessFrameTime);
    }

    public int Run(GameScene scene, Func<bool>? shouldStop = null)
    {
        while (!_quit && !scene.IsShutDown)
        {
            Step(scene);
            if (_options.MaxFrames > 0 && GameTime.FrameCount >= _options.MaxFrames) break;
            if (_options.MaxSeconds > 0 && GameTime.RealTime >= _options.MaxSeconds) break;
            if (shouldStop?.Invoke() == true) break;
        }
        return 0;
    }
}
