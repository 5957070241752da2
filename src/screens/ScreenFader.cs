using Tessel.Platform;

namespace Tessel;

/// <summary>
/// A full-screen image that darkens the screen over <see cref="DURATION"/> and clears it again.
/// While its image is enabled it covers the screen and takes every press, so a fade-out that is
/// not followed by a scene load leaves the screen covered until a fade-in.
/// </summary>
public sealed class ScreenFader : Component
{
    public const float DURATION = 0.37f;
    public const string FadeOutTrigger = "fade_out";
    public const string FadeInTrigger = "fade_in";
    public const string CoveredState = "ScreenFader_Out";
    public const string ClearState = "ScreenFader_In";

    /// <summary>The fader created last.</summary>
    public static ScreenFader? instance { get; private set; }

    public Animator? animator;
    public Image? image;

    protected override void Awake()
    {
        instance = this;
        animator ??= GetComponent<Animator>();
        image ??= GetComponent<Image>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void FadeOut(Action? onComplete)
    {
        animator?.SetTrigger(FadeOutTrigger);
        if (image != null) image.enabled = true;
        Timer.Schedule(this, DURATION, () => onComplete?.Invoke());
    }

    public void FadeIn(Action? onComplete)
    {
        animator?.SetTrigger(FadeInTrigger);
        Timer.Schedule(this, DURATION, () =>
        {
            if (image != null) image.enabled = false;
            onComplete?.Invoke();
        });
    }

    /// <summary>Darkens the screen, then loads the scene.</summary>
    public void GotoScene(int sceneIndex) => FadeOut(() => CUtils.LoadScene(sceneIndex, false));

    public bool IsCovered => animator != null && animator.GetCurrentAnimatorStateInfo(0).IsName(CoveredState);

    protected override void OnSceneLoaded(int sceneIndex, string sceneName)
    {
        if (IsCovered) FadeIn(null);
    }

    /// <summary>Clear, darkening, covered and clearing again: the fader's two triggers move it between them.</summary>
    public static AnimatorController Controller(Color cover)
    {
        var clear = cover.WithAlpha(0f);
        var controller = new AnimatorController("ScreenFader").AddTrigger(FadeOutTrigger).AddTrigger(FadeInTrigger);
        controller.AddState("Idle").To(CoveredState, FadeOutTrigger);
        controller.AddState(CoveredState, new AnimationClip("fade out").GraphicColor("", Ease.SineInOut, (0f, clear), (DURATION, cover)))
            .To(ClearState, FadeInTrigger);
        controller.AddState(ClearState, new AnimationClip("fade in").GraphicColor("", Ease.SineInOut, (0f, cover), (DURATION, clear)))
            .To(CoveredState, FadeOutTrigger);
        return controller;
    }
}
