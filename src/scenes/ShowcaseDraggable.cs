using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Lets the player drag its object: the object keeps the offset it had from the pointer at the
/// press, rises above its siblings and grows a little while held.
/// </summary>
public sealed class ShowcaseDraggable : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler
{
    public float heldScale = 1.08f;
    public float scaleSeconds = 0.08f;

    private Vector3 offset;
    private Vector3 restingScale = Vector3.One;

    public bool isHeld { get; private set; }

    protected override void Awake() => restingScale = transform.localScale;

    public void OnPointerDown(PointerEventData eventData)
    {
        isHeld = true;
        transform.SetAsLastSibling();
        Tween.ScaleTo(gameObject, restingScale * heldScale, scaleSeconds);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Measured from the press, so the distance the pointer travelled before the drag began is not lost.
        offset = transform.position - PointerWorld(eventData.pressPosition);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var p = PointerWorld(eventData.position) + offset;
        transform.position = new Vector3(p.X, p.Y, transform.position.Z);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isHeld = false;
        Tween.ScaleTo(gameObject, restingScale, scaleSeconds);
    }

    private static Vector3 PointerWorld(Vector2 screen) =>
        Camera.main is { } camera ? camera.ScreenToWorldPoint(screen) : new Vector3(screen, 0f);
}
