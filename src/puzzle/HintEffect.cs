using Tessel.Platform;

namespace Tessel;

/// <summary>Makes its object pulse gently, back and forth between two opacities, for as long as it lives.</summary>
public sealed class HintEffect : Component
{
    public const float LOW = 0.2f;
    public const float HIGH = 0.65f;
    public const float SECONDS = 0.6f;

    public CanvasGroup? canvasG;

    protected override void Start()
    {
        canvasG = GetComponent<CanvasGroup>();
        Tween.Value(gameObject, LOW, HIGH, SECONDS, OnUpdate, TweenLoop.PingPong);
    }

    public void OnUpdate(float value)
    {
        if (canvasG != null) canvasG.alpha = value;
    }
}
