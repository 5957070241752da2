using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Scene 0: the game's name and emblem, the privacy policy panel, and the loading bar that
/// replaces it once the player accepts.
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public const string PolicyTitle = "Before you play";
    public const string PolicyMessage =
        "Tessel keeps your progress and settings\non this computer. Our privacy policy\nsays what the game stores and why.";
    public const string PolicyLinkCaption = "Privacy policy";
    public const string AcceptCaption = "Accept and play";

    public static void Register(SceneManager scenes) => scenes.Register(new SceneDefinition(SceneIndex.SPLASH, Name, Build) { appearSeconds = SceneIndex.APPEAR_SECONDS });

    /// <summary>The centres of the two halves of the lying box.</summary>
    public const float LyingLeft = -320, LyingRight = 300;

    public static void Build()
    {
        var camera = SceneUi.Camera();
        var canvas = SceneUi.Canvas();
        SceneUi.Bands(canvas, camera);

        var emblem = SceneUi.Emblem(canvas, new Vector2(0, 380), 110);
        var title = SceneUi.Label(canvas, "Title", "Tessel", new Vector2(0, 190), 96, GameScene.Ink, bold: true);
        var tagline = SceneUi.Label(canvas, "Tagline", "Fill the board, piece by piece", new Vector2(0, 110), 32, GameScene.MutedInk);

        var splash = new GameObject("Splash").AddComponent<Splash>();
        // The banner comes once the policy is accepted; its room is kept from the first frame.
        AdsManager.Ensure(AdsManager.FromSettings).ExpectBanner();

        var policy = KitStyle.DialogPanel(canvas, "Policy Panel", new Vector2(0, -230), new Vector2(620, 500));
        SceneUi.Label(policy.transform, "Policy Title", PolicyTitle, new Vector2(0, 180), 42, GameScene.Ink, bold: true);
        SceneUi.Label(policy.transform, "Policy Message", PolicyMessage, new Vector2(0, 60), 29, GameScene.MutedInk, width: 580, lines: 3);
        SceneUi.Button(policy.transform, PolicyLinkCaption, new Vector2(0, -70), new Vector2(440, 84), SceneUi.Secondary, splash.PolicyLink, fontSize: 32);
        var accept = SceneUi.Button(policy.transform, AcceptCaption, new Vector2(0, -180), new Vector2(440, 96), SceneUi.Primary, splash.PolicyConfirm);
        SceneUi.KeyFor(accept, Key.Enter);

        var loading = GameObject.CreateRect("Loading", canvas);
        loading.rectTransform.anchoredPosition = new Vector2(0, -260);
        var text = SceneUi.Label(loading.transform, "Loading Text", "Loading 0%", new Vector2(0, 50), 34, GameScene.Ink, bold: true);
        var bar = SceneUi.ProgressBar(loading.transform, "Loading Bar", new Vector2(0, -10), new Vector2(520, 28), SceneUi.Accent);
        var failurePanel = SceneUi.Box(loading.transform, "Failure Panel", new Vector2(0, -110), new Vector2(620, 120), SceneUi.Panel, SceneUi.PanelColour);
        var failure = SceneUi.Label(failurePanel.transform, "Failure Text", "", Vector2.Zero, 26, GameScene.Ink, width: 560, lines: 4);
        failurePanel.gameObject.SetActive(false);
        loading.SetActive(false);

        var hint = SceneUi.Label(canvas, "Back Hint", Splash.QuitHint, Vector2.Zero, 26, GameScene.MutedInk);
        hint.gameObject.AddComponent<EdgeAnchor>(a => { a.top = false; a.inset = 60; });
        hint.gameObject.SetActive(false);

        // Lying, the name stands in the left half and the policy, then the loading bar, in the right.
        var layout = new OrientedLayout()
            .Lying(emblem, new Vector2(LyingLeft, 130))
            .Lying(title, new Vector2(LyingLeft, -60))
            .Lying(tagline, new Vector2(LyingLeft, -140))
            .Lying(policy, new Vector2(LyingRight, 10))
            .Lying(loading.rectTransform, new Vector2(LyingRight, 60));
        // A page the policy link could not open is told here.
        SceneUi.MenuToast(canvas, layout);
        layout.Follow(camera);

        splash.policyPanel = policy.gameObject;
        splash.Loading = loading;
        splash.loadingtext = text;
        splash.loadingbar = bar;
        splash.failureText = failure;
        splash.failurePanel = failurePanel.rectTransform;
        splash.backHint = hint;
    }
}
