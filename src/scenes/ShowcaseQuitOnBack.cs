using Tessel.Platform;

namespace Tessel;

/// <summary>The showcase has nothing to go back to, so the back key quits it, unless it is closing a dialog.</summary>
public sealed class ShowcaseQuitOnBack : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Back) && DialogController.instance?.IsDialogShowing() != true) Application.Quit();
    }
}
