/*
 * Drives the game's entity component through a running GameHarness to check showing, hiding,
 * pooling, grouping and attaching. The static constructor registers two prefab factories under
 * asset paths, and the tests pass those paths to ShowEntity together with a small logic class that
 * records its callbacks. A show completes while the harness steps, not inside the call, so the
 * tests ask, step, and then look the entity up by id. Hiding, in contrast, is checked straight
 * after the call. The serial id counter and PartedLogic.UsePart are static and outlive a harness,
 * so a test that depends on their value sets it first.
 */
using System.Numerics;
using Brivane;
using Game;
using PedalPost.Framework.Entity;
using PedalPost.Framework.Resource;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Entity;

[Collection(GameCollection.Name)]
public class EntityLayerTests
{
    private const string Box = "Assets/Project/Prefabs/Test/EntityBox.prefab";

    /// <summary>
    /// The counters belong to the logic instance and are not cleared on hide, so they tell reuse
    /// from a new object: a pooled entity shown twice reads one init and two shows.
    /// </summary>
    private sealed class BoxLogic : EntityLogic
    {
        public int Inits, Shows, Hides;
        public readonly List<int> Attached = new();
        protected override void OnInit(object? userData) => Inits++;
        protected override void OnShow(object? userData) => Shows++;
        protected override void OnHide(bool isShutdown, object? userData) => Hides++;
        /// <summary>
        /// Called on the parent's logic, so the list holds the ids of the children in the order
        /// they were attached.
        /// </summary>
        protected override void OnAttached(EntityLogic child, PedalPost.Engine.Scene.Node parentTransform, object? userData) => Attached.Add(child.Id);
    }

    /// <summary>
    /// Differs from BoxLogic by its type alone, which is what the pool and the typed lookups are
    /// tested on.
    /// </summary>
    private sealed class OtherLogic : EntityLogic { }

    private const string Parted = "Assets/Project/Prefabs/Test/EntityWithPart.prefab";

    /// <summary>A part made ready with the object and switched on or off by each show (like a cell's busy-street spawn points).</summary>
    private sealed class PartedLogic : EntityLogic
    {
        /// <summary>
        /// Static because the entity layer makes the logic instance itself and a test has no hold
        /// on it before OnShow runs. It must be set before the show is asked for.
        /// </summary>
        public static bool UsePart;
        private PedalPost.Engine.Scene.Node Part => Node.Find("Part")!;
        /// <summary>
        /// Switches the part on while the object is made ready, so that its body is made then even
        /// if the first show turns the part off at once.
        /// </summary>
        protected override void OnPrewarm() => Part.SetActive(true);
        protected override void OnShow(object? userData) => Part.SetActive(UsePart);
    }

    static EntityLayerTests()
    {
        ResourceComponent.RegisterPrefab(Box, scene =>
        {
            var n = scene.CreateNode("Box");
            // The attach test counts on this offset: a child hung on the socket sits 2 above its
            // parent.
            n.AddChild("Socket").LocalPosition = new Vector3(0, 2, 0);
            return n;
        });
        ResourceComponent.RegisterPrefab(Parted, scene =>
        {
            var n = scene.CreateNode("Parted");
            n.AddChild("Part").AddComponent(new PedalPost.Engine.Physics.SolidBox());
            return n;
        });
    }

    private static EntityComponent Boot(GameHarness h)
    {
        // The component is read after two steps, so that start-up has run by then. It belongs to
        // this harness and must not be used once the harness is disposed.
        h.Step(2);
        return GameEntry.Entity;
    }

    [Fact]
    public void An_object_made_for_a_show_gets_its_parts_shapes_then_so_a_later_show_that_uses_them_makes_none()
    {
        using var h = new GameHarness();
        var e = Boot(h);
        var world = PedalPost.Engine.Physics.PhysicsWorld.Of(h.Scene)!;
        PartedLogic.UsePart = false;
        var id = e.GenerateSerialId();
        e.ShowEntity<PartedLogic>(id, Parted, "Toy");
        h.StepUntil(() => e.HasEntity(id), 10, "show without the part");
        h.Step(2);
        e.HideEntity(id);
        h.Step(2);
        // Counted while the first object lies hidden, its part's body among the kept ones. With 10
        // bodies and 3 kept here, the second show must end at 11 and 2; a body made anew would
        // leave the kept count at 3.
        var (bodies, kept) = (world.BodyCount, world.KeptBodyCount);

        // OnShow reads the flag, so it has to change before the second show is asked for.
        PartedLogic.UsePart = true;
        var again = e.GenerateSerialId();
        e.ShowEntity<PartedLogic>(again, Parted, "Toy");
        h.StepUntil(() => e.HasEntity(again), 10, "show with the part");
        h.Step(2);
        // the part's body was made with the object and kept while it was off: taken back, none made
        Assert.Equal((bodies + 1, kept - 1), (world.BodyCount, world.KeptBodyCount));
    }

    [Fact]
    public void A_pooled_object_is_taken_again_for_its_own_logic_even_beside_another_logics_object_of_the_asset()
    {
        using var h = new GameHarness();
        var e = Boot(h);
        // Returns the logic after its entity was hidden again, so the result serves for comparing
        // identity and type, not as a live entity.
        EntityLogic ShowAndHide<T>() where T : EntityLogic, new()
        {
            var id = e.GenerateSerialId();
            e.ShowEntity<T>(id, Box, "Toy");
            h.StepUntil(() => e.HasEntity(id), 10, $"show {typeof(T).Name}");
            var shown = e.GetEntity<T>(id)!;
            e.HideEntity(id);
            return shown;
        }
        // The order matters: this object goes back to the pool first, so that the last request for
        // BoxLogic has to look past the other logic's object to find its own.
        var box = ShowAndHide<BoxLogic>();
        var other = ShowAndHide<OtherLogic>();
        // the asset's pool holds both now, the other logic's object on top
        Assert.Same(other, ShowAndHide<OtherLogic>());
        // and never hands an object to another logic class than its own
        Assert.IsType<BoxLogic>(ShowAndHide<BoxLogic>());
        Assert.IsType<BoxLogic>(box);
    }

    [Fact]
    public void Serial_ids_count_down_from_minus_one()
    {
        using var h = new GameHarness();
        var e = Boot(h);
        // Earlier tests in the process have moved the static counter on; without the reset the
        // first id would not be -1. Ten ids then run from -1 to -10.
        EntityExtension.ResetSerialIdForTests();
        var ids = Enumerable.Range(0, 10).Select(_ => e.GenerateSerialId()).ToArray();
        Assert.Equal(-1, ids[0]);
        Assert.Equal(-10, ids[9]);
        Assert.Equal(10, ids.Distinct().Count());
    }

    [Fact]
    public void Show_completes_on_a_later_frame_and_pooled_objects_init_once()
    {
        using var h = new GameHarness();
        var e = Boot(h);
        var id = e.GenerateSerialId();
        e.ShowEntity<BoxLogic>(id, Box, "Toy", EntityTransformData.Create(id, Vector3.One));
        // No step has run since the request, so the id must count as loading and not yet as shown.
        Assert.False(e.HasEntity(id));
        Assert.True(e.IsLoadingEntity(id));
        h.StepUntil(() => e.HasEntity(id), 10, "first show");
        var first = e.GetEntity<BoxLogic>(id)!;
        Assert.Equal((1, 1), (first.Inits, first.Shows));
        Assert.Contains(h.TraceOf("entity"), l => l == $"shown {id} Toy {Box}");

        e.HideEntity(id);
        // Checked without a step in between: hiding takes effect within the call, and the safe
        // lookup answers null for an id that is gone.
        Assert.False(e.HasEntity(id));
        Assert.Null(e.GetEntitySafe<BoxLogic>(id));
        Assert.Contains(h.TraceOf("entity"), l => l == $"hidden {id} Toy");

        var again = e.GenerateSerialId();
        e.ShowEntity<BoxLogic>(again, Box, "Toy");
        // Even with an object waiting in the pool the show does not complete inside the call, so
        // callers can rely on the same order for new and pooled objects.
        Assert.False(e.HasEntity(again));
        h.StepUntil(() => e.HasEntity(again), 10, "second show");
        var second = e.GetEntity<BoxLogic>(again)!;
        Assert.Same(first, second);
        Assert.Equal((1, 2, 1), (second.Inits, second.Shows, second.Hides));
        // Asking for a shown entity under another logic class gives null instead of a failed cast.
        Assert.Null(e.GetEntity<OtherLogic>(again));
    }

    [Fact]
    public void Hide_all_of_one_group_leaves_the_others()
    {
        using var h = new GameHarness();
        var e = Boot(h);
        var ai = Enumerable.Range(0, 3).Select(_ => e.GenerateSerialId()).ToList();
        foreach (var id in ai) e.ShowEntity<BoxLogic>(id, Box, "AI");
        var toy = e.GenerateSerialId();
        e.ShowEntity<BoxLogic>(toy, Box, "Toy");
        h.Step(3);
        Assert.Equal(3, e.GetEntityGroup("AI")!.EntityCount);

        e.HideAllEntity("AI");
        Assert.Equal(0, e.GetEntityGroup("AI")!.EntityCount);
        Assert.All(ai, id => Assert.False(e.HasEntity(id)));
        Assert.True(e.HasEntity(toy));
    }

    [Fact]
    public void A_group_holds_what_it_once_showed_at_once_and_its_demand_says_so()
    {
        using var h = new GameHarness();
        var e = Boot(h);
        var group = e.GetEntityGroup("Effect")!;
        // Steps before it returns, so the ids it hands back are on show and the group's counts are
        // settled.
        List<int> Show(int n)
        {
            var ids = Enumerable.Range(0, n).Select(_ => e.GenerateSerialId()).ToList();
            foreach (var id in ids) e.ShowEntity<BoxLogic>(id, Box, "Effect");
            h.Step(3);
            return ids;
        }
        var first = Show(3);
        // Shown plus pooled is the number of objects the group holds, whichever of them are
        // visible.
        Assert.Equal((3, 3), (group.EntityCount + group.PooledCount, group.Demand));
        foreach (var id in first.Take(2)) e.HideEntity(id);
        // two come back from the pool: nothing new is made and the demand stays
        Show(2);
        Assert.Equal((3, 3), (group.EntityCount + group.PooledCount, group.Demand));
        // Three are on show and the pool is empty, so both must be made: 3 + 2 = 5, and the demand
        // rises with them.
        Show(2);
        Assert.Equal((5, 5), (group.EntityCount + group.PooledCount, group.Demand));
    }

    [Fact]
    public void Hiding_while_loading_cancels_the_show()
    {
        using var h = new GameHarness();
        var e = Boot(h);
        var id = e.GenerateSerialId();
        e.ShowEntity<BoxLogic>(id, Box, "Effect");
        // Comes before any step, while the show is still pending. The steps after it would bring
        // the entity up if the request had survived.
        e.HideEntity(id);
        h.Step(3);
        Assert.False(e.HasEntity(id));
        Assert.Equal(0, e.GetEntityGroup("Effect")!.EntityCount);
    }

    [Fact]
    public void Attached_children_follow_their_parent_and_hide_with_it()
    {
        using var h = new GameHarness();
        var e = Boot(h);
        int parent = e.GenerateSerialId(), child = e.GenerateSerialId();
        e.ShowEntity<BoxLogic>(parent, Box, "Toy");
        e.ShowEntity<BoxLogic>(child, Box, "Toy");
        h.Step(3);
        var p = e.GetEntity<BoxLogic>(parent)!;
        var c = e.GetEntity<BoxLogic>(child)!;
        e.AttachEntity(child, parent, "Socket");
        Assert.Equal(new[] { child }, p.Attached);
        Assert.Same(p, e.GetParentEntity(child));

        p.Node.Position = new Vector3(100, 0, 50);
        // The parent's (100, 0, 50) plus the socket's (0, 2, 0) gives the expected place; the
        // tolerance takes up float rounding.
        Assert.True(Vector3.Distance(new Vector3(100, 2, 50), c.Node.Position) < 1e-3f);

        // The parent alone is hidden. The child has to go with it and get a single OnHide, not one
        // from the parent's hide and another from being detached.
        e.HideEntity(parent);
        Assert.False(e.HasEntity(child));
        Assert.Equal(1, c.Hides);
    }

    [Fact]
    public void Missing_prefab_fails_the_show_without_throwing()
    {
        using var h = new GameHarness();
        var e = Boot(h);
        var id = e.GenerateSerialId();
        e.ShowEntity<BoxLogic>(id, "Assets/Project/Prefabs/Nope.prefab", "Toy");
        h.Step(3);
        Assert.False(e.HasEntity(id));
        // A failed show must also clear the loading mark, or the id would look pending for good.
        Assert.False(e.IsLoadingEntity(id));
        Assert.Contains(h.TraceOf("error"), l => l.Contains("Nope.prefab"));
    }
}
