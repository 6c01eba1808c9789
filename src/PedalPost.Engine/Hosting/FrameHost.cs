using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;

namespace PedalPost.Engine.Hosting;

/// <summary>
/// The frame loop both hosts share: the frame and time limits, the caller's stop test and the quit path.
/// A host differs only in its frame time, its input source and what it draws.
/// </summary>
public abstract class FrameHost : IHost
{
    // set from another thread too (a signal to end)
    private volatile bool _quit;

    /// <summary>The host serves this one scene: it hands it the screen size, the input source and window events.</summary>
    protected FrameHost(HostOptions options, GameScene scene)
    {
        Options = options;
        Scene = scene;
    }

    protected HostOptions Options { get; }

    public GameScene Scene { get; }

    public abstract bool HasWindow { get; }
    public abstract bool HasAudio { get; set; }

    public void RequestQuit() => _quit = true;

    /// <summary>True when the platform asks to close (the window's close button).</summary>
    protected virtual bool CloseRequested => false;

    /// <summary>Seconds of game time the next frame advances.</summary>
    protected abstract float NextFrameTime();

    /// <summary>Reads what the platform says before the frame (window size, focus, minimised).</summary>
    protected virtual void BeforeFrame() { }

    /// <summary>Shows the frame that was just simulated.</summary>
    protected virtual void Present() { }

    /// <summary>Gives back what the host opened; runs once, after the quit handlers.</summary>
    protected virtual void Close() { }

    /// <summary>Runs one frame: platform state, input, the scene's tick, the picture.</summary>
    public void Step()
    {
        BeforeFrame();
        var dt = NextFrameTime();
        Scene.Input.Poll();
        Scene.Tick(dt);
        Present();
    }

    public int Run(Func<bool>? shouldStop = null)
    {
        var scene = Scene;
        scene.Application.QuitRequested += RequestQuit;
        try
        {
            while (!_quit && !scene.IsShutDown && !CloseRequested)
            {
                Step();
                if (Options.MaxFrames > 0 && scene.Clock.FrameCount >= Options.MaxFrames) break;
                if (Options.MaxSeconds > 0 && scene.Clock.RealTime >= Options.MaxSeconds) break;
                if (shouldStop?.Invoke() == true) break;
            }
        }
        finally
        {
            scene.Application.QuitRequested -= RequestQuit;
            try
            {
                if (!scene.IsShutDown) scene.Application.RaiseQuitting();
            }
            catch (Exception e)
            {
                // the host closes in any case
                scene.Log.Report("quit handler", e);
            }
            Close();
        }
        return 0;
    }
}
