using Tessel.Platform;

namespace Tessel;

/// <summary>Asks the player whether to quit: with a promotion ready, the quit dialog shows it; otherwise the plain quit dialog opens.</summary>
public sealed class QuitGame : Component
{
    public static QuitGame? instance { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowConfirmDialog()
    {
        bool promote = PromoteController.instance?.GetPromote(PromoteType.QuitGame) != null;
        DialogController.instance?.ShowDialog(promote ? DialogType.PromoteQuit : DialogType.QuitGame, DialogShow.REPLACE_CURRENT);
    }
}
