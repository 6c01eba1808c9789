using PedalPost.Engine.Scene;

namespace PedalPost.Framework;

/// <summary>
/// Base of every framework service and of the game's components: registers itself with the
/// framework's component list when it is created, so <c>GameEntry</c> can look it up by exact type.
/// </summary>
public abstract class FrameworkComponent : Component
{
    protected override void OnAdded()
    {
        FrameworkRegistry.Register(this);
    }

    protected override void OnRemoved()
    {
        FrameworkRegistry.Unregister(this);
    }
}

/// <summary>The framework's component list: one component per exact type.</summary>
public static class FrameworkRegistry
{
    private static readonly List<FrameworkComponent> s_components = new();

    public static IReadOnlyList<FrameworkComponent> All => s_components;

    internal static void Register(FrameworkComponent c)
    {
        var type = c.GetType();
        foreach (var existing in s_components)
        {
            if (existing.GetType() == type)
            {
                throw new InvalidOperationException($"A component of type {type.Name} is already registered.");
            }
        }
        s_components.Add(c);
    }

    internal static void Unregister(FrameworkComponent c) => s_components.Remove(c);

    /// <summary>The registered component whose type is exactly T, or null.</summary>
    public static T? GetComponent<T>() where T : FrameworkComponent
    {
        foreach (var c in s_components)
        {
            if (c.GetType() == typeof(T)) return (T)c;
        }
        return null;
    }

    /// <summary>Forgets every component; a new scene starts from an empty list.</summary>
    public static void Reset() => s_components.Clear();

    /// <summary>
    /// Makes the calling thread the framework's main thread: the event pool delivers there and the
    /// reference pool keeps its unlocked stacks for it. A scene built on another thread is handed over
    /// with this before its first frame, while no other thread uses the framework.
    /// </summary>
    public static void AdoptCallingThread()
    {
        ReferencePool.AdoptCallingThread();
        foreach (var c in s_components)
        {
            if (c is Event.EventComponent events) events.AdoptCallingThread();
        }
    }
}
