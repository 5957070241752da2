using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The undo and redo buttons of the game scene and their keys: Ctrl+Z undoes the last move,
/// Ctrl+Y and Ctrl+Shift+Z redo it. The buttons are off while there is nothing to undo or redo,
/// while a piece moves and once the board is complete.
/// </summary>
public sealed class UndoControls : Component
{
    public Button? undoButton;
    public Button? redoButton;

    protected override void Update()
    {
        var board = TileRegion.instance;
        SetOn(undoButton, board?.CanUndo == true);
        SetOn(redoButton, board?.CanRedo == true);
        if (board == null || !Input.GetKey(Key.Control)) return;
        // Keys pressed over a dialog or a full-screen advertisement are not the board's.
        if (DialogController.instance?.IsDialogShowing() == true || AdsManager.instance?.IsShowingFullScreen == true) return;
        if (Input.GetKeyDown(Key.Z))
        {
            if (Input.GetKey(Key.Shift)) MainController.instance?.Redo();
            else MainController.instance?.Undo();
        }
        else if (Input.GetKeyDown(Key.Y)) MainController.instance?.Redo();
    }

    private static void SetOn(Button? button, bool on)
    {
        if (button != null && button.interactable != on) button.interactable = on;
    }
}
