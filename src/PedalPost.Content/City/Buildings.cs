/*
 * Models the city's blocks, parks and squares out of boxes, wedges, cylinders and spheres in a
 * cell one unit wide, centred on the origin with the ground at y = 0. Each public method fills two
 * builders and returns the same pair: the first takes what is drawn, the second the simpler shapes
 * a rider collides with. Lot lays the ground, then Body and Tree add to both builders, while trim
 * goes to the first alone. CityPieces passes these methods to Block, which runs them when a
 * piece's meshes are first needed.
 */
using System.Numerics;
using PedalPost.Engine.Rendering;

namespace PedalPost.Content.City;

/// <summary>Building blocks, parks and squares at unit size: the look, and the solid parts a rider can hit.</summary>
internal static class Buildings
{
    private static readonly Color Plinth = Color.FromBytes(188, 182, 170);
    private static readonly Color Window = Color.FromBytes(120, 170, 210);
    private static readonly Color WindowWarm = Color.FromBytes(250, 220, 150);
    private static readonly Color Roof = Color.FromBytes(120, 72, 60);
    private static readonly Color RoofFlat = Color.FromBytes(110, 110, 116);
    private static readonly Color Door = Color.FromBytes(96, 64, 44);
    private static readonly Color Awning = Color.FromBytes(226, 84, 84);
    private static readonly Color AwningB = Color.FromBytes(250, 250, 244);
    private static readonly Color Grass = Color.FromBytes(112, 170, 92);
    private static readonly Color Path = Color.FromBytes(214, 196, 160);
    private static readonly Color Trunk = Color.FromBytes(110, 80, 56);
    private static readonly Color Leaves = Color.FromBytes(74, 146, 70);
    private static readonly Color LeavesB = Color.FromBytes(96, 164, 76);
    private static readonly Color Stone = Color.FromBytes(170, 166, 160);
    private static readonly Color Water = Color.FromBytes(96, 170, 220);
    private static readonly Color Bench = Color.FromBytes(150, 100, 60);

    /// <summary>
    /// Thickness of the ground slab and so the height of its top; everything above is placed from
    /// Base, so changing it lifts the whole model together.
    /// </summary>
    private const float Base = 0.006f;

    /// <summary>
    /// The slab fills the cell from y = 0 to Base and is drawn only, so a piece's collision shape
    /// holds no ground.
    /// </summary>
    private static void Lot(MeshBuilder b, Color ground) =>
        b.AddBox(new Vector3(0, Base / 2f, 0), new Vector3(1f, Base, 1f), ground);

    /// <summary>A block with window bands on all four sides.</summary>
    private static void Body(MeshBuilder b, MeshBuilder solid, Vector3 centre, Vector3 size, Color wall, Color window, float floor = 0.06f)
    {
        // The collision shape is the bare wall box, without the bands that stand out from it.
        solid.AddBox(centre, size, wall);
        var bottom = centre.Y - size.Y / 2f;
        // A band is 0.4 of a floor high and its centre stays more than 0.4 below the wall's top,
        // so it cannot poke over the edge. The apartment (height 0.5, floor 0.06) gets offsets
        // 0.054, 0.114 and so on to 0.474, eight bands; the house (0.18, floor 0.09) gets one.
        for (var y = bottom + floor * 0.9f; y < bottom + size.Y - floor * 0.4f; y += floor)
        {
            // a band stands a hair proud of the wall: only its outer faces can be seen
            var band = new Vector3(size.X + 0.004f, floor * 0.4f, size.Z * 0.86f);
            b.AddBox(new Vector3(centre.X, y, centre.Z), band, window, BoxFaces.Right | BoxFaces.Left);
            // The 0.86 leaves 7% of the wall bare at each end of a side, so the bands of
            // neighbouring sides do not meet at the corners.
            band = new Vector3(size.X * 0.86f, floor * 0.4f, size.Z + 0.004f);
            b.AddBox(new Vector3(centre.X, y, centre.Z), band, window, BoxFaces.Front | BoxFaces.Back);
        }
        // the wall after its bands: the depth test then turns away the wall's pixels under each band
        // before they are shaded, rather than shading both. Solid all through: what stands wholly
        // behind it need not be drawn
        b.AddOpaqueBox(centre, size, wall);
    }

    public static (MeshBuilder, MeshBuilder) House(MeshBuilder b, MeshBuilder s)
    {
        Lot(b, Grass);
        var wall = Color.FromBytes(236, 214, 176);
        // The houses take two opposite quarters of the lot, leaving the other two for the paved
        // patch and the tree.
        foreach (var (x, z, w) in new[] { (-0.2f, -0.2f, wall), (0.2f, 0.2f, Color.FromBytes(220, 180, 150)) })
        {
            var c = new Vector3(x, Base + 0.09f, z);
            Body(b, s, c, new Vector3(0.34f, 0.18f, 0.3f), w, Window, 0.09f);
            // a gable: two ramps back to back, high along the ridge
            b.AddWedge(new Vector3(x, Base + 0.23f, z + 0.085f), new Vector3(0.38f, 0.1f, 0.17f), Roof);
            // Turned half round so that it falls away the other way. The two ramps span Base +
            // 0.18 to Base + 0.28, resting on the wall's top, and reach 0.02 past the walls on
            // every side.
            b.AddWedge(new Vector3(x, Base + 0.23f, z - 0.085f), new Vector3(0.38f, 0.1f, 0.17f), Roof, PedalPost.Engine.Scene.MathUtil.FromEuler(0, 180, 0));
            // The door's face lies 0.153 from the house's centre, just in front of the window
            // band's 0.152, so it covers the band where they overlap.
            b.AddBox(new Vector3(x, Base + 0.04f, z - 0.151f), new Vector3(0.06f, 0.08f, 0.004f), Door);
        }
        b.AddBox(new Vector3(0.2f, Base + 0.001f, -0.2f), new Vector3(0.3f, 0.002f, 0.3f), Path);
        Tree(b, s, new Vector3(-0.25f, Base, 0.25f), 1.2f);
        return (b, s);
    }

    public static (MeshBuilder, MeshBuilder) Shop(MeshBuilder b, MeshBuilder s)
    {
        Lot(b, Plinth);
        var wall = Color.FromBytes(246, 236, 220);
        Body(b, s, new Vector3(0, Base + 0.12f, 0), new Vector3(0.8f, 0.24f, 0.8f), wall, WindowWarm, 0.08f);
        b.AddBox(new Vector3(0, Base + 0.245f, 0), new Vector3(0.82f, 0.01f, 0.82f), RoofFlat);
        // Eight strips of 0.1 span the shop's full 0.8 front; their back edge at z = -0.4 touches
        // the wall. They are not solid.
        for (var i = 0; i < 8; i++)
        {
            var x = -0.35f + i * 0.1f;
            b.AddBox(new Vector3(x, Base + 0.1f, -0.43f), new Vector3(0.1f, 0.012f, 0.06f), i % 2 == 0 ? Awning : AwningB);
        }
        return (b, s);
    }

    public static (MeshBuilder, MeshBuilder) Apartment(MeshBuilder b, MeshBuilder s)
    {
        Lot(b, Plinth);
        Body(b, s, new Vector3(0, Base + 0.25f, 0), new Vector3(0.78f, 0.5f, 0.6f), Color.FromBytes(214, 130, 110), Window);
        // The slab starts at Base + 0.499, a hair below the wall's top at Base + 0.5, so no gap
        // can show between them.
        b.AddBox(new Vector3(0, Base + 0.505f, 0), new Vector3(0.8f, 0.012f, 0.62f), RoofFlat);
        b.AddBox(new Vector3(0.2f, Base + 0.54f, 0.1f), new Vector3(0.12f, 0.06f, 0.12f), RoofFlat);
        return (b, s);
    }

    public static (MeshBuilder, MeshBuilder) Office(MeshBuilder b, MeshBuilder s)
    {
        Lot(b, Plinth);
        Body(b, s, new Vector3(-0.12f, Base + 0.42f, 0), new Vector3(0.5f, 0.84f, 0.7f), Color.FromBytes(150, 170, 190), Color.FromBytes(70, 110, 150), 0.05f);
        // The low wing begins at x = 0.12 and the main block ends at 0.13, so they overlap
        // slightly and leave no slit.
        Body(b, s, new Vector3(0.27f, Base + 0.2f, 0), new Vector3(0.3f, 0.4f, 0.6f), Color.FromBytes(180, 190, 200), Window, 0.05f);
        return (b, s);
    }

    public static (MeshBuilder, MeshBuilder) Tower(MeshBuilder b, MeshBuilder s)
    {
        Lot(b, Plinth);
        Body(b, s, new Vector3(0, Base + 0.1f, 0), new Vector3(0.8f, 0.2f, 0.8f), Color.FromBytes(200, 200, 206), WindowWarm, 0.1f);
        // The shaft stands on the podium's top at Base + 0.2 and ends at Base + 1.4, where the
        // mast begins; move one and the others must follow.
        Body(b, s, new Vector3(0, Base + 0.2f + 0.6f, 0), new Vector3(0.5f, 1.2f, 0.5f), Color.FromBytes(120, 140, 170), Color.FromBytes(170, 210, 240), 0.05f);
        b.AddCylinder(new Vector3(0, Base + 1.45f, 0), 0.01f, 0.1f, 5, Stone);
        return (b, s);
    }

    public static (MeshBuilder, MeshBuilder) Park(MeshBuilder b, MeshBuilder s)
    {
        Lot(b, Grass);
        b.AddBox(new Vector3(0, Base + 0.001f, 0), new Vector3(0.12f, 0.002f, 1f), Path);
        // The two paths share a height and a colour, so their overlap in the middle does not show.
        b.AddBox(new Vector3(0, Base + 0.001f, 0), new Vector3(1f, 0.002f, 0.12f), Path);
        // The third number is the tree's scale; the positions keep trunks and crowns off the
        // paths, which reach 0.06 from the centre lines.
        foreach (var (x, z, k) in new[] { (-0.3f, -0.3f, 1.3f), (0.28f, -0.32f, 1f), (-0.32f, 0.28f, 1.1f), (0.3f, 0.3f, 1.4f), (0.15f, 0.38f, 0.8f) })
        {
            Tree(b, s, new Vector3(x, Base, z), k);
        }
        b.AddBox(new Vector3(0.12f, Base + 0.015f, 0.2f), new Vector3(0.02f, 0.03f, 0.1f), Bench);
        // Same box as the drawn bench; the two must be changed together.
        s.AddBox(new Vector3(0.12f, Base + 0.015f, 0.2f), new Vector3(0.02f, 0.03f, 0.1f), Bench);
        return (b, s);
    }

    public static (MeshBuilder, MeshBuilder) Square(MeshBuilder b, MeshBuilder s)
    {
        Lot(b, Color.FromBytes(206, 198, 182));
        for (var i = -4; i <= 4; i++)
        {
            b.AddBox(new Vector3(i * 0.1f, Base + 0.0008f, 0), new Vector3(0.004f, 0.0016f, 1f), Stone);
            b.AddBox(new Vector3(0, Base + 0.0008f, i * 0.1f), new Vector3(1f, 0.0016f, 0.004f), Stone);
        }
        b.AddCylinder(new Vector3(0, Base + 0.02f, 0), 0.16f, 0.04f, 12, Stone);
        // The water's top is at Base + 0.043, just over the basin's at Base + 0.04, or the basin
        // would hide it; the smaller radius leaves a stone rim of 0.02.
        b.AddCylinder(new Vector3(0, Base + 0.041f, 0), 0.14f, 0.004f, 12, Water);
        b.AddCylinder(new Vector3(0, Base + 0.08f, 0), 0.02f, 0.12f, 8, Stone);
        // The basin alone is solid: the water and the column stand within its radius.
        s.AddCylinder(new Vector3(0, Base + 0.02f, 0), 0.16f, 0.04f, 12, Stone);
        foreach (var (x, z) in new[] { (-0.38f, -0.38f), (0.38f, -0.38f), (-0.38f, 0.38f), (0.38f, 0.38f) })
        {
            Tree(b, s, new Vector3(x, Base, z), 0.9f);
        }
        return (b, s);
    }

    private static void Tree(MeshBuilder b, MeshBuilder s, Vector3 at, float k)
    {
        var h = 0.12f * k;
        b.AddCylinder(at + new Vector3(0, h / 2f, 0), 0.012f * k, h, 6, Trunk);
        // The crown's centre is 0.06k above the trunk's top and its radius 0.08k, so it swallows
        // the trunk's end at any scale.
        b.AddSphere(at + new Vector3(0, h + 0.06f * k, 0), 0.08f * k, 4, 7, Leaves);
        b.AddSphere(at + new Vector3(-0.03f * k, h + 0.1f * k, 0.02f * k), 0.05f * k, 3, 6, LeavesB);
        // Only the trunk is solid, as a box slightly wider than the drawn cylinder (0.03k against
        // 0.024k); the crown stops nobody.
        s.AddBox(at + new Vector3(0, h / 2f, 0), new Vector3(0.03f * k, h, 0.03f * k), Trunk);
    }
}
