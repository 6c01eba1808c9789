using PedalPost.Engine.Scene;
using PedalPost.Framework.Resource;

namespace Brivane.UI;

/// <summary>
/// The pop-ups that open on request, each under its asset path with the screen it belongs to. One
/// registration here is all a new pop-up needs: the riding phase opens it on a show-view request, it
/// closes with its parent, and the parent restores itself when it goes.
/// </summary>
public static class PopupCatalog
{
    private static readonly Dictionary<string, string?> s_parents = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    public static void Register(string assetPath, Func<GameScene, Node> build, string? parentView = null)
    {
        ResourceComponent.RegisterPrefab(assetPath, build);
        lock (s_lock) s_parents[assetPath] = parentView;
    }

    public static bool Contains([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? assetPath)
    {
        if (assetPath == null) return false;
        lock (s_lock) return s_parents.ContainsKey(assetPath);
    }

    /// <summary>The screen the pop-up belongs to, or null for a pop-up of its own or an unknown path.</summary>
    public static string? ParentOf(string? assetPath)
    {
        if (assetPath == null) return null;
        lock (s_lock) return s_parents.GetValueOrDefault(assetPath);
    }
}
