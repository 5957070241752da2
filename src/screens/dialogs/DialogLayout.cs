using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Fits a dialog's message between its title and its buttons: the text is broken into lines
/// that fit the message's width, and a message taller than the room left for it makes the panel
/// grow, the title going up and the buttons down. A message too long even for the tallest panel
/// is set smaller, and what still does not fit is cut off after a "...".
/// </summary>
public static class DialogLayout
{
    /// <summary>Space kept between the message and the title above it or the buttons below it.</summary>
    public const float GAP = 20f;

    /// <summary>The tallest panel: it still fits the shortest design box with a margin.</summary>
    public const float MAX_PANEL_HEIGHT = 1100f;

    public const float MIN_FONT_SIZE = 20f;

    public static void FitMessage(Dialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        var message = dialog.message?.GetComponent<Text>();
        if (message == null || message.rectTransform.parent is not RectTransform panel) return;
        var title = dialog.title?.GetComponent<Text>();
        string text = message.text;
        var place = message.rectTransform.anchoredPosition;

        // The buttons and anything else below the message stay with the bottom edge; the rest with the top.
        float top = panel.sizeDelta.Y * 0.5f;
        float bottom = -top;
        float above = top, below = bottom;
        foreach (var child in panel.Children)
        {
            if (child == message.rectTransform || child is not RectTransform rect || !child.gameObject.activeSelf) continue;
            float y = rect.anchoredPosition.Y;
            if (title != null && child == title.rectTransform) above = Math.Min(above, y - BlockHeight(title) * 0.5f);
            else if (y < place.Y) below = Math.Max(below, y + rect.sizeDelta.Y * 0.5f);
        }
        float room = above - below - 2 * GAP;
        float growthLeft = MAX_PANEL_HEIGHT - panel.sizeDelta.Y;

        for (float size = message.fontSize; ; size -= 2)
        {
            message.fontSize = size;
            message.text = text;
            TextWrap.Fit(message);
            if (BlockHeight(message) <= room + growthLeft || size - 2 < MIN_FONT_SIZE) break;
        }
        // Still too long at the smallest size: the lines that fit are kept and the cut is marked.
        int fitting = Math.Max(1, (int)((room + growthLeft) / message.fontSize));
        var lines = message.text.Split('\n');
        if (lines.Length > fitting)
            message.text = string.Join('\n', lines, 0, fitting - 1) + (fitting > 1 ? "\n" : "") + lines[fitting - 1] + " ...";
        float block = BlockHeight(message);
        float grow = Math.Max(0f, block - room);
        if (grow > 0f)
        {
            panel.sizeDelta = new Vector2(panel.sizeDelta.X, panel.sizeDelta.Y + grow);
            foreach (var child in panel.Children)
            {
                if (child == message.rectTransform || child is not RectTransform rect) continue;
                float shift = rect.anchoredPosition.Y > place.Y ? grow * 0.5f : -grow * 0.5f;
                rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, rect.anchoredPosition.Y + shift);
            }
            above += grow * 0.5f;
            below -= grow * 0.5f;
        }
        message.rectTransform.anchoredPosition = new Vector2(place.X, (above + below) * 0.5f);
        message.rectTransform.sizeDelta = new Vector2(message.rectTransform.sizeDelta.X, Math.Max(block, message.fontSize * 1.4f));
    }

    /// <summary>The height its lines take: the renderer sets them one font size apart.</summary>
    public static float BlockHeight(Text label)
    {
        int lines = 1;
        foreach (char c in label.text) if (c == '\n') lines++;
        return lines * label.fontSize;
    }
}
