using Tessel.Platform;

namespace Tessel;

/// <summary>The showcase has nothing to go back to, so the back key quits it.</summary>
public sealed class ShowcaseQuitOnBack : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Back)) Application.Quit();
    }
}
