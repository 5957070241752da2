using Tessel.Platform;

namespace Tessel;

/// <summary>Asks the player whether to quit. With no promotion to offer, the plain quit dialog opens.</summary>
public sealed class QuitGame : Component
{
    public static QuitGame? instance { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowConfirmDialog() =>
        DialogController.instance?.ShowDialog(DialogType.QuitGame, DialogShow.REPLACE_CURRENT);
}
