using Tessel.Platform;

namespace Tessel;

/// <summary>
/// A panel that the back key closes, as it would close a dialog. While one is shown, the scene's
/// key shortcuts leave the keys to it, as they do for dialogs.
/// </summary>
public sealed class CloseOnBack : Component
{
    private static readonly List<CloseOnBack> panels = new();

    /// <summary>Whether any such panel is shown now.</summary>
    public static bool AnyShown
    {
        get
        {
            for (int i = 0; i < panels.Count; i++)
                if (panels[i].isActiveAndEnabled) return true;
            return false;
        }
    }

    protected override void Awake() => panels.Add(this);

    protected override void OnDestroy() => panels.Remove(this);

    protected override void Update()
    {
        if (Input.UseKeyDown(Key.Back)) gameObject.SetActive(false);
    }
}
