namespace Tessel.Platform;

/// <summary>
/// A clickable control. A click is a press and a release on the button without a drag between;
/// every listener in <see cref="onClick"/> runs in order.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly List<Action> onClick = new();

    public bool interactable
    {
        get => interactableValue;
        set => Changed(ref interactableValue, value);
    }

    /// <summary>The graphic tinted while the button is held; the image on the same object by default.</summary>
    public Graphic? targetGraphic
    {
        get => target;
        set => Changed(ref target, value);
    }

    public Color pressedTint
    {
        get => tint;
        set => Changed(ref tint, value);
    }

    public bool isPressed
    {
        get => pressed;
        private set => Changed(ref pressed, value);
    }

    private bool interactableValue = true, pressed;
    private Graphic? target;
    private Color tint = new(0.85f, 0.85f, 0.85f);

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    public bool IsInteractable() => interactable && CanvasGroup.AllowsInput(gameObject, forInteraction: true);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) isPressed = true;
    }

    public void OnPointerUp(PointerEventData eventData) => isPressed = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        for (int i = 0; i < onClick.Count; i++) onClick[i]();
    }

    /// <summary>The tint the drawing applies: darker while held, greyed out when not interactable.</summary>
    public Color CurrentTint => TintWhere(CanvasGroup.AllowsInput(gameObject, forInteraction: true));

    /// <summary>The tint, told whether the groups above let the button take presses (the drawing knows it on its way down).</summary>
    internal Color TintWhere(bool groupsAllowInteraction) =>
        !(interactable && groupsAllowInteraction) ? new Color(0.7f, 0.7f, 0.7f, 0.6f) : isPressed ? pressedTint : Color.white;
}
