namespace Tessel;

/// <summary>The user-interface camera of a scene, whose figures the canvases, the bands and the screen test read.</summary>
public sealed class UICamera : CCamera
{
    /// <summary>The user-interface camera created last (null once it is destroyed).</summary>
    public static UICamera? instance { get; private set; }

    protected override void Awake()
    {
        instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
