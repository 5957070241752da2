using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Platform;

/// <summary>A headless host with a main camera showing 6.4 world units above and below the origin at 540 x 960.</summary>
internal static class TestScene
{
    public static HeadlessHost Create()
    {
        var host = new HeadlessHost(540, 960);
        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().orthographicSize = 6.4f;
        return host;
    }

    public static Image Box(string name, Vector3 position, Vector2 size, Transform? parent = null, SpriteShape shape = SpriteShape.Rectangle)
    {
        var go = GameObject.CreateRect(name, parent);
        go.rectTransform.sizeDelta = size;
        go.transform.position = position;
        var image = go.AddComponent<Image>();
        image.sprite = new Sprite(name, shape);
        return image;
    }
}
