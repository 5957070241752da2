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
    public const float RING_WIDTH = 5f;
    public const float RING_GAP = 5f;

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

    /// <summary>
    /// Moves the focus and the ring. The ring lies just beneath the button, a white band with a
    /// gap in the colour behind the button between it and the face, so it reads as a ring around
    /// the button's shape and not as a border of the face.
    /// </summary>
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
            ring = Plain(GameObject.CreateRect("Focus Ring", face.parent), RingColour);
            gap = Plain(GameObject.CreateRect("Gap", ring.transform), Color.clear);
        }
        var rt = ring.rectTransform;
        if (rt.parent != face.parent) rt.SetParent(face.parent, false);
        // Around the face and the pictures on it that reach beyond it (the gift box's lid), not its caption.
        var extent = Extent(face, Vector2.Zero, face.rect);
        var faceSprite = face.gameObject.GetComponent<Image>()?.sprite;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = face.anchoredPosition + extent.center;
        rt.sizeDelta = new Vector2(extent.width, extent.height) + new Vector2(2 * (RING_GAP + RING_WIDTH));
        ring.sprite = RingSprite(faceSprite, RING_GAP + RING_WIDTH);
        var behind = Backdrop(face.parent);
        gap!.enabled = behind != null;
        if (behind is { } colour) gap.color = colour;
        gap.rectTransform.sizeDelta = new Vector2(extent.width, extent.height) + new Vector2(2 * RING_GAP);
        gap.sprite = RingSprite(faceSprite, RING_GAP);
        ring.gameObject.SetActive(true);
        int index = face.GetSiblingIndex();
        int own = rt.GetSiblingIndex();
        rt.SetSiblingIndex(own < index ? index - 1 : index);
    }

    private Image? gap;

    private static Image Plain(GameObject go, Color colour) =>
        go.AddComponent<Image>(i =>
        {
            i.color = colour;
            i.raycastTarget = false;
        });

    /// <summary>The colour the button stands on: that of the nearest opaque image above it (the dialog's panel); null when none is.</summary>
    private static Color? Backdrop(Transform? from)
    {
        for (var t = from; t != null; t = t.parent)
        {
            var image = t.gameObject.GetComponent<Image>();
            if (image != null && image.enabled && image.color.a >= 1f) return image.color;
        }
        return null;
    }

    /// <summary>The rectangle, in the face's own units, that its images and those of its children cover.</summary>
    private static RectF Extent(RectTransform t, Vector2 offset, RectF into)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || !child.gameObject.activeSelf || child.gameObject.GetComponent<Image>() == null) continue;
            var at = offset + child.anchoredPosition;
            var r = child.rect;
            float x0 = Math.Min(into.x, at.X + r.x), y0 = Math.Min(into.y, at.Y + r.y);
            float x1 = Math.Max(into.xMax, at.X + r.xMax), y1 = Math.Max(into.yMax, at.Y + r.yMax);
            into = Extent(child, at, new RectF(x0, y0, x1 - x0, y1 - y0));
        }
        return into;
    }

    /// <summary>The face's shape grown by <paramref name="grow"/>, its corners rounded as much more; a rounded box for a face drawn from a picture.</summary>
    private static Sprite RingSprite(Sprite? face, float grow)
    {
        var shape = face == null || face.icon != Icon.None || face.texturePath != null || face.picture != null
            ? SpriteShape.RoundedRectangle : face.shape;
        float corner = shape switch
        {
            SpriteShape.RoundedRectangle => (face?.cornerRadius ?? 0f) + grow,
            SpriteShape.Rectangle => grow,
            _ => 0f,
        };
        if (corner > 0 && shape == SpriteShape.Rectangle) shape = SpriteShape.RoundedRectangle;
        if (!RingSprites.TryGetValue((shape, corner), out var sprite))
            RingSprites[(shape, corner)] = sprite = new Sprite("focus ring", shape) { cornerRadius = corner };
        return sprite;
    }
}
