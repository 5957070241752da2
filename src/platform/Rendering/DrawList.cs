using System.Runtime.InteropServices;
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
/// what did not change. A subtree in which nothing changed since the last build is not walked
/// again: its items are copied from that build.
/// </summary>
public sealed class DrawList
{
    // The clock the objects stamp their changes with; each build moves it on.
    internal static int Clock = 1;

    /// <summary>
    /// Builds the whole tree again after each build that copied, and throws when the two differ:
    /// a change that did not reach the objects' stamps. On in debug builds.
    /// </summary>
    public static bool CheckCopies =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>How the check's report begins.</summary>
    public const string StaleCopyText = "The draw list copied a stale item";

    private List<DrawItem> items = new(1024), previous = new(1024);
    private readonly List<Look> looks = new(1024);
    private readonly bool copies;
    private DrawList? check;
    // The clock when the last build began; -1 before the first.
    private int builtAt = -1;
    // The first item of this build that may differ from the last one at its place.
    private int firstNew;
    // After a stale copy was found, the next build walks everything.
    private bool walkNext;
    private static bool reported;

    /// <param name="copyUnchanged">Copy what did not change from the last build (false: walk everything each time).</param>
    public DrawList(bool copyUnchanged = true) => copies = copyUnchanged;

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

    /// <summary>Objects the last build walked; the others were copied with the subtree above them.</summary>
    public int Walked { get; private set; }

    public int Count => items.Count;

    public DrawItem this[int index] => items[index];

    public List<DrawItem> Items => items;

    public void Build(World world)
    {
        (items, previous) = (previous, items);
        items.Clear();
        int since = builtAt;
        builtAt = Clock++;
        firstNew = int.MaxValue;
        Walked = 0;
        var roots = world.roots;
        // A scene still appearing fades in over the camera's background; what survived the switch stays as it was.
        float appear = AnimationTrack.Apply(Ease.SineOut, world.scenes.appearProgress);
        bool reuse = copies && since >= 0 && !walkNext;
        walkNext = false;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            Visit(root, root.gameObject.survivesSceneLoad ? 1f : appear, true, root.localPosition, root.localScale, reuse, since, 0, 0);
        }
        Compare(Math.Min(firstNew, items.Count));
        if (Changed) ChangedBuilds++;
        if (CheckCopies && reuse) CheckAgainstWalk(world);
    }

    private void CheckAgainstWalk(World world)
    {
        check ??= new DrawList(copyUnchanged: false);
        check.Build(world);
        var walked = check.items;
        int i = 0, end = Math.Max(items.Count, walked.Count);
        while (i < end && i < items.Count && i < walked.Count && Same(LookOf(items[i]), LookOf(walked[i]))
            && ReferenceEquals(items[i].image, walked[i].image)) i++;
        string message;
        if (i == end)
        {
            // What this build says did not change must be what the last one drew at the same place.
            int unchanged = FirstChange < 0 ? items.Count : FirstChange, k = 0;
            while (k < unchanged && k < previous.Count && Same(LookOf(items[k]), LookOf(previous[k]))) k++;
            if (k == unchanged) return;
            i = k;
            message = $"{StaleCopyText} {i} of {items.Count}: the build says nothing changed before item {unchanged}, "
                + $"but the last build drew {(k < previous.Count ? Describe(previous[k]) : "nothing")} there and this one {Describe(items[k])}.";
        }
        else
        {
            string Name(List<DrawItem> list) => i >= list.Count ? "nothing" : Describe(list[i]);
            message = $"{StaleCopyText} {i} of {items.Count}: {Name(items)}, where walking the tree gives {Name(walked)}. "
                + "Something the drawing reads changed without stamping its object.";
        }
        if (Debugger.IsStrict) throw new InvalidOperationException(message);
        if (!reported) Log.Error(message);
        reported = true;
        // The walk is right: this frame shows it, and the next build walks everything again.
        items.Clear();
        items.AddRange(walked);
        for (int k = i; k < walked.Count; k++)
        {
            if (k < looks.Count) looks[k] = LookOf(walked[k]);
            else looks.Add(LookOf(walked[k]));
        }
        if (looks.Count > walked.Count) looks.RemoveRange(walked.Count, looks.Count - walked.Count);
        if (FirstChange < 0 || FirstChange > i)
        {
            if (FirstChange < 0) ChangedBuilds++;
            FirstChange = i;
        }
        walkNext = true;
    }

    private static string Describe(in DrawItem item)
    {
        var owner = (Component?)item.image ?? item.text;
        return $"{item.kind} of '{owner?.gameObject.name}' at {item.rect} in {item.color}";
    }

    private void Compare(int from)
    {
        // Each look from the first item that may have changed is checked against the previous
        // build's at its place and written over it; those before are copies of the same items.
        int first = -1, count = items.Count, before = looks.Count;
        for (int i = from; i < count; i++)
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
    /// let a button take presses, as <see cref="CanvasGroup.AllowsInput"/> would find. With
    /// <paramref name="reuse"/>, nothing above changed since the build at <paramref name="since"/>,
    /// whose items of the parent began at <paramref name="parentBefore"/>; this build's begin at
    /// <paramref name="parentStart"/>.
    /// </summary>
    private void Visit(Transform t, float parentAlpha, bool interacts, Vector3 position, Vector3 scale,
        bool reuse, int since, int parentBefore, int parentStart)
    {
        int start = items.Count;
        if (!copies)
        {
            Walked++;
            DrawOwn(t, parentAlpha, interacts, position, scale, false, since, -1, start);
            return;
        }
        // What this object drew last time: only known when the objects above were drawn the same way.
        reuse = reuse && ReferenceEquals(t.drawnBy, this) && t.drawnAlpha == parentAlpha && t.drawnInteracts == interacts
            && t.drawnPosition == position && t.drawnScale == scale;
        int before = reuse ? parentBefore + t.drawnStart : -1, countBefore = t.drawnCount;
        reuse = reuse && before >= 0 && before + countBefore <= previous.Count;
        t.drawnStart = start - parentStart;
        if (reuse && t.changedAt <= since && t.changedBelowAt <= since)
        {
            CollectionsMarshal.SetCount(items, start + countBefore);
            CollectionsMarshal.AsSpan(previous).Slice(before, countBefore).CopyTo(CollectionsMarshal.AsSpan(items).Slice(start));
            if (before != start) Moved(start);
            return;
        }
        Walked++;
        t.drawnBy = this;
        t.drawnAlpha = parentAlpha;
        t.drawnInteracts = interacts;
        t.drawnPosition = position;
        t.drawnScale = scale;
        // An object that changed itself is drawn anew, and so is everything under it.
        bool same = reuse && t.changedAt <= since;
        if (!same || before != start) Moved(start);
        DrawOwn(t, parentAlpha, interacts, position, scale, same, since, before, start);
        t.drawnCount = items.Count - start;
        // Its clip's end lies where it lay last time only when everything in between did.
        if (same && items.Count > start && items[^1].kind == DrawKind.ClipPop && before + countBefore != items.Count) Moved(items.Count - 1);
    }

    private void Moved(int index)
    {
        if (index < firstNew) firstNew = index;
    }

    private void DrawOwn(Transform t, float parentAlpha, bool interacts, Vector3 position, Vector3 scale,
        bool reuse, int since, int before, int start)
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
            Visit(child, alpha, interacts, position + scale * child.localPosition, scale * child.localScale, reuse, since, before, start);
        }
        if (clip && t is RectTransform) items.Add(new DrawItem { kind = DrawKind.ClipPop });
    }
}
