using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace PedalPost.Engine.Physics;

/// <summary>
/// Grows the solver's own storage ahead of need. Jitter2 doubles its broad-phase node array, its proxy
/// set, its free-node stack and its island stacks when they fill, and a static body's shape list when
/// its first shapes come: on a ride into streets never met that happens in the middle of play. It has no
/// capacity settings for them, so they are grown here through its private fields, which changes no node
/// index or order (a tree grown by adding and taking out placeholder proxies would number its nodes
/// otherwise and so pair them in another order: another game for the same seed).
/// </summary>
/// <remarks>
/// The fields are looked up once. When a Jitter2 update renames one, that reserve does nothing — the
/// game runs as before and only allocates when that storage grows — and <see cref="Missing"/> names it,
/// which a test checks.
/// </remarks>
internal static class SolverReserve
{
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly FieldInfo? s_treeNodes = typeof(DynamicTree).GetField("nodes", Private);
    private static readonly FieldInfo? s_treeFreeNodes = typeof(DynamicTree).GetField("freeNodes", Private);
    private static readonly FieldInfo? s_treeProxies = typeof(DynamicTree).GetField("proxies", Private);
    private static readonly FieldInfo? s_setElements = typeof(Jitter2.DataStructures.PartitionedSet<IDynamicTreeProxy>).GetField("elements", Private);
    private static readonly FieldInfo? s_sleepingIslands = typeof(World).GetField("inactivateIslands", Private);
    private static readonly FieldInfo? s_islandPool = typeof(World).GetField("islandPool", Private);
    private static readonly FieldInfo? s_bodyShapes = typeof(RigidBody).GetField("InternalShapes", Private);

    /// <summary>The solver fields this version of Jitter2 does not have (empty when every reserve works).</summary>
    public static IReadOnlyList<string> Missing { get; } = FindMissing();

    private static List<string> FindMissing()
    {
        var missing = new List<string>();
        void Need(FieldInfo? f, Type expected, string name)
        {
            if (f == null || !expected.IsAssignableFrom(f.FieldType)) missing.Add(name);
        }
        Need(s_treeNodes, typeof(DynamicTree.Node[]), "DynamicTree.nodes");
        Need(s_treeFreeNodes, typeof(Stack<int>), "DynamicTree.freeNodes");
        Need(s_treeProxies, typeof(Jitter2.DataStructures.PartitionedSet<IDynamicTreeProxy>), "DynamicTree.proxies");
        Need(s_setElements, typeof(IDynamicTreeProxy[]), "PartitionedSet.elements");
        Need(s_sleepingIslands, typeof(Stack<(Island, bool)>), "World.inactivateIslands");
        Need(s_islandPool, typeof(Stack<Island>), "World.islandPool");
        Need(s_bodyShapes, typeof(List<RigidBodyShape>), "RigidBody.InternalShapes");
        return missing;
    }

    /// <summary>Room in the broad phase for <paramref name="proxies"/> proxies at once (a leaf and an inner node each).</summary>
    public static void ReserveTree(DynamicTree tree, int proxies)
    {
        var nodes = 2 * proxies + 1;
        if (s_treeNodes?.GetValue(tree) is DynamicTree.Node[] array && array.Length < nodes)
        {
            Array.Resize(ref array, nodes);
            s_treeNodes.SetValue(tree, array);
        }
        (s_treeFreeNodes?.GetValue(tree) as Stack<int>)?.EnsureCapacity(nodes);
        if (s_treeProxies?.GetValue(tree) is { } set && s_setElements?.GetValue(set) is IDynamicTreeProxy[] elements && elements.Length < proxies)
        {
            Array.Resize(ref elements, proxies);
            s_setElements.SetValue(set, elements);
        }
    }

    /// <summary>Room for every island of <paramref name="bodies"/> bodies to fall asleep, or be merged away, in one step.</summary>
    public static void ReserveIslands(World world, int bodies)
    {
        (s_sleepingIslands?.GetValue(world) as Stack<(Island, bool)>)?.EnsureCapacity(bodies);
        (s_islandPool?.GetValue(world) as Stack<Island>)?.EnsureCapacity(bodies);
    }

    /// <summary>Room on a body for <paramref name="shapes"/> shapes.</summary>
    public static void ReserveShapes(RigidBody body, int shapes) =>
        (s_bodyShapes?.GetValue(body) as List<RigidBodyShape>)?.EnsureCapacity(shapes);
}
