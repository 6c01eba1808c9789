using System.Numerics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Tweening;
using PedalPost.Engine.UI;
using PedalPost.Framework.Entity;

namespace Brivane.Item;

/// <summary>
/// Base of every fly-out motion. Hiding the entity counts it as arrived, so the burst's counter still
/// advances when a group is cleared before the coins land.
/// </summary>
/// <remarks>
/// A coin is a small UI picture: its asset is a canvas of its own (drawn over the screens) holding one
/// moving node. Positions of UI nodes are canvas positions (units of the 1080 × 1920 reference, y up
/// from the lower-left corner), which is what <see cref="UIPosition"/> reads on a screen's rectangle.
/// </remarks>
public abstract class FlyBaseLogic : EntityLogic
{
    protected FlyItemEntityData? _data;
    private Node? _tran;

    /// <summary>The node that moves: the canvas's first child for a UI coin, else the entity itself.</summary>
    protected Node Tran => _tran ??= FindMover(Node);

    public FlyItemEntityData? Data => _data;

    private static Node FindMover(Node root)
    {
        if (root.GetComponent<Canvas>() == null) return root;
        foreach (var child in root.Children)
        {
            if (child.GetComponent<UIBox>() != null) return child;
        }
        return root;
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        _data = userData as FlyItemEntityData;
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        Tweens.Kill(Tran);
        if (_data != null)
        {
            var data = _data;
            _data = null;
            Brivane.GameEntry.FlyItem.ReleaseItem(data);
        }
        base.OnHide(isShutdown, userData);
    }

    /// <summary>Arrived: hide, which runs the burst's per-coin callback.</summary>
    protected virtual void OnComplete()
    {
        if (Available) Brivane.GameEntry.Entity.HideEntity(Id);
    }

    /// <summary>Where the mover is: its canvas position for a UI node, else its world position.</summary>
    protected Vector3 Position
    {
        get => UIPosition.Get(Tran);
        set => UIPosition.Set(Tran, value);
    }
}

/// <summary>Positions of nodes as fly-outs use them: UI nodes by canvas position, others by world position.</summary>
public static class UIPosition
{
    public static Vector3 Get(Node node)
    {
        var rt = node.GetComponent<UIBox>();
        if (rt == null) return node.Position;
        var p = rt.CanvasPosition;
        return new Vector3(p.X, p.Y, 0f);
    }

    public static void Set(Node node, Vector3 value)
    {
        var rt = node.GetComponent<UIBox>();
        if (rt == null) { node.Position = value; return; }
        rt.CanvasPosition = new Vector2(value.X, value.Y);
    }
}
