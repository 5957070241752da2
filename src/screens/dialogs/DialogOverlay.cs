using Tessel.Platform;

namespace Tessel;

/// <summary>Dims the screen behind the dialogs: on from the first dialog shown until the stack is empty again.</summary>
public class DialogOverlay : Component
{
    public Image? overlay;

    private DialogController? controller;
    private readonly Action opened;
    private readonly Action closed;

    public DialogOverlay()
    {
        opened = OnDialogOpened;
        closed = OnDialogClosed;
    }

    protected override void Awake()
    {
        overlay ??= GetComponent<Image>();
    }

    protected override void Start()
    {
        controller = DialogController.instance;
        if (controller == null) return;
        controller.onDialogsOpened.Add(opened);
        controller.onDialogsClosed.Add(closed);
        // A dialog shown before this overlay started still gets its backdrop.
        if (overlay != null) overlay.enabled = controller.IsDialogShowing();
    }

    protected override void OnDestroy()
    {
        if (controller == null) return;
        controller.onDialogsOpened.Remove(opened);
        controller.onDialogsClosed.Remove(closed);
    }

    public void OnDialogOpened()
    {
        if (overlay != null) overlay.enabled = true;
    }

    public void OnDialogClosed()
    {
        if (overlay != null) overlay.enabled = false;
    }

    protected override void OnSceneLoaded(int sceneIndex, string sceneName) => OnDialogClosed();
}
