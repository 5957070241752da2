using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The keyboard's hold on a dialog: one of its buttons is focused and ringed in white, as the
/// piece the keys choose on the board is; Tab and Shift+Tab go to the next and the previous
/// button, the arrow keys to the button that lies that way, and Enter or Space press the
/// focused one. The buttons are the live, interactable ones under the dialog, in the order they
/// were built, so a tab page shown or hidden changes them.
/// </summary>
public sealed class DialogFocus
{
    /// <summary>The ring's colour and how far it reaches beyond the button's face, in design pixels.</summary>
    public static readonly Color RingColour = Color.Hex("#FFFFFF");
    public const float RING_WIDTH = 7f;

    private static readonly Dictionary<(SpriteShape shape, float corner), Sprite> RingSprites = new();

    private readonly Dialog dialog;
    private readonly List<Button> buttons = new();
    private Image? ring;

    public DialogFocus(Dialog dialog) => this.dialog = dialog;

    /// <summary>The focused button, or null when the dialog has none that can be pressed.</summary>
    public Button? focused { get; private set; }

    /// <summary>The buttons the keys move among, as found by the last look.</summary>
    public IReadOnlyList<Button> Buttons
    {
        get
        {
            Refresh();
            return buttons;
        }
    }

    /// <summary>Focuses <paramref name="button"/>, or the first button when it cannot take the focus.</summary>
    public void FocusFirst(Button? button)
    {
        Refresh();
        Focus(button != null && buttons.Contains(button) ? button : buttons.Count > 0 ? buttons[0] : null);
    }

    /// <summary>
    /// Acts on this frame's navigation keys and takes them, so nothing beneath the dialog acts on
    /// them too; while <paramref name="acts"/> is false (the dialog still appears) they are only taken.
    /// </summary>
    public void HandleKeys(bool acts)
    {
        int step = 0;
        var direction = Vector2.Zero;
        bool press = false;
        if (Input.UseKeyDown(Key.Tab)) step = Input.GetKey(Key.Shift) ? -1 : 1;
        if (Input.UseKeyDown(Key.Left)) direction = -Vector2.UnitX;
        if (Input.UseKeyDown(Key.Right)) direction = Vector2.UnitX;
        if (Input.UseKeyDown(Key.Up)) direction = Vector2.UnitY;
        if (Input.UseKeyDown(Key.Down)) direction = -Vector2.UnitY;
        if (Input.UseKeyDown(Key.Enter)) press = true;
        if (Input.UseKeyDown(Key.Space)) press = true;
        if (!acts || (step == 0 && direction == Vector2.Zero && !press)) return;

        Refresh();
        if (focused == null || !buttons.Contains(focused))
        {
            // The focused button went (a tab page closed): the keys start again from the first.
            Focus(buttons.Count > 0 ? buttons[0] : null);
            if (!press) return;
        }
        else if (step != 0) Focus(buttons[(buttons.IndexOf(focused) + step + buttons.Count) % buttons.Count]);
        else if (direction != Vector2.Zero) Focus(Toward(focused, direction) ?? focused);
        if (press && focused != null) Press(focused);
    }

    /// <summary>A click from the keys: the button's listeners run as for a click of the pointer.</summary>
    private static void Press(Button button)
    {
        if (!button.IsInteractable()) return;
        var listeners = button.onClick;
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }

    /// <summary>The nearest button that lies that way, a button straight that way counting nearer than one aside; null for none.</summary>
    private Button? Toward(Button from, Vector2 direction)
    {
        var start = Centre(from);
        Button? best = null;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b == from) continue;
            var offset = Centre(b) - start;
            float along = Vector2.Dot(offset, direction);
            float aside = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            // Only what lies more that way than aside of it counts as being that way.
            if (along <= 1e-4f || aside > along * 2.5f) continue;
            float score = along + aside * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    private static Vector2 Centre(Button b) =>
        b.transform is RectTransform rt ? rt.WorldRect().center : new Vector2(b.transform.position.X, b.transform.position.Y);

    private void Refresh()
    {
        buttons.Clear();
        Collect(dialog.transform);
    }

    private void Collect(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.isDestroyed) return;
        var button = go.GetComponent<Button>();
        if (button != null && button.enabled && button.IsInteractable()) buttons.Add(button);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    /// <summary>Moves the focus and the ring, which lies just beneath the button's face so that only its rim shows.</summary>
    private void Focus(Button? button)
    {
        focused = button;
        if (button == null || button.transform is not RectTransform face || face.parent == null)
        {
            if (ring != null) ring.gameObject.SetActive(false);
            return;
        }
        if (ring == null || ring.gameObject.isDestroyed)
        {
            var go = GameObject.CreateRect("Focus Ring", face.parent);
            ring = go.AddComponent<Image>(i =>
            {
                i.color = RingColour;
                i.raycastTarget = false;
            });
        }
        var rt = ring.rectTransform;
        if (rt.parent != face.parent) rt.SetParent(face.parent, false);
        rt.pivot = face.pivot;
        rt.anchoredPosition = face.anchoredPosition;
        rt.sizeDelta = face.sizeDelta + new Vector2(RING_WIDTH * 2, RING_WIDTH * 2);
        ring.sprite = RingSprite(face.gameObject.GetComponent<Image>()?.sprite);
        ring.gameObject.SetActive(true);
        int index = face.GetSiblingIndex();
        int own = rt.GetSiblingIndex();
        rt.SetSiblingIndex(own < index ? index - 1 : index);
    }

    /// <summary>The face's shape, its corners rounded the ring's width more; a plain rounded box for a face without a shape.</summary>
    private static Sprite RingSprite(Sprite? face)
    {
        var shape = face == null || face.icon != Icon.None || face.texturePath != null || face.picture != null
            ? SpriteShape.RoundedRectangle : face.shape;
        float corner = shape == SpriteShape.RoundedRectangle ? (face?.cornerRadius ?? 0f) + RING_WIDTH : 0f;
        if (!RingSprites.TryGetValue((shape, corner), out var sprite))
            RingSprites[(shape, corner)] = sprite = new Sprite("focus ring", shape) { cornerRadius = corner };
        return sprite;
    }
}
