using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The bands that cover the visible area outside the design box: left and right ones when the
/// screen is wider than the box, above and below ones when it is taller.
/// </summary>
public sealed class Cover : Component
{
    public RectTransform? left;
    public RectTransform? right;
    public RectTransform? above;
    public RectTransform? below;

    public void UpdateCover()
    {
        var camera = UICamera.instance;
        if (camera == null) return;
        float hGap = (camera.virtualWidth - camera.width * 200f) * 0.5f;
        float vGap = (camera.virtualHeight - camera.height * 200f) * 0.5f;
        bool sides = hGap > 0.0001f, tops = vGap > 0.0001f;
        Show(left, sides);
        Show(right, sides);
        Show(above, tops);
        Show(below, tops);

        if (left != null)
        {
            float bandWidth = hGap > left.sizeDelta.X ? hGap : camera.landscape ? 400f : 800f;
            SetWidth(left, bandWidth);
            SetWidth(right, bandWidth);
            // The box may have been laid down or stood up since, so the bands start at its edges.
            SetX(left, -camera.width * 100f);
            SetX(right, camera.width * 100f);
        }
        if (above != null)
        {
            float bandHeight = vGap > above.sizeDelta.Y ? vGap : camera.landscape ? 800f : 400f;
            SetHeight(above, bandHeight);
            SetHeight(below, bandHeight);
        }
    }

    private static void Show(RectTransform? band, bool shown) => band?.gameObject.SetActive(shown);

    private static void SetWidth(RectTransform? band, float w)
    {
        if (band != null) band.sizeDelta = new Vector2(w, band.sizeDelta.Y);
    }

    private static void SetX(RectTransform? band, float x)
    {
        if (band != null) band.anchoredPosition = new Vector2(x, band.anchoredPosition.Y);
    }

    private static void SetHeight(RectTransform? band, float h)
    {
        if (band != null) band.sizeDelta = new Vector2(band.sizeDelta.X, h);
    }
}
