using System.Numerics;

namespace Tessel.Platform;

public enum DrawKind : byte
{
    Image,
    Text,
    /// <summary>From here until the matching pop, draw only inside <see cref="DrawItem.rect"/>.</summary>
    ClipPush,
    ClipPop,
}

/// <summary>
/// One thing to draw, in world units. <see cref="color"/> already carries every opacity factor
/// (colour, fade, enclosing groups) and the button tint.
/// </summary>
public struct DrawItem
{
    public DrawKind kind;
    public RectF rect;
    public Color color;
    public Image? image;
    public Text? text;
    /// <summary>World units per local unit of the graphic (for outline widths and font sizes).</summary>
    public float scale;
}

/// <summary>
/// The frame's drawing in hierarchy order: an object draws before its children, a later sibling
/// above an earlier one. The list is reused from frame to frame, and each build says where it
/// first differs from the one before, so a host can skip frames that look the same and keep
/// what did not change.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawItem> items = new(1024);
    private readonly List<Look> looks = new(1024);

    /// <summary>Everything of an item that shows, including what its graphic held at the time of the build.</summary>
    private readonly record struct Look(
        DrawKind kind, RectF rect, Color color, float scale, Sprite? sprite, float fill, FillMethod method,
        Text? label, string? text, float fontSize, bool bold, TextAlignment alignment);

    /// <summary>
    /// Index of the first item that looks different from the previous build (or where the
    /// shorter of the two ends); -1 when this build draws exactly what the previous one drew.
    /// </summary>
    public int FirstChange { get; private set; }

    public bool Changed => FirstChange >= 0;

    /// <summary>Builds so far that changed something, so a user that skipped one knows <see cref="FirstChange"/> does not reach back to it.</summary>
    public int ChangedBuilds { get; private set; }

    public int Count => items.Count;

    public DrawItem this[int index] => items[index];

    public List<DrawItem> Items => items;

    public void Build(World world)
    {
        items.Clear();
        var roots = world.roots;
        // A scene still appearing fades in over the camera's background; what survived the switch stays as it was.
        float appear = AnimationTrack.Apply(Ease.SineOut, world.scenes.appearProgress);
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            Visit(root, root.gameObject.survivesSceneLoad ? 1f : appear, true, root.localPosition, root.localScale);
        }
        Compare();
        if (Changed) ChangedBuilds++;
    }

    private void Compare()
    {
        // Each look is checked against the previous build's at its place and written over it.
        int first = -1, count = items.Count, before = looks.Count;
        for (int i = 0; i < count; i++)
        {
            var look = LookOf(items[i]);
            if (i < before)
            {
                if (first < 0 && !Same(look, looks[i])) first = i;
                looks[i] = look;
            }
            else
            {
                if (first < 0) first = i;
                looks.Add(look);
            }
        }
        if (count < before)
        {
            looks.RemoveRange(count, before - count);
            if (first < 0) first = count;
        }
        FirstChange = first;
    }

    private static Look LookOf(in DrawItem item)
    {
        var image = item.image;
        var label = item.text;
        return new Look(item.kind, item.rect, item.color, item.scale, image?.sprite, image?.fillAmount ?? 0f,
            image?.fillMethod ?? default, label, label?.text, label?.fontSize ?? 0f, label?.bold ?? false, label?.alignment ?? default);
    }

    // Texts compare by value, so a label set to an equal string does not count as a change.
    private static bool Same(in Look a, in Look b) =>
        a.kind == b.kind && a.rect == b.rect && a.color == b.color && a.scale == b.scale && ReferenceEquals(a.sprite, b.sprite)
        && a.fill == b.fill && a.method == b.method && ReferenceEquals(a.label, b.label) && string.Equals(a.text, b.text, StringComparison.Ordinal)
        && a.fontSize == b.fontSize && a.bold == b.bold && a.alignment == b.alignment;

    /// <summary>
    /// Draws <paramref name="t"/> and what lies under it. The world placement is composed on the
    /// way down (<paramref name="position"/> and <paramref name="scale"/> are the object's own), so
    /// no item walks up its parents; <paramref name="interacts"/> says whether the groups above
    /// let a button take presses, as <see cref="CanvasGroup.AllowsInput"/> would find.
    /// </summary>
    private void Visit(Transform t, float parentAlpha, bool interacts, Vector3 position, Vector3 scale)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.isDestroyed) return;
        float alpha = parentAlpha;
        bool clip = false, firstGroup = true;
        Button? button = null;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup g:
                    if (g.enabled) alpha *= g.alpha;
                    // The input rules read the object's first live group only.
                    if (firstGroup && !g.isDestroyed)
                    {
                        firstGroup = false;
                        if (g.enabled && (!g.blocksRaycasts || !g.interactable)) interacts = false;
                    }
                    break;
                case RectMask m when m.enabled: clip = true; break;
                case Button b when b.enabled: button = b; break;
            }
        }
        if (alpha <= 0f) return;

        if (t is RectTransform rt)
        {
            var local = rt.rect;
            var world = new RectF(position.X + local.x * scale.X, position.Y + local.y * scale.Y, local.width * scale.X, local.height * scale.Y);
            float size = Math.Abs(scale.Y);
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Graphic g || !g.enabled) continue;
                var color = g.color;
                if (button != null && button.targetGraphic == g) color *= button.TintWhere(interacts);
                color = color.WithAlpha(color.a * g.fadeAlpha * alpha);
                if (color.a <= 0f) continue;
                var text = g as Text;
                items.Add(new DrawItem
                {
                    kind = text != null ? DrawKind.Text : DrawKind.Image,
                    rect = world,
                    color = color,
                    image = text != null ? null : g as Image,
                    text = text,
                    scale = size,
                });
            }
            if (clip) items.Add(new DrawItem { kind = DrawKind.ClipPush, rect = world });
        }

        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            Visit(child, alpha, interacts, position + scale * child.localPosition, scale * child.localScale);
        }
        if (clip && t is RectTransform) items.Add(new DrawItem { kind = DrawKind.ClipPop });
    }
}
