using PedalPost.Engine.Scene;

namespace PedalPost.Engine.Rendering;

/// <summary>
/// What the render system draws or draws with (renderers, cameras, trails, lamps, labels): each joins the
/// scene's render system while it is live (enabled on an active node) and leaves it when it is not, so a
/// frame reads kept lists instead of walking the whole scene for them.
/// </summary>
public abstract class DrawnPart : Component
{
    internal RenderSystem? KeptBy;
    internal int KeptIndex = -1;

    protected sealed override void OnActivated()
    {
        Node.Scene?.GetSystem<RenderSystem>()?.Join(this);
        Activated();
    }

    protected sealed override void OnDeactivated()
    {
        KeptBy?.Leave(this);
        Deactivated();
    }

    /// <summary>After the part has joined the render system (its node became active, or it was enabled).</summary>
    protected virtual void Activated() { }

    /// <summary>After the part has left the render system.</summary>
    protected virtual void Deactivated() { }
}
