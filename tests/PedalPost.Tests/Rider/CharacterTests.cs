/*
 * Tests the character component around a ridden bicycle: outfits and order boxes attached to it,
 * the return to a cell's spawn point, and the reuse of the one bicycle. Style requests finish over
 * several frames. A create call leaves a record in StyleLoadDic under the bike's id, the entities
 * show later, and the record goes away once they are attached, so the tests step the fixture until
 * the record or the parent link changes.
 */
using PedalPost.Tests.Support;
using System.Numerics;
using Brivane;
using Game.Component;
using PedalPost.Content.Rider;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;
using PedalPost.Framework.Entity;
using PedalPost.Framework.Resource;
using Xunit;

namespace PedalPost.Tests.Rider;

[Collection(GameCollection.Name)]
public class CharacterTests
{
    /// <summary>
    /// The order matters: the entity ids come back in the same order, and each is compared with the
    /// pose authored for the name at its index.
    /// </summary>
    private static readonly string[] Outfit = ["Face_Beard_Long", "Helmet_BIKE-black"];

    /// <summary>The authored local pose of a style prefab's root.</summary>
    private static (Vector3 position, Quaternion rotation) Authored(string name)
    {
        // Runs the prefab's build function with a throwaway MeshBuilder just to read the pose it
        // returns, so the expected offsets follow the prefab.
        var (position, euler) = StylePrefabs.Styles[name](new MeshBuilder());
        return (position, MathUtil.FromEuler(euler));
    }

    [Fact]
    public void Two_accessories_are_attached_together_once_both_have_shown_at_their_authored_offsets()
    {
        using var f = new RiderFixture();
        var bike = f.Bike;
        f.Character.CreateCharacterStyle(bike.Id, Outfit);
        var pending = f.Character.StyleLoadDic[bike.Id];
        // Copied out now, because the record leaves the dictionary once the group attaches and the
        // ids are still needed after that.
        var ids = pending.styleEntityIDs!.ToArray();
        Assert.Equal(2, pending.loadProgress);
        Assert.All(ids, id => Assert.True(id < 0));

        var entity = GameEntry.Entity;
        var sawOneShownAlone = false;
        // The condition doubles as a check on each frame: while the record exists neither
        // accessory may have a parent, and the flag notes whether one was already shown during the
        // wait.
        Assert.True(f.StepFor(20, () =>
        {
            if (f.Character.StyleLoadDic.ContainsKey(bike.Id))
            {
                // nothing is attached while the group is still waiting
                Assert.All(ids, id => Assert.Null(entity.GetParentEntity(id)));
                sawOneShownAlone |= entity.HasEntity(ids[0]) || entity.HasEntity(ids[1]);
                return false;
            }
            return true;
        }), "the group never attached");
        Assert.True(sawOneShownAlone, "the attach came in the same frame as the shows");

        Assert.Equal(ids, bike.StyleEntityIDs);
        var point = bike.EntityNode!.tranStyle!;
        for (var i = 0; i < ids.Length; i++)
        {
            var style = entity.GetEntity(ids[i])!;
            Assert.Same(bike, entity.GetParentEntity(ids[i]));
            Assert.Same(point, style.Node.Parent);
            var (position, rotation) = Authored(Outfit[i]);
            Assert.True((style.Node.LocalPosition - position).Length() < 1e-5f, $"{Outfit[i]} at {style.Node.LocalPosition}, authored {position}");
            // A quaternion and its negative are the same rotation, so the absolute value of the
            // dot product is compared with 1.
            Assert.True(MathF.Abs(Quaternion.Dot(style.Node.LocalRotation, rotation)) > 0.99999f);
        }
    }

    [Fact]
    public void A_name_without_a_style_row_gets_no_entity_and_does_not_hold_up_the_others()
    {
        using var f = new RiderFixture();
        var bike = f.Bike;
        f.Character.CreateCharacterStyle(bike.Id, ["No_Such_Style", "Helmet_BIKE-black"]);
        var ids = f.Character.StyleLoadDic[bike.Id].styleEntityIDs!.ToArray();
        // An unknown name keeps its place in the list with id 0, so the helmet's id is still found
        // at index 1.
        Assert.Equal(0, ids[0]);
        Assert.True(f.StepFor(20, () => !f.Character.StyleLoadDic.ContainsKey(bike.Id)));
        Assert.Same(bike, GameEntry.Entity.GetParentEntity(ids[1]));
    }

    [Fact]
    public void The_order_box_sits_at_the_attach_point_and_goes_away_at_the_delivery()
    {
        using var f = new RiderFixture();
        var bike = f.Bike;
        // a target without a style leaves a pending record that the next order replaces
        f.Character.CreateOrderStyle("No_Such_Parcel");
        Assert.Equal(0, f.Character.StyleLoadDic[bike.Id].styleEntityIDs![0]);

        f.Character.CreateOrderStyle("Parcel_Pizza");
        // Read straight after the request, while the record still exists; it is gone by the time
        // the box has attached.
        var id = f.Character.StyleLoadDic[bike.Id].styleEntityIDs![0];
        Assert.True(f.StepFor(20, () => GameEntry.Entity.GetParentEntity(id) != null), "the box never attached");
        Assert.Equal(id, bike.OrderEntityID);
        var box = GameEntry.Entity.GetEntity(id)!;
        Assert.IsType<OrderStyleEntity>(box);
        Assert.Same(bike.EntityNode!.tranStyle, box.Node.Parent);
        Assert.False(f.Character.StyleLoadDic.ContainsKey(bike.Id));

        f.Character.DetachOrderStyle();
        // The box is given two frames to disappear before its id is looked up.
        f.Harness.Step(2);
        Assert.False(GameEntry.Entity.HasEntity(id));
    }

    [Fact]
    public void Accepting_in_the_delivery_cell_returns_to_its_spawn_point_and_elsewhere_changes_nothing()
    {
        using var f = new RiderFixture();
        var bike = f.Bike;
        var spawn = GameEntry.Map.GetCueCellStartPointTransform()!;
        bike.isPointerDown = true;
        f.StepFor(150, () => false);
        f.Character.StopCharacter();
        f.Character.SaveFinishTaskPoint();
        // The bike must have left the spawn point, or the return below would pass without anything
        // having moved.
        Assert.True(Vector3.Distance(bike.Node.Position, spawn.Position) > 1f);

        // still in the cell of the delivery: back on the spawn point, with its heading
        bike.SetPositionAndRotation(bike.Node.Position, MathUtil.FromEuler(0, 140, 0));
        f.Character.ResetPlayerRotate();
        Assert.True(Vector3.Distance(bike.Node.Position, spawn.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(bike.Node.Rotation, spawn.Rotation)) > 0.99999f);

        // a cell further on: left where it is
        var away = spawn.Position + new Vector3(0, 0, 20f);
        bike.SetPositionAndRotation(away, Quaternion.Identity);
        f.Character.ResetPlayerRotate();
        // Exact equality, with no tolerance, since the position should not be touched at all here.
        Assert.Equal(away, bike.Node.Position);
    }

    [Fact]
    public void A_later_start_resets_the_one_bicycle_instead_of_showing_another()
    {
        using var f = new RiderFixture();
        var bike = f.Bike;
        var id = f.Character.bicycleEntityID;
        var to = bike.Node.Position + new Vector3(0, 0, 40f);
        f.Character.CreateBicycle(to, MathUtil.FromEuler(0, 180, 0));
        f.Harness.Step(3);
        Assert.Equal(id, f.Character.bicycleEntityID);
        Assert.Same(bike, f.Character.Bicycle);
        // An unchanged id and instance would not reveal a second bicycle left in the scene, so the
        // group's members are counted too.
        Assert.Single(GameEntry.Entity.GetEntityGroup("Toy")!.Entities, e => e is BicycleEntity);
        Assert.True(Vector3.Distance(to, bike.Node.Position) < 1e-4f);
    }

    [Fact]
    public void Every_style_of_the_table_has_a_prefab()
    {
        using var f = new RiderFixture();
        // The fixed count guards the loop: with an empty or shortened table it would pass while
        // checking little or nothing. Adding a style row means raising this number.
        Assert.Equal(24, f.Character.DRCharacterStyleDic.Count);
        foreach (var row in f.Character.DRCharacterStyleDic.Values)
        {
            Assert.True(ResourceComponent.HasPrefab(row.Path), row.Path);
        }
        Assert.True(ResourceComponent.HasPrefab(Brivane.Definition.Constant.Prefab.BICYCLE));
    }
}
