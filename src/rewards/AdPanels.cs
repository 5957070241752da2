using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The two panels of the rewarded flow, on the layer above every scene: one for waiting while
/// the video starts, one saying that no video is ready. Both close on their button.
/// </summary>
public static class AdPanels
{
    public const string LoadingText = "Starting the video...";
    public const string NotAvailableText = "No video is ready yet.";
    public const string TryAgainText = "Try again in a moment.";

    public static void Build(AdsManager manager)
    {
        manager.loadingpanel ??= Panel("Ad Loading Panel", LoadingText, "", manager.CancelReward);
        manager.notAvailable ??= Panel("Ad Not Available Panel", NotAvailableText, TryAgainText, manager.CancelReward);
    }

    private static GameObject Panel(string name, string message, string detail, Action close)
    {
        var root = KitStyle.Box(AdOverlay.GameLayer, name, Vector2.Zero, DialogTemplates.OverlaySize, KitStyle.Plain, KitStyle.Dim, takesInput: true);
        var panel = KitStyle.DialogPanel(root.transform, "Panel", Vector2.Zero, new Vector2(DialogTemplates.PanelWidth, 380));
        KitStyle.Label(panel.transform, "Message", message, new Vector2(0, 90), 34, KitStyle.Ink, bold: true);
        KitStyle.Label(panel.transform, "Detail", detail, new Vector2(0, 35), 28, KitStyle.MutedInk);
        KitStyle.WideButton(panel.transform, "Ok", Icon.Check, "OK", new Vector2(0, -100), DialogTemplates.ButtonSize, KitStyle.Go, close);
        root.gameObject.SetActive(false);
        return root.gameObject;
    }
}
