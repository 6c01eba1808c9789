/*
 * Drives a fading form and two kinds of timed effect through the running game and checks their
 * state at chosen moments. Each test first registers its prefabs as builder delegates, then
 * creates a FormsFixture, shows the object through the UI or entity component, and waits until it
 * exists before reading it. From there it steps fixed amounts of time, picked to land inside or
 * past a fade or an effect's duration, so changing a duration means choosing those steps again.
 * The components are reached through the global GameEntry, which the fixture's game sets up.
 */
using PedalPost.Tests.Support;
using System.Numerics;
using Brivane;
using Brivane.UI;
using Game;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework.Resource;
using Xunit;

namespace PedalPost.Tests.Forms;

/// <summary>
/// The form adds nothing but the alpha animation, so whatever delays its opening or closing in the
/// test comes from that animation.
/// </summary>
public sealed class FadingForm : UGuiForm
{
    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        SetAninatiom(new UGuiFormAnimationAlpha(this));
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel, which these need because GameEntry and
/// the prefab registrations are reached through static members.
/// </summary>
[Collection(GameCollection.Name)]
public class AnimationAndEffectTests
{
    private const string FadingAsset = "Assets/Project/UI/UIPrefabs/Test/Fading.prefab";
    private const string SparkAsset = "Assets/Project/Prefabs/Effect/TestSpark.prefab";
    private const string HostAsset = "Assets/Project/Prefabs/Effect/TestHost.prefab";

    private static Node Bare(GameScene scene, string name)
    {
        var n = scene.CreateNode(name);
        n.AddComponent<UIBox>();
        return n;
    }

    [Fact]
    public void The_alpha_animation_fades_in_on_open_and_out_before_the_form_closes()
    {
        ResourceComponent.RegisterPrefab(FadingAsset, s =>
        {
            var n = Bare(s, "Fading");
            n.AddComponent<FadingForm>();
            return n;
        });
        using var f = new FormsFixture();
        f.UI.OpenUIByAssetName(FadingAsset, UIGroups.Default, false, false, null);
        f.StepUntilOpen(FadingAsset);
        var form = (FadingForm)f.UI.GetUIFormByAssetName(FadingAsset, "")!;
        var group = form.Node.GetComponent<FadeGroup>()!;
        // A range is used because the wait for opening may already have run some frames of the
        // fade.
        Assert.InRange(group.Alpha, 0f, 0.5f);
        // At 60 frames a second this is 21 frames, enough for alpha to reach exactly 1.
        f.StepSeconds(0.35f);
        Assert.Equal(1f, group.Alpha);
        Assert.True(form.IsShow);

        form.Close();
        // During the fade the manager still lists the form although IsShow has already dropped to
        // false; the two go false at different times.
        Assert.True(f.UI.HasUIForm(FadingAsset));
        Assert.False(form.IsShow);
        // Nine frames land partway through the fade; the next twelve bring the total to 0.35
        // seconds, past its end.
        f.StepSeconds(0.15f);
        Assert.InRange(group.Alpha, 0.1f, 0.9f);
        f.StepSeconds(0.2f);
        Assert.False(f.UI.HasUIForm(FadingAsset));
        Assert.False(form.IsShow);

        // closing with the fade ignored is at once
        f.UI.OpenUIByAssetName(FadingAsset, UIGroups.Default, false, false, null);
        // The variable still points at the form from the first open, so this relies on the closed
        // instance being reused and opened within the call above.
        form.Close(true);
        Assert.False(f.UI.HasUIForm(FadingAsset));
    }

    [Fact]
    public void A_particle_effect_hides_itself_after_it_has_played_and_a_child_effect_rides_its_parent()
    {
        ResourceComponent.RegisterPrefab(SparkAsset, s =>
        {
            var n = s.CreateNode("Spark");
            n.AddComponent(new ParticleEffectEntity { duration = 0.5f });
            return n;
        });
        ResourceComponent.RegisterPrefab(HostAsset, s =>
        {
            var n = s.CreateNode("Host");
            n.AddComponent(new ChildEffectEntity { duration = 0.2f });
            return n;
        });
        using var f = new FormsFixture();
        var entity = GameEntry.Entity;
        // The caller makes the id before showing the entity, so it can poll for that id while the
        // prefab loads.
        var sparkId = entity.GenerateSerialId();
        entity.ShowEffect<ParticleEffectEntity>(SparkAsset, "Effect", EntityTransformData.Create(sparkId, new Vector3(3, 1, 2), new Vector3(2f)));
        f.Game.StepUntil(() => entity.HasEntity(sparkId), 30, "spark shown");
        var spark = entity.GetEntity(sparkId)!;
        Assert.Equal(new Vector3(3, 1, 2), spark.Node.Position);
        Assert.Equal(new Vector3(2f), spark.Node.LocalScale);
        // The spark lasts 0.5 seconds: at 0.3 it must still exist, at 0.6 it must be gone.
        f.StepSeconds(0.3f);
        Assert.True(entity.HasEntity(sparkId));
        f.StepSeconds(0.3f);
        Assert.False(entity.HasEntity(sparkId));

        // a child effect on a parent entity: attached, placed in the parent's space, and it stays
        var parentId = entity.GenerateSerialId();
        entity.ShowEffect<ParticleEffectEntity>(SparkAsset, "Effect", EntityTransformData.Create(parentId, new Vector3(10, 0, 0)));
        f.Game.StepUntil(() => entity.HasEntity(parentId), 30, "parent shown");
        var childId = entity.GenerateSerialId();
        entity.ShowEffect<ChildEffectEntity>(HostAsset, "Effect",
            EntityTransformAndEntityIDData.Create(childId, parentId, new Vector3(0, 1, 0), Vector3.One, new Vector3(0, 90, 0)));
        f.Game.StepUntil(() => entity.HasEntity(childId), 30, "child shown");
        var child = entity.GetEntity(childId)!;
        f.Step();
        // The parent stands at (10, 0, 0) and the child's offset is (0, 1, 0), which gives (10, 1,
        // 0).
        Assert.Equal(new Vector3(10, 1, 0), child.Node.Position);
        // This outlasts the child's own 0.2 second duration, so its survival shows that it does
        // not hide itself as the plain particle effect does.
        f.StepSeconds(0.3f);
        Assert.True(entity.HasEntity(childId));
        // the parent goes when it has played, and takes the child with it
        f.StepSeconds(0.3f);
        Assert.False(entity.HasEntity(parentId));
        Assert.False(entity.HasEntity(childId));
    }
}
