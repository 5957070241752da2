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
/// above an earlier one. The list is reused from frame to frame.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawItem> items = new(1024);

    public int Count => items.Count;

    public DrawItem this[int index] => items[index];

    public List<DrawItem> Items => items;

    public void Build(World world)
    {
        items.Clear();
        var roots = world.roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], 1f);
    }

    private void Visit(Transform t, float parentAlpha)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.isDestroyed) return;
        float alpha = parentAlpha;
        bool clip = false;
        Button? button = null;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup g when g.enabled: alpha *= g.alpha; break;
                case RectMask m when m.enabled: clip = true; break;
                case Button b when b.enabled: button = b; break;
            }
        }
        if (alpha <= 0f) return;

        if (t is RectTransform rt)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Graphic g || !g.enabled) continue;
                var color = g.color;
                if (button != null && button.targetGraphic == g) color *= button.CurrentTint;
                color = color.WithAlpha(color.a * g.fadeAlpha * alpha);
                if (color.a <= 0f) continue;
                items.Add(new DrawItem
                {
                    kind = g is Text ? DrawKind.Text : DrawKind.Image,
                    rect = rt.WorldRect(),
                    color = color,
                    image = g as Image,
                    text = g as Text,
                    scale = Math.Abs(rt.lossyScale.Y),
                });
            }
            if (clip) items.Add(new DrawItem { kind = DrawKind.ClipPush, rect = rt.WorldRect() });
        }

        var children = t.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], alpha);
        if (clip && t is RectTransform) items.Add(new DrawItem { kind = DrawKind.ClipPop });
    }
}
