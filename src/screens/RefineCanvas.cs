using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>Sizes lists of rectangles: some to the fitted design box, others to the whole visible area.</summary>
public sealed class RefineCanvas : Component
{
    public List<RectTransform> canvases = new();
    public List<RectTransform> screensizeCanvases = new();

    public void OnScreenSizeChanged()
    {
        var camera = UICamera.instance;
        if (camera == null) return;
        var box = new Vector2(camera.width * 200f, camera.height * 200f);
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i] != null) canvases[i].sizeDelta = box;
        var whole = new Vector2(camera.virtualWidth, camera.virtualHeight);
        for (int i = 0; i < screensizeCanvases.Count; i++)
            if (screensizeCanvases[i] != null) screensizeCanvases[i].sizeDelta = whole;
    }
}
