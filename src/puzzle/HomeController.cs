namespace Tessel;

/// <summary>The home scene's controller: the shared scene start, and a click hook the scene's buttons may call.</summary>
public sealed class HomeController : BaseController
{
    public void OnClick(int index)
    {
    }
}
