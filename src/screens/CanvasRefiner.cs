using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>Sizes its own rectangle to the fitted design box, or to the whole visible area when <see cref="isFullScreen"/>.</summary>
public sealed class CanvasRefiner : Component
{
    public bool isFullScreen;
    public RectTransform? tr;

    protected override void Awake() => tr = gameObject.transform as RectTransform;

    protected override void OnSceneLoaded(int sceneIndex, string sceneName) => tr = gameObject.transform as RectTransform;

    public void OnScreenSizeChanged()
    {
        var camera = UICamera.instance;
        if (camera == null || tr == null) return;
        tr.sizeDelta = isFullScreen
            ? new Vector2(camera.virtualWidth, camera.virtualHeight)
            : new Vector2(camera.width * 200f, camera.height * 200f);
    }
}
