/*
 * Checks node transforms, component hooks and the clock on scenes built in memory and advanced by
 * hand with Tick. The hook and clock tests attach a Recorder, which appends a label per call, so
 * both the order and the number of calls can be asserted. The transform tests compare world poses
 * within a small tolerance.
 */
using System.Numerics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;
using Xunit;

namespace PedalPost.Tests.Engine;

public class SceneGraphTests
{
    /// <summary>
    /// The labels are this test's own words for the hooks: OnFirstFrame logs "start" and
    /// AfterUpdate logs "late".
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnAdded() => Calls.Add("awake");
        protected override void OnActivated() => Calls.Add("enable");
        protected override void OnFirstFrame() => Calls.Add("start");
        protected override void PhysicsUpdate() => Calls.Add("fixed");
        protected override void Update() => Calls.Add("update");
        protected override void AfterUpdate() => Calls.Add("late");
        protected override void OnDeactivated() => Calls.Add("disable");
        protected override void OnRemoved() => Calls.Add("destroy");
    }

    [Fact]
    public void Child_follows_parent_and_keeps_world_pose_when_reparented()
    {
        var scene = new GameScene();
        var parent = scene.CreateNode("p");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = parent.AddChild("c");
        child.LocalPosition = new Vector3(0, 0, 1);

        // a quarter turn about y takes +z to +x
        AssertNear(new Vector3(11, 0, 0), child.Position);
        AssertNear(new Vector3(1, 0, 0), child.Forward);

        // Detaching must turn the world pose into the new local pose: the child was at local (0,
        // 0, 1) and has to end at (11, 0, 0) without a parent.
        child.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(11, 0, 0), child.Position);
        Assert.Equal(90f, child.EulerAngles.Y, 2);

        // Moving the old parent shows that the link is really cut.
        parent.LocalPosition = Vector3.Zero;
        AssertNear(new Vector3(11, 0, 0), child.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 270, 5)]
    [InlineData(0, 180, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // The rotations are compared, not the angles, since 350 degrees may come back as -10. A
        // quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var scene = new GameScene();
        var n = scene.CreateNode("n");
        n.Position = new Vector3(1, 2, 3);
        n.LookAt(new Vector3(1, 2, 13));
        AssertNear(Vector3.UnitZ, n.Forward);
        // From (1, 2, 3) the offset to this target is (-10, 0, 0), so forward must be -x.
        n.LookAt(new Vector3(-9, 2, 3));
        AssertNear(-Vector3.UnitX, n.Forward);
        AssertNear(Vector3.UnitY, n.Up);
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_inactive_nodes_are_skipped()
    {
        var scene = new GameScene();
        var node = scene.CreateNode("n");
        var r = node.AddComponent<Recorder>();
        Assert.Equal(new[] { "awake", "enable" }, r.Calls);

        scene.Tick(GameClock.FixedStep); // exactly one fixed step
        Assert.Equal(new[] { "awake", "enable", "start", "fixed", "update", "late" }, r.Calls);

        r.Calls.Clear();
        node.SetActive(false);
        scene.Tick(GameClock.FixedStep);
        // The list is read after the tick, so it also shows that no frame hook ran on the inactive
        // node.
        Assert.Equal(new[] { "disable" }, r.Calls);

        r.Calls.Clear();
        node.Destroy();
        // The node was already inactive, so destroying it must not log a second "disable".
        Assert.Equal(new[] { "destroy" }, r.Calls);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_carry_the_remainder()
    {
        var scene = new GameScene();
        var r = scene.CreateNode("n").AddComponent<Recorder>();
        scene.Tick(0.05f); // 2 steps, 0.01 left
        scene.Tick(0.01f); // 0.02 → 1 step
        Assert.Equal(3, r.Calls.Count(c => c == "fixed"));

        // At scale zero a whole real second adds no scaled time: the count stays at 3, while
        // RealDeltaTime still reports the full second.
        scene.Clock.TimeScale = 0f;
        scene.Tick(1f);
        Assert.Equal(3, r.Calls.Count(c => c == "fixed"));
        Assert.Equal(0f, scene.Clock.DeltaTime);
        Assert.Equal(1f, scene.Clock.RealDeltaTime);
        scene.Clock.TimeScale = 1f;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }
}
