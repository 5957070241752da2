using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Beside a fitting camera: gives it the game's lying box while the window is wider than high and
/// the upright box otherwise, checked every frame, and tells the scene when the orientation
/// flips so that it can lay its objects out for the new box.
/// </summary>
public sealed class DesignOrientation : Component
{
    private static readonly Action<CCamera> Upright = DesignBox.Apply;
    private static readonly Action<CCamera> Lying = DesignBox.ApplyLying;

    /// <summary>Told with true when the box has just turned lying, with false when upright.</summary>
    public readonly List<Action<bool>> onOrientationChanged = new();

    private CCamera? camera;

    public bool lying => camera != null && camera.landscape;

    protected override void Awake() => camera = GetComponent<CCamera>();

    protected override void Update()
    {
        if (camera == null) return;
        bool want = DesignBox.IsLying(Screen.width, Screen.height);
        if (want == camera.landscape) return;
        camera.ChangeDesign(want ? Lying : Upright);
        for (int i = 0; i < onOrientationChanged.Count; i++) onOrientationChanged[i](want);
    }
}
