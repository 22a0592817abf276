using System.Numerics;

namespace Haulpad.Engine;

/// <summary>What a pointer event tells its handler. One object per pointer, reused from event to event.</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer's id as the input state gives it (0 for the mouse).</summary>
    public int pointerId { get; internal set; }
    /// <summary>Where the pointer is, in window pixels (Y down).</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Where it went down.</summary>
    public Vector2 pressPosition { get; internal set; }
    /// <summary>Movement since the last frame, in window pixels.</summary>
    public Vector2 delta { get; internal set; }
    /// <summary>The object that received the press (the down handler, or the click handler when nothing handles down).</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The element under the pointer now, or null.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }
    /// <summary>The window size the event was hit-tested at, to lay out the handler's own rectangle the same way.</summary>
    public int screenWidth { get; internal set; }
    public int screenHeight { get; internal set; }
}

/// <summary>A pointer went down on this element (or a child without its own handler).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>A pointer that went down on this element was released, wherever it is now.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>A pointer went down and came up on this element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>A pointer that went down on this element moved while held (every frame it moves).</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
