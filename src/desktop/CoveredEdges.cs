using System.Runtime.InteropServices;
using Raylib_cs;
using Tessel.Platform;

namespace Tessel.Desktop;

/// <summary>
/// Finds, each frame, the hexagon edges that lie against an opaque hexagon of the same size
/// drawn later: the board's slots, the cells of a piece, the tray's outlines. The fringe that
/// smooths such an edge is hidden under the later cell, so a hexagon drawn ring by ring (a
/// see-through one) leaves it out. A hexagon with an opaque one of the same place and size drawn
/// over it (a tray outline under its piece, a slot under a placed cell) shows only its fringe, so
/// only that is drawn. An edge found covered in one frame but not the next (a piece lifted away)
/// makes its item count as changed, so it is drawn again with its fringe.
/// </summary>
internal sealed class CoveredEdges
{
    // How far (in pixels) a neighbour's centre and size may be from where the tiling puts them.
    private const float Tolerance = 0.25f;

    // A cell on top must cover exactly the same pixels: only rounding may tell the two apart.
    private const float SamePlace = 0.001f;

    /// <summary>The bit set when an opaque hexagon of the same place and size is drawn later: only the fringe can show.</summary>
    public const int Body = 64;

    // The opaque hexagons by their rounded centre: the last one drawn there. An open table whose
    // slots count as empty unless stamped in this frame, so a frame starts without clearing it.
    private long[] coverKeys = new long[512];
    private int[] coverIndices = new int[512], coverStamps = new int[512];
    private int stamp;
    private int[] hexagons = new int[256];
    private Rectangle[] rects = new Rectangle[256];
    private byte[] masks = new byte[256], previousMasks = new byte[256];
    private int previousCount;

    /// <summary>Bit i set: edge i of item <paramref name="index"/>'s hexagon is covered (valid after <see cref="Find"/>).</summary>
    public int Edges(int index) => index < masks.Length ? masks[index] : 0;

    /// <summary>Works out every item's covered edges; returns the first item whose edges differ from the frame before.</summary>
    public int Find(List<DrawItem> list, ScreenMapping map)
    {
        var items = CollectionsMarshal.AsSpan(list);
        int count = items.Length;
        (masks, previousMasks) = (previousMasks, masks);
        // The two mask arrays take turns and rects is indexed with both, so all three grow together.
        if (rects.Length < count)
        {
            int capacity = Math.Max(rects.Length * 2, count);
            Array.Resize(ref rects, capacity);
            Array.Resize(ref masks, capacity);
            Array.Resize(ref previousMasks, capacity);
            Array.Resize(ref hexagons, capacity);
        }
        // At most half full, so a probe soon meets an empty slot.
        if (coverKeys.Length < 2 * count) GrowTable(2 * count);
        stamp++;
        int depth = 0, found = 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly var item = ref items[i];
            masks[i] = 0;
            if (item.kind == DrawKind.ClipPush) depth++;
            else if (item.kind == DrawKind.ClipPop) depth = Math.Max(0, depth - 1);
            // Only unclipped hexagons take part: a clip could cut the cell that would hide an edge.
            if (depth != 0 || !IsHexagon(item)) continue;
            var r = map.Rect(item.rect);
            rects[i] = r;
            hexagons[found++] = i;
            if (IsOpaque(item)) Put(Key(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), i);
        }
        for (int h = 0; h < found; h++)
        {
            int i = hexagons[h];
            var r = rects[i];
            if (r.Width <= 0f) continue;
            float cx = r.X + r.Width * 0.5f, cy = r.Y + r.Height * 0.5f, dx = r.Width * 0.75f, dy = r.Height * 0.5f;
            int mask = 0;
            // Edge 0 runs from the right corner down to the lower right, and so on clockwise on screen.
            if (Covers(i, cx + dx, cy + dy, r)) mask |= 1;
            if (Covers(i, cx, cy + 2f * dy, r)) mask |= 2;
            if (Covers(i, cx - dx, cy + dy, r)) mask |= 4;
            if (Covers(i, cx - dx, cy - dy, r)) mask |= 8;
            if (Covers(i, cx, cy - 2f * dy, r)) mask |= 16;
            if (Covers(i, cx + dx, cy - dy, r)) mask |= 32;
            int j = Get(Key(cx, cy));
            if (j > i && Same(rects[j], r)) mask |= Body;
            masks[i] = (byte)mask;
        }
        int first = Math.Min(count, previousCount);
        for (int i = 0; i < first; i++)
            if (masks[i] != previousMasks[i]) { first = i; break; }
        previousCount = count;
        return first;
    }

    private bool Covers(int index, float x, float y, Rectangle r)
    {
        int j = Get(Key(x, y));
        if (j <= index) return false;
        var n = rects[j];
        return MathF.Abs(n.X + n.Width * 0.5f - x) < Tolerance && MathF.Abs(n.Y + n.Height * 0.5f - y) < Tolerance
            && MathF.Abs(n.Width - r.Width) < Tolerance && MathF.Abs(n.Height - r.Height) < Tolerance;
    }

    private static bool Same(Rectangle a, Rectangle b) =>
        MathF.Abs(a.X - b.X) < SamePlace && MathF.Abs(a.Y - b.Y) < SamePlace
        && MathF.Abs(a.Width - b.Width) < SamePlace && MathF.Abs(a.Height - b.Height) < SamePlace;

    private static long Key(float x, float y) => ((long)MathF.Round(x) << 32) ^ (uint)(int)MathF.Round(y);

    private int SlotOf(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & (coverKeys.Length - 1);

    /// <summary>Records item <paramref name="index"/> as the opaque hexagon centred at <paramref name="key"/>, over any drawn there before it.</summary>
    private void Put(long key, int index)
    {
        int slot = SlotOf(key);
        while (coverStamps[slot] == stamp && coverKeys[slot] != key) slot = (slot + 1) & (coverKeys.Length - 1);
        coverKeys[slot] = key;
        coverIndices[slot] = index;
        coverStamps[slot] = stamp;
    }

    /// <summary>The last opaque hexagon centred at <paramref name="key"/> in this frame, or -1.</summary>
    private int Get(long key)
    {
        for (int slot = SlotOf(key); coverStamps[slot] == stamp; slot = (slot + 1) & (coverKeys.Length - 1))
            if (coverKeys[slot] == key) return coverIndices[slot];
        return -1;
    }

    private void GrowTable(int atLeast)
    {
        int size = coverKeys.Length;
        while (size < atLeast) size *= 2;
        coverKeys = new long[size];
        coverIndices = new int[size];
        coverStamps = new int[size];
        stamp = 0;
    }

    private static bool IsHexagon(in DrawItem item) =>
        item.kind == DrawKind.Image && item.image?.sprite is { shape: SpriteShape.Hexagon, icon: Icon.None, picture: null, texturePath: null };

    /// <summary>A whole, untinted-through hexagon: every pixel inside it is drawn opaque.</summary>
    private static bool IsOpaque(in DrawItem item)
    {
        var image = item.image!;
        var sprite = image.sprite!;
        if (image.fillAmount < 1f || ShapePainter.ToRl(item.color).A != 255) return false;
        bool outlined = sprite.outline.a > 0f && sprite.outlineWidth > 0f;
        return !outlined || ShapePainter.ToRl(sprite.outline.WithAlpha(sprite.outline.a * item.color.a)).A == 255;
    }
}
