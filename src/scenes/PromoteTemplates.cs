using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>The quit confirmation that shows a promoted app: its picture, its message, an install button, stay and quit.</summary>
public static class PromoteTemplates
{
    public const float Height = 860;
    public static readonly Vector2 FeatureBox = new(520, 260);

    public static Template PromoteQuit() => new("Promote Quit Dialog", parent =>
    {
        var (root, dialog, panel) = DialogTemplates.Frame<PromoteQuitDialog>(parent, "Promote Quit Dialog", Height, "Leaving already?", null, titleY: 350);
        var feature = KitStyle.Box(panel, "Feature", new Vector2(0, 150), FeatureBox, KitStyle.Plain, KitStyle.PanelEdge, takesInput: true);
        feature.gameObject.AddComponent<Button>().onClick.Add(dialog.OnFeatureClick);
        var box = KitStyle.Box(panel, "Message Box", new Vector2(0, -60), new Vector2(300, 72), KitStyle.PillSprite, KitStyle.PanelEdge);
        var message = KitStyle.Label(box.transform, "Message", "", Vector2.Zero, 30, KitStyle.Ink, width: 530);
        var install = KitStyle.WideButton(panel, "Install", Icon.Plus, "Install", new Vector2(0, -170), new Vector2(300, 90), KitStyle.Go, dialog.OnFeatureClick);
        // The keys start on Stay: neither leaving nor the store page is a press of Enter away.
        dialog.defaultButton = KitStyle.WideButton(panel, "No", Icon.Close, "Stay", new Vector2(-140, -320), DialogTemplates.ButtonSize, KitStyle.Neutral, dialog.OnNoClick);
        KitStyle.WideButton(panel, "Yes", Icon.Check, "Quit", new Vector2(140, -320), DialogTemplates.ButtonSize, KitStyle.Warn, dialog.OnYesClick);
        dialog.feature = feature;
        dialog.promoteMessage = message;
        dialog.installBtn = install.gameObject;
        dialog.featureBox = FeatureBox;
        return root;
    });
}
