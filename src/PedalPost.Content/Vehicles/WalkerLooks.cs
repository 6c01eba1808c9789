using System.Numerics;
using PedalPost.Engine.Rendering;
using Color = PedalPost.Engine.Rendering.Color;

namespace PedalPost.Content.Vehicles;

/// <summary>
/// The people on the pavements: a fixed set of looks, each a build (height and breadth), a skin tone, a
/// top (shirt, T-shirt or coat), trousers and a hair style. A walker takes one look when it is made, so a
/// pooled walker keeps its look and the street is drawn from a few shared meshes, not one per person.
/// </summary>
public static class WalkerLooks
{
    public enum Top { Shirt, TShirt, Coat }

    public enum HairStyle { Short, Long, Cap, Bald }

    /// <summary>One look: the walker's build and clothes.</summary>
    public readonly record struct Look(float Height, float Breadth, Color Skin, Top Top, Color TopColor, Color Trousers, HairStyle Hair, Color HairColor)
    {
        /// <summary>The hip's height above the feet: where the legs hang from.</summary>
        public float LegLength => 0.8f * Height;
    }

    private static readonly (float height, float breadth)[] s_builds = [(1f, 1f), (1.07f, 0.92f), (0.93f, 1.12f), (0.97f, 0.9f)];

    private static readonly Color[] s_skins =
    [
        Color.FromBytes(246, 214, 188), Color.FromBytes(236, 190, 150), Color.FromBytes(198, 144, 102),
        Color.FromBytes(150, 100, 66), Color.FromBytes(98, 64, 44),
    ];

    private static readonly Color[] s_tops =
    [
        Color.FromBytes(90, 170, 200), Color.FromBytes(214, 84, 84), Color.FromBytes(246, 200, 80), Color.FromBytes(240, 240, 234),
        Color.FromBytes(96, 170, 110), Color.FromBytes(150, 104, 190), Color.FromBytes(60, 64, 74),
    ];

    private static readonly Color[] s_trousers =
    [
        Color.FromBytes(50, 60, 100), Color.FromBytes(40, 40, 46), Color.FromBytes(150, 130, 100), Color.FromBytes(90, 96, 110),
        Color.FromBytes(110, 70, 50),
    ];

    private static readonly Color[] s_hair = [Color.FromBytes(80, 50, 30), Color.FromBytes(30, 26, 24), Color.FromBytes(200, 160, 80), Color.FromBytes(170, 170, 170)];

    private static readonly Color Shoe = Color.FromBytes(46, 42, 40);

    public const int Count = 16;

    /// <summary>The looks, spread over builds, skins and clothes by fixed steps so every part turns up.</summary>
    public static readonly Look[] All = MakeLooks();

    private static Look[] MakeLooks()
    {
        var looks = new Look[Count];
        for (var i = 0; i < Count; i++)
        {
            var (height, breadth) = s_builds[i % s_builds.Length];
            looks[i] = new Look(height, breadth,
                s_skins[i * 3 % s_skins.Length],
                (Top)(i * 2 % 3),
                s_tops[i * 5 % s_tops.Length],
                s_trousers[i * 2 % s_trousers.Length],
                (HairStyle)(i * 3 % 4),
                s_hair[(i + i / 4) % s_hair.Length]);
        }
        return looks;
    }

    private static readonly Mesh?[] s_bodies = new Mesh?[Count];
    private static readonly Mesh?[] s_legs = new Mesh?[Count];

    /// <summary>The body (torso, arms, head and hair) of look i, above the hips; made once.</summary>
    public static Mesh Body(int i) => s_bodies[i] ??= BuildBody(All[i], i);

    /// <summary>One leg of look i, hanging from the hip; made once.</summary>
    public static Mesh Leg(int i) => s_legs[i] ??= BuildLeg(All[i], i);

    private static Mesh BuildLeg(Look look, int i)
    {
        var b = new MeshBuilder();
        var length = look.LegLength;
        var w = 0.14f * look.Breadth;
        b.AddBox(new Vector3(0, -length / 2f + 0.04f, 0), new Vector3(w, length - 0.08f, 0.16f), look.Trousers);
        b.AddBox(new Vector3(0, 0.04f - length, 0.03f), new Vector3(w + 0.01f, 0.08f, 0.24f), Shoe);
        return b.Build($"WalkerLeg{i}");
    }

    private static Mesh BuildBody(Look look, int i)
    {
        var b = new MeshBuilder();
        var hip = look.LegLength;
        var torso = 0.65f * look.Height;
        var width = 0.44f * look.Breadth;
        var depth = 0.26f * MathF.Sqrt(look.Breadth);
        var mid = hip + torso / 2f - 0.03f;
        b.AddBox(new Vector3(0, mid, 0), new Vector3(width, torso, depth), look.TopColor);
        if (look.Top == Top.Coat)
        {
            // the coat's skirt over the upper legs
            b.AddBox(new Vector3(0, hip - 0.12f, 0), new Vector3(width + 0.04f, 0.3f, depth + 0.03f), look.TopColor);
        }

        // arms: sleeves in the top's colour, bare forearms under a T-shirt, hands in skin
        var armX = width / 2f + 0.06f;
        var armLength = 0.58f * look.Height;
        var shoulder = hip + torso - 0.06f;
        foreach (var side in new[] { 1f, -1f })
        {
            var x = armX * side;
            var sleeve = look.Top == Top.TShirt ? 0.2f : armLength - 0.08f;
            b.AddBox(new Vector3(x, shoulder - sleeve / 2f, 0), new Vector3(0.11f, sleeve, 0.12f), look.TopColor);
            if (look.Top == Top.TShirt)
            {
                var bare = armLength - 0.08f - sleeve;
                b.AddBox(new Vector3(x, shoulder - sleeve - bare / 2f, 0), new Vector3(0.085f, bare, 0.09f), look.Skin);
            }
            b.AddBox(new Vector3(x, shoulder - armLength + 0.04f, 0), new Vector3(0.09f, 0.08f, 0.09f), look.Skin);
        }

        var neck = hip + torso - 0.03f;
        b.AddBox(new Vector3(0, neck + 0.04f, 0), new Vector3(0.1f, 0.09f, 0.1f), look.Skin);
        var head = 0.15f * MathF.Sqrt(look.Height);
        var headY = neck + 0.08f + head;
        b.AddSphere(new Vector3(0, headY, 0), head, 4, 8, look.Skin);
        var top = headY + head * 0.72f;
        switch (look.Hair)
        {
            case HairStyle.Short:
                b.AddBox(new Vector3(0, top, -0.02f), new Vector3(head * 1.9f, 0.08f, head * 1.9f), look.HairColor);
                break;
            case HairStyle.Long:
                b.AddBox(new Vector3(0, top, -0.02f), new Vector3(head * 1.95f, 0.09f, head * 1.95f), look.HairColor);
                b.AddBox(new Vector3(0, headY - head * 0.35f, -head * 0.75f), new Vector3(head * 1.9f, head * 1.9f, 0.08f), look.HairColor);
                break;
            case HairStyle.Cap:
                b.AddBox(new Vector3(0, top, -0.01f), new Vector3(head * 2f, 0.1f, head * 2f), look.Trousers);
                b.AddBox(new Vector3(0, top - 0.03f, head * 1.1f), new Vector3(head * 1.6f, 0.025f, head * 0.8f), look.Trousers);
                break;
        }
        return b.Build($"Walker{i}");
    }
}
