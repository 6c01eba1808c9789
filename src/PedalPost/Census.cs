using System.Globalization;
using System.Text;
using Brivane;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;

namespace PedalPost;

/// <summary>
/// With --census S: every S seconds of game time one "census" trace line with the managed heap after a
/// full collection and what every entity group and screen group holds, so that a long run shows whether
/// anything leaks. The collection stalls the frame: a measuring aid, never on in play.
/// </summary>
internal sealed class Census(GameScene scene, double everySeconds) : ISceneSystem
{
    private readonly StringBuilder _line = new();
    private readonly double _every = everySeconds;
    private double _next = everySeconds;

    public void AfterUpdate()
    {
        if (scene.Clock.RealTime < _next) return;
        _next += _every;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var l = _line.Clear();
        var inv = CultureInfo.InvariantCulture;
        l.Append("t=").Append(((int)Math.Round(scene.Clock.RealTime)).ToString(inv));
        l.Append(" heap=").Append(GC.GetTotalMemory(false).ToString(inv));
        if (GameEntry.Entity is { } entities)
        {
            l.Append(" entities=").Append(entities.EntityCount.ToString(inv));
            foreach (var g in entities.GetAllEntityGroups())
            {
                // shown + pooled: the pool fills as fewer are shown, the two together must stay bounded
                l.Append(" held:").Append(Name(g.Name)).Append('=').Append((g.EntityCount + g.PooledCount).ToString(inv));
                // the most shown at once: a held count above it is an object made while a free one waited
                l.Append(" demand:").Append(Name(g.Name)).Append('=').Append(g.Demand.ToString(inv));
            }
        }
        if (GameEntry.UI is { } ui)
        {
            foreach (var g in ui.GetAllUIGroups()) l.Append(" screens:").Append(Name(g.Name)).Append('=').Append(g.UIFormCount.ToString(inv));
        }
        if (PhysicsWorld.Of(scene) is { } physics)
        {
            // in use now, and with those kept for hidden colliders: the second must stay bounded
            l.Append(" bodies=").Append(physics.BodyCount.ToString(inv));
            l.Append(" held:bodies=").Append((physics.BodyCount + physics.KeptBodyCount).ToString(inv));
        }
        scene.Trace.Write("census", l.ToString());
    }

    private static string Name(string name) => name.Replace(' ', '_');
}
