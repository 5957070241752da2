using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Says, near the top of whatever screen is up, that holding the back key quits, while the
/// player holds it. It lies on the layer above every scene and keeps to the top edge of what the
/// main camera shows.
/// </summary>
public sealed class QuitHoldNotice : Component
{
    public const string Name = "Quit Hold Notice";
    public const string Message = "Keep holding Escape to quit";

    /// <summary>From the top edge of the screen to the notice's middle, in design pixels: below the top bar's buttons.</summary>
    public const float TOP_OFFSET = 135f;

    private float placedTop = float.NaN;

    /// <summary>Builds the notice, hidden, on the layer above every scene.</summary>
    public static QuitHoldNotice Build()
    {
        var root = KitStyle.Rect(AdOverlay.GameLayer, Name, Vector2.Zero, new Vector2(600, 80)).gameObject;
        // Edged, so that it stands out over a dimmed screen as well as over a bright one.
        KitStyle.Box(root.transform, "Edge", Vector2.Zero, new Vector2(606, 86), KitStyle.PillSprite, KitStyle.PanelEdge);
        KitStyle.Box(root.transform, "Background", Vector2.Zero, new Vector2(600, 80), KitStyle.PillSprite, KitStyle.Panel);
        KitStyle.Label(root.transform, "Message", Message, Vector2.Zero, 32, KitStyle.Ink, bold: true, width: 580);
        var notice = root.AddComponent<QuitHoldNotice>();
        root.SetActive(false);
        return notice;
    }

    public bool isShown => gameObject.activeSelf;

    public void Show(bool shown)
    {
        if (shown == gameObject.activeSelf) return;
        gameObject.SetActive(shown);
        if (shown) Place();
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        var camera = Camera.main;
        if (camera == null) return;
        float top = camera.orthographicSize * 100f;
        if (top == placedTop) return;
        placedTop = top;
        gameObject.rectTransform.anchoredPosition = new Vector2(0, top - TOP_OFFSET);
    }
}
