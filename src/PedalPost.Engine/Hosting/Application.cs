namespace PedalPost.Engine.Hosting;

/// <summary>
/// What the operating system tells a scene about its window: pause and resume (minimise and restore),
/// focus, quit. The window host raises these on the main thread; the headless host never does, and tests
/// raise them themselves.
/// </summary>
public sealed class Application
{
    /// <summary>True when the application went to the background, false when it came back.</summary>
    public event Action<bool>? Paused;

    /// <summary>True when the window gained the focus, false when it lost it.</summary>
    public event Action<bool>? Focused;

    /// <summary>The application is about to quit; the scene still runs.</summary>
    public event Action? Quitting;

    /// <summary>The game asks to end; the running host finishes its frame and closes.</summary>
    public event Action? QuitRequested;

    public void Quit() => QuitRequested?.Invoke();

    public void RaisePaused(bool paused) => Paused?.Invoke(paused);

    public void RaiseFocused(bool focused) => Focused?.Invoke(focused);

    public void RaiseQuitting() => Quitting?.Invoke();
}
