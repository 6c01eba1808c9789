using System.Numerics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework.Resource;

namespace PedalPost.Content.UI;

/// <summary>A pop-up card's root, its scaling panel, its close button and its title.</summary>
internal readonly record struct PopupParts(Node Root, Node Panel, Button Close, Text Title);

/// <summary>Small helpers the screen layouts are built with, and the screens' shared palette.</summary>
internal static class UIPrefabKit
{
    public static readonly UIColor Ink = UIColor.FromHex("#2B2D42");
    public static readonly UIColor Accent = UIColor.FromHex("#F3722C");
    public static readonly UIColor Gold = UIColor.FromHex("#FFD166");

    private static readonly Dictionary<string, UITexture?> s_textures = new(StringComparer.Ordinal);

    public static Node Root(GameScene scene, string name)
    {
        var root = scene.CreateNode(name);
        root.AddComponent<UIBox>().Stretch();
        return root;
    }

    public static UIBox Child(Node parent, string name) => parent.AddChild(name).AddComponent<UIBox>();

    /// <summary>A shipped UI picture, read once; null when the file is missing.</summary>
    public static UITexture? Texture(string assetPath)
    {
        if (s_textures.TryGetValue(assetPath, out var t)) return t;
        var file = ResourceComponent.ResolveFile(assetPath);
        t = file == null ? null : UITexture.Load(file, Brivane.GameEntry.GameScene.Log);
        s_textures[assetPath] = t;
        return t;
    }

    public static Image Picture(Node node, string assetPath, UIColor fallback, float fallbackRadius)
    {
        var tex = Texture(assetPath);
        return tex != null
            ? node.AddComponent(new Image { Texture = tex, PreserveAspect = true, RaycastTarget = false })
            : node.AddComponent(new Image { Color = fallback, CornerRadius = fallbackRadius, RaycastTarget = false });
    }

    public static Vector2 V(float x, float y) => new(x, y);

    public static readonly UIColor PopupPaper = UIColor.FromHex("#FFF8EC");
    private static readonly UIColor CloseRed = UIColor.FromHex("#EF476F");

    /// <summary>
    /// A pop-up's root: a dimmed screen with a raised card of the given size in the middle, an orange
    /// header band with the title, the content built by <paramref name="content"/> on the card, and a round
    /// close button over the card's upper-right corner (made last, so it draws over the content). Give the
    /// form <see cref="PopupParts.Panel"/> as its scaling panel and <see cref="PopupParts.Close"/> as its
    /// close button.
    /// </summary>
    public static (PopupParts card, T content) PopupCard<T>(GameScene scene, string name, string title, Vector2 size, Func<Node, T> content)
    {
        var root = Root(scene, name);
        root.AddComponent(new Canvas { SortingOrder = 0 });
        // the dim backdrop takes every touch outside the card
        Child(root, "Backdrop").Stretch().Node.AddComponent(new Image { Color = new UIColor(0.08f, 0.08f, 0.14f, 0.55f) });

        var panel = Child(root, "RootArea").Place(V(0.5f, 0.5f), Vector2.Zero, size);
        panel.Pivot = V(0.5f, 0.5f);
        Child(panel.Node, "Shadow").Stretch(-6f, -18f, -6f, 6f).Node
            .AddComponent(new Image { Color = new UIColor(0f, 0f, 0f, 0.22f), CornerRadius = 56f, RaycastTarget = false });
        // the card is a child after its shadow, so the shadow stays underneath
        Child(panel.Node, "Card").Stretch().Node.AddComponent(new Image { Color = PopupPaper, CornerRadius = 52f });
        var header = Child(panel.Node, "Header");
        header.AnchorMin = V(0f, 1f);
        header.AnchorMax = V(1f, 1f);
        header.Pivot = V(0.5f, 1f);
        header.SizeOffset = V(0f, 150f);
        header.Node.AddComponent(new Image { Color = Accent, CornerRadius = 52f, RaycastTarget = false });
        // square off the header's lower corners
        var band = Child(header.Node, "Band");
        band.AnchorMin = V(0f, 0f);
        band.AnchorMax = V(1f, 0f);
        band.Pivot = V(0.5f, 0f);
        band.SizeOffset = V(0f, 60f);
        band.Node.AddComponent(new Image { Color = Accent, RaycastTarget = false });
        var titleText = Child(header.Node, "Title").Stretch().Node.AddComponent(new Text
        {
            Value = title,
            FontSize = 72f,
            Color = UIColor.White,
            OutlineColor = Ink.WithAlpha(0.45f),
            OutlineWidth = 3f,
            ShadowOffset = V(0f, -5f),
            RaycastTarget = false,
        });

        var made = content(panel.Node);

        var close = Child(panel.Node, "Close").Place(V(1f, 1f), V(28f, 28f), V(120f, 120f));
        close.Pivot = V(1f, 1f);
        close.AnchorOffset = V(34f, 34f);
        close.Node.AddComponent(new Image { Color = UIColor.White, CornerRadius = 60f });
        var closeInner = Child(close.Node, "Inner").Stretch(10f, 10f, 10f, 10f);
        closeInner.Node.AddComponent(new Image { Color = CloseRed, CornerRadius = 50f, RaycastTarget = false });
        Child(closeInner.Node, "X").Stretch().Node.AddComponent(new Text { Value = "X", FontSize = 64f, Color = UIColor.White, RaycastTarget = false });
        var closeBtn = close.Node.AddComponent<Button>();
        return (new PopupParts(root, panel.Node, closeBtn, titleText), made);
    }
}
