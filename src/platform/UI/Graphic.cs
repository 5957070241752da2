using System.Numerics;

namespace Tessel.Platform;

/// <summary>
/// Something drawn in a user-interface rectangle. The drawn opacity is the colour's alpha times
/// the fade opacity times the opacity of every enclosing <see cref="CanvasGroup"/>.
/// </summary>
public abstract class Graphic : Component
{
    public Color color
    {
        get => colorValue;
        set => Changed(ref colorValue, value);
    }

    private Color colorValue = Color.white;

    /// <summary>Takes pointer input: the topmost graphic under the pointer receives the press.</summary>
    public bool raycastTarget = true;

    /// <summary>An opacity factor of its own, separate from the colour's, driven by fades.</summary>
    public float fadeAlpha
    {
        get => fade;
        set => Changed(ref fade, value);
    }

    private float fade = 1f;

    /// <summary>Fades <see cref="fadeAlpha"/> to <paramref name="alpha"/>; real time when <paramref name="ignoreTimeScale"/>.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0)
        {
            gameObject.world.tweens.CancelFades(this);
            fadeAlpha = alpha;
            return;
        }
        gameObject.world.tweens.StartFade(this, alpha, duration, ignoreTimeScale);
    }

    /// <summary>Whether a world point falls inside the shape (a box unless a subclass says otherwise).</summary>
    public virtual bool HitTest(Vector2 worldPoint) => rectTransform.WorldRect().Contains(worldPoint);
}
