/*
 * Checks how a single traffic agent brakes, resumes, turns, pauses, hides and sounds off, by
 * placing it in a live test city and reading its public state. Each test builds an AgentFixture,
 * which turns random traffic off, spawns an agent facing +Z, and then either ticks the scene in
 * 0.02 s physics steps or calls the sensor callbacks directly. Tests that depend on the agent's
 * periodic checks set CheckFrame between the spawn and the first step, because that value decides
 * on which step a check falls due. The game's services are reached through the static GameEntry,
 * so the fixture has to exist before they are used and is disposed when the test ends.
 */
using Brivane.Definition;
using PedalPost.Tests.Support;
using System.Numerics;
using Brivane;
using Brv;
using Game;
using Game.Component;
using PedalPost.Engine.Scene;
using PedalPost.Framework.Event;
using PedalPost.Framework.Sound;
using Xunit;

namespace PedalPost.Tests.Traffic;

/// <summary>
/// xUnit runs classes of one collection one after another, which matters because GameEntry is
/// static and two running games would overwrite each other's state.
/// </summary>
[Collection(GameCollection.Name)]
public class AIVehicleTests
{
    /// <summary>
    /// Distance ahead of the agent's origin from which each kind looks forward; obstacles are
    /// placed relative to it. For a car, RayZ + 1.2 puts the 0.5 deep obstacle's centre at 3.5 and
    /// its near face at 3.25, which is 0.95 past the ray's start.
    /// </summary>
    private static readonly (AIType kind, float rayZ)[] s_rayPoints = [(AIType.Car, 2.3f), (AIType.Bicycle, 0.95f), (AIType.Human, 0.4f)];

    /// <summary>
    /// First throws for a kind that has no entry, so a new kind needs a row in the table before a
    /// test can use it.
    /// </summary>
    private static float RayZ(AIType kind) => s_rayPoints.First(r => r.kind == kind).rayZ;

    /// <summary>
    /// The start value plus the steps taken must reach 7 before the next ray. From 6, the first
    /// step sees nothing and 7 - 6 = 1 more step does; from 1, six more are needed. From 0 the
    /// first step already casts.
    /// </summary>
    [Theory]
    [InlineData(AIType.Car, 0, true)]
    [InlineData(AIType.Bicycle, 0, true)]
    [InlineData(AIType.Human, 0, true)]
    [InlineData(AIType.Car, 1, false)]
    [InlineData(AIType.Car, 6, false)]
    public void The_ray_is_cast_on_every_seventh_step_starting_with_the_first(AIType kind, int checkFrame, bool seenAtOnce)
    {
        using var f = new AgentFixture();
        var at = AgentFixture.InCell(f.CenterX + 2, f.CenterZ + 2);
        var v = f.Spawn(kind, at);
        f.Obstacle(at + new Vector3(0f, 0f, RayZ(kind) + 1.2f));
        v.CheckFrame = checkFrame;
        f.PhysicsStep();
        Assert.Equal(seenAtOnce, v.IsRayStop);
        if (!seenAtOnce)
        {
            f.PhysicsStep(7 - checkFrame);
            Assert.True(v.IsRayStop);
        }
        // Holds on both paths: whichever step the ray hit on, the agent has stopped by now.
        Assert.Equal(0f, v.MoveSpeed);
    }

    /// <summary>
    /// Same counting as for the ray, with a period of 37: from 36, one step keeps the agent and one
    /// more hides it.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(36, false)]
    public void The_keep_window_is_tested_on_every_37th_step_starting_with_the_first(int checkFrame, bool hiddenAtOnce)
    {
        using var f = new AgentFixture();
        var area = DataTableExtension.GetDataRowByID<DRAIConfig>(GameEntry.DataTable, 1)!.Area;
        var v = f.Spawn(AIType.Car, AgentFixture.InCell(f.CenterX + area + 1, f.CenterZ));
        // Taken while the agent is shown, since the lookups below must ask for this showing after
        // it has been hidden.
        var id = v.EntityId;
        v.CheckFrame = checkFrame;
        f.PhysicsStep();
        Assert.Equal(hiddenAtOnce, !GameEntry.Entity.HasEntity(id));
        f.PhysicsStep(37 - checkFrame);
        Assert.False(GameEntry.Entity.HasEntity(id));
        Assert.False(v.EnableAI);
    }

    /// <summary>
    /// The (1, 1) row is the corner of the window. It must stay as well, so each axis is compared
    /// on its own and the window is a square, not a circle.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(-1, 0, false)]
    [InlineData(0, 1, false)]
    [InlineData(0, -1, false)]
    [InlineData(1, 1, false)]
    [InlineData(2, 0, true)]
    [InlineData(-2, 0, true)]
    [InlineData(0, 2, true)]
    [InlineData(0, -2, true)]
    public void An_agent_at_a_bound_of_the_keep_window_stays_and_one_cell_beyond_hides(int sx, int sz, bool hides)
    {
        using var f = new AgentFixture();
        var area = DataTableExtension.GetDataRowByID<DRAIConfig>(GameEntry.DataTable, 1)!.Area;
        // ±1 is the bound itself, ±2 the cell beyond it
        int Off(int s) => s == 0 ? 0 : Math.Sign(s) * (area + Math.Abs(s) - 1);
        // With an area of 3, for example, sx = -1 gives -(3 + 1 - 1) = -3 and sx = -2 gives -4.
        var (x, z) = (f.CenterX + Off(sx), f.CenterZ + Off(sz));
        var v = f.Spawn(AIType.Human, AgentFixture.InCell(x, z));
        var id = v.EntityId;
        v.CheckFrame = 0;
        f.PhysicsStep();
        // Confirms the step worked out the intended cell, so the result below is about that cell.
        // InCell adds 5 units to keep clear of the edge: cell 12 becomes 245, and 245 / 20
        // truncates to 12.
        Assert.Equal((x, z), (v.xCellIndex, v.zCellIndex));
        Assert.Equal(hides, !GameEntry.Entity.HasEntity(id));
    }

    /// <summary>
    /// The first step casts a ray and the next one comes seven steps later, so clearing the way
    /// after 0, 3, 5 or 6 further steps leaves 7, 4, 2 or 1 steps to wait.
    /// </summary>
    [Theory]
    [InlineData(AIType.Car, 0)]
    [InlineData(AIType.Bicycle, 3)]
    [InlineData(AIType.Human, 5)]
    [InlineData(AIType.Car, 6)]
    public void A_ray_stopped_agent_drives_on_at_table_speed_within_seven_steps_of_the_way_clearing(AIType kind, int clearAfter)
    {
        using var f = new AgentFixture();
        var at = AgentFixture.InCell(f.CenterX + 2, f.CenterZ + 2);
        var v = f.Spawn(kind, at);
        var block = f.Obstacle(at + new Vector3(0f, 0f, RayZ(kind) + 1.2f));
        v.CheckFrame = 0;
        f.PhysicsStep();
        Assert.True(v.IsRayStop);
        f.PhysicsStep(clearAfter);
        block.SetActive(false);
        var steps = 0;
        // The cap of 50 turns an agent that never restarts into a failed range check instead of an
        // endless loop. The lower bound of 1 also proves it was still standing when the way
        // cleared.
        while (v.MoveSpeed == 0f && steps < 50)
        {
            f.PhysicsStep();
            steps++;
        }
        Assert.InRange(steps, 1, 7);
        Assert.False(v.IsRayStop);
        Assert.Equal(GameEntry.AIVehicle.GetAIMoveSpeed(kind), v.MoveSpeed);
        Assert.Equal(GameEntry.AIVehicle.GetAITrunSpeed(kind), v.TurnSpeed);
        var animator = v._animator!;
        Assert.Equal(v.MoveSpeed, animator.GetFloat("moveSpeed"));
    }

    /// <summary>
    /// The frame is 0.08 wide and 1.7 long. At side 0.8 it spans only 0.76 to 0.84, so a ray along
    /// the car's middle misses it, yet the car must wait. At ahead 1.5 its near end is 1.5 - 0.85 =
    /// 0.65 past the ray's start; at 6 it is 5.15 past.
    /// </summary>
    [Theory]
    // across the car's middle, ahead of its front → waits
    [InlineData(0f, 1.5f, true)]
    [InlineData(0.8f, 1.5f, true)] // beside the middle: the one ray slips past his thin frame
    [InlineData(-1.2f, 0.4f, true)] // at the car's edge
    [InlineData(2.6f, 1f, false)] // in the next lane
    [InlineData(0f, 6f, false)] // farther than the car looks
    [InlineData(0f, -6.5f, false)] // behind the car
    public void A_car_waits_behind_the_rider_standing_in_its_lane_and_drives_on_when_he_is_gone(float side, float ahead, bool waits)
    {
        using var f = new AgentFixture();
        var at = AgentFixture.InCell(f.CenterX + 2, f.CenterZ + 2);
        var v = f.Spawn(AIType.Car, at);
        // the rider's bicycle as it is built: a frame a few centimetres wide on the rider's layer
        var rider = f.Scene.CreateNode("Rider");
        rider.Tag = "Player";
        rider.Layer = GameLayers.Player;
        rider.Position = at + new Vector3(side, 0f, RayZ(AIType.Car) + ahead);
        var frame = rider.AddChild("Bike");
        frame.Layer = GameLayers.Player;
        var box = frame.AddComponent<PedalPost.Engine.Physics.SolidBox>();
        box.Size = new Vector3(0.08f, 0.95f, 1.7f);
        box.Center = new Vector3(0f, 0.5f, 0f);
        // Must come before the first step, because CheckFrame 0 makes a check due on that step.
        GameEntry.Map.SetSceneNodes(rider, null);
        v.CheckFrame = 0;
        f.PhysicsStep();
        Assert.Equal(waits, v.IsRayStop);
        Assert.Equal(waits ? 0f : GameEntry.AIVehicle.GetAIMoveSpeed(AIType.Car), v.MoveSpeed);
        if (!waits) return;
        // Forty steps span several seven-step cycles, so the wait has to survive repeated checks
        // and not just the first.
        f.PhysicsStep(40);
        Assert.True(v.IsRayStop, "still waiting while he stands there");
        // Moves the waiting cases to sides 4, 4.8 and 2.8, all farther out than the 2.6 that
        // counts as the next lane. Seven steps then cover one full check cycle.
        rider.Position += new Vector3(4f, 0f, 0f);
        f.PhysicsStep(7);
        Assert.False(v.IsRayStop);
        Assert.Equal(GameEntry.AIVehicle.GetAIMoveSpeed(AIType.Car), v.MoveSpeed);
    }

    [Fact]
    public void After_pause_and_resume_the_next_matching_node_snaps_the_rotation()
    {
        using var f = new AgentFixture();
        var v = f.Spawn(AIType.Car, AgentFixture.InCell(f.CenterX + 2, f.CenterZ + 2));
        var first = f.Node(AIType.Car, 90f);
        var second = f.Node(AIType.Car, 180f);
        // No physics step runs between the sensor calls, so gradual turning cannot change the yaw
        // and any change comes from the snap.
        v.OnSensorEnter(first);
        AssertYaw(90f, v);
        Assert.Same(first.Node.GetComponent<GoalData>()!.nextGoal, v.TransTarget);
        v.OnSensorEnter(second);
        AssertYaw(90f, v); // only the first node after a start snaps
        Assert.Same(second.Node.GetComponent<GoalData>()!.nextGoal, v.TransTarget);

        GameEntry.Event.FireNow(null, GamingPauseEventArgs.Create(true, null));
        Assert.False(v.EnableAI);
        Assert.Equal(0f, v.MoveSpeed);
        // Read after the pause has taken effect, so the ten steps compare a paused agent with
        // itself.
        var paused = v.CachedTransform.Position;
        f.PhysicsStep(10);
        Assert.Equal(paused, v.CachedTransform.Position);

        GameEntry.Event.FireNow(null, GamingPauseEventArgs.Create(false, null));
        Assert.True(v.EnableAI);
        // Resuming arms the snap again; the next matching node uses it up, which is why the flag
        // is false after the third node.
        Assert.True(v.ResetRotate);
        Assert.Equal(GameEntry.AIVehicle.GetAIMoveSpeed(AIType.Car), v.MoveSpeed);
        var third = f.Node(AIType.Car, 270f);
        v.OnSensorEnter(third);
        AssertYaw(270f, v);
        Assert.False(v.ResetRotate);
    }

    [Fact]
    public void A_hidden_agent_ignores_the_pause_and_drives_again_when_shown_from_the_pool()
    {
        using var f = new AgentFixture();
        var v = f.Spawn(AIType.Human, AgentFixture.InCell(f.CenterX + 2, f.CenterZ + 2));
        // Counted while the agent is shown, as the baseline for the check after reuse.
        var handlers = GameEntry.Event.Count(GamingPauseEventArgs.EventId);
        var id = v.EntityId;
        GameEntry.Entity.HideEntity(id);
        GameEntry.Event.FireNow(null, GamingPauseEventArgs.Create(true, null));
        // The speed keeps its table value where a pause would have set it to 0, which shows that
        // the hidden agent did not handle the event.
        Assert.Equal(GameEntry.AIVehicle.GetAIMoveSpeed(AIType.Human), v.MoveSpeed);

        var again = f.Spawn(AIType.Human, AgentFixture.InCell(f.CenterX + 3, f.CenterZ + 2));
        Assert.Same(v, again);
        Assert.NotEqual(id, again.EntityId);
        Assert.True(again.EnableAI);
        // An equal count means hiding and showing balance their subscriptions; a leftover one
        // would make the count grow with each reuse.
        Assert.Equal(handlers, GameEntry.Event.Count(GamingPauseEventArgs.EventId));
        GameEntry.Event.FireNow(null, GamingPauseEventArgs.Create(true, null));
        Assert.False(again.EnableAI);
        GameEntry.Event.FireNow(null, GamingPauseEventArgs.Create(false, null));
        Assert.True(again.EnableAI);
    }


    [Theory]
    [InlineData(AIType.Bicycle, AIType.Car, false)]
    [InlineData(AIType.Bicycle, AIType.Human, false)]
    [InlineData(AIType.Human, AIType.Bicycle, false)]
    [InlineData(AIType.Car, AIType.Human, false)]
    [InlineData(AIType.Bicycle, AIType.Bicycle, true)]
    public void Agents_react_only_to_nodes_of_their_kind(AIType kind, AIType nodeUser, bool reacts)
    {
        using var f = new AgentFixture();
        // The agent faces 0 and the node 90, so a wrongly accepted node would show up as a changed
        // rotation.
        var v = f.Spawn(kind, AgentFixture.InCell(f.CenterX + 2, f.CenterZ + 2), yaw: 0f);
        var node = f.Node(nodeUser, 90f, spawn: true);
        var spawn = node.Node.GetComponent<SpawnGoalData>()!;
        var rotation = v.CachedTransform.Rotation;
        v.OnSensorEnter(node);
        Assert.Equal(reacts, v.TransTarget != null);
        Assert.Equal(reacts ? v.EntityId : 0, spawn.colliderAiId);
        if (!reacts) Assert.Equal(rotation, v.CachedTransform.Rotation);
        // leaving a point of another kind leaves its occupant alone
        spawn.colliderAiId = 77;
        v.OnSensorExit(node);
        // A matching exit puts back 0 even though 77 has replaced the id stored on entry.
        Assert.Equal(reacts ? 0 : 77, spawn.colliderAiId);
    }

    [Fact]
    public void Agents_turn_about_y_only_and_move_in_the_plane_at_their_height()
    {
        using var f = new AgentFixture();
        var at = AgentFixture.InCell(f.CenterX + 2, f.CenterZ + 2);
        var v = f.Spawn(AIType.Bicycle, at);
        Assert.Equal(v.ModelHeigh, v.CachedTransform.Position.Y);
        // a target up and to the right: the agent turns toward it but never pitches or climbs
        var target = f.Scene.CreateNode("Target");
        target.Position = at + new Vector3(30f, 12f, 5f);
        // The node's yaw is 0, so the snap leaves the agent facing +Z and the turn that follows is
        // gradual. The target lies 30 across and 5 ahead, a bearing of about 80.5 degrees at the
        // start.
        v.OnSensorEnter(f.Node(AIType.Bicycle, 0f, next: target));
        f.PhysicsStep(100);
        var e = MathUtil.ToEuler(v.CachedTransform.Rotation);
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, e.Z), 3);
        Assert.InRange(MathUtil.Wrap360(e.Y), 45f, 90f);
        Assert.Equal(v.ModelHeigh, v.CachedTransform.Position.Y, 4);
        var flat = target.Position - v.CachedTransform.Position;
        // Drops the height difference of about 12, which would otherwise tilt the wanted heading.
        // A dot product above 0.95 allows roughly 18 degrees of error.
        flat.Y = 0f;
        var heading = Vector3.Normalize(flat);
        Assert.True(Vector3.Dot(heading, v.CachedTransform.Forward) > 0.95f);
    }

    [Theory]
    [InlineData(AIType.Car, "Player", new[] { "shortHonk" })]
    [InlineData(AIType.Bicycle, "Player", new[] { "GaspA", "GaspB" })]
    [InlineData(AIType.Human, "Player", new[] { "GaspA", "GaspB" })]
    [InlineData(AIType.Car, "MustCrash", new string[0])]
    public void The_rider_close_by_makes_cars_honk_and_others_gasp(AIType kind, string tag, string[] allowed)
    {
        using var f = new AgentFixture();
        var played = new List<string>();
        EventHandler<GameEventArgs> onPlay = (_, e) =>
        {
            if (e is PlaySoundSuccessEventArgs ok) played.Add(ok.SoundAssetName);
            else if (e is PlaySoundFailureEventArgs bad) played.Add(bad.SoundAssetName);
        };
        // Both outcomes are collected because either event names the chosen sound, so the test
        // does not depend on the sound actually playing.
        GameEntry.Event.Subscribe(PlaySoundSuccessEventArgs.EventId, onPlay);
        GameEntry.Event.Subscribe(PlaySoundFailureEventArgs.EventId, onPlay);
        var v = f.Spawn(kind, AgentFixture.InCell(f.CenterX + 2, f.CenterZ + 2));
        var volume = v.Node.GetComponentInChildren<AISoundTigger>()!;
        Assert.Equal(kind, volume.aIType);
        var rider = f.Scene.CreateNode("Rider");
        rider.Tag = tag;
        var body = rider.AddComponent<PedalPost.Engine.Physics.SolidSphere>();
        // Twenty entries with no exit between them must each give a sound. If the toss is even,
        // the chance of hearing only one of the two gasps is 2 / 2^20, about one in 500,000.
        for (var i = 0; i < 20; i++) volume.OnSensorEnter(body);
        // Gives the sound events time to arrive before they are counted.
        f.World.Harness.Step(30);
        var names = played.Select(Path.GetFileNameWithoutExtension).ToList();
        if (allowed.Length == 0)
        {
            Assert.Empty(names);
            return;
        }
        Assert.Equal(20, names.Count);
        Assert.All(names, n => Assert.Contains(n, allowed));
        // the gasp is a coin toss: twenty tries see both
        Assert.Equal(allowed.Length, names.Distinct().Count());
    }

    /// <summary>
    /// Sits on the honk volume's own node and notes the name of each collider reported to it, which
    /// makes the pairs formed by the physics world visible to the test.
    /// </summary>
    private sealed class Heard : Component, PedalPost.Engine.Physics.ISensorHandler
    {
        public readonly List<string> Names = new();
        public void OnSensorEnter(PedalPost.Engine.Physics.Collider other) => Names.Add(other.Node.Name);
        public void OnSensorExit(PedalPost.Engine.Physics.Collider other) { }
    }

    // through the physics world, as in a ride: the honk volume meets the rider, while another agent or
    // a building in it make no pair at all (with dense traffic those pairs grew with the square of the
    // agents near by)
    [Theory]
    [InlineData(GameLayers.Player, true)]
    [InlineData(GameLayers.AIVehicle, false)]
    [InlineData(GameLayers.Building, false)]
    public void A_honk_volume_hears_the_rider_and_nothing_else(int layer, bool heard)
    {
        using var f = new AgentFixture();
        var v = f.Spawn(AIType.Car, AgentFixture.InCell(f.CenterX + 2, f.CenterZ + 2));
        var volume = v.Node.GetComponentInChildren<AISoundTigger>()!.Node;
        var heardBy = volume.AddComponent<Heard>();
        // inside the volume (5 x 7.5 around the car), clear of the car's own body (1.9 x 4.4)
        var other = f.Scene.CreateNode("Visitor");
        other.Layer = layer;
        // Turned with the car so the offset holds for any heading. The box spans 1.8 to 2.2 across
        // and 2.8 to 3.2 ahead: inside the volume's half extents of 2.5 and 3.75, and outside the
        // body's 0.95 and 2.2.
        other.Position = v.Node.Position + Vector3.Transform(new Vector3(2f, 0f, 3f), v.Node.Rotation);
        var box = other.AddComponent<PedalPost.Engine.Physics.SolidBox>();
        box.Size = new Vector3(0.4f, 1.6f, 0.4f);
        box.Center = new Vector3(0f, 0.8f, 0f);
        f.PhysicsStep(3);
        // Compares the whole list, so a rider reported twice during the three steps would fail
        // too.
        Assert.Equal(heard ? ["Visitor"] : [], heardBy.Names);
    }

    [Fact]
    public void Cars_wear_a_body_from_the_scene_set()
    {
        using var f = new AgentFixture();
        var bodies = GameEntry.AIVehicle._carMeshArray;
        // Tells an unfilled set apart from a wrong mesh, since the last check would fail for both.
        Assert.NotEmpty(bodies);
        var v = f.Spawn(AIType.Car, AgentFixture.InCell(f.CenterX + 2, f.CenterZ + 2));
        Assert.Contains(v._meshFilter!.Mesh, bodies);
    }

    /// <summary>
    /// Compares by the shortest angle between the two, to two decimals, so that 270 and -90, or 0
    /// and 359.999, count as the same heading.
    /// </summary>
    private static void AssertYaw(float expected, AIVehicle v) =>
        Assert.Equal(0f, MathUtil.DeltaAngle(expected, MathUtil.ToEuler(v.CachedTransform.Rotation).Y), 2);
}
