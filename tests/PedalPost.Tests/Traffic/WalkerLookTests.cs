using PedalPost.Tests.Support;
using System.Numerics;
using Brivane;
using Game.Component;
using PedalPost.Content;
using PedalPost.Content.Vehicles;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;
using PedalPost.Framework.Resource;
using Xunit;

namespace PedalPost.Tests.Traffic;

/// <summary>The people on the pavements are not all one model, and each look stands on its feet.</summary>
[Collection(GameCollection.Name)]
public sealed class WalkerLookTests : IDisposable
{
    private readonly Random _before = LaunchOptions.Current.Random;

    public void Dispose() => LaunchOptions.Current.Random = _before;

    private static List<string> Street(int seed, int count)
    {
        ContentCatalog.Register();
        LaunchOptions.Current.Random = new Random(seed);
        var scene = new GameScene();
        var looks = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var walker = ResourceComponent.BuildPrefab(AIVehicleComponent.HUMAN_RESOURCE_PATH, scene)!;
            var body = walker.GetComponentsInChildren<MeshDrawer>(true).First(d => d.Node.Name == "Body").Mesh!;
            looks.Add(body.Name);
        }
        scene.Shutdown();
        return looks;
    }

    [Fact]
    public void A_street_of_walkers_shows_many_looks_and_the_same_seed_makes_the_same_street()
    {
        var street = Street(seed: 5, count: 40);
        Assert.True(street.Distinct().Count() >= 10, $"only {street.Distinct().Count()} looks among 40 walkers");
        Assert.Equal(street, Street(seed: 5, count: 40));
        Assert.NotEqual(street, Street(seed: 6, count: 40));
    }

    [Fact]
    public void The_looks_differ_in_build_skin_and_clothes()
    {
        var all = WalkerLooks.All;
        Assert.True(all.Select(l => (l.Height, l.Breadth)).Distinct().Count() >= 3, "builds");
        Assert.True(all.Select(l => l.Skin).Distinct().Count() >= 4, "skin tones");
        Assert.True(all.Select(l => (l.Top, l.TopColor)).Distinct().Count() >= 8, "tops");
        Assert.True(all.Select(l => l.Trousers).Distinct().Count() >= 4, "trousers");
        Assert.True(all.Select(l => l.Hair).Distinct().Count() >= 3, "hair");
    }

    public static TheoryData<int> Looks() => new(Enumerable.Range(0, WalkerLooks.Count));

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_look_stands_on_the_pavement_with_its_body_on_its_legs_inside_its_collider(int i)
    {
        var look = WalkerLooks.All[i];
        var leg = WalkerLooks.Leg(i);
        var body = WalkerLooks.Body(i);
        // the leg hangs from the hip: its sole is at the feet
        Assert.Equal(0f, look.LegLength + leg.BoundsMin.Y, 2);
        Assert.True(leg.BoundsMax.Y <= 0.01f, $"the leg reaches {leg.BoundsMax.Y} above the hip");
        // the body starts at (or a coat just below) the hip and ends at a head height people have
        Assert.InRange(body.BoundsMin.Y, look.LegLength - 0.3f, look.LegLength + 0.01f);
        Assert.InRange(body.BoundsMax.Y, 1.55f, 1.95f);
        // the arms stay near the capsule (radius 0.3) that takes the hits
        Assert.True(MathF.Max(MathF.Abs(body.BoundsMin.X), body.BoundsMax.X) <= 0.42f, $"arms out to {body.BoundsMax.X}");
    }
}
