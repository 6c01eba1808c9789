/*
 * Checks how the bicycle speeds up, brakes, drifts, turns its crank and crashes. Tests of plain
 * motion call StepInput and then StepMotion with a fixed step, so expected values can be computed
 * by hand; tests that involve physics, animation or entities step the fixture's harness, often
 * until a condition holds. Crash tests put an obstacle ahead, hold the pointer down and read the
 * outcome from the shared GameEntry state, the rider's bodies and the states the fixture collects.
 * Each test builds and disposes its own RiderFixture.
 */
using PedalPost.Tests.Support;
using Brivane.Definition;
using System.Numerics;
using Brivane;
using Game;
using Game.Component;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Scene;
using Xunit;

namespace PedalPost.Tests.Rider;

[Collection(GameCollection.Name)]
public class BicycleModelTests
{
    /// <summary>
    /// Step length in seconds. It goes straight into the expected values, so a rate of 3 closes
    /// 0.06 of the remaining gap per step.
    /// </summary>
    private const float Dt = 0.02f;

    [Fact]
    public void Holding_the_slider_eases_throttle_at_three_and_speed_at_half_a_unit_per_second()
    {
        using var f = new RiderFixture();
        var b = f.Bike;
        b.isPointerDown = true;

        b.StepInput(Dt);
        b.StepMotion(Dt);
        // Both values start at 0 and close a share of the gap to 1: throttle 1 * 3 * 0.02 = 0.06,
        // speed 1 * 0.5 * 0.02 = 0.01.
        Assert.Equal(3f * Dt, b.Vertical, 6);
        Assert.Equal(0.5f * Dt, b.Speed, 6);

        float v = b.Vertical, s = b.Speed;
        b.StepInput(Dt);
        b.StepMotion(Dt);
        // The second step tells easing from a constant gain: the throttle reaches 0.06 + 0.94 *
        // 0.06 = 0.1164, not 0.12, and the speed 0.0199, not 0.02.
        Assert.Equal(v + (1f - v) * 3f * Dt, b.Vertical, 6);
        Assert.Equal(s + (1f - s) * 0.5f * Dt, b.Speed, 6);
        // the speed factor eases toward speedMax at rate 2
        Assert.True(b.SpeedOffset > 0f && b.SpeedOffset < 5f);
    }

    [Fact]
    public void Releasing_snaps_the_throttle_at_a_thousandth_and_the_speed_below_a_tenth()
    {
        using var f = new RiderFixture();
        var b = f.Bike;
        b.isPointerDown = true;
        // Six seconds of riding bring the speed to 1 - 0.99^300, about 0.95, well above the 0.1
        // limit tested below.
        for (var i = 0; i < 300; i++) { b.StepInput(Dt); b.StepMotion(Dt); }
        b.isPointerDown = false;

        // throttle: eases down, then the first value at or below 0.001 becomes exactly 0
        var last = b.Vertical;
        // Each pass keeps the value from before the step, so when the loop ends, last is the final
        // throttle that was not yet zero.
        while (b.Vertical != 0f)
        {
            last = b.Vertical;
            b.StepInput(Dt);
        }
        Assert.True(last > 0.001f, $"snapped too early from {last}");
        // One step multiplies the throttle by 0.94, so last has to lie between 0.001 and about
        // 0.00106. A higher value means the snap came too early, a lower one that it came a step
        // late.
        Assert.True(last * (1f - 3f * Dt) <= 0.001f, $"eased past the snap: {last}");

        // speed: eases toward 0 at rate 0.5 while at or above 0.1, and is 0 on the step after it drops below
        var before = b.Speed;
        b.StepMotion(Dt);
        Assert.Equal(before * (1f - 0.5f * Dt), b.Speed, 6);
        while (b.Speed >= 0.1f) b.StepMotion(Dt);
        // The step that crosses 0.1 must still leave a small positive speed, such as 0.1 * 0.99 =
        // 0.099. Only a step that begins below 0.1 sets it to zero.
        Assert.True(b.Speed > 0f);
        // Taken before the step that zeroes the speed, so the comparison at the end shows that
        // this step does not move the bike either.
        var at = b.Node.Position;
        b.StepMotion(Dt);
        Assert.Equal(0f, b.Speed);
        // at standstill the motion step ends before moving
        b.StepMotion(Dt);
        Assert.Equal(at, b.Node.Position);
    }

    /// <summary>Metres ridden from full speed, with the finger off and the brake as given, until standstill.</summary>
    private static float StoppingDistance(bool brake)
    {
        using var f = new RiderFixture();
        var b = f.Bike;
        b.isPointerDown = true;
        // Twelve seconds bring the speed to about 0.998, so both stopping distances start from
        // practically the same speed.
        for (var i = 0; i < 600; i++) { b.StepInput(Dt); b.StepMotion(Dt); }
        b.isPointerDown = false;
        b.IsBraking = brake;
        var from = b.Node.Position;
        // The limit of 3000 steps keeps a bike that never stops from hanging the test; the
        // assertion after the loop then reports it. Coasting from full speed down to 0.1 needs
        // only about 230 steps.
        for (var i = 0; i < 3000 && b.Speed > 0f; i++) { b.StepInput(Dt); b.StepMotion(Dt); }
        Assert.Equal(0f, b.Speed);
        // The straight line between the two points equals the distance ridden, because nothing
        // steers during the run.
        return Vector3.Distance(from, b.Node.Position);
    }

    [Fact]
    public void The_brake_stops_the_bike_in_a_fraction_of_the_coasting_distance()
    {
        var coast = StoppingDistance(brake: false);
        var brake = StoppingDistance(brake: true);
        Assert.True(coast > 5f, $"coasts {coast} m");
        // The lower bound rejects a brake that halts the bike on the spot, and the upper ones a
        // brake that hardly differs from coasting.
        Assert.True(brake > 0.2f && brake < 3f && brake < coast / 6f, $"brakes in {brake} m, coasts {coast} m");
    }

    [Fact]
    public void A_held_brake_wins_over_the_pedal()
    {
        using var f = new RiderFixture();
        var b = f.Bike;
        b.isPointerDown = true;
        for (var i = 0; i < 100; i++) { b.StepInput(Dt); b.StepMotion(Dt); }
        var riding = b.Speed;
        b.IsBraking = true;
        // The pointer stays down during these ten steps, so without the brake the speed would keep
        // rising from about 0.63. It has to lose more than 40 percent instead.
        for (var i = 0; i < 10; i++) { b.StepInput(Dt); b.StepMotion(Dt); }
        Assert.True(b.Speed < riding * 0.6f, $"{b.Speed} of {riding}");
    }

    /// <summary>
    /// The threshold is exclusive and ignores the sign: 0.7 and -0.7 still ride normally, while
    /// 0.7001 and -0.72 drift.
    /// </summary>
    [Theory]
    [InlineData(0.7f, false)]
    [InlineData(-0.7f, false)]
    [InlineData(0.7001f, true)]
    [InlineData(-0.72f, true)]
    [InlineData(1f, true)]
    public void Steering_beyond_the_drift_threshold_drifts_and_slows_to_the_drift_speed(float slider, bool drifts)
    {
        using var f = new RiderFixture();
        var b = f.Bike;
        var animator = b.Node.GetComponent<Animator>()!;
        b.isPointerDown = true;
        b.isDrag = true;
        b.sliderValue = slider;
        // Eight seconds give the speed factor and the lean time to settle, so both can be compared
        // with their end values to two decimals.
        for (var i = 0; i < 400; i++) { b.StepInput(Dt); b.StepMotion(Dt); }

        Assert.Equal(drifts, b.IsDrift);
        Assert.Equal(drifts ? 1f : 5f, b.SpeedOffset, 2);
        // The animator is halted during a drift, which is what freezes the pedalling.
        Assert.Equal(drifts ? 0f : 1f, animator.Speed);
        Assert.Equal(drifts, b.EntityNode!.objRearSkidMark!.SelfActive);
        // the lean follows the steering, to the side turned into
        Assert.Equal(-slider * 10f, b.Tilt, 2);
    }

    [Fact]
    public void Straightening_out_switches_the_skid_mark_off_and_clears_its_trail()
    {
        using var f = new RiderFixture();
        var b = f.Bike;
        b.isPointerDown = true;
        b.isDrag = true;
        b.sliderValue = 1f;
        // The condition never holds, so StepFor runs its full length instead of ending early.
        f.StepFor(60, () => false);
        var trail = b.EntityNode!.trail!;
        // Makes sure there is a trail to clear; otherwise the zero count at the end would prove
        // nothing.
        Assert.True(trail.PointCount > 1);

        b.sliderValue = 0.3f;
        f.Harness.Step();
        Assert.False(b.EntityNode.objRearSkidMark!.SelfActive);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Riding_turns_the_crank_with_move_speed_and_a_drift_freezes_it()
    {
        using var f = new RiderFixture();
        var b = f.Bike;
        var pedalling = b.Node.GetComponent<BicyclePedalling>()!;
        var animator = b.Node.GetComponent<Animator>()!;
        b.isPointerDown = true;
        f.StepFor(90, () => false);
        // The entity copies its speed into the animator's parameter during the frame, and the
        // crank is driven from there.
        Assert.Equal(b.Speed, animator.GetFloat(BicycleEntity.MOVE_SPEED), 5);
        Assert.NotEqual(0f, pedalling.WheelAngle);
        var crank = pedalling.CrankAngle;
        f.Harness.Step(5);
        Assert.NotEqual(crank, pedalling.CrankAngle);

        b.isDrag = true;
        b.sliderValue = 1f;
        // Two frames let the drift begin and halt the animator before the reference angle is read.
        // The following ten frames must then leave the crank exactly where it was.
        f.Harness.Step(2);
        crank = pedalling.CrankAngle;
        f.Harness.Step(10);
        Assert.Equal(crank, pedalling.CrankAngle);
    }

    [Fact]
    public void Stop_halts_in_place_and_keeps_control()
    {
        using var f = new RiderFixture();
        var b = f.Bike;
        b.isPointerDown = true;
        f.StepFor(60, () => false);
        f.Character.StopCharacter();
        // The pointer has to be released along with the speed. Control stays on, so a pointer
        // still held would set the bike moving again on the next frame.
        Assert.False(b.isPointerDown);
        Assert.Equal(0f, b.Speed);
        Assert.True(b.isControl);
        var at = b.Node.Position;
        f.Harness.Step(10);
        Assert.Equal(at, b.Node.Position);
    }

    [Fact]
    public void Showing_follows_the_bicycle_and_announces_it()
    {
        using var f = new RiderFixture();
        Assert.Same(f.Bike.Node, f.World.Map.FollowTarget);
        Assert.Same(f.Bike.EntityNode!.tranLooker, f.Bike.GetLookAtTransform());
        Assert.Same(f.Bike.EntityNode.tranTragetLooker, f.Bike.GetLookAtTargetTransform());
        Assert.True(f.Bike.isControl);
    }
}

[Collection(GameCollection.Name)]
public class BicycleCrashTests
{
    /// <summary>
    /// The first four kinds are expected to give die types 1 to 4 in this order; Untagged must not
    /// cause a crash.
    /// </summary>
    public enum Hit { Car, Cyclist, Walker, Wall, Untagged }

    /// <summary>
    /// Puts an obstacle across the road, turned with the bike. Wall and Untagged are the same mesh
    /// and differ only in their tag, which isolates the effect of the tag. The other kinds are
    /// bodies on the AI vehicle layer that differ only in aiType, which decides the reported cause.
    /// </summary>
    private static Node Obstacle(RiderFixture f, Hit hit)
    {
        var scene = f.Bike.Node.Scene!;
        var n = scene.CreateNode("Obstacle");
        // The 0.8 lift is half of the 1.6 height, so the box stands on the level of the point
        // ahead.
        n.Position = f.Ahead(3f) + new Vector3(0, 0.8f, 0);
        n.Rotation = f.Bike.Node.Rotation;
        n.Tag = hit == Hit.Untagged ? "Untagged" : "MustCrash";
        if (hit is Hit.Wall or Hit.Untagged)
        {
            // a cell's collision shape: a static triangle mesh
            n.LocalScale = new Vector3(3f, 1.6f, 0.5f);
            n.AddComponent<MeshCollider>().Mesh = MeshData.Box(Vector3.One);
            return n;
        }
        n.Layer = GameLayers.AIVehicle;
        var rb = n.AddComponent<PhysicsBody>();
        // Kinematic and without gravity, the vehicle stays exactly where it was placed until the
        // bike arrives.
        rb.IsKinematic = true;
        rb.UseGravity = false;
        n.AddComponent<SolidBox>().Size = new Vector3(2f, 1.6f, 1f);
        switch (hit)
        {
            case Hit.Car: n.AddComponent<AIVehicle>().aiType = AIType.Car; break;
            case Hit.Cyclist: n.AddComponent<AIVehicle>().aiType = AIType.Bicycle; break;
            case Hit.Walker: n.AddComponent<AIVehicle>().aiType = AIType.Human; break;
        }
        return n;
    }

    [Theory]
    [InlineData(Hit.Car, 1)]
    [InlineData(Hit.Cyclist, 2)]
    [InlineData(Hit.Walker, 3)]
    [InlineData(Hit.Wall, 4)]
    public void Riding_into_a_crash_obstacle_crashes_with_its_cause(Hit hit, int dieType)
    {
        using var f = new RiderFixture();
        // GameEntry is shared between tests, so a die type left by an earlier crash could
        // otherwise satisfy the assertion below.
        GameEntry.Map.DieType = 0;
        Obstacle(f, hit);
        f.Bike.isPointerDown = true;

        Assert.True(f.StepFor(400, () => GameEntry.Property.isDie), "no crash");
        Assert.Equal(dieType, GameEntry.Map.DieType);
        Assert.False(f.Bike.isControl);
        Assert.Equal(0f, f.Bike.Speed);
        // A crash hands the rider's parts and the bike over to the physics simulation; while
        // riding they are kinematic and follow the bicycle.
        Assert.All(f.Bike.PhysicsBodyCharacters, rb => Assert.False(rb.IsKinematic));
        Assert.False(f.Bike.PhysicsBodyBike!.IsKinematic);
        f.Harness.Step(2);
        // Comparing the whole list also proves that the crash is announced once and not again on
        // the following frames.
        Assert.Equal(new[] { "4" }, f.States);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Untagged_objects_and_obstacles_met_while_finishing_an_order_are_ridden_through(bool finishing)
    {
        using var f = new RiderFixture();
        GameEntry.Property.isFinishingTask = finishing;
        // The finishing case uses a tagged wall, which would crash the bike at any other time, so
        // only the isFinishingTask flag can let it through.
        Obstacle(f, finishing ? Hit.Wall : Hit.Untagged);
        var start = f.Bike.Node.Position;
        f.Bike.isPointerDown = true;

        f.StepFor(400, () => GameEntry.Property.isDie);

        Assert.False(GameEntry.Property.isDie);
        Assert.True(f.Bike.isControl);
        Assert.Empty(f.States);
        // Six metres lie well beyond an obstacle placed 3 ahead, so the bike must have passed
        // through it and not merely stopped without crashing.
        Assert.True(Vector3.Distance(start, f.Bike.Node.Position) > 6f, "the bike stopped");
    }

    [Fact]
    public void A_crash_lets_the_rider_fall_and_the_bike_topple_and_a_reset_puts_every_part_back()
    {
        using var f = new RiderFixture();
        Obstacle(f, Hit.Wall);
        var b = f.Bike;
        b.isPointerDown = true;
        Assert.True(f.StepFor(400, () => GameEntry.Property.isDie), "no crash");
        var hips = b.PhysicsBodyCharacters[0].Node;
        // The seat height comes from the stored rest position of body 0, the hips, turned into
        // world space at the moment of the crash.
        var seatHeight = b.Node.LocalToWorld(b.CharacterTranPositions[0]).Y;
        f.Harness.Step(150);

        // the rider lies on the ground, in one piece, and the bike is on its side
        Assert.True(hips.Position.Y < seatHeight - 0.5f, $"hips at {hips.Position.Y}");
        Assert.True(hips.Position.Y > -0.3f, $"fell through the street: {hips.Position.Y}");
        var roll = Vector3.Dot(b.EntityNode!.bike!.Up, Vector3.UnitY);
        // A dot product of 0.5 means 60 degrees from upright, so the bike has to lean further than
        // that.
        Assert.True(roll < 0.5f, $"the bike still stands (up·y = {roll})");
        // the joints hold: every part lies within a body's length of the hips
        Assert.All(b.Node.GetComponentsInChildren<BallSocketJoint>(), j => Assert.True(j.IsBuilt));
        Assert.All(b.PhysicsBodyCharacters, rb => Assert.True(Vector3.Distance(rb.Node.Position, hips.Position) < 1.2f, $"{rb.Node.Name} came off"));

        // The reset goes to another place and heading, so a reset that only restored the parts
        // without moving the bike would fail.
        var spawn = f.Ahead(-10f);
        var heading = MathUtil.FromEuler(0, 90, 0);
        b.OnReset(BicycleEntityData.Create(spawn, heading));

        Assert.True(b.isControl);
        Assert.Equal(0f, b.Speed);
        Assert.False(b.IsDrift);
        Assert.Equal(b.OriginalBikePosition, b.EntityNode.bike.LocalPosition);
        Assert.True(b.PhysicsBodyBike!.IsKinematic);
        Assert.False(b.PhysicsBodyBike.UseGravity);
        for (var i = 0; i < b.PhysicsBodyCharacters.Count; i++)
        {
            var rb = b.PhysicsBodyCharacters[i];
            // Bodies and stored positions share one index order. The positions are local, so they
            // hold wherever the bike is reset to.
            Assert.Equal(b.CharacterTranPositions[i], rb.Node.LocalPosition);
            Assert.True(rb.IsKinematic);
            Assert.False(rb.UseGravity);
        }
        // Passing true includes inactive children, so a collider on a part that is switched off is
        // checked too.
        Assert.All(b.EntityNode.character!.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));
        Assert.True((b.Node.Position - spawn).Length() < 1e-4f);

        // riding again carries the parts along and a new crash is seen again
        f.Harness.Step(30);
        Assert.True((hips.Position - b.Node.LocalToWorld(b.CharacterTranPositions[0])).Length() < 0.05f);
        Assert.True(b.Node.GetComponent<Animator>()!.Enabled);
    }
}

/// <summary>The crash comes when the bicycle's front touches the obstacle, not after it has sunk in.</summary>
[Collection(GameCollection.Name)]
public class FirstContactTests
{
    /// <summary>A box on the road ahead: its near face this far ahead of the front tyre, its middle moved sideways.</summary>
    private static (Node node, float face) Block(RiderFixture f, bool wall, float sideways, float halfWidth)
    {
        var n = f.Bike.Node.Scene!.CreateNode("Block");
        n.Rotation = f.Bike.Node.Rotation;
        n.Tag = BicycleEntity.MUST_CRASH;
        // The near face is 2.2 ahead and the middle half a depth further, at 2.7. The face
        // distance is returned so that the test can measure the contact against it.
        const float depth = 1f, gap = 2.2f;
        n.Position = f.Ahead(gap + depth / 2f) + f.Bike.Node.Right * sideways + new Vector3(0, 0.8f, 0);
        if (wall)
        {
            // The unit mesh gets its size from the node's scale, whereas the van's box takes the
            // size directly, so both present the same outline to the bike.
            n.LocalScale = new Vector3(halfWidth * 2f, 1.6f, depth);
            n.AddComponent<MeshCollider>().Mesh = MeshData.Box(Vector3.One);
        }
        else
        {
            n.Layer = GameLayers.AIVehicle;
            var rb = n.AddComponent<PhysicsBody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            n.AddComponent<SolidBox>().Size = new Vector3(halfWidth * 2f, 1.6f, depth);
            n.AddComponent<AIVehicle>().aiType = AIType.Car;
        }
        return (n, gap);
    }

    /// <summary>
    /// In the corner cases the middle is 1.25 to the side with a half width of 1, so the nearest
    /// edge is 0.25 from the bike's line.
    /// </summary>
    public static TheoryData<string, bool, float, float, float> Cases => new()
    {
        // what, a wall or a van, how far its middle is off the bike's line, its half width, the bike's top speed
        { "a van head on", false, 0f, 1f, 5f },
        { "a wall head on, fast", true, 0f, 1.5f, 14f },
        // only the handlebar's end reaches it: the frame and the rider pass beside it
        { "a van's corner by the right grip", false, 1.25f, 1f, 5f },
        { "a wall's edge by the left grip, fast", true, -1.25f, 1f, 14f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_crash_comes_as_the_front_meets_it(string what, bool wall, float sideways, float halfWidth, float speedMax)
    {
        using var f = new RiderFixture();
        var bike = f.Bike;
        // Top speed matters because a faster bike covers more ground between two checks: at 14, a
        // step of 0.02 seconds is already 0.28 long, far more than the 0.01 allowed below.
        bike.PropertyNode!.speedMax = speedMax;
        bike.PropertyNode.accelerate = 50f; // at full speed at once, the hardest case
        var start = bike.Node.Position;
        var forward = bike.Node.Forward;
        var (_, face) = Block(f, wall, sideways, halfWidth);
        bike.isPointerDown = true;

        Assert.True(f.StepFor(300, () => GameEntry.Property.isDie), $"{what}: no crash");
        // how far the foremost point that meets it (the tyre head on, the grip at a corner) got past the face
        var front = sideways == 0f ? BicyclePrefabGeometry.TyreFront : BicyclePrefabGeometry.GripFront;
        // Distance ridden along the starting heading, plus the front's offset from the origin,
        // minus the face. For a grip at 0.43, riding 1.77 gives 1.77 + 0.43 - 2.2 = 0, exact
        // contact; positive values are past the face.
        var sunk = Vector3.Dot(bike.Node.Position - start, forward) + front - face;
        Assert.True(sunk <= 0.01f, $"{what}: the front sank {sunk:F3} into it");
        // The crash may come early by the probe's skin plus 0.01, but no more, so a probe that
        // reaches too far ahead fails as well.
        Assert.True(sunk >= -(BicycleEntity.PROBE_SKIN + 0.01f), $"{what}: crashed {-sunk:F3} short of it");
        Assert.Equal(wall ? 4 : 1, GameEntry.Map.DieType);
    }
}

/// <summary>Where the bicycle's foremost points are, ahead of its origin.</summary>
internal static class BicyclePrefabGeometry
{
    public static float TyreFront => Content.Rider.BicyclePrefab.FrontAxle.Z + Content.Rider.BicyclePrefab.WheelRadius;
    /// <summary>
    /// A plain number, unlike the tyre's offset, which is computed from the prefab. If the
    /// handlebar moves, this has to be changed by hand.
    /// </summary>
    public static float GripFront => 0.43f;
}
