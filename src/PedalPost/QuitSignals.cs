using System.Runtime.InteropServices;
using PedalPost.Engine.Scene;

namespace PedalPost;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a logout, a service manager, Ctrl+C, a closed terminal) end the game the
/// way its window's close button does: the frame loop stops after its frame, the quit handlers run, the
/// progress is saved and the exit code is a normal end's. A second one while that runs ends the process
/// at once, so a game that hangs on its way out can still be stopped.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private static readonly PosixSignal[] s_signals = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Action _quit;
    private readonly GameScene _scene;
    private int _received;

    /// <param name="quit">asks the running host to finish its frame and close; called on the signal's thread</param>
    /// <param name="scene">the scene whose trace and log say so; asked at the signal, so one still being built is fine</param>
    public QuitSignals(Action quit, GameScene scene)
    {
        _quit = quit;
        _scene = scene;
        foreach (var signal in s_signals)
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // a platform without that signal: nothing can send it
            }
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // the second one keeps its usual meaning
        if (Interlocked.Exchange(ref _received, 1) != 0) return;
        context.Cancel = true;
        var name = context.Signal.ToString();
        _scene.Trace.Write("quit", "signal " + name);
        _scene.Log.Log($"{name} received: the game saves and quits.");
        _quit();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
