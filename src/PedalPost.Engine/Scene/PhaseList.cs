using System.Collections.Concurrent;
using System.Reflection;

namespace PedalPost.Engine.Scene;

/// <summary>The frame's phases a component can take part in.</summary>
internal enum FramePhase
{
    Physics,
    Update,
    After,
}

/// <summary>
/// The components one phase of the frame calls, in the order they joined the scene. Only components whose
/// type has the phase's method are in it: most components (renderers, colliders, records) have none, and
/// the pools keep thousands of them, so a pass over every component cost more than the calls it made.
/// A component that leaves leaves a gap; the gaps are closed once they are many.
/// </summary>
internal sealed class PhaseList(FramePhase phase)
{
    private static readonly ConcurrentDictionary<Type, int> s_phasesOf = new();
    private readonly List<Component?> _items = new();
    private int _gaps;

    public int Count => _items.Count;

    public Component? this[int i] => _items[i];

    /// <summary>The phases components of the type take part in (they override the phase's method), as bits.</summary>
    public static int PhasesOf(Type type) => s_phasesOf.GetOrAdd(type, FindPhases);

    public static bool Has(int phases, FramePhase phase) => (phases & (1 << (int)phase)) != 0;

    private static int FindPhases(Type type)
    {
        var phases = 0;
        foreach (var (p, name) in (ReadOnlySpan<(FramePhase, string)>)[(FramePhase.Physics, "PhysicsUpdate"), (FramePhase.Update, "Update"), (FramePhase.After, "AfterUpdate")])
        {
            bool own;
            try
            {
                own = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            }
            catch (AmbiguousMatchException)
            {
                // a method of the same name hides the hook: call it as before rather than guess
                own = true;
            }
            if (own) phases |= 1 << (int)p;
        }
        return phases;
    }

    public void Add(Component c)
    {
        ref var slot = ref c.Slot(phase);
        if (slot >= 0) return;
        slot = _items.Count;
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        ref var slot = ref c.Slot(phase);
        if (slot < 0 || slot >= _items.Count || _items[slot] != c) return;
        _items[slot] = null;
        slot = -1;
        _gaps++;
    }

    /// <summary>Closes the gaps when they are a quarter of the list; between passes only.</summary>
    public void CloseGaps()
    {
        if (_gaps <= 64 || _gaps <= _items.Count / 4) return;
        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            c.Slot(phase) = w;
            _items[w++] = c;
        }
        _items.RemoveRange(w, _items.Count - w);
        _gaps = 0;
    }
}
