using PedalPost.Engine.Hosting;
using PedalPost.Engine.Scene;

namespace PedalPost;

/// <summary>Connects the scene's drawing passes to the host that shows them.</summary>
public static class GameHostBinding
{
    public static void Bind(GameScene scene, IHost host)
    {
        if (host is not WindowHost window) return;
        foreach (var s in scene.Systems)
        {
            if (s is IRenderPass pass) window.AddPass(pass);
        }
    }
}
