/*
 * Registers one prefab for each wearable, parcel, frame paint and bag, from two tables that map a
 * name to a builder method. A builder adds its boxes and spheres to a MeshBuilder and returns the
 * root's local position and Euler angles. The registered callback runs the builder, takes the mesh
 * from a cache shared by all instances of that name, and assembles a root with a Look child. Poses
 * in Styles are relative to the rider's head, so torso and back items go through helpers in
 * BicyclePrefab that undo the head's offset and turn. Poses in FrameStyles are in the bicycle
 * frame's space, and their roots also carry a StyleMount that says so.
 */
using System.Numerics;
using Game;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;
using PedalPost.Framework.Resource;
using Color = PedalPost.Engine.Rendering.Color;

namespace PedalPost.Content.Rider;

/// <summary>
/// What the rider wears and carries. Each prefab's root holds its offset from the attach point (the
/// rider's head): the beard under the mouth, the helmet on top, the order's parcel on the back.
/// </summary>
public static class StylePrefabs
{
    /// <summary>
    /// Prefix of the resource key: Helmet_Red is registered as
    /// Assets/Project/Prefabs/Styles/Helmet_Red.prefab, and whoever asks for it must form the same
    /// string.
    /// </summary>
    public const string Folder = "Assets/Project/Prefabs/Styles/";

    private static readonly Color Cardboard = Color.FromBytes(186, 140, 88);
    private static readonly Color Tape = Color.FromBytes(226, 200, 140);
    private static readonly Color Strap = Color.FromBytes(40, 40, 44);

    /// <summary>
    /// Finished meshes by style name, filled at first use and read only under its own lock. The key
    /// is the bare name, so a name must be unique across both tables, or two styles would share one
    /// mesh.
    /// </summary>
    private static readonly Dictionary<string, Mesh> s_meshes = new(StringComparer.Ordinal);

    /// <summary>Every style of the CharacterStyle table, by name.</summary>
    public static readonly IReadOnlyDictionary<string, Func<MeshBuilder, (Vector3 position, Vector3 euler)>> Styles =
        new Dictionary<string, Func<MeshBuilder, (Vector3, Vector3)>>(StringComparer.Ordinal)
        {
            // Builders with no choices are given as method groups, and lambdas fill in colours and
            // sizes for the others. For Helmet the delegate's single parameter selects the
            // overload with the default colours.
            ["Face_Beard_Long"] = Beard,
            ["Helmet_BIKE-black"] = Helmet,
            ["Parcel_Letter"] = Letter,
            ["Parcel_Box_Small"] = b => Carton(b, new Vector3(0.26f, 0.22f, 0.2f), Cardboard, 0.3f),
            ["Parcel_Box_Large"] = b => Carton(b, new Vector3(0.42f, 0.44f, 0.34f), Color.FromBytes(160, 112, 64), 0.34f),
            ["Parcel_Pizza"] = Pizza,
            ["Parcel_Flowers"] = Flowers,
            ["Parcel_Cake"] = Cake,
            ["Parcel_Medicine"] = Medicine,
            ["Parcel_Groceries"] = Groceries,

            // the garage's helmets and outfits, worn at the head like the default helmet
            ["Helmet_Red"] = b => Helmet(b, Color.FromBytes(214, 44, 54), Color.FromBytes(250, 250, 250)),
            ["Helmet_White"] = b => Helmet(b, Color.FromBytes(238, 238, 242), Color.FromBytes(150, 156, 170)),
            ["Helmet_Stripe"] = b => Helmet(b, Color.FromBytes(246, 246, 248), Color.FromBytes(40, 110, 230), stripe: Color.FromBytes(40, 110, 230)),
            ["Helmet_Gold"] = b => Helmet(b, Color.FromBytes(232, 183, 48), Color.FromBytes(150, 100, 20), stripe: Color.FromBytes(255, 236, 150)),
            ["Outfit_HiVis"] = b => Vest(b, Color.FromBytes(215, 242, 58), Color.FromBytes(210, 214, 220), false),
            ["Outfit_Jersey"] = b => Vest(b, Color.FromBytes(224, 69, 123), Color.FromBytes(250, 250, 250), true),
            ["Outfit_Denim"] = b => Vest(b, Color.FromBytes(74, 111, 165), Color.FromBytes(214, 170, 90), true),
        };

    /// <summary>The garage's paint jobs and bags: on the bicycle's frame, not on the rider.</summary>
    public static readonly IReadOnlyDictionary<string, (Func<MeshBuilder, (Vector3 position, Vector3 euler)> build, bool paint)> FrameStyles =
        new Dictionary<string, (Func<MeshBuilder, (Vector3, Vector3)>, bool)>(StringComparer.Ordinal)
        {
            // The flag becomes replacesFrame on the mount: true for paint, whose mesh is a whole
            // frame, false for bags, which are added to the frame that is there.
            ["Paint_Blue"] = (b => Paint(b, Color.FromBytes(47, 125, 225)), true),
            ["Paint_Mint"] = (b => Paint(b, Color.FromBytes(76, 201, 160)), true),
            ["Paint_Yellow"] = (b => Paint(b, Color.FromBytes(246, 196, 69)), true),
            ["Paint_Black"] = (b => Paint(b, Color.FromBytes(42, 43, 51)), true),
            ["Bag_Crate"] = (Crate, false),
            ["Bag_Panniers"] = (Panniers, false),
            ["Bag_Cooler"] = (Cooler, false),
        };

    /// <summary>
    /// Fills the resource registry from both tables; no mesh is built until a prefab's callback
    /// runs.
    /// </summary>
    public static void Register()
    {
        // Rider styles pass no mount, so their roots get no StyleMount component.
        foreach (var (name, build) in Styles) Register(name, build, null);
        foreach (var (name, (build, paint)) in FrameStyles) Register(name, build, new StyleMount { onFrame = true, replacesFrame = paint });
    }

    /// <summary>
    /// Registers a callback that captures name, builder and mount. The mount passed in serves only
    /// as a template for the one each instance gets.
    /// </summary>
    private static void Register(string name, Func<MeshBuilder, (Vector3 position, Vector3 euler)> build, StyleMount? mount)
    {
        var path = Folder + name + ".prefab";
        ResourceComponent.RegisterPrefab(path, scene =>
        {
            Mesh mesh;
            (Vector3 position, Vector3 euler) pose;
            // Lookup, build and store happen under one lock, so two threads asking for the same
            // new style cannot both build its mesh.
            lock (s_meshes)
            {
                // The builder runs for every instance, even when the mesh is cached, because the
                // pose comes only from its return value. On a cache hit the geometry collected
                // here is dropped.
                var b = new MeshBuilder();
                pose = build(b);
                if (!s_meshes.TryGetValue(name, out mesh!))
                {
                    mesh = b.Build(name);
                    s_meshes[name] = mesh;
                }
            }
            var root = scene.CreateNode(name);
            root.LocalPosition = pose.position;
            root.LocalEulerAngles = pose.euler;
            // A component belongs to one node, so each instance gets its own StyleMount with the
            // flags copied from the captured template.
            if (mount != null) root.AddComponent(new StyleMount { onFrame = mount.onFrame, replacesFrame = mount.replacesFrame });
            // The mesh sits on a child with no offset of its own, leaving the root to hold the
            // pose and the mount. The material is the one the rider and bicycle use.
            root.AddChild("Look").AddComponent<MeshDrawer>().Set(mesh, BicyclePrefab.Material);
            return root;
        });
    }

    /// <summary>
    /// Modelled around a point at the chin; the returned offset moves that point down and forward
    /// from the head's centre, with no rotation.
    /// </summary>
    private static (Vector3, Vector3) Beard(MeshBuilder b)
    {
        var c = Color.FromBytes(110, 70, 40);
        b.AddBox(new Vector3(0, 0.02f, -0.01f), new Vector3(0.2f, 0.07f, 0.07f), c);
        b.AddBox(new Vector3(0, -0.03f, 0.01f), new Vector3(0.16f, 0.08f, 0.06f), c);
        b.AddWedge(new Vector3(0, -0.1f, 0.015f), new Vector3(0.11f, 0.08f, 0.05f), c, MathUtil.FromEuler(180, 0, 0));
        b.AddBox(new Vector3(0, 0.055f, 0.03f), new Vector3(0.1f, 0.02f, 0.02f), c); // moustache
        // the chin and jaw, just under the mouth
        return (new Vector3(0, -0.085f, 0.085f), Vector3.Zero);
    }

    /// <summary>
    /// The default helmet: dark shell, grey vents, no stripe.
    /// </summary>
    private static (Vector3, Vector3) Helmet(MeshBuilder b) => Helmet(b, Color.FromBytes(24, 24, 28), Color.FromBytes(90, 90, 96));

    /// <summary>
    /// The shell's radius of 0.136 exceeds the head's 0.12, so it encloses the skull and hair. A
    /// null stripe leaves the band out.
    /// </summary>
    private static (Vector3, Vector3) Helmet(MeshBuilder b, Color shell, Color vents, Color? stripe = null)
    {
        b.AddSphere(Vector3.Zero, 0.136f, 6, 12, shell);
        b.AddBox(new Vector3(0, 0.0f, 0.125f), new Vector3(0.19f, 0.025f, 0.05f), shell); // visor
        foreach (var x in new[] { -0.05f, 0f, 0.05f })
        {
            // Straight bars on a round shell, so they stand out toward front and rear: at z = 0.1
            // the shell is about 0.092 high, while the bar's underside is at 0.115.
            b.AddBox(new Vector3(x, 0.125f, 0), new Vector3(0.018f, 0.02f, 0.2f), vents); // vents
        }
        if (stripe is { } s)
        {
            // a band over the crown from the visor to the neck
            b.AddBox(new Vector3(0, 0.13f, 0), new Vector3(0.05f, 0.014f, 0.24f), s);
            // The front and rear pieces tilt by opposite angles, so each leans its top toward the
            // crown and meets the level piece.
            b.AddBox(new Vector3(0, 0.08f, 0.105f), new Vector3(0.05f, 0.09f, 0.02f), s, MathUtil.FromEuler(-40, 0, 0));
            b.AddBox(new Vector3(0, 0.08f, -0.105f), new Vector3(0.05f, 0.09f, 0.02f), s, MathUtil.FromEuler(40, 0, 0));
        }
        b.AddBox(new Vector3(0.1f, -0.09f, 0.02f), new Vector3(0.01f, 0.1f, 0.015f), Strap);
        b.AddBox(new Vector3(-0.1f, -0.09f, 0.02f), new Vector3(0.01f, 0.1f, 0.015f), Strap);
        // high enough that the eyes stay clear of the shell
        return (new Vector3(0, 0.075f, -0.012f), Vector3.Zero);
    }

    /// <summary>A vest or jacket over the shirt, a little larger than the torso so it covers it.</summary>
    private static (Vector3, Vector3) Vest(MeshBuilder b, Color cloth, Color trim, bool shoulders)
    {
        var h = BicyclePrefab.TorsoHeight;
        // Wider and deeper than the torso's 0.37 by 0.22, which leaves about 0.0125 of cloth
        // outside the shirt on each side. Equal sizes would put both surfaces in one plane and
        // make them flicker.
        b.AddBox(new Vector3(0, -0.02f, 0), new Vector3(0.395f, h - 0.06f, 0.245f), cloth);
        // The torso mesh has its own shoulder box, 0.44 wide. This one is 0.46 wide to cover it;
        // without it the shirt's shoulders stay visible.
        if (shoulders)
        {
            b.AddBox(new Vector3(0, h / 2f - 0.03f, 0), new Vector3(0.46f, 0.115f, 0.225f), cloth);
            b.AddBox(new Vector3(0, h / 2f + 0.02f, 0.0f), new Vector3(0.16f, 0.05f, 0.16f), trim); // collar
            // Centred at -0.225 for a torso height of 0.55, the same height as the shirt's belt
            // line, which it covers.
            b.AddBox(new Vector3(0, 0.02f - h / 2f + 0.03f, 0), new Vector3(0.4f, 0.05f, 0.25f), trim); // waistband
        }
        else
        {
            // reflective bands round the middle
            b.AddBox(new Vector3(0, 0.06f, 0), new Vector3(0.405f, 0.035f, 0.255f), trim);
            b.AddBox(new Vector3(0, -0.1f, 0), new Vector3(0.405f, 0.035f, 0.255f), trim);
        }
        // This pose cancels the head's offset and turn, so the coordinates above are the torso's
        // own, with the origin at its middle.
        return BicyclePrefab.OnTheTorso();
    }

    /// <summary>
    /// AddFrame adds the saddle, handlebar, mudguards, chain and rack as well as the painted tubes.
    /// The result can therefore stand in for the whole frame at a zero pose, and any change to
    /// AddFrame shows up in each paint job.
    /// </summary>
    private static (Vector3, Vector3) Paint(MeshBuilder b, Color paint)
    {
        BicyclePrefab.AddFrame(b, paint);
        return (Vector3.Zero, Vector3.Zero);
    }

    /// <summary>A plastic crate on the rear rack, open at the top, its walls in slats.</summary>
    private static (Vector3, Vector3) Crate(MeshBuilder b)
    {
        var c = Color.FromBytes(45, 156, 219);
        // Heights count from the crate's underside at y = 0, which the returned pose sets on the
        // rack's top.
        var size = new Vector3(0.34f, 0.26f, 0.34f);
        b.AddBox(new Vector3(0, 0.01f, 0), new Vector3(size.X, 0.02f, size.Z), c);
        // Slats are 0.05 high, so these centres leave gaps between them: the lowest two cover
        // 0.045 to 0.095 and 0.135 to 0.185.
        foreach (var y in new[] { 0.07f, 0.16f, 0.245f })
        {
            b.AddBox(new Vector3(size.X / 2f, y, 0), new Vector3(0.02f, 0.05f, size.Z), c);
            b.AddBox(new Vector3(-size.X / 2f, y, 0), new Vector3(0.02f, 0.05f, size.Z), c);
            b.AddBox(new Vector3(0, y, size.Z / 2f), new Vector3(size.X, 0.05f, 0.02f), c);
            b.AddBox(new Vector3(0, y, -size.Z / 2f), new Vector3(size.X, 0.05f, 0.02f), c);
        }
        foreach (var x in new[] { -1f, 1f })
        {
            foreach (var z in new[] { -1f, 1f })
            {
                b.AddBox(new Vector3(x * size.X / 2f, size.Y / 2f, z * size.Z / 2f), new Vector3(0.03f, size.Y, 0.03f), c); // corner posts
            }
        }
        // Moved back 0.04 to clear the saddle, whose rear edge is at z = -0.39. The crate's centre
        // lands at -0.59 and its front wall at about -0.41; unshifted, the wall would cut into the
        // saddle.
        return (BicyclePrefab.RackTop + new Vector3(0, 0, -0.04f), Vector3.Zero);
    }

    /// <summary>Two bags hanging either side of the rear rack.</summary>
    private static (Vector3, Vector3) Panniers(MeshBuilder b)
    {
        var cloth = Color.FromBytes(62, 92, 58);
        var flap = Color.FromBytes(44, 66, 42);
        foreach (var x in new[] { -1f, 1f })
        {
            // The inner face is at 0.135 - 0.05 = 0.085, just outside the rack's half width of
            // 0.08, and the top is level with the rack, so the bags hang beside the wheel.
            b.AddBox(new Vector3(x * 0.135f, -0.15f, 0), new Vector3(0.1f, 0.3f, 0.36f), cloth);
            b.AddBox(new Vector3(x * 0.13f, 0.0f, 0), new Vector3(0.115f, 0.04f, 0.37f), flap);
            b.AddBox(new Vector3(x * 0.19f, -0.12f, 0.08f), new Vector3(0.012f, 0.06f, 0.03f), Color.FromBytes(240, 200, 60)); // reflector
        }
        b.AddBox(new Vector3(0, 0.015f, 0), new Vector3(0.28f, 0.03f, 0.3f), flap); // strap over the rack
        return (BicyclePrefab.RackTop, Vector3.Zero);
    }

    /// <summary>An insulated box on the rear rack, for the orders that must stay cold or hot.</summary>
    private static (Vector3, Vector3) Cooler(MeshBuilder b)
    {
        var body = Color.FromBytes(243, 114, 44);
        b.AddBox(new Vector3(0, 0.15f, 0), new Vector3(0.36f, 0.28f, 0.36f), body);
        b.AddBox(new Vector3(0, 0.305f, 0), new Vector3(0.38f, 0.04f, 0.38f), Color.FromBytes(250, 250, 246)); // lid
        b.AddBox(new Vector3(0, 0.345f, 0), new Vector3(0.16f, 0.03f, 0.04f), Strap); // handle
        b.AddBox(new Vector3(0, 0.15f, -0.182f), new Vector3(0.2f, 0.08f, 0.006f), Color.FromBytes(250, 250, 246)); // label
        // Set back by 0.04 like the crate: the lid's front edge comes to z = -0.40, just behind
        // the saddle.
        return (BicyclePrefab.RackTop + new Vector3(0, 0, -0.04f), Vector3.Zero);
    }

    /// <summary>Shoulder straps between the parcel and the rider's back.</summary>
    private static void Straps(MeshBuilder b, Vector3 size)
    {
        foreach (var x in new[] { -0.1f, 0.1f })
        {
            // Starts at the parcel's +z face, the side turned to the rider, and reaches 0.02
            // beyond it. Being taller than the parcel and raised by 0.05, the strap ends 0.075
            // above the parcel's top.
            b.AddBox(new Vector3(x, 0.05f, size.Z / 2f + 0.01f), new Vector3(0.04f, size.Y + 0.05f, 0.02f), Strap);
        }
    }

    /// <summary>
    /// The carton is centred on the origin, and up is the height of that centre above the belt. For
    /// the small box, 0.3 up and 0.2 deep, the centre is at (0, 0.025, -0.21) in the torso's space.
    /// A taller carton needs a larger up to keep its underside from sinking toward the saddle.
    /// </summary>
    private static (Vector3, Vector3) Carton(MeshBuilder b, Vector3 size, Color colour, float up)
    {
        b.AddBox(Vector3.Zero, size, colour);
        // Slightly larger than the carton, so the tape shows as a thin layer on top of the
        // cardboard instead of sharing its surface.
        b.AddBox(new Vector3(0, 0, -0.001f), new Vector3(0.07f, size.Y + 0.004f, size.Z + 0.004f), Tape);
        b.AddBox(new Vector3(0, size.Y / 2f, 0), new Vector3(size.X + 0.004f, 0.006f, 0.05f), Tape);
        Straps(b, size);
        return BicyclePrefab.OnTheBack(up, size.Z);
    }

    private static (Vector3, Vector3) Letter(MeshBuilder b)
    {
        var size = new Vector3(0.32f, 0.24f, 0.07f);
        b.AddBox(Vector3.Zero, size, Color.FromBytes(232, 220, 190));
        b.AddBox(new Vector3(0, 0.05f, -size.Z / 2f - 0.002f), new Vector3(0.33f, 0.12f, 0.01f), Color.FromBytes(208, 196, 164)); // flap
        // Set 0.004 further out than the flap, so the seal lies over it. Negative z points away
        // from the rider, where the follow camera looks from.
        b.AddBox(new Vector3(0, 0.02f, -size.Z / 2f - 0.006f), new Vector3(0.06f, 0.04f, 0.01f), Color.FromBytes(200, 40, 40));   // seal
        Straps(b, size);
        return BicyclePrefab.OnTheBack(0.3f, size.Z);
    }

    private static (Vector3, Vector3) Pizza(MeshBuilder b)
    {
        var size = new Vector3(0.4f, 0.4f, 0.12f);
        b.AddBox(Vector3.Zero, size, Color.FromBytes(204, 40, 36));
        b.AddBox(new Vector3(0, 0, -size.Z / 2f - 0.002f), new Vector3(0.4f, 0.05f, 0.006f), Color.FromBytes(250, 250, 250));
        // A cylinder's axis is its y, so a quarter turn about x lays the disc flat against the
        // outer face.
        b.AddCylinder(new Vector3(0, 0.1f, -size.Z / 2f - 0.004f), 0.06f, 0.006f, 10, Color.FromBytes(250, 200, 60), MathUtil.FromEuler(90, 0, 0));
        Straps(b, size);
        return BicyclePrefab.OnTheBack(0.3f, size.Z);
    }

    private static (Vector3, Vector3) Flowers(MeshBuilder b)
    {
        var size = new Vector3(0.22f, 0.3f, 0.16f);
        b.AddBox(Vector3.Zero, size, Color.FromBytes(120, 170, 90)); // wrapping
        b.AddBox(new Vector3(0, 0.17f, 0), new Vector3(0.24f, 0.05f, 0.18f), Color.FromBytes(90, 150, 70));
        var blooms = new[] { Color.FromBytes(236, 70, 120), Color.FromBytes(250, 210, 60), Color.FromBytes(240, 240, 250), Color.FromBytes(190, 80, 200) };
        for (var i = 0; i < 7; i++)
        {
            // Steps of 0.9 radians spread the seven blooms over 5.4, a little short of a full
            // turn, on an oval of 0.08 by 0.05. Odd ones sit 0.04 higher, and the four colours
            // repeat from the fifth bloom on.
            var a = i * 0.9f;
            b.AddSphere(new Vector3(MathF.Cos(a) * 0.08f, 0.23f + (i % 2) * 0.04f, MathF.Sin(a) * 0.05f), 0.045f, 3, 6, blooms[i % blooms.Length]);
        }
        Straps(b, size);
        return BicyclePrefab.OnTheBack(0.28f, size.Z);
    }

    private static (Vector3, Vector3) Cake(MeshBuilder b)
    {
        var size = new Vector3(0.3f, 0.26f, 0.28f);
        b.AddBox(Vector3.Zero, size, Color.FromBytes(248, 200, 214));
        // Two ribbons cross at the top, each 0.003 proud of the faces it wraps.
        b.AddBox(Vector3.Zero, new Vector3(0.04f, size.Y + 0.006f, size.Z + 0.006f), Color.FromBytes(210, 50, 110));
        b.AddBox(Vector3.Zero, new Vector3(size.X + 0.006f, size.Y + 0.006f, 0.04f), Color.FromBytes(210, 50, 110));
        b.AddSphere(new Vector3(0, size.Y / 2f + 0.02f, 0), 0.035f, 3, 6, Color.FromBytes(210, 50, 110)); // bow
        Straps(b, size);
        return BicyclePrefab.OnTheBack(0.3f, size.Z);
    }

    private static (Vector3, Vector3) Medicine(MeshBuilder b)
    {
        var size = new Vector3(0.26f, 0.2f, 0.14f);
        b.AddBox(Vector3.Zero, size, Color.FromBytes(246, 246, 246));
        var green = Color.FromBytes(30, 160, 80);
        // Two bars of the same size and depth, one upright and one level, form the cross on the
        // outer face; sharing a plane does no harm as they have one colour.
        b.AddBox(new Vector3(0, 0, -size.Z / 2f - 0.003f), new Vector3(0.12f, 0.04f, 0.006f), green);
        b.AddBox(new Vector3(0, 0, -size.Z / 2f - 0.003f), new Vector3(0.04f, 0.12f, 0.006f), green);
        b.AddBox(new Vector3(0, size.Y / 2f + 0.015f, 0), new Vector3(0.1f, 0.03f, 0.03f), Strap); // handle
        Straps(b, size);
        return BicyclePrefab.OnTheBack(0.32f, size.Z);
    }

    private static (Vector3, Vector3) Groceries(MeshBuilder b)
    {
        var size = new Vector3(0.3f, 0.3f, 0.2f);
        b.AddBox(Vector3.Zero, size, Color.FromBytes(200, 160, 110)); // paper bag
        // The bag is a solid box whose top is at 0.15. The leaves, baguette and apple begin a
        // little below that, so they seem to stick out of an open bag.
        b.AddBox(new Vector3(0.07f, 0.2f, 0), new Vector3(0.06f, 0.14f, 0.06f), Color.FromBytes(70, 160, 60));   // leaves
        b.AddBox(new Vector3(-0.06f, 0.24f, 0.02f), new Vector3(0.05f, 0.24f, 0.05f), Color.FromBytes(214, 170, 90), MathUtil.FromEuler(0, 0, 12)); // baguette
        b.AddSphere(new Vector3(0.01f, 0.17f, -0.04f), 0.045f, 3, 6, Color.FromBytes(220, 50, 40)); // an apple
        Straps(b, size);
        return BicyclePrefab.OnTheBack(0.3f, size.Z);
    }
}
