using System.Numerics;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Scene;

namespace PedalPost.Engine.UI;

/// <summary>
/// Lays out and draws the canvases by sorting order after the 3D picture, and turns the pointer into
/// UI events each frame: down, up, click (down and up on the same target), begin drag, drag, end of
/// drag. The topmost raycast target under the pointer wins; the event goes to the first node from
/// the hit one upwards that has a handler for it, and to every handler on that node.
/// </summary>
public sealed class UISystem : ISceneSystem, IRenderPass
{
    /// <summary>After the world and the overlay camera.</summary>
    public const int UIDrawOrder = 1000;

    private struct Item
    {
        public Graphic Graphic;
        public UIRect Screen;
        public float Scale;
        public float Alpha;
        public bool Blocks;
        public int Batch;
        public int Seq;
        public bool Clipped;
        public UIRect Clip;
    }

    private struct Batch
    {
        public int Order;
        public int Seq;
        public int Rank;
    }

    private readonly GameScene _scene;
    private readonly List<Item> _items = new();
    private readonly List<Batch> _batches = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<Component> _handlerScratch = new();
    private readonly List<Text> _toPaint = new();
    // where labels stack their letters, and where they are turned back to plain colour, before a picture takes them
    private readonly PictureTarget _scratch = new();
    private readonly PictureTarget _plainScratch = new();
    private readonly Comparison<Item> _itemOrder;
    private readonly PointerInfo _pointer = new();
    private bool _wasHeld;
    private Vector2 _lastPosition;
    private int _seq;

    public UISystem(GameScene scene)
    {
        _scene = scene;
        _itemOrder = CompareItems;
    }

    public int DrawOrder => UIDrawOrder;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 6f;

    /// <summary>The pointer state the last events carried.</summary>
    public PointerInfo Pointer => _pointer;

    /// <summary>Graphics drawn in the last layout pass.</summary>
    public int DrawnCount => _items.Count;

    public void Update()
    {
        BuildDrawList();
        ProcessPointer(_scene.Input.PointerPosition, _scene.Input.PointerHeld);
    }

    /// <summary>Pictures painted this frame go to the GPU before the world is drawn, while it is idle.</summary>
    public void AfterUpdate()
    {
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i].Graphic is TextureImage { Texture: { } t }) t.SendPainted();
        }
        // drawn into a picture here, a label costs the driver little: drawn in the UI pass, the switch of
        // render target would first make it finish the world under it
        if (_toPaint.Count > 0 && Raylib_cs.Raylib.IsWindowReady())
        {
            Rendering.GpuContext.Check();
            for (var i = 0; i < _toPaint.Count; i++)
            {
                try
                {
                    _toPaint[i].PaintPicture(_scratch, _plainScratch);
                }
                catch (Exception e)
                {
                    UIEventGuard.Report(_scene, e);
                }
            }
        }
        _toPaint.Clear();
    }

    public void Draw()
    {
        BuildDrawList();
        UIRenderer.Begin();
        PreparePictures();
        var clipping = false;
        var clip = default(UIRect);
        for (var i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Alpha <= 0.001f) continue;
            if (it.Clipped != clipping || (it.Clipped && it.Clip != clip))
            {
                if (clipping) UIRenderer.EndClip();
                clipping = it.Clipped;
                clip = it.Clip;
                if (clipping) UIRenderer.BeginClip(clip);
            }
            if (clipping && (clip.Width <= 0f || clip.Height <= 0f)) continue;
            try
            {
                it.Graphic.Draw(it.Screen, it.Scale, it.Alpha);
            }
            catch (Exception e)
            {
                UIEventGuard.Report(_scene, e);
            }
        }
        if (clipping) UIRenderer.EndClip();
        // hand the batch to the GPU now, so a screenshot taken before the frame is shown has the UI
        UIRenderer.Flush();
    }

    /// <summary>Which labels show their pictures this frame, and which ask for one to be drawn before the next.</summary>
    private void PreparePictures()
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        Rendering.GpuContext.Check();
        for (var i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Graphic is not Text t) continue;
            if (it.Alpha <= 0.001f || (it.Clipped && (it.Clip.Width <= 0f || it.Clip.Height <= 0f))) continue;
            try
            {
                if (t.PrepareDraw(it.Screen, it.Scale, it.Alpha)) _toPaint.Add(t);
            }
            catch (Exception e)
            {
                UIEventGuard.Report(_scene, e);
            }
        }
    }

    /// <summary>
    /// What a draw would paint now, in painting order: each visible graphic with its screen rectangle,
    /// its alpha and its clip. Layout checks and picture comparisons read this instead of pixels.
    /// </summary>
    public void CollectDrawn(List<DrawnGraphic> into)
    {
        BuildDrawList();
        into.Clear();
        foreach (var it in _items)
        {
            if (it.Alpha <= 0.001f) continue;
            if (it.Clipped && (it.Clip.Width <= 0f || it.Clip.Height <= 0f)) continue;
            into.Add(new DrawnGraphic(it.Graphic, it.Screen, it.Scale, it.Alpha, it.Clipped ? it.Clip : null));
        }
    }

    public void Shutdown()
    {
        _items.Clear();
        _toPaint.Clear();
        _scratch.Free();
        _plainScratch.Free();
    }

    // ---- layout -------------------------------------------------------------------------------

    private void BuildDrawList()
    {
        _items.Clear();
        _batches.Clear();
        _roots.Clear();
        _seq = 0;
        foreach (var c in _scene.EnabledCanvases)
        {
            if (_scene != null && c.Scene != _scene) continue;
            if (c.IsRootCanvas && c.Node.ActiveInTree) _roots.Add(c);
        }
        _roots.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        foreach (var root in _roots)
        {
            UIResolver.RootSpace(root, out var rect, out var xform);
            Visit(root.Node, rect, xform, 1f, true, -1, isRoot: true, clipped: false, clip: default);
        }
        // batches by sorting order, ties in the order they were met
        for (var i = 0; i < _batches.Count; i++)
        {
            var rank = 0;
            var bi = _batches[i];
            for (var j = 0; j < _batches.Count; j++)
            {
                var bj = _batches[j];
                if (bj.Order < bi.Order || (bj.Order == bi.Order && bj.Seq < bi.Seq)) rank++;
            }
            bi.Rank = rank;
            _batches[i] = bi;
        }
        _items.Sort(_itemOrder);
    }

    private int CompareItems(Item a, Item b)
    {
        var ra = _batches[a.Batch].Rank;
        var rb = _batches[b.Batch].Rank;
        return ra != rb ? ra.CompareTo(rb) : a.Seq.CompareTo(b.Seq);
    }

    private void Visit(Node node, UIRect parentRect, UIXform parentXform, float alpha, bool blocks, int batch, bool isRoot, bool clipped, UIRect clip)
    {
        if (!node.SelfActive || node.Destroyed) return;
        var canvas = node.GetComponent<Canvas>();
        if (canvas != null && !canvas.Enabled) return;

        UIRect rect;
        UIXform xform;
        if (isRoot)
        {
            rect = parentRect;
            xform = parentXform;
        }
        else
        {
            UIResolver.Child(node, parentRect, parentXform, out rect, out xform);
        }

        if (canvas != null && (isRoot || canvas.OverrideSorting))
        {
            _batches.Add(new Batch { Order = canvas.SortingOrder, Seq = _batches.Count });
            batch = _batches.Count - 1;
        }

        var group = node.GetComponent<FadeGroup>();
        if (group != null && group.Enabled)
        {
            alpha = group.IgnoreOuterGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreOuterGroups ? group.TakesPointer : blocks && group.TakesPointer;
        }

        var mask = node.GetComponent<ClipArea>();
        if (mask != null && mask.Enabled)
        {
            var own = xform.ToScreen(rect);
            clip = clipped ? Intersect(clip, own) : own;
            clipped = true;
        }

        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled) continue;
            _items.Add(new Item
            {
                Graphic = g,
                Screen = xform.ToScreen(rect),
                Scale = xform.Scale,
                Alpha = alpha,
                Blocks = blocks,
                Batch = batch,
                Seq = _seq++,
                Clipped = clipped,
                Clip = clip,
            });
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], rect, xform, alpha, blocks, batch, isRoot: false, clipped, clip);
        }
    }

    private static UIRect Intersect(UIRect a, UIRect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(new Vector2(a.XMax, a.YMax), new Vector2(b.XMax, b.YMax));
        return UIRect.FromMinMax(min, Vector2.Max(min, max));
    }

    // ---- raycasts -----------------------------------------------------------------------------

    /// <summary>The topmost graphic under the screen point that takes the pointer, or null.</summary>
    public Graphic? RaycastGraphic(Vector2 screenPoint)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            var g = it.Graphic;
            if (!it.Blocks || !g.RaycastTarget || g.Destroyed || !g.IsLive) continue;
            if (!it.Screen.Contains(screenPoint)) continue;
            if (it.Clipped && !it.Clip.Contains(screenPoint)) continue;
            if (!PointerHitTester.Covers(g.Node.GetComponentInParent<Canvas>())) continue;
            if (!g.IsRaycastLocationValid(screenPoint) || !FiltersPass(g.Node, screenPoint)) continue;
            return g;
        }
        return null;
    }

    private static bool FiltersPass(Node node, Vector2 screenPoint)
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IHitFilter f && comps[i].IsLive && !f.IsRaycastLocationValid(screenPoint)) return false;
        }
        return true;
    }

    /// <summary>Lays out now and raycasts (for code that asks outside the frame).</summary>
    public Graphic? CastRay(Vector2 screenPoint)
    {
        BuildDrawList();
        return RaycastGraphic(screenPoint);
    }

    // ---- pointer events -----------------------------------------------------------------------

    internal void ProcessPointer(Vector2 position, bool held)
    {
        var e = _pointer;
        e.Delta = position - _lastPosition;
        e.Position = position;
        _lastPosition = position;

        if (held && !_wasHeld) Press(e, position);
        else if (held && _wasHeld) Move(e, position);
        else if (!held && _wasHeld) Release(e, position);
        _wasHeld = held;
    }

    private void Press(PointerInfo e, Vector2 position)
    {
        e.Reset();
        e.PressPosition = position;
        e.PressTime = _scene.Clock.RealTime;
        var hit = RaycastGraphic(position)?.Node;
        e.PointerEnter = hit;
        e.RawPointerPress = hit;
        var down = Execute<IPressReceiver>(hit, e);
        e.PointerPress = down ?? FindHandler<ITapReceiver>(hit);
        e.EligibleForClick = true;
        e.PointerDrag = FindHandler<IDragReceiver>(hit);
    }

    private void Move(PointerInfo e, Vector2 position)
    {
        var drag = e.PointerDrag;
        if (drag == null || drag.Destroyed) return;
        if (!e.Dragging)
        {
            if (Vector2.Distance(position, e.PressPosition) < DragThreshold) return;
            e.Dragging = true;
            // a drag taken by another node than the press cancels the press
            if (e.PointerPress != null && e.PointerPress != drag)
            {
                ExecuteOn<IReleaseReceiver>(e.PointerPress, e);
                e.EligibleForClick = false;
                e.PointerPress = null;
            }
            ExecuteOn<IDragStartReceiver>(drag, e);
        }
        if (e.Delta != Vector2.Zero || e.Dragging) ExecuteOn<IDragReceiver>(drag, e);
    }

    private void Release(PointerInfo e, Vector2 position)
    {
        var hit = RaycastGraphic(position)?.Node;
        e.PointerEnter = hit;
        var press = e.PointerPress;
        if (press != null && !press.Destroyed)
        {
            ExecuteOn<IReleaseReceiver>(press, e);
            var clickTarget = FindHandler<ITapReceiver>(hit);
            if (e.EligibleForClick && clickTarget == press) ExecuteOn<ITapReceiver>(press, e);
        }
        if (e.Dragging && e.PointerDrag != null && !e.PointerDrag.Destroyed) ExecuteOn<IDragEndReceiver>(e.PointerDrag, e);
        e.Reset();
    }

    /// <summary>First node from this one upwards with an enabled handler of T.</summary>
    private static Node? FindHandler<T>(Node? node) where T : class, IPointerReceiver
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsLive) return n;
            }
        }
        return null;
    }

    private Node? Execute<T>(Node? node, PointerInfo e) where T : class, IPointerReceiver
    {
        var target = FindHandler<T>(node);
        if (target != null) ExecuteOn<T>(target, e);
        return target;
    }

    private void ExecuteOn<T>(Node node, PointerInfo e) where T : class, IPointerReceiver
    {
        _handlerScratch.Clear();
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && comps[i].IsLive) _handlerScratch.Add(comps[i]);
        }
        // handlers may change the hierarchy; call from a copy
        for (var i = 0; i < _handlerScratch.Count; i++)
        {
            var h = _handlerScratch[i];
            if (h.Destroyed) continue;
            try
            {
                switch (h)
                {
                    case IPressReceiver d when typeof(T) == typeof(IPressReceiver): d.OnPointerDown(e); break;
                    case IReleaseReceiver u when typeof(T) == typeof(IReleaseReceiver): u.OnPointerUp(e); break;
                    case ITapReceiver c when typeof(T) == typeof(ITapReceiver): c.OnTap(e); break;
                    case IDragStartReceiver b when typeof(T) == typeof(IDragStartReceiver): b.OnDragStart(e); break;
                    case IDragReceiver d when typeof(T) == typeof(IDragReceiver): d.OnDrag(e); break;
                    case IDragEndReceiver x when typeof(T) == typeof(IDragEndReceiver): x.OnEndDrag(e); break;
                }
            }
            catch (Exception ex)
            {
                UIEventGuard.Report(_scene, ex);
            }
        }
        _handlerScratch.Clear();
    }
}

/// <summary>One graphic as the UI would paint it: screen pixels (y down), pixels per canvas unit, alpha, and the clip it is cut to.</summary>
public readonly record struct DrawnGraphic(Graphic Graphic, UIRect Screen, float Scale, float Alpha, UIRect? Clip);

/// <summary>Conversions between screen pixels and canvas units.</summary>
public static class UIScreen
{
    /// <summary>Screen pixels (y down) to a root canvas's units (y up).</summary>
    public static Vector2 ScreenToCanvas(Canvas canvas, Vector2 screen)
    {
        var sf = canvas.ScaleFactor;
        var height = (canvas.Node.Scene?.Screen ?? Screen.Unplaced).Height;
        return new Vector2(screen.X / sf, (height - screen.Y) / sf);
    }
}
