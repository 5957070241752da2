using System.Numerics;

namespace Tessel.Platform;

/// <summary>What a pointer handler is told. Positions are screen pixels, origin at the lower left.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public bool dragging;
    /// <summary>The object that took the press.</summary>
    public GameObject? pointerPress;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>Told at the press, on the object that would take a drag from it (a scroll view stops coasting).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }

public interface IDragHandler { void OnDrag(PointerEventData eventData); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>
/// Holds the pointer off its object and everything beneath it in the hierarchy while
/// <see cref="acceptsPointer"/> is false (a dialog still animating in, say): a press there goes
/// to nothing, so neither its release nor a drag from it does anything.
/// </summary>
public interface IPointerGate { bool acceptsPointer { get; } }
