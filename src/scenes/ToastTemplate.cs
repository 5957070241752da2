/*
 * Builds a toast in its hidden state and the animation that moves it. The Toast component gets the
 * background and message rectangles, and its ShowFlag drives the animator: true slides the toast
 * in, false slides it out. The controller is made anew for each toast because its clips contain
 * the resting position.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>The toast: a dark pill with one line of text that slides up into place and back down.</summary>
public static class ToastTemplate
{
    public const float Height = 72;
    public const float SlideDistance = 120;
    public const float SlideSeconds = 0.3f;

    /// <summary>Where the game's scenes show their toast: under the top bar, clear of the bottom banner and the tray.</summary>
    public static readonly Vector2 GamePosition = new(0, 440);

    public static Toast Build(Transform canvas, Vector2 position)
    {
        var root = KitStyle.Rect(canvas, "Toast", position, new Vector2(GameScene.CanvasSize.X, Height)).gameObject;
        // Invisible until the first slide in, and transparent to presses at all times, so it does
        // not block the buttons beneath it.
        root.AddComponent<CanvasGroup>(g => { g.alpha = 0f; g.blocksRaycasts = false; });
        var background = KitStyle.Box(root.transform, "Background", Vector2.Zero, new Vector2(300, Height), KitStyle.PillSprite, KitStyle.ToastBack);
        var message = KitStyle.Label(root.transform, "Message", "", Vector2.Zero, 30, KitStyle.Ink, width: 660);
        root.AddComponent<Animator>(a => a.controller = Slide(new Vector3(position, 0)));
        return root.AddComponent<Toast>(t =>
        {
            t.backgroundTransform = background.rectTransform;
            t.messageTransform = message.rectTransform;
        });
    }

    private static AnimatorController Slide(Vector3 rest)
    {
        // With GamePosition the slide starts at y = 440 - 120 = 320 and rises to 440.
        var below = rest - new Vector3(0, SlideDistance, 0);
        var animation = new AnimatorController("toast").AddBool(Toast.ShowFlag);
        animation.AddState("Hidden").To("In", bools: (Toast.ShowFlag, true));
        // The fade ends at 0.7 of the slide, after 0.21 of 0.3 seconds, so the text is fully
        // visible before it stops.
        animation.AddState("In", new AnimationClip("toast in")
                .Move("", Ease.SineOut, (0f, below), (SlideSeconds, rest))
                .GroupAlpha("", Ease.SineOut, (0f, 0f), (SlideSeconds * 0.7f, 1f)))
            .To("Out", bools: (Toast.ShowFlag, false));
        // Leads back to In, not to Hidden, which serves only before the first showing.
        animation.AddState("Out", new AnimationClip("toast out")
                .Move("", Ease.SineIn, (0f, rest), (SlideSeconds, below))
                .GroupAlpha("", Ease.SineIn, (0f, 1f), (SlideSeconds, 0f)))
            .To("In", bools: (Toast.ShowFlag, true));
        return animation;
    }
}
