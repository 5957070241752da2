using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Makes its object pulse gently, back and forth between two opacities, while it holds something
/// to show; with nothing under it the pulse rests, so an idle board lets the window sleep.
/// </summary>
public sealed class HintEffect : Component
{
    public const float LOW = 0.2f;
    public const float HIGH = 0.65f;
    public const float SECONDS = 0.6f;

    public CanvasGroup? canvasG;

    private TweenHandle pulse;
    private Action<float>? onUpdate;

    protected override void Start()
    {
        canvasG = GetComponent<CanvasGroup>();
        onUpdate = OnUpdate;
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        bool showing = HasShownChild();
        if (showing == pulse.isRunning) return;
        if (!showing)
        {
            pulse.Stop();
            return;
        }
        OnUpdate(LOW);
        pulse = Tween.Value(gameObject, LOW, HIGH, SECONDS, onUpdate!, TweenLoop.PingPong);
    }

    public void OnUpdate(float value)
    {
        if (canvasG != null) canvasG.alpha = value;
    }

    private bool HasShownChild()
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.activeSelf && !child.isDestroyed) return true;
        }
        return false;
    }
}
