/*
 * Draws small scenes in a real window and judges the renderer by the pixels that come out. Each
 * test builds a scene with its render system, hands both to Shoot, which runs a window host for a
 * few frames and returns a screenshot's path, and then reads that picture back to count or compare
 * colours. Frame statistics are read from the same render system once the run has ended. Scenes
 * that compare exact colours switch fog off and mostly use unlit materials, so the expected values
 * can be worked out by hand.
 */
using System.Numerics;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;
using PedalPost.Tests.Support;
using Raylib = Raylib_cs.Raylib;
using Xunit;
using Color = PedalPost.Engine.Rendering.Color;
using PedalPost.Fixtures;
using PedalPost.Tests.UI;

namespace PedalPost.Tests.Rendering;

/// <summary>
/// raylib has one window and one graphics context per process, so tests that open windows must not
/// overlap; a collection with parallel running disabled keeps them apart from each other and from
/// other collections.
/// </summary>
[CollectionDefinition("RenderWindow", DisableParallelization = true)]
public sealed class RenderWindowCollection;

/// <summary>Real pictures through raylib under a display (./test provides Xvfb).</summary>
[Collection("RenderWindow")]
public class RenderWindowTests
{
    /// <summary>
    /// A layer number, not a mask: nodes take it as it is, while culling masks need it shifted, 1
    /// &lt;&lt; 9.
    /// </summary>
    private const int OverlayLayer = 9;

    /// <summary>
    /// Runs the scene with the render system as a pass and blocks until the host stops, so the file
    /// and the last frame's statistics can be read as soon as this returns.
    /// </summary>
    private static string Shoot(GameScene scene, RenderSystem render, string name)
    {
        // The process id keeps test runs on one machine from overwriting each other's pictures,
        // and the name does the same for tests within one run.
        var file = Path.Combine(Path.GetTempPath(), $"pedalpost-render-{name}-{Environment.ProcessId}.png");
        // The frame limit equals the screenshot's frame, so the run goes no further than the
        // picture needs.
        var host = new WindowHost(new HostOptions { ScreenshotFile = file, ScreenshotFrame = 3, MaxFrames = 3, VSync = false }, scene);
        host.AddPass(render);
        host.Run();
        // Without this a run that wrote no picture would only fail later, while the file is being
        // decoded.
        Assert.True(File.Exists(file), "the screenshot was written");
        return file;
    }

    [WindowFact]
    public void Right_is_right_and_the_overlay_camera_draws_over_the_world_in_its_rectangle()
    {
        var scene = new GameScene();
        var render = RenderSystem.For(scene);
        // Light and fog would shift the colours, and the thresholds below (over 200 in one
        // channel, under 60 in the others) count on the material's plain colour.
        var unlit = (Color c) => new Material(c.ToString(), c) { Unlit = true, Fog = false };
        var box = MeshBuilder.Box("box", new Vector3(2, 2, 2));

        var main = scene.CreateNode("Main Camera");
        var cam = main.AddComponent<Camera>();
        cam.IsMain = true;
        // Every layer but 9, so the world camera cannot draw the green box itself and any green
        // pixel must come from the overlay.
        cam.CullingMask = ~(1 << OverlayLayer);

        void Put(Vector3 at, Material m, int layer = 0)
        {
            var n = scene.CreateNode("box");
            n.Position = at;
            n.Layer = layer;
            n.AddComponent<MeshDrawer>().Set(box, m);
        }
        Put(new Vector3(4, 0, 12), unlit(Color.Red));
        Put(new Vector3(-4, 0, 12), unlit(Color.Blue));
        // a wall across the top-right that the overlay must draw over
        var wall = scene.CreateNode("wall");
        wall.Position = new Vector3(0, 0, 30);
        // The box is 2 on a side, so the wall becomes 80 wide, 60 high and 2 deep, with its near
        // face at z = 29, behind the red and blue boxes.
        wall.LocalScale = new Vector3(40, 30, 1);
        wall.AddComponent<MeshDrawer>().Set(box, unlit(new Color(0.5f, 0.5f, 0.5f)));

        var arrowCam = scene.CreateNode("Arrow Camera").AddComponent<Camera>();
        arrowCam.Node.Position = new Vector3(100, 0, 0);
        // Clearing depth alone keeps the world's colours on screen while dropping the wall's
        // depth, which could otherwise hide the overlay's box.
        arrowCam.ClearFlags = CameraClear.Depth;
        arrowCam.CullingMask = 1 << OverlayLayer;
        // Cameras draw in rising depth order, so the overlay has to have the higher number to come
        // out on top.
        arrowCam.Depth = 10;
        arrowCam.Rect = new ViewportRect(0.7f, 0.05f, 0.25f, 0.3f);
        // a green box far behind the wall as the world camera sees it, in front of the overlay camera
        Put(new Vector3(100, 0, 8), unlit(Color.Green), OverlayLayer);

        var file = Shoot(scene, render, "overlay");
        // A copy without the process id, replaced on each run, leaves the latest picture under a
        // fixed name.
        File.Copy(file, Path.Combine(Path.GetTempPath(), "pedalpost-render-overlay.png"), true);
        var (w, h, px) = ScreenPixels.File(file);

        // Sums of the columns where a colour was found; divided by the counts below they give its
        // mean column, which tells left from right.
        double redX = 0, blueX = 0;
        int reds = 0, blues = 0, greens = 0, greensOutside = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                if (c.R > 200 && c.G < 60 && c.B < 60) { reds++; redX += x; }
                if (c.B > 200 && c.R < 60 && c.G < 60) { blues++; blueX += x; }
                if (c.G > 200 && c.R < 60 && c.B < 60)
                {
                    greens++;
                    // The rectangle is in fractions of the screen, counted from the top left, with
                    // one pixel of slack for rounding. In a 1280 by 720 picture that is about
                    // columns 895 to 1217 and rows 35 to 253.
                    var inside = x >= 0.7f * w - 1 && x <= 0.95f * w + 1 && y >= 0.05f * h - 1 && y <= 0.35f * h + 1;
                    if (!inside) greensOutside++;
                }
            }
        }
        // Must come before the means: with no pixels found they would be 0 / 0, and the failure
        // would speak of the wrong side instead of a missing box.
        Assert.True(reds > 500 && blues > 500, $"{reds} red and {blues} blue pixels");
        Assert.True(redX / reds > w / 2f, "the box at +x shows on the right");
        Assert.True(blueX / blues < w / 2f, "the box at −x shows on the left");
        Assert.True(greens > 300, $"the overlay drew its box over the wall ({greens} green pixels; {render.LastFrameStats.Cameras} cameras, {render.LastFrameStats.DrawCalls} draws, {render.LastFrameStats.Culled} culled)");
        Assert.Equal(0, greensOutside);
    }

    [WindowFact]
    public void The_demo_city_shows_sky_fog_and_lit_faces()
    {
        var scene = new GameScene();
        var city = DemoCity.Build(scene);
        var file = Shoot(scene, city.Render, "city");
        File.Copy(file, Path.Combine(Path.GetTempPath(), "pedalpost-render-city.png"), true);
        var (w, h, px) = ScreenPixels.File(file);

        // sky at the top centre: bluish, brighter in blue than red
        var sky = px[2 * w + w / 2];
        Assert.True(sky.B > sky.R + 20, $"sky colour {sky.R},{sky.G},{sky.B}");
        var stats = PictureStats.Load(file);
        // Flat, unshaded faces would give only a handful of colours, so a high count stands for
        // shading and fog at work.
        Assert.True(stats.DistinctColours > 200, $"{stats.DistinctColours} colours: the lighting shades the faces");
        Assert.True(city.Render.LastFrameStats.Culled > 0, "cells outside the view were culled");
        // Fewer draws than 40 for the whole city holds only while cells that share a mesh and
        // material go out together as instances.
        Assert.True(city.Render.LastFrameStats.DrawCalls < 40, $"{city.Render.LastFrameStats.DrawCalls} draw calls for {city.CellRenderers.Count} cells");
    }

    [WindowFact]
    public void A_mesh_kept_from_an_earlier_window_draws_in_the_next()
    {
        // content may keep its meshes in statics while windows come and go
        var box = MeshBuilder.Box("kept", new Vector3(2, 2, 2));
        var red = new Material("kept red", Color.Red) { Unlit = true, Fog = false };
        // Both rounds share the mesh and material but get a new scene, render system and window.
        // Graphics buffers belong to the context that made them, so round 1 fails if the mesh
        // still relies on what round 0 uploaded.
        for (var round = 0; round < 2; round++)
        {
            var scene = new GameScene();
            var render = RenderSystem.For(scene);
            scene.CreateNode("cam").AddComponent<Camera>();
            var n = scene.CreateNode("box");
            n.Position = new Vector3(0, 0, 6);
            n.AddComponent<MeshDrawer>().Set(box, red);
            var (w, h, px) = ScreenPixels.File(Shoot(scene, render, $"kept{round}"));
            // Rows lie one after another, so the middle pixel is half the rows times the width
            // plus half a row; the box stands straight ahead and covers it.
            var centre = px[h / 2 * w + w / 2];
            Assert.True(centre.R > 200 && centre.G < 60, $"window {round}: centre is {centre.R},{centre.G},{centre.B}");
        }
    }

    /// <summary>
    /// All eight combinations of see-through, textured and unlit, in the order of the test's
    /// parameters.
    /// </summary>
    public static TheoryData<bool, bool, bool> ProgramCases => new()
    {
        { false, false, false }, { false, false, true }, { false, true, false }, { false, true, true },
        { true, false, false }, { true, false, true }, { true, true, false }, { true, true, true },
    };

    /// <summary>
    /// Every way the world program is compiled (see-through, textured, unlit) gives the colours the lighting
    /// and the texture make, with the camera's matrix in each: a box face square to the camera, nearest texels
    /// half red and half blue.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(ProgramCases))]
    public void Every_world_program_gives_the_face_its_lit_textured_and_see_through_colours(bool seeThrough, bool textured, bool unlit)
    {
        var scene = new GameScene();
        var render = RenderSystem.For(scene);
        var s = render.Settings;
        s.FogEnabled = false;
        s.SunDirection = new Vector3(0f, -0.5f, 1f);
        s.SunColor = new Color(0.5f, 0.4f, 0.3f);
        s.AmbientSkyColor = new Color(0.3f, 0.2f, 0.1f);
        s.AmbientGroundColor = new Color(0.1f, 0.2f, 0.3f);
        // The line from the camera at the origin to this point runs through the box at z = 8, so
        // the face is cut whenever the radius is above zero; a radius of 0 turns the effect off.
        s.SeeThroughTarget = new Vector3(0, 0, 20);
        s.SeeThroughRadius = seeThrough ? 1.3f : 0f;
        var cam = scene.CreateNode("cam").AddComponent<Camera>();
        cam.IsMain = true;
        cam.ClearFlags = CameraClear.SolidColor;
        // Pixels the see-through pattern drops show the background, and black is none of the
        // expected colours, so they can be counted apart.
        cam.BackgroundColor = Color.Black;
        var material = new Material("face", new Color(1f, 1f, 0.8f)) { Unlit = unlit };
        if (textured)
        {
            // Two texels of four bytes each, red then blue, both opaque.
            material.Texture = Texture.FromPixels("halves", 2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);
            // Smoothing would blend purple where the halves meet, in the middle of the patch, and
            // those pixels would count as wrong.
            material.Texture.Smooth = false;
        }
        var n = scene.CreateNode("box");
        n.Position = new Vector3(0, 0, 8);
        n.AddComponent<MeshDrawer>().Set(MeshBuilder.Box("box", new Vector3(2, 2, 2)), material);

        var (w, h, px) = ScreenPixels.File(Shoot(scene, render, $"program-{seeThrough}-{textured}-{unlit}"));

        // the face seen looks back down the view (−z)
        var normal = -Vector3.UnitZ;
        // Lit case by hand: normal.Y is 0, so the ambient is midway, (0.2, 0.2, 0.2); the dot
        // product with the reversed sun direction is 1, adding (0.5, 0.4, 0.3) for (0.7, 0.6,
        // 0.5). Times the material's colour that makes (0.7, 0.6, 0.4), about 178, 153, 102 in
        // bytes.
        var light = unlit
            ? Vector3.One
            : Vector3.Lerp(s.AmbientGroundColor.ToVector3(), s.AmbientSkyColor.ToVector3(), normal.Y * 0.5f + 0.5f) +
              s.SunColor.ToVector3() * MathF.Max(Vector3.Dot(normal, -s.SunDirection), 0f);
        var lit = new Vector3(1f, 1f, 0.8f) * light;
        // A pure red or blue texel lets a single channel of the lit colour through, so each half
        // of the face has its own expected value.
        Vector3[] expected = textured ? [lit * Vector3.UnitX, lit * Vector3.UnitZ] : [lit];
        var seen = new bool[expected.Length];
        int kept = 0, clear = 0, wrong = 0;
        var firstWrong = "";
        // a patch round the middle of the face, well inside the see-through radius
        for (var y = h / 2 - 15; y < h / 2 + 15; y++)
        {
            for (var x = w / 2 - 30; x < w / 2 + 30; x++)
            {
                var c = px[y * w + x];
                if (c.R == 0 && c.G == 0 && c.B == 0) { clear++; continue; }
                // Two levels of slack per channel allow for rounding to bytes; an index of −1
                // means no expected colour fits.
                var match = Array.FindIndex(expected, e =>
                    Math.Abs(c.R - e.X * 255f) <= 2f && Math.Abs(c.G - e.Y * 255f) <= 2f && Math.Abs(c.B - e.Z * 255f) <= 2f);
                if (match < 0)
                {
                    if (wrong++ == 0) firstWrong = $"{c.R},{c.G},{c.B} at {x},{y}";
                    continue;
                }
                seen[match] = true;
                kept++;
            }
        }
        var total = kept + clear + wrong;
        Assert.True(wrong == 0, $"{wrong} pixels of unexpected colour, the first {firstWrong}; expected {string.Join(" or ", expected.Select(e => e * 255f))}");
        // Matching colours alone would pass with one half of the texture missing, so each expected
        // colour must turn up at least once.
        Assert.All(seen, Assert.True);
        // Of 1800 pixels the range lets 450 to 756 stay, round the ideal 600; without see-through
        // not one may be dropped.
        if (seeThrough)
            Assert.InRange(kept / (double)total, 0.25, 0.42); // the screen door keeps one pixel in three
        else
            Assert.Equal(total, kept);
    }
}
