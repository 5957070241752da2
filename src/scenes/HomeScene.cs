using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Scene 1, "Home": the emblem, the player's progress over all levels and the total score, the
/// play button to the worlds, rate and more-games buttons, the friends panel (the game's page
/// to send a friend) and the dialog layer with the quit dialog the back key asks with.
/// </summary>
public static class HomeScene
{
    public const string SocialTitle = "Invite a friend";
    public const string InviteMessage = "Send a friend the page of this game:";
    public const string NoInviteMessage = "This copy of the game has no page\nto send a friend: no web address\nis set for it.";
    public const string LinkCopied = "Link copied";

    public static void Register(SceneManager scenes) =>
        scenes.Register(new SceneDefinition(SceneIndex.HOME, SceneIndex.HOME_NAME, Build) { prepare = LevelCheck.Prepare, appearSeconds = SceneIndex.APPEAR_SECONDS });

    public static void Build()
    {
        var camera = SceneUi.Camera();
        var canvas = SceneUi.Canvas();
        SceneUi.Bands(canvas, camera);

        var bar = SceneUi.EdgeBar(canvas, "Top Bar", 100, top: true, GameScene.BarColour);
        SceneUi.Label(bar.transform, "Title", "Tessel", Vector2.Zero, 44, GameScene.Ink, bold: true);
        // The sound and music switches, so they need not wait for a level's pause dialog.
        KitStyle.ToggleButton<ButtonSoundToggle>(bar.transform, "Sound Toggle", Icon.Sound, Icon.SoundOff, new Vector2(-300, 0), KitStyle.Neutral, true, 72);
        KitStyle.ToggleButton<ButtonMusicToggle>(bar.transform, "Music Toggle", Icon.Music, Icon.MusicOff, new Vector2(-214, 0), KitStyle.Neutral, true, 72);

        var emblem = SceneUi.Emblem(canvas, new Vector2(0, 340), 120);

        var card = SceneUi.Box(canvas, "Progress Card", new Vector2(0, 20), new Vector2(620, 260), SceneUi.Panel, SceneUi.PanelColour);
        SceneUi.Label(card.transform, "Progress Caption", "Progress", new Vector2(-140, 80), 30, GameScene.MutedInk, width: 300);
        var progressText = SceneUi.Label(card.transform, "Progress Text", "", new Vector2(-140, 30), 48, GameScene.Ink, bold: true, width: 300);
        SceneUi.Label(card.transform, "Score Caption", "Score", new Vector2(150, 80), 30, GameScene.MutedInk, width: 260);
        var score = SceneUi.Label(card.transform, "Total Score", "", new Vector2(150, 30), 48, SceneUi.Accent, bold: true, width: 260);
        var progressBar = SceneUi.ProgressBar(card.transform, "Progress Bar", new Vector2(0, -70), new Vector2(540, 30), SceneUi.Accent);

        var play = SceneUi.Button<ButtonPlay>(canvas, "Play", new Vector2(0, -230), new Vector2(460, 120), SceneUi.Primary, b => b.gotoIndex = SceneIndex.WORLDS, fontSize: 52);
        SceneUi.KeyFor(play, Key.Enter);

        var controller = new GameObject("Home Controller") { tag = CUtils.GameControllerTag };
        var home = controller.AddComponent<FirstSceneController>(c =>
        {
            c.progressbar = progressBar;
            c.progressText = progressText;
            c.totalScore = score;
        });
        controller.AddComponent<HomeController>(c =>
        {
            c.donotDestroyOnLoad = PersistentObject.Template;
            c.sceneName = SceneIndex.HOME_NAME;
            c.music = Music.Type.MainMusic;
        });
        controller.AddComponent<QuitGame>();

        var row = new Vector2(0, -390);
        var rate = SceneUi.Button<ButtonRate>(canvas, "Rate", row + new Vector2(-205, 0), new Vector2(190, 90), SceneUi.Secondary, fontSize: 32);
        var friends = SceneUi.Button(canvas, "Friends", row, new Vector2(190, 90), SceneUi.Secondary, home.Leaderboard, fontSize: 32);
        var more = SceneUi.Button<ButtonMoreGames>(canvas, "More", row + new Vector2(205, 0), new Vector2(190, 90), SceneUi.Secondary, fontSize: 32);
        var quit = SceneUi.Button(canvas, "Quit", new Vector2(105, -510), new Vector2(190, 76), SceneUi.PanelColour, () => QuitGame.instance?.ShowConfirmDialog(), fontSize: 30);

        var layout = new OrientedLayout();
        AchievementsView.Build(canvas, bar.transform, home, layout, new Vector2(LyingRight - 105, -250));
        home.loginwithfacebook = SocialPanel(canvas, home);
        // Last on the canvas, so that the quit dialog lies above everything else, and a toast above that.
        DialogTemplates.AddDialogLayer(canvas);
        SceneUi.MenuToast(canvas, layout);

        // Lying, the emblem and Play take the left half, the progress and the smaller buttons the right.
        var lyingRow = new Vector2(LyingRight, -140);
        layout
            .Lying(emblem, new Vector2(LyingLeft, 30))
            .Lying(card, new Vector2(LyingRight, 80))
            .Lying(play, new Vector2(LyingLeft, -230))
            .Lying(rate, lyingRow + new Vector2(-205, 0))
            .Lying(friends, lyingRow)
            .Lying(more, lyingRow + new Vector2(205, 0))
            .Lying(quit, new Vector2(LyingRight + 105, -250))
            .Follow(camera);
    }

    /// <summary>The centres of the two halves of the lying box.</summary>
    public const float LyingLeft = -320, LyingRight = 300;

    /// <summary>
    /// The friends panel: without a social network, the game's page to send a friend and a button
    /// that copies it, over a dimmed screen that takes the presses. Without an address it says so.
    /// </summary>
    private static GameObject SocialPanel(Transform canvas, FirstSceneController home)
    {
        var dim = SceneUi.Box(canvas, "Social Panel", Vector2.Zero, new Vector2(SceneUi.SPAN, SceneUi.SPAN), SceneUi.Flat, KitStyle.Dim, takesInput: true);
        var panel = KitStyle.DialogPanel(dim.transform, "Social Card", Vector2.Zero, new Vector2(620, 520));
        SceneUi.Label(panel.transform, "Social Title", SocialTitle, new Vector2(0, 190), 44, GameScene.Ink, bold: true);
        string? address = GameLinks.InvitePage;
        if (address == null)
            SceneUi.Label(panel.transform, "Social Message", NoInviteMessage, new Vector2(0, 50), 27, GameScene.MutedInk, width: 580, lines: 3);
        else
        {
            SceneUi.Label(panel.transform, "Social Message", InviteMessage, new Vector2(0, 110), 27, GameScene.MutedInk, width: 580);
            SceneUi.Label(panel.transform, "Invite Address", address, new Vector2(0, 50), AddressSize(address), SceneUi.Accent, width: 580);
            SceneUi.Button(panel.transform, "Copy link", new Vector2(0, -60), new Vector2(300, 90), SceneUi.Primary, () => CopyLink(address));
        }
        var close = SceneUi.Button(panel.transform, "Close", new Vector2(0, -170), new Vector2(300, 90), SceneUi.Secondary, () => home.Back(dim.gameObject));
        SceneUi.KeyFor(close, Key.Enter);
        dim.gameObject.AddComponent<CloseOnBack>();
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    /// <summary>An address has no spaces to break at: it is set smaller until it fits the card on one line.</summary>
    private static float AddressSize(string address)
    {
        float size = 27;
        while (size > 16 && TextMeasure.Width(address, size) > 560) size -= 1;
        return size;
    }

    private static void CopyLink(string address)
    {
        Clipboard.SetText(address);
        Notice.Show(LinkCopied);
    }
}
