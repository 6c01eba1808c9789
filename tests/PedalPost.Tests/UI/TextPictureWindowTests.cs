using System.Numerics;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Tests.Support;
using Raylib_cs;
using Xunit;

namespace PedalPost.Tests.UI;

/// <summary>
/// Outlined and shadowed labels drawn from their pictures in a real window, against the same labels drawn
/// letter by letter: each row holds a steady label and a twin a whole number of pixels to its right whose
/// text flips every frame, so the twin never keeps a picture.
/// </summary>
[Collection(GameCollection.Name)]
public class TextPictureWindowTests
{
    private const int Width = 1280, Height = 720;
    // pixels per canvas unit: labels land on half pixels, where a picture snapped to the grid would show
    private const float Scale = 1.5f;
    private const float TwinUnits = 400f; // 600 px
    private static readonly Color Background = new(135, 190, 235, 255);

    private sealed record Row(string Name, string Value, float FontSize, float Width, UIColor Outline, float OutlineWidth, Vector2 Shadow, bool ClipLowerHalf = false);

    private static readonly Row[] Rows =
    [
        new("outline", "Day 1", 36f, 240f, new UIColor(0.1f, 0.12f, 0.2f, 0.6f), 3f, Vector2.Zero),
        new("shadow", "Orders", 36f, 240f, default, 0f, new Vector2(0f, -4f)),
        new("both", "164m 00:41", 34f, 300f, new UIColor(0.1f, 0.12f, 0.2f, 1f), 3f, new Vector2(2f, -3f)),
        new("wrapped", "Deliver the parcel to the baker", 24f, 160f, new UIColor(0f, 0f, 0f, 0.45f), 2.5f, new Vector2(0f, -2f)),
        new("clipped", "Lunch Rush", 36f, 260f, new UIColor(0f, 0f, 0f, 0.6f), 3f, new Vector2(0f, -3f), ClipLowerHalf: true),
    ];

    private const float RowUnits = 90f;

    private static (Text steady, Text twin, UIRect area) Build(Node canvas, Row row, int index)
    {
        Text Label(string name, float x)
        {
            var holder = canvas.AddChild($"{row.Name}-{name}");
            holder.AddComponent<UIBox>().Place(Vector2.Zero, new Vector2(x, 20f + index * RowUnits), new Vector2(row.Width, 70f));
            var parent = holder;
            if (row.ClipLowerHalf)
            {
                holder.AddComponent<ClipArea>();
                // the label overhangs the clip downwards by half its height
                parent = holder.AddChild("label");
                parent.AddComponent<UIBox>().Place(Vector2.Zero, new Vector2(0f, -35f), new Vector2(row.Width, 70f));
            }
            else
            {
                parent = holder.AddChild("label");
                parent.AddComponent<UIBox>().Place(Vector2.Zero, Vector2.Zero, new Vector2(row.Width, 70f));
            }
            return parent.AddComponent(new Text
            {
                Value = row.Value,
                FontSize = row.FontSize,
                Color = UIColor.White,
                OutlineColor = row.Outline,
                OutlineWidth = row.OutlineWidth,
                ShadowOffset = row.Shadow,
                RaycastTarget = false,
            });
        }
        var steady = Label("steady", 11f);
        var twin = Label("twin", 11f + TwinUnits);
        // the steady label's slot in screen pixels (y down), with room for outline and shadow
        var top = Height - (20f + index * RowUnits + 70f) * Scale;
        return (steady, twin, new UIRect(11f * Scale - 20f, top - 20f, row.Width * Scale + 40f, 70f * Scale + 40f));
    }

    // the second window finds the font's atlas and the pictures gone with the first one's context
    [WindowFact]
    public void Pictures_draw_what_the_letters_draw_and_are_given_back_in_each_window()
    {
        for (var window = 1; window <= 2; window++) ShowAndCompare(window);
    }

    private static void ShowAndCompare(int window)
    {
        var scene = new GameScene();
        var ui = scene.AddSystem(new UISystem(scene));
        var host = new WindowHost(new HostOptions { Width = Width, Height = Height, VSync = false, Msaa = false, MaxFrames = 1 }, scene);
        host.AddPass(ui);
        var canvas = scene.CreateNode("canvas");
        canvas.AddComponent(new Canvas { BaseScaleFactor = Scale });
        canvas.AddComponent<UIBox>().Stretch();
        var built = Rows.Select((r, i) => Build(canvas, r, i)).ToArray();

        Color[]? shot = null;
        var flipping = true;
        host.FrameDrawn += frame =>
        {
            if (frame == 6)
            {
                var (w, _, px) = ScreenPixels.Screen();
                Assert.Equal(Width, w);
                shot = px;
            }
            // the twins show their text on even frames, so each draw of it follows a change
            if (!flipping) return;
            for (var i = 0; i < built.Length; i++) built[i].twin.Value = frame % 2 == 1 ? Rows[i].Value : "x";
        };
        try
        {
            for (var i = 0; i < 6; i++) host.Step();
            Assert.NotNull(shot);
            for (var i = 0; i < Rows.Length; i++)
            {
                var (steady, twin, area) = built[i];
                Assert.True(steady.HasPicture, $"window {window}, {Rows[i].Name}: the steady label keeps a picture");
                Assert.False(twin.HasPicture, $"window {window}, {Rows[i].Name}: a label that changes every frame keeps none");
                ComparePair(Rows[i], shot!, area, window);
            }

            // once it stands still the twin gets its own picture (seen, asked for, drawn before the next
            // frame's world); outline and shadow taken off give it back
            flipping = false;
            var (_, bothTwin, _) = built[2];
            bothTwin.Value = Rows[2].Value;
            for (var i = 0; i < 3; i++) host.Step();
            Assert.True(bothTwin.HasPicture);
            bothTwin.OutlineWidth = 0f;
            bothTwin.ShadowOffset = Vector2.Zero;
            host.Step();
            Assert.False(bothTwin.HasPicture, "a plain label draws its letters and keeps no picture");

            // a label removed, or hidden with its node, gives its picture back at once
            var (outlined, _, _) = built[0];
            outlined.Node.Parent!.Destroy();
            Assert.False(outlined.HasPicture);
            var (shadowed, _, _) = built[1];
            shadowed.Node.SetActive(false);
            Assert.False(shadowed.HasPicture);

            // and the scene's end takes every other one with it
            Assert.Contains(built, b => b.steady.HasPicture);
            scene.Shutdown();
            Assert.DoesNotContain(built, b => b.steady.HasPicture || b.twin.HasPicture);
        }
        finally
        {
            host.Run();
        }
    }

    private static void ComparePair(Row row, Color[] px, UIRect area, int window)
    {
        var dx = (int)(TwinUnits * Scale);
        int ink = 0, off = 0, maxDiff = 0, inkBelowClip = 0;
        var clipLine = Height - (20f + Array.IndexOf(Rows, row) * RowUnits) * Scale;
        for (var y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (var x = (int)area.X; x < (int)area.XMax; x++)
            {
                var a = px[y * Width + x];
                var b = px[y * Width + x + dx];
                if (!Same(a, Background, 0))
                {
                    ink++;
                    if (row.ClipLowerHalf && y >= clipLine + 1) inkBelowClip++;
                }
                var d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                maxDiff = Math.Max(maxDiff, d);
                if (d > 1) off++;
            }
        }
        Assert.True(ink > 300, $"window {window}, {row.Name}: {ink} pixels of ink");
        // the picture rounds once where the letters rounded at each copy: a step here and there, no more
        Assert.True(off * 50 <= ink && maxDiff <= 6, $"window {window}, {row.Name}: {off} of {ink} ink pixels differ by more than 1, at most by {maxDiff}");
        Assert.Equal(0, inkBelowClip);
    }

    private static bool Same(Color a, Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
