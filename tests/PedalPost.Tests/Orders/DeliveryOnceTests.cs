using Brivane;
using Brivane.Procedure;
using Brv;
using Game.Component;
using PedalPost.Engine.Physics;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Orders;

/// <summary>A delivery counts once, however many of the bicycle's colliders reach the beacon, and whenever.</summary>
[Collection(GameCollection.Name)]
public sealed class DeliveryOnceTests
{
    [Theory]
    [InlineData(0)] // the frame box and the rider's volume in the same step
    [InlineData(1)] // the rider's volume a step after the frame
    [InlineData(30)] // or while the complete card is on its way
    public void The_second_collider_reaching_the_beacon_delivers_nothing_more(int framesBetween)
    {
        BtnClickCD.Reset();
        using var h = new GameHarness(play: true);
        h.StepUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureGaming, 6000, "riding");
        var task = GameEntry.Task;
        GameEntry.Event.Fire(null, AcceptOrderEventArgs.Create(task.TaskList[0].taskID));
        h.StepUntil(() => GameEntry.Entity.GetEntityGroup("Toy")!.Entities.OfType<OrderPointEntity>().Any(), 200, "the beacon");
        h.Step(5);
        var beacon = GameEntry.Entity.GetEntityGroup("Toy")!.Entities.OfType<OrderPointEntity>().First().Node.GetComponentInChildren<PointerOrder>()!;
        var bike = GameEntry.Character.Bicycle!;
        var (count, slots, mark) = (task.FinishTaskCount, task.showTaskCount, h.TraceLines.Count);

        beacon.OnSensorEnter(bike.EntityNode!.bike!.GetComponent<Collider>()!);
        h.Step(framesBetween);
        beacon.OnSensorEnter(bike.EntityNode.riderCollider!);
        h.Step(5);

        Assert.Equal((count + 1, slots + 1), (task.FinishTaskCount, task.showTaskCount));
        Assert.Single(h.TraceLines.Skip(mark), l => l.EndsWith(" state 5"));
        Assert.IsType<ProcedureResult>(GameEntry.Procedure.CurrentProcedure);
    }
}
