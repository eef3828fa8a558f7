using System.Numerics;
using Stage.Core;
using Stage.Input;

namespace Stage.UI;

/// <summary>
/// What a pointer handler is told. One instance per finger is reused for every event of that finger, so a
/// handler reads it during the call and keeps nothing. Positions are screen pixels, origin top-left, y down.
/// </summary>
public sealed class PointerEvent
{
    internal PointerEvent(int finger) => FingerIndex = finger;

    /// <summary>0 is the mouse (or the first touch); other values are further touches.</summary>
    public int FingerIndex { get; }

    public bool IsMouse => FingerIndex == 0;

    /// <summary>The finger of this event, while it is down (none for mouse hover without a button).</summary>
    public Finger? Finger { get; internal set; }

    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous drag event (drag events), in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel steps (scroll events; positive away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>The element under the pointer now, if any.</summary>
    public UiGraphic? Hit { get; internal set; }

    /// <summary>The element the finger went down on, if any.</summary>
    public UiGraphic? PressHit { get; internal set; }

    /// <summary>The object receiving down, up and click for this press.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The object receiving the drag events of this press.</summary>
    public SceneObject? DragTarget { get; internal set; }
}

// Each interface is implemented by a component on a UI object. Enter and exit go to every object between the
// element under the pointer and its root; down, click and the drag events go to the nearest object (the element
// itself or an ancestor) with a handler; up goes where down (or, without a down handler, click) went.

public interface IPointerEnterTarget { void PointerEnter(PointerEvent e); }

public interface IPointerExitTarget { void PointerExit(PointerEvent e); }

public interface IPointerDownTarget { void PointerDown(PointerEvent e); }

public interface IPointerUpTarget { void PointerUp(PointerEvent e); }

public interface IPointerClickTarget { void PointerClick(PointerEvent e); }

public interface IBeginDragTarget { void BeginDrag(PointerEvent e); }

public interface IDragTarget { void Drag(PointerEvent e); }

public interface IEndDragTarget { void EndDrag(PointerEvent e); }

/// <summary>Mouse-wheel steps over the element.</summary>
public interface IScrollTarget { void Scroll(PointerEvent e); }

/// <summary>The shapes of the mouse cursor the interface can ask the host for.</summary>
public enum PointerCursor
{
    Default = 0,

    /// <summary>Over something that takes a click or can be picked up.</summary>
    Hand = 1,

    /// <summary>While something is being dragged.</summary>
    Grab = 2,
}
