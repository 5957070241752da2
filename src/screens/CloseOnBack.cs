using Tessel.Platform;

namespace Tessel;

/// <summary>A panel that the back key closes, as it would close a dialog.</summary>
public sealed class CloseOnBack : Component
{
    protected override void Update()
    {
        if (Input.UseKeyDown(Key.Back)) gameObject.SetActive(false);
    }
}
