/*
 * Turns a piece of UI into text and compares it with a stored copy, so a change of look shows up
 * as a differing line. Describe walks the drawn graphics in painting order and writes one line for
 * each under the root, using the small formatters at the end to keep numbers and colours stable.
 * AssertSame then checks that text against a file, or rewrites the file when the environment
 * variable asks for it.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using Xunit;

namespace PedalPost.Tests.Support;

/// <summary>
/// A screen's picture as text: every graphic the UI would paint under a node, in painting order, with its
/// rectangle, alpha and look. Two screens with the same text paint the same pixels, and a difference
/// reads as the line that moved or changed colour.
/// </summary>
public static class UIPicture
{
    public static string Describe(UISystem ui, Node root)
    {
        var drawn = new List<DrawnGraphic>();
        ui.CollectDrawn(drawn);
        var sb = new StringBuilder();
        foreach (var d in drawn)
        {
            // The UI system collects the graphics of all screens, so those outside the root are
            // dropped here.
            if (!IsUnder(d.Graphic.Node, root)) continue;
            var r = d.Screen;
            sb.Append(PathOf(d.Graphic.Node, root)).Append(' ').Append(d.Graphic.GetType().Name)
                .Append(' ').Append(F(r.X)).Append(',').Append(F(r.Y)).Append(' ').Append(F(r.Width)).Append('x').Append(F(r.Height))
                .Append(" a=").Append(F(d.Alpha)).Append(" c=").Append(C(d.Graphic.Color));
            // Clip and the other extras are written only when present, so setting one later also
            // changes the line.
            if (d.Clip is { } clip) sb.Append(" clip=").Append(F(clip.X)).Append(',').Append(F(clip.Y)).Append(' ').Append(F(clip.Width)).Append('x').Append(F(clip.Height));
            switch (d.Graphic)
            {
                case Image img:
                    sb.Append(" r=").Append(F(img.CornerRadius)).Append(' ').Append(img.Type);
                    if (img.Type == ImageDrawMode.Filled) sb.Append(" fill=").Append(F(img.FillAmount));
                    if (img.Sprite != null) sb.Append(" tex=").Append(Path.GetFileName(img.Sprite.Texture.Name));
                    if (img.GradientBottom is { } g) sb.Append(" grad=").Append(C(g));
                    break;
                case Text t:
                    sb.Append(" \"").Append(t.Value).Append("\" ").Append(F(t.FontSize)).Append(' ').Append(t.Alignment);
                    if (t.OutlineWidth > 0f) sb.Append(" outline=").Append(F(t.OutlineWidth)).Append(C(t.OutlineColor));
                    if (t.ShadowOffset != default) sb.Append(" shadow=").Append(F(t.ShadowOffset.X)).Append(',').Append(F(t.ShadowOffset.Y));
                    break;
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Compares with the stored picture next to this file. With PEDALPOST_UPDATE_PICTURES=1 the stored
    /// picture is rewritten instead (for a change of look that is meant).
    /// </summary>
    public static void AssertSame(string name, string actual, [CallerFilePath] string caller = "")
    {
        // The compiler fills in the caller's source path, so Pictures lies beside the calling
        // test's source and not in the build output.
        var dir = Path.Combine(Path.GetDirectoryName(caller)!, "Pictures");
        var file = Path.Combine(dir, name + ".txt");
        if (Environment.GetEnvironmentVariable("PEDALPOST_UPDATE_PICTURES") == "1")
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(file, actual);
            // Nothing is compared in this mode, so the test passes whatever the picture holds.
            return;
        }
        Assert.True(File.Exists(file), $"no stored picture {file}; run once with PEDALPOST_UPDATE_PICTURES=1 to make it");
        var expected = File.ReadAllText(file).Split('\n');
        var got = actual.Split('\n');
        // Runs to the longer of the two, so a graphic added or lost at the end is reported against
        // "(nothing)".
        for (var i = 0; i < Math.Max(expected.Length, got.Length); i++)
        {
            var e = i < expected.Length ? expected[i] : "(nothing)";
            var a = i < got.Length ? got[i] : "(nothing)";
            Assert.True(e == a, $"{name}: line {i + 1} differs\n  stored: {e}\n  now:    {a}\n(if the new look is meant, rerun with PEDALPOST_UPDATE_PICTURES=1)");
        }
    }

    private static bool IsUnder(Node n, Node root)
    {
        // Starts at the node itself, so the root counts as under itself.
        for (var p = n; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    private static string PathOf(Node n, Node root)
    {
        // Names are gathered from the node upwards and then reversed: Title in Panel gives
        // "Panel/Title". The root's name is left out, and the root itself is ".".
        var parts = new List<string>();
        for (var p = n; p != null && p != root; p = p.Parent) parts.Add(p.Name);
        parts.Reverse();
        return parts.Count == 0 ? "." : string.Join('/', parts);
    }

    /// <summary>
    /// One decimal hides float noise: 12.34 gives "12.3" and 5 gives "5", with a point in any
    /// culture.
    /// </summary>
    private static string F(float v) => MathF.Round(v, 1).ToString("0.#", CultureInfo.InvariantCulture);

    private static string C(UIColor c) =>
        string.Create(CultureInfo.InvariantCulture, $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}{B(c.A):X2}");

    /// <summary>
    /// Clamping keeps each channel to two hex digits: 1.2 gives FF, and 0.5 gives 127.5, rounded to
    /// 128, or 80.
    /// </summary>
    private static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
