/*
 * Searches the scene for guides and passes Show and Done on to those of the asked type.
 */
using Tessel.Platform;

namespace Tessel;

/// <summary>Shows and finishes the scene's guides by type.</summary>
public class GuideController : Component
{
    public static GuideController? instance { get; private set; }

    public Guide[] guides = [];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Only the current holder clears the reference, so a controller that awoke later keeps its
        // place when this one goes.
        if (instance == this) instance = null;
    }

    public void UpdateList() => guides = GameObject.FindObjectsOfType<Guide>(includeInactive: true);

    public void Show(Guide.Type type)
    {
        UpdateList();
        foreach (var guide in guides)
            if (guide.type == type) guide.Show();
    }

    public void Done(Guide.Type type)
    {
        UpdateList();
        foreach (var guide in guides)
            if (guide.type == type) guide.Done();
    }

    public bool IsShowing(Guide.Type type)
    {
        // Reads the list as last filled, without a new search; the first guide of the type
        // decides.
        foreach (var guide in guides)
            if (guide.type == type) return guide.content != null && guide.content.activeSelf;
        return false;
    }
}
