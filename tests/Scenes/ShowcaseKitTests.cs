/*
 * Drives the showcase scene's kit page through simulated clicks, key presses and frame steps, and
 * checks the game's dialogs as a player would meet them. The constructor loads the scene and
 * clicks the kit tab, so each test starts on that page. A test then opens a dialog by a button or
 * through the controller, lets its show animation run, clicks a part found by its path under the
 * panel, and reads the controller's stack, the overlay or the game state. The quit flag and the
 * chosen world and level are static, so CleanUp puts them back.
 */
using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

/// <summary>The kit page of the showcase and the game's dialog templates, clicked as a player would.</summary>
[Collection(PrefsCollection.Name)]
public sealed class ShowcaseKitTests : PrefsTestBase
{
    private readonly HeadlessHost host = new(540, 960);
    /// <summary>
    /// Field initialisers run before the base constructor and the constructor body, so these hold
    /// the values from before the test, which CleanUp writes back.
    /// </summary>
    private readonly int chosenWorld = GameState.chosenWorld, chosenLevel = GameState.chosenLevel;

    public ShowcaseKitTests()
    {
        // The quit flag must be down first, since several tests assert that it is still false
        // after a click or a key.
        Application.ResetQuit();
        ShowcaseScene.Register(host.world.scenes);
        host.world.scenes.LoadSceneNow(ShowcaseScene.Name);
        host.Step();
        host.Click(World(ShowcaseScene.KitTab));
    }

    protected override void CleanUp()
    {
        Application.ResetQuit();
        GameState.chosenWorld = chosenWorld;
        GameState.chosenLevel = chosenLevel;
    }

    /// <summary>
    /// Turns a position in design pixels, in which the showcase states its button places, into the
    /// world point the host clicks, on the plane z = 0.
    /// </summary>
    private static Vector3 World(Vector2 design) => new(design * ShowcaseScene.UnitsPerDesignPixel, 0);

    private static DialogController Controller => DialogController.instance!;

    /// <summary>
    /// Throws with the path when the part is missing, so a renamed button fails here by name and
    /// not as a click that hits nothing.
    /// </summary>
    private static Vector3 InPanel(Dialog dialog, string path) =>
        (dialog.transform.Find("Panel/" + path) ?? throw new InvalidOperationException($"No '{path}' in {dialog.gameObject.name}.")).position;

    /// <summary>Lets the dialog just shown play its show animation: its buttons take clicks once it has.</summary>
    private void Appear() => host.StepSeconds(DialogTemplates.ShowSeconds + 0.05f);

    /// <summary>
    /// Reversed so that the bottom dialog comes first: a question over the pause dialog gives
    /// "Pause,YesNo". An empty stack gives an empty text.
    /// </summary>
    private string Stack() => string.Join(",", Controller.dialogs.Reverse().Select(d => d.dialogType));

    /// <summary>
    /// Relies on the showcase canvas being the second root of the world; another root made before
    /// it would break this and the other lookups through Roots[1].
    /// </summary>
    private Image Overlay => host.world.Roots[1].Find("Dialog Overlay")!.gameObject.GetComponent<Image>()!;

    [Fact]
    public void TheKitTabShowsTheKitPageAndHidesTheEnginePage()
    {
        var canvas = host.world.Roots[1];
        Assert.True(canvas.Find("Kit Page")!.gameObject.activeSelf);
        Assert.False(canvas.Find("Engine Page")!.gameObject.activeSelf);
        host.Click(World(ShowcaseScene.EngineTab));
        Assert.False(canvas.Find("Kit Page")!.gameObject.activeSelf);
        Assert.True(canvas.Find("Engine Page")!.gameObject.activeSelf);
    }

    [Fact]
    public void ThePauseDialogOpensDimmedGrowsToSizeInAQuarterSecondAndBlocksTheButtonsBeneath()
    {
        host.Click(World(ShowcaseKit.PauseButton));
        var pause = Assert.IsType<PauseDialog>(Controller.current);
        Assert.True(Overlay.enabled);
        var panel = pause.transform.Find("Panel")!;
        // Right after the click the panel is still growing, so it must be under 0.95 of its size;
        // once ShowSeconds have passed it must be 1 to three decimals.
        Assert.True(panel.localScale.X < 0.95f);
        host.StepSeconds(DialogTemplates.ShowSeconds);
        Assert.Equal(1f, panel.localScale.X, 3);
        Assert.Equal(1f, pause.GetComponent<CanvasGroup>()!.alpha, 3);

        // A click beside the panel lands on the overlay, not on the kit's buttons.
        host.Click(World(new Vector2(0, -560)));
        Assert.Equal("Pause", Stack());

        host.Click(InPanel(pause, "Resume"));
        host.Step();
        Assert.Null(Controller.current);
        Assert.False(Overlay.enabled);
        Assert.True(pause.gameObject.isDestroyed);
    }

    [Fact]
    public void AQuestionStackedOverPauseAnsweredYesBringsPauseBackAndShowsAToast()
    {
        host.Click(World(ShowcaseKit.StackButton));
        Assert.Equal("Pause,YesNo", Stack());
        var question = (YesNoDialog)Controller.current!;
        Assert.Equal("Start again?", question.title!.GetComponent<Text>()!.text);
        host.StepSeconds(0.3f);
        host.Click(InPanel(question, "Yes"));
        Assert.Equal("Pause", Stack());
        Assert.True(Controller.current!.gameObject.activeSelf);
        Assert.True(Overlay.enabled);
        var toast = Toast.instance!;
        Assert.True(toast.isShowing);
        Assert.Equal("Starting again", toast.messageTransform!.gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void TheCompletionDialogReplacesPauseASecondLaterAndShowsThePointsAndTotal()
    {
        GameState.chosenWorld = 3;
        Utils.SetScore(120);
        host.Click(World(ShowcaseKit.ReplaceButton));
        Assert.Equal("Pause", Stack());
        // The two waits bracket the delay of one second: after 0.9 seconds Pause is still alone,
        // after 1.1 it has given way to Complete.
        host.StepSeconds(0.9f);
        Assert.Equal("Pause", Stack());
        host.StepSeconds(0.2f);
        Assert.Equal("Complete", Stack());
        host.Step();
        var complete = (CompleteDialog)Controller.current!;
        Assert.Equal("15", complete.levelscore!.text);
        Assert.Equal("120", complete.totalscore!.text);
        var rewardRow = complete.transform.Find("Panel/Ad Reward/Row")!.gameObject;
        Assert.False(rewardRow.activeSelf);
        // The reward row follows the text of adReward: nothing else is called here, and the row
        // appears with the next frame.
        complete.adReward!.text = "1";
        host.Step();
        Assert.True(rewardRow.activeSelf);
    }

    /// <summary>
    /// The first press closes the question, the second the pause dialog, and the third, with no
    /// dialog left, quits. The quit flag is checked after each close, because one press must not do
    /// both.
    /// </summary>
    [Fact]
    public void TheBackKeyClosesOnlyTheTopDialogAndQuitsTheShowcaseOnlyOnceNoneIsLeft()
    {
        host.Click(World(ShowcaseKit.StackButton));
        host.PressKey(Key.Back);
        Assert.Equal("Pause", Stack());
        Assert.False(Application.quitRequested);
        host.PressKey(Key.Back);
        Assert.Null(Controller.current);
        Assert.False(Application.quitRequested);
        host.Step();
        host.PressKey(Key.Back);
        Assert.True(Application.quitRequested);
    }

    /// <summary>
    /// From level 79 Next moves the choice to 80 and loads scene 4. At 80 there is no further
    /// level, so the choice stays at 80 and scene 2 is loaded.
    /// </summary>
    [Theory]
    [InlineData(79, 4, 80)]
    [InlineData(80, 2, 80)]
    public void NextAfterALevelLoadsTheNextLevelOrTheWorldsAfterTheLast(int level, int scene, int chosenAfter)
    {
        // Starts at a number neither loader sets, so a click that loads nothing fails the
        // comparison. The loaders only note their number and build no scene.
        int loaded = -1;
        host.world.scenes.Register(2, "Worlds", () => loaded = 2);
        host.world.scenes.Register(4, "Game", () => loaded = 4);
        GameState.chosenLevel = level;
        Controller.ShowDialog(DialogType.Complete, DialogShow.REPLACE_CURRENT);
        Appear();
        var complete = (CompleteDialog)Controller.current!;
        host.Click(InPanel(complete, "Next"));
        Assert.Equal(scene, loaded);
        Assert.Equal(chosenAfter, GameState.chosenLevel);
    }

    [Fact]
    public void ReplayClosesTheDialogBeforeAskingTheLevelToRestart()
    {
        var order = new List<string>();
        // Looks at the controller at the moment of the call, so the recorded text proves that the
        // dialog was gone before the restart was asked for. The callback is static, hence the
        // finally that clears it.
        LevelActions.replay = () => order.Add("replay with " + (Controller.IsDialogShowing() ? "a dialog" : "no dialog"));
        try
        {
            Controller.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
            Appear();
            host.Click(InPanel(Controller.current!, "Replay"));
            Assert.Equal(new[] { "replay with no dialog" }, order);
        }
        finally { LevelActions.replay = null; }
    }

    /// <summary>
    /// No is tried first: after Yes the quit flag stays up and could no longer show that No leaves
    /// it alone.
    /// </summary>
    [Fact]
    public void TheQuitDialogsYesQuitsAndItsNoOnlyCloses()
    {
        Controller.ShowDialog(DialogType.QuitGame, DialogShow.REPLACE_CURRENT);
        Appear();
        host.Click(InPanel(Controller.current!, "No"));
        Assert.Null(Controller.current);
        Assert.False(Application.quitRequested);
        Controller.ShowDialog(DialogType.QuitGame, DialogShow.REPLACE_CURRENT);
        Appear();
        host.Click(InPanel(Controller.current!, "Yes"));
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void TheSettingsOpenThroughTheOpenDialogButtonAndTheirTabsSwitchPageAndHighlight()
    {
        host.Click(World(ShowcaseKit.SettingsButton));
        var settings = Assert.IsType<SettingsDialog>(Controller.current);
        Appear();
        Assert.Equal(DialogType.Settings, settings.dialogType);
        var panel = settings.transform.Find("Panel")!;
        GameObject Part(string path) => panel.Find(path)!.gameObject;
        Assert.True(Part("Sound Page").activeSelf);
        Assert.False(Part("About Page").activeSelf);

        host.Click(Part("About Tab").transform.position);
        Assert.Equal(1, settings.currentTab);
        Assert.False(Part("Sound Page").activeSelf);
        Assert.True(Part("About Page").activeSelf);
        Assert.True(Part("About Tab/Selected").activeSelf);
        Assert.False(Part("Sound Tab/Selected").activeSelf);

        host.Click(Part("Close").transform.position);
        Assert.Null(Controller.current);
    }

    /// <summary>
    /// Three presses give 3/5, so the fill must be 320 * 0.6 = 192 wide, with the first star on and
    /// the second still off.
    /// </summary>
    [Fact]
    public void TheCounterStepsTheProgressBarAndItsStars()
    {
        var page = host.world.Roots[1].Find("Kit Page")!;
        var fill = page.Find("Progress Track/Progress Fill")!.gameObject.rectTransform;
        for (int i = 0; i < 3; i++) host.Click(World(ShowcaseKit.PlusButton));
        Assert.Equal("3/5", page.Find("Counter")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(320 * 0.6f, fill.sizeDelta.X, 2);
        Assert.True(page.Find("Progress Track/Star 1")!.gameObject.activeSelf);
        Assert.False(page.Find("Progress Track/Star 2")!.gameObject.activeSelf);
    }
}
