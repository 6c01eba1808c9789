using System.Numerics;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;
using Xunit;

namespace PedalPost.Tests.Rendering;

/// <summary>
/// The render system keeps its renderers, cameras, trails, lamps and labels as they go live and stop being
/// live, instead of walking the scene each frame: what it draws must still be exactly what is live.
/// </summary>
public class KeptPartsTests
{
    private static readonly Mesh Box = MeshBuilder.Box("box", Vector3.One);

    /// <summary>The renderers a camera draws, each with a material of its own so each is a batch of its own.</summary>
    private static HashSet<MeshDrawer> Drawn(RenderSystem render, Camera cam, IReadOnlyList<MeshDrawer> all)
    {
        var byMaterial = all.ToDictionary(r => r.Material!);
        return render.PrepareBatches(cam).Select(b => byMaterial[b.Material]).ToHashSet();
    }

    private static MeshDrawer Renderer(GameScene scene, int i, Node? parent)
    {
        var n = scene.CreateNode($"r{i}", parent);
        // all of them in front of the camera, apart
        n.Position = new Vector3(i % 8 - 4f, i / 8 - 2f, 30f);
        return n.AddComponent<MeshDrawer>().Set(Box, new Material($"m{i}"));
    }

    [Fact]
    public void What_is_drawn_stays_what_is_live_through_random_switching_reparenting_and_destroying()
    {
        var scene = new GameScene();
        scene.Screen.SetSize(1280, 720);
        var render = RenderSystem.For(scene);
        render.FrustumCulling = false;
        var cam = scene.CreateNode("cam").AddComponent<Camera>();
        var rng = new Random(12345);
        var groups = Enumerable.Range(0, 6).Select(g => scene.CreateNode($"g{g}")).ToList();
        // groups nest too, so a grandparent switched off must be heard
        groups[4].SetParent(groups[1]);
        groups[5].SetParent(groups[4]);
        var all = new List<MeshDrawer>();
        for (var i = 0; i < 40; i++) all.Add(Renderer(scene, i, groups[i % groups.Count]));

        for (var step = 0; step < 400; step++)
        {
            var r = all[rng.Next(all.Count)];
            switch (rng.Next(6))
            {
                case 0: groups[rng.Next(groups.Count)].SetActive(rng.Next(2) == 0); break;
                case 1: r.Enabled = !r.Enabled; break;
                case 2: r.Node.SetActive(!r.Node.SelfActive); break;
                case 3: if (!r.Node.Destroyed) r.Node.SetParent(rng.Next(4) == 0 ? null : groups[rng.Next(groups.Count)]); break;
                case 4:
                    if (!r.Node.Destroyed && rng.Next(5) == 0) r.Node.Destroy();
                    break;
                default:
                    if (rng.Next(3) == 0) all.Add(Renderer(scene, all.Count, groups[rng.Next(groups.Count)]));
                    break;
            }
            var live = all.Where(x => x.Enabled && !x.Destroyed && x.Node.ActiveInTree).ToHashSet();
            Assert.True(live.SetEquals(Drawn(render, cam, all)), $"step {step}: drawn and live differ");
        }
    }

    [Fact]
    public void Parts_live_before_the_render_system_was_made_are_drawn_and_those_switched_off_are_not()
    {
        var scene = new GameScene();
        scene.Screen.SetSize(1280, 720);
        var cam = scene.CreateNode("cam").AddComponent<Camera>();
        cam.IsMain = true;
        var on = Renderer(scene, 0, null);
        var off = Renderer(scene, 1, null);
        off.Node.SetActive(false);

        var render = RenderSystem.For(scene);
        render.Collect();

        Assert.Equal(new[] { cam }, render.Cameras);
        Assert.Same(cam, render.FindMainCamera());
        Assert.Equal(new HashSet<MeshDrawer> { on }, Drawn(render, cam, [on, off]));
        off.Node.SetActive(true);
        Assert.Equal(new HashSet<MeshDrawer> { on, off }, Drawn(render, cam, [on, off]));
        cam.Node.SetActive(false);
        render.Collect();
        Assert.Empty(render.Cameras);
        Assert.Null(render.FindMainCamera());
    }
}
