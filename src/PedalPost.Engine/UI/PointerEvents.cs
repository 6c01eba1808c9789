using System.Numerics;
using PedalPost.Engine.Scene;

namespace PedalPost.Engine.UI;

/// <summary>
/// The pointer as the UI sees it. One object is reused for every event, so a handler reads it during
/// the call and keeps copies of the values it needs, never the object. Code that drives handlers
/// itself (keyboard or gamepad steering through the same handlers) makes its own and sets the position.
/// </summary>
public sealed class PointerInfo
{
    /// <summary>Pointer in screen pixels, y down.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>The node under the pointer (the graphic hit), or null.</summary>
    public Node? PointerEnter { get; internal set; }

    /// <summary>The node that took the press.</summary>
    public Node? PointerPress { get; internal set; }

    /// <summary>The node that takes the drag.</summary>
    public Node? PointerDrag { get; internal set; }

    /// <summary>The node of the graphic the pointer went down on.</summary>
    public Node? RawPointerPress { get; internal set; }

    public bool Dragging { get; set; }
    public bool EligibleForClick { get; internal set; }

    /// <summary>Seconds of real time at which the pointer went down.</summary>
    public double PressTime { get; internal set; }

    internal void Reset()
    {
        PointerEnter = PointerPress = PointerDrag = RawPointerPress = null;
        Dragging = EligibleForClick = false;
        Delta = Vector2.Zero;
    }
}

public interface IPointerReceiver { }

public interface IPressReceiver : IPointerReceiver { void OnPointerDown(PointerInfo eventData); }

public interface IReleaseReceiver : IPointerReceiver { void OnPointerUp(PointerInfo eventData); }

public interface ITapReceiver : IPointerReceiver { void OnTap(PointerInfo eventData); }

public interface IDragStartReceiver : IPointerReceiver { void OnDragStart(PointerInfo eventData); }

public interface IDragReceiver : IPointerReceiver { void OnDrag(PointerInfo eventData); }

public interface IDragEndReceiver : IPointerReceiver { void OnEndDrag(PointerInfo eventData); }

/// <summary>A component beside a graphic that decides per point whether the graphic catches the pointer.</summary>
public interface IHitFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint);
}
