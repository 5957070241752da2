/*
 * Awake derives the allowed aspect range once; each Update clamps the screen's aspect to it and
 * derives the box from one matched side, shrinking that side where the other would overflow the
 * screen.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>Each frame sizes its own rectangle to the design box that fits the screen, like the fitting camera.</summary>
public sealed class LimitRectSize : Component
{
    public bool landscape;
    /// <summary>0 matches the width; anything else matches the height.</summary>
    public int matchWidthHeight;
    public float minWidth;
    public float minHeight;
    public float maxWidth;
    public float maxHeight;

    public float aspect;
    public float minAspect;
    public float maxAspect;
    public bool matchWidth;
    public float width;
    public float height;
    public RectTransform? rect;

    protected override void Awake()
    {
        rect = gameObject.transform as RectTransform;
        // Chosen by the setting, not by equal widths as in CCamera. Limits changed after Awake
        // leave the aspect range stale.
        matchWidth = matchWidthHeight == 0;
        (minAspect, maxAspect) = CCamera.AspectRange(landscape, minWidth, minHeight, maxWidth, maxHeight);
    }

    protected override void Update()
    {
        // The cast avoids integer division, which would turn 1280 / 720 into 1.
        aspect = landscape ? Screen.width / (float)Screen.height : Screen.height / (float)Screen.width;
        float a = CCamera.Clamp(aspect, minAspect, maxAspect);
        float w, h;
        if (!landscape)
        {
            if (matchWidth)
            {
                // With 720 by 1280 to 1560 on a square screen, aspect 1 is below 1.778, so w drops
                // to 405 and h becomes 720, the full screen height.
                w = aspect < minAspect ? aspect * minWidth / minAspect : minWidth;
                h = a * w;
            }
            else
            {
                h = aspect > maxAspect ? maxAspect * minHeight / aspect : minHeight;
                w = h / a;
            }
        }
        else
        {
            if (matchWidth)
            {
                w = aspect > maxAspect ? maxAspect * minWidth / aspect : minWidth;
                h = w / a;
            }
            else
            {
                // Below minAspect, w comes to aspect * minHeight, exactly the screen's width at
                // that height.
                h = aspect < minAspect ? aspect * minHeight / minAspect : minHeight;
                w = a * h;
            }
        }
        width = w;
        height = h;
        if (rect != null) rect.sizeDelta = new Vector2(w, h);
    }
}
