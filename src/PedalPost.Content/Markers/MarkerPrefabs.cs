/*
 * Builds two world markers, the delivery beacon and the direction arrow, and registers both
 * builders under paths from TaskComponent. Meshes and materials are created on first use and kept
 * in static fields, so later instances reuse them. The beacon's parcel is turned by Spin. The
 * arrow hands its nodes and labels to PointerArrowEntityNode, while ScreenFollow projects the
 * arrow to the screen and moves the two labels with it.
 */
using Brivane.Definition;
using System.Numerics;
using Game.Component;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework.Resource;
using Color = PedalPost.Engine.Rendering.Color;

namespace PedalPost.Content.Markers;

/// <summary>
/// The drop-off beacon (a tall column of light seen from far over the roofs, a ring on the street and a
/// trigger that delivers) and the direction arrow that the arrow camera draws over the city.
/// </summary>
public static class MarkerPrefabs
{
    /// <summary>
    /// Shared by instances of the markers, so changing one of these at run time is not local to a
    /// single marker.
    /// </summary>
    private static Mesh? s_column, s_ring, s_parcel, s_arrow, s_wrongRing;
    private static Material? s_glow, s_solid, s_arrowMat;

    public static void Register()
    {
        ResourceComponent.RegisterPrefab(TaskComponent.POINTER_ORDER_PATH, Beacon);
        ResourceComponent.RegisterPrefab(TaskComponent.POINTER_ARROW_PATH, Arrow);
    }

    private static Material Glow => s_glow ??= new Material("BeaconGlow", new Color(1f, 0.78f, 0.22f, 0.55f))
    {
        Unlit = true, Transparent = true, Fog = false, DoubleSided = true,
    };

    private static Material Solid => s_solid ??= new Material("Marker", Color.White) { Fog = false };

    private static Node Beacon(GameScene scene)
    {
        var root = scene.CreateNode("PointerOrder");
        s_column ??= new MeshBuilder()
            .AddCylinder(new Vector3(0, 30f, 0), 1.6f, 60f, 12, Color.White)
            .Build("BeaconColumn");
        // The paler inner disc is centred 0.02 higher, so its top at 0.12 clears the outer disc's
        // top at 0.10 and a 0.8 wide rim stays visible.
        s_ring ??= new MeshBuilder()
            .AddCylinder(new Vector3(0, 0.05f, 0), 4.5f, 0.1f, 24, Color.FromBytes(255, 200, 60))
            .AddCylinder(new Vector3(0, 0.07f, 0), 3.7f, 0.1f, 24, Color.FromBytes(255, 236, 150))
            .Build("BeaconRing");
        // Built around its own origin so that Spin turns it in place. The box's top is at 0.6, and
        // the two crossed straps span 0.60 to 0.62 just above it.
        s_parcel ??= new MeshBuilder()
            .AddBox(new Vector3(0, 0, 0), new Vector3(1.6f, 1.2f, 1.6f), Color.FromBytes(196, 140, 84))
            .AddBox(new Vector3(0, 0.61f, 0), new Vector3(0.3f, 0.02f, 1.62f), Color.FromBytes(240, 220, 170))
            .AddBox(new Vector3(0, 0.61f, 0), new Vector3(1.62f, 0.02f, 0.3f), Color.FromBytes(240, 220, 170))
            .Build("BeaconParcel");
        var column = root.AddChild("Column");
        column.AddComponent<MeshDrawer>().Set(s_column, Glow);
        var ring = root.AddChild("Ring");
        ring.AddComponent<MeshDrawer>().Set(s_ring, Solid);
        var parcel = root.AddChild("Parcel");
        parcel.LocalPosition = new Vector3(0, 4f, 0);
        parcel.AddComponent<MeshDrawer>().Set(s_parcel, Solid);
        parcel.AddComponent<Spin>();

        var trigger = root.AddChild("Trigger");
        trigger.Layer = GameLayers.Trigger;
        var box = trigger.AddComponent<SolidBox>();
        // Four units to each side, and with the centre at y = 2 the volume runs from the ground up
        // to 4.
        box.Size = new Vector3(8f, 4f, 8f);
        box.Center = new Vector3(0, 2f, 0);
        box.IsSensor = true;
        trigger.AddComponent<PointerOrder>();
        return root;
    }

    private static Node Arrow(GameScene scene)
    {
        var root = scene.CreateNode("PointerArrow");
        root.Layer = GameCameras.ArrowLayer;
        // the arrow turns on a plate tipped toward the arrow camera, like a compass seen from above
        var plate = root.AddChild("Plate");
        plate.Layer = GameCameras.ArrowLayer;
        // Tilt and scale belong to the plate, so turning the arrow about its local y keeps it in
        // the tipped plane, and the ring's radius of 1.3 becomes 0.78.
        plate.LocalEulerAngles = new Vector3(-62f, 0f, 0f);
        plate.LocalScale = new Vector3(0.6f);

        s_arrowMat ??= new Material("Arrow", Color.White) { Fog = false };
        s_arrow ??= BuildArrow();
        s_wrongRing ??= BuildRing(1.3f, 0.16f, Color.FromBytes(235, 70, 60));

        var arrow = plate.AddChild("Arrow");
        arrow.Layer = GameCameras.ArrowLayer;
        arrow.AddComponent<MeshDrawer>().Set(s_arrow, s_arrowMat);
        var ring = plate.AddChild("WrongWayRing");
        ring.Layer = GameCameras.ArrowLayer;
        ring.LocalPosition = new Vector3(0, -0.1f, 0);
        ring.AddComponent<MeshDrawer>().Set(s_wrongRing, s_arrowMat);
        ring.SetActive(false);

        // the two labels ride on a small canvas that follows the arrow on screen
        var labels = root.AddChild("Labels");
        var canvas = labels.AddComponent<Canvas>();
        canvas.SortingOrder = 5;
        labels.AddComponent<CanvasScaling>();
        var follow = labels.AddComponent<ScreenFollow>();
        follow.Target = arrow;
        var distance = Label(labels, "Distance", new Vector2(0, -62), 38);
        var time = Label(labels, "Time", new Vector2(0, -104), 34);
        // Label always adds a UIBox, so neither lookup gives null. ScreenFollow reads this array
        // on its first update with a target.
        follow.Labels = new[] { distance.Node.GetComponent<UIBox>()!, time.Node.GetComponent<UIBox>()! };

        var node = root.AddComponent<PointerArrowEntityNode>();
        node.tranArrow = arrow;
        node.objWrongWayRing = ring;
        node.txtDistance = distance;
        node.txtTime = time;
        return root;
    }

    private static Text Label(Node parent, string name, Vector2 offset, float size)
    {
        var n = parent.AddChild(name);
        var rt = n.AddComponent<UIBox>();
        // Anchored at the canvas corner (0, 0), so the offset ScreenFollow writes later can be a
        // canvas position. The height leaves 30 percent over the font size, 49.4 for size 38.
        rt.Place(new Vector2(0, 0), offset, new Vector2(320, size * 1.3f));
        rt.Pivot = new Vector2(0.5f, 0.5f); // centred under the arrow
        var t = n.AddComponent<Text>();
        t.FontSize = size;
        t.Alignment = TextAlign.MiddleCenter;
        t.Color = new UIColor(1f, 1f, 1f, 1f);
        t.OutlineColor = new UIColor(0.1f, 0.12f, 0.2f, 1f);
        t.OutlineWidth = 3f;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A flat ring of short segments around the arrow: "turn round".</summary>
    private static Mesh BuildRing(float radius, float thickness, Color color)
    {
        var b = new MeshBuilder();
        const int segments = 20;
        // One segment's share of the circumference plus 5 percent: about 0.43 for a radius of 1.3.
        var len = 2f * MathF.PI * radius / segments * 1.05f;
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var centre = new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
            b.AddBox(centre, new Vector3(len, 0.08f, thickness), color, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI / 2f));
        }
        return b.Build("WrongWayRing");
    }

    private static Mesh BuildArrow()
    {
        var b = new MeshBuilder();
        var gold = Color.FromBytes(255, 204, 64);
        var edge = Color.FromBytes(220, 140, 30);
        // a chunky flat arrow pointing +z: shaft and head, with a darker rim below
        b.AddBox(new Vector3(0, 0, -0.35f), new Vector3(0.55f, 0.22f, 1.1f), gold);
        b.AddArrowHead(new Vector3(0, 0, 0.55f), new Vector3(1.3f, 0.22f, 0.8f), gold);
        // The top face at -0.11 meets the underside of the shaft, and the extra 0.05 in width and
        // length shows 0.025 of darker edge on each side.
        b.AddBox(new Vector3(0, -0.14f, -0.35f), new Vector3(0.6f, 0.06f, 1.15f), edge);
        return b.Build("DirectionArrow");
    }
}

/// <summary>Turns slowly, so the parcel over the beacon catches the eye.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond { get; set; } = 60f;

    protected override void Update()
    {
        var e = Node.LocalEulerAngles;
        // Only y changes, scaled by frame time: at 60 degrees per second a 0.02 second frame adds
        // 1.2 degrees and a full turn takes six seconds.
        Node.LocalEulerAngles = new Vector3(e.X, e.Y + DegreesPerSecond * Clock.DeltaTime, e.Z);
    }
}

/// <summary>Keeps UI labels under a world node as the camera that renders that node's layer sees it.</summary>
public sealed class ScreenFollow : Component
{
    public Node? Target { get; set; }
    public UIBox[] Labels { get; set; } = [];
    private Vector2[]? _offsets;
    private Camera? _camera;
    private Canvas? _canvas;

    protected override void AfterUpdate()
    {
        if (Target == null) return;
        // Captured once, before the first move below, because AnchorOffset is overwritten on later
        // updates and the offsets would otherwise accumulate. Labels must therefore be set by then
        // and keep its order and length.
        _offsets ??= Array.ConvertAll(Labels, l => l.AnchorOffset);
        // Found by the tag Chest rather than by layer, retried on each update until it exists,
        // then cached.
        var cam = _camera ??= Node.Scene?.FindWithTag("Chest")?.GetComponent<Camera>();
        var canvas = _canvas ??= Node.GetComponent<Canvas>();
        if (cam == null || canvas == null) return;
        var screen = cam.WorldToScreenPoint(Target.Position);
        var canvasPoint = UIScreen.ScreenToCanvas(canvas, new Vector2(screen.X, screen.Y));
        // With the target at canvas point (500, 800), an offset of (0, -62) puts that label at
        // (500, 738).
        for (var i = 0; i < Labels.Length; i++) Labels[i].AnchorOffset = canvasPoint + _offsets[i];
    }
}
