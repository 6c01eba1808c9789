using System.Numerics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Framework.Resource;

namespace PedalPost.Content.UI;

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
        t = file == null ? null : UITexture.Load(file);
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
}
