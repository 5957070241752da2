using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Beside the dialog controller: shows every open dialog whole in the design box, centred, at its
/// own size where it fits and smaller where it does not (the lying box is only 720 high), so a
/// dialog never grows wider or taller than it was made to be read at.
/// </summary>
public sealed class DialogFit : Component
{
    /// <summary>Room kept between a dialog's panel and the edges of the box, the show animation's overshoot included.</summary>
    public const float MARGIN = 30f;

    private DialogController? controller;

    protected override void Awake() => controller = GetComponent<DialogController>();

    protected override void LateUpdate()
    {
        var camera = UICamera.instance;
        if (controller == null || camera == null) return;
        foreach (var dialog in controller.dialogs)
            if (!dialog.isClosed) Fit(dialog, camera.width * 200f, camera.height * 200f);
    }

    /// <summary>The scale at which a panel of <paramref name="panel"/> fits a box of <paramref name="boxWidth"/> by <paramref name="boxHeight"/>.</summary>
    public static float Scale(Vector2 panel, float boxWidth, float boxHeight)
    {
        if (panel.X <= 0 || panel.Y <= 0) return 1f;
        return Math.Min(1f, Math.Min((boxWidth - 2 * MARGIN) / panel.X, (boxHeight - 2 * MARGIN) / panel.Y));
    }

    private static void Fit(Dialog dialog, float boxWidth, float boxHeight)
    {
        if (dialog.title?.transform.parent is not RectTransform panel) return;
        float s = Scale(panel.sizeDelta, boxWidth, boxHeight);
        var scale = new Vector3(s, s, 1);
        if (dialog.transform.localScale != scale) dialog.transform.localScale = scale;
    }
}
