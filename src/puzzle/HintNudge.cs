using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>Makes the hint button swell and settle, over and over, until it is told to stop.</summary>
public sealed class HintNudge : Component
{
    public const float SWELL = 1.18f;
    public const float SECONDS = 0.45f;

    private TweenHandle pulse;
    private Action<float>? onUpdate;

    public bool isPulsing => pulse.isRunning;

    public void Pulse(bool on)
    {
        if (on == pulse.isRunning) return;
        if (!on)
        {
            pulse.Stop();
            transform.localScale = Vector3.One;
            return;
        }
        onUpdate ??= Swell;
        pulse = Tween.Value(gameObject, 1f, SWELL, SECONDS, onUpdate, TweenLoop.PingPong);
    }

    private void Swell(float scale) => transform.localScale = new Vector3(scale, scale, 1f);
}
