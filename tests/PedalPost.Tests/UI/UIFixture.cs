using System.Numerics;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Input;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Tweening;
using PedalPost.Engine.UI;

namespace PedalPost.Tests.UI;

/// <summary>A bare scene with the tween and UI systems on the headless host, and a pointer to drive.</summary>
public sealed class UIFixture : IDisposable
{
    public UIFixture(int width = 1000, int height = 1000)
    {
        Scene = new GameScene();
        Host = new HeadlessHost(new HostOptions { Width = width, Height = height }, Scene);
        Tweens = Scene.AddSystem(new TweenSystem(Scene));
        UI = Scene.AddSystem(new UISystem(Scene));
    }

    public HeadlessHost Host { get; }
    public GameScene Scene { get; }
    public TweenSystem Tweens { get; }
    public UISystem UI { get; }

    /// <summary>A root canvas at scale 1 (canvas units are pixels) with a raycaster.</summary>
    public Node Canvas(string name, int sortingOrder = 0, bool raycaster = true)
    {
        var n = Scene.CreateNode(name);
        n.AddComponent(new Canvas { SortingOrder = sortingOrder });
        if (raycaster) n.AddComponent<PointerHitTester>();
        n.AddComponent<UIBox>().Stretch();
        return n;
    }

    /// <summary>A child placed by its lower-left corner in canvas units (y up), with an image.</summary>
    public static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.AddChild(name);
        n.AddComponent<UIBox>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        n.AddComponent(new Image());
        return n;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step();
    }

    /// <summary>Screen pixels, y down.</summary>
    public void PointerDown(float x, float y) { Scene.Input.Virtual.SetPointer(new Vector2(x, y), true); Step(); }
    public void PointerMove(float x, float y) { Scene.Input.Virtual.SetPointer(new Vector2(x, y), true); Step(); }
    public void PointerUp(float x, float y) { Scene.Input.Virtual.SetPointer(new Vector2(x, y), false); Step(); }

    public void Tap(float x, float y)
    {
        PointerDown(x, y);
        PointerUp(x, y);
    }

    public void Dispose()
    {
        Scene.Shutdown();
    }
}

/// <summary>Writes down every pointer event it gets, in order.</summary>
public sealed class EventRecorder : Component, IPressReceiver, IReleaseReceiver, ITapReceiver, IDragStartReceiver, IDragReceiver, IDragEndReceiver
{
    public List<string> Events { get; } = new();
    public void OnPointerDown(PointerInfo e) => Events.Add("down");
    public void OnPointerUp(PointerInfo e) => Events.Add("up");
    public void OnTap(PointerInfo e) => Events.Add("click");
    public void OnDragStart(PointerInfo e) => Events.Add("begin");
    public void OnDrag(PointerInfo e) => Events.Add("drag");
    public void OnEndDrag(PointerInfo e) => Events.Add("end");
}
