using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Presses the button on its object when its key goes down, so the menus can be walked with the
/// keyboard; like the scene buttons' shortcuts it waits while a dialog is open.
/// </summary>
public sealed class ButtonKey : Component
{
    public Key key = Key.Enter;

    /// <summary>A second key that does the same (Space beside Enter, say); null for none.</summary>
    public Key? alternative;

    private Button? button;

    /// <summary>The panel the button sits in, whose keys these are while it is shown.</summary>
    private CloseOnBack? panel;

    // Looked up at the start, once the scene around the button is built.
    protected override void Start()
    {
        button = GetComponent<Button>();
        panel = GetComponentInParent<CloseOnBack>();
    }

    protected override void Update()
    {
        if (button == null || !button.IsInteractable()) return;
        bool ours = panel != null ? DialogController.instance?.current == null : SceneKeys.NoDialogOpen;
        if (!ours || (!Use(key) && (alternative is not { } other || !Use(other)))) return;
        for (int i = 0; i < button.onClick.Count; i++) button.onClick[i]();
    }

    private static bool Use(Key k) => Input.GetKeyDown(k) && Input.UseKeyDown(k);
}
