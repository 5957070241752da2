using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The content of a paged scroll view, laid out as <see cref="numItems"/> pages side by side: a
/// tap on a page that peeks into view glides to it.
/// </summary>
public sealed class ScrollViewContent : Component, IPointerClickHandler
{
    public SnapScrollRect? snapScroll;
    public int numItems = 1;

    public void OnPointerClick(PointerEventData eventData) => Tap(eventData.position);

    /// <summary>Moves to the page under a screen point; a point that cannot be mapped onto the content is ignored.</summary>
    public void Tap(System.Numerics.Vector2 screenPoint)
    {
        if (snapScroll == null || numItems <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, null, out var local)) return;
        float pageWidth = rectTransform.sizeDelta.X / numItems;
        if (pageWidth <= 0) return;
        snapScroll.MoveToPage(PageAt(local.X, pageWidth));
    }

    /// <summary>The page under a local x coordinate, truncated towards zero as the content measures from its pivot.</summary>
    public static int PageAt(float localX, float pageWidth) => (int)(localX / pageWidth);
}
