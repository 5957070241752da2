/*
 * Opens real menu and game scenes in headless hosts and compares world rectangles, to catch texts
 * and buttons that leave their panel or cover each other. TextBox works out where a label's lines
 * lie, View gives the camera's visible area, and AssertInside and Overlap compare boxes with a
 * small tolerance. A test stores the host it makes in one of two fields, so that CleanUp disposes
 * it even when an assertion fails. CleanUp also forgets the cached achievements, which one test
 * fills from preferences it has written.
 */
using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

/// <summary>
/// Texts longer than their place on screen: each stays inside its panel and clear of its
/// neighbours, and the decoy note hides no slot of a large board. Text widths come from the
/// headless estimate of the font; a line block is one font size a line, as the renderer draws it.
/// </summary>
[Collection(PrefsCollection.Name)]
public sealed class TextFitLayoutTests : PrefsTestBase
{
    private MenuSceneHost? menu;
    private GameSceneHost? game;

    protected override void CleanUp()
    {
        menu?.Dispose();
        game?.Dispose();
        GameAchievements.Forget();
    }

    /// <summary>The box the text's lines take, centred on its label as drawn.</summary>
    private static RectF TextBox(Text label)
    {
        // The label's own rectangle may be larger or smaller than its text, so only its edge or
        // centre is used. With a preferred width of 200 and a scale of 0.01 the box is 2 wide;
        // three lines at font size 30 make it 0.9 high. The horizontal scale serves for the height
        // as well, so labels must be scaled evenly.
        var r = label.rectTransform.WorldRect();
        float scale = label.rectTransform.lossyScale.X;
        float w = label.preferredWidth * scale;
        float h = label.text.Split('\n').Length * label.fontSize * scale;
        float x = label.alignment switch
        {
            TextAlignment.Left => r.x,
            TextAlignment.Right => r.xMax - w,
            _ => r.center.X - w / 2,
        };
        return new RectF(x, r.center.Y - h / 2, w, h);
    }

    /// <summary>
    /// Takes the border off both sides: a 10 by 6 box inset by 1 becomes 8 by 4.
    /// </summary>
    private static RectF Inset(RectF r, float by) => new(r.x + by, r.y + by, r.width - 2 * by, r.height - 2 * by);

    /// <summary>
    /// An inner box that touches the edge, or passes it by no more than the rounding tolerance,
    /// still counts as inside.
    /// </summary>
    private static void AssertInside(RectF outer, RectF inner, string what)
    {
        const float e = 1e-4f;
        Assert.True(inner.x >= outer.x - e && inner.y >= outer.y - e && inner.xMax <= outer.xMax + e && inner.yMax <= outer.yMax + e,
            what + " " + inner + " is not inside " + outer);
    }

    /// <summary>
    /// Boxes that merely touch do not overlap: with one ending at x = 1 and the other starting
    /// there, 1 &lt; 1 - 0.0001 is false.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.x < b.xMax - 1e-4f && b.x < a.xMax - 1e-4f && a.y < b.yMax - 1e-4f && b.y < a.yMax - 1e-4f;

    private static RectF View()
    {
        // The orthographic size is half the visible height, and the half width follows from the
        // screen's shape: a size of 6.4 on 540 by 960 gives 3.6, so a view of 7.2 by 12.8.
        var camera = Camera.main!;
        float h = camera.orthographicSize, w = h * Screen.width / Screen.height;
        var c = camera.transform.position;
        return new RectF(c.X - w, c.Y - h, 2 * w, 2 * h);
    }

    [Fact]
    public void TheReasonOfAFailedLoadIsWrappedInsideItsPanel()
    {
        menu = new MenuSceneHost(540, 960);
        Application.dataPath = Directory.CreateTempSubdirectory("tessel-empty-data-").FullName;
        menu.Open(SceneIndex.SPLASH);
        menu.Click("Accept and play Button");
        var splash = menu.Find("Splash").GetComponent<Splash>()!;
        // Runs until the load has failed, for at most 2400 frames; an operation not yet created
        // counts as not failed. Stepped frames take little real time, so the short sleep gives a
        // pending load time to get on.
        for (int i = 0; i < 40 * 60 && splash.operation?.isFailed != true; i++)
        {
            menu.host.Step();
            if (splash.operation is { isDone: false, isFailed: false }) Thread.Sleep(2);
        }
        menu.host.Step();

        var reason = menu.Find("Failure Text").GetComponent<Text>()!;
        // The wrapping may fall inside the phrase, so line breaks are turned back into spaces
        // before the search.
        Assert.Contains("Reinstall the game's data folder", reason.text.Replace('\n', ' '));
        Assert.True(reason.text.Split('\n').Length > 1, "the reason was not broken into lines");
        var panel = menu.Find("Failure Panel").GetComponent<Image>()!;
        Assert.True(panel.gameObject.activeInHierarchy);
        var frame = panel.rectTransform.WorldRect();
        // The rim width is in the panel's own units, so it is scaled to world units before it is
        // taken off the frame.
        AssertInside(Inset(frame, SceneUi.Panel.RimWidth(panel.rectTransform.sizeDelta) * panel.rectTransform.lossyScale.X), TextBox(reason), "the reason");
        AssertInside(View(), frame, "the reason's panel");
        Assert.False(Overlap(frame, menu.Find("Loading Bar").GetComponent<Image>()!.rectTransform.WorldRect()), "the panel covers the loading bar");
    }

    public static TheoryData<string, int> LongMessages() => new()
    {
        { "ok", 300 },
        { "yes no", 300 },
        { "ok", 3000 },
    };

    [Theory]
    [MemberData(nameof(LongMessages))]
    public void ALongDialogMessageLiesBetweenTheTitleAndTheButtons(string kind, int length)
    {
        menu = new MenuSceneHost(540, 960);
        menu.Open(SceneIndex.HOME);
        var words = new System.Text.StringBuilder();
        // Five words make 29 characters, and the loop stops at the first word that reaches the
        // length. For 300, ten rounds give 290, then "progress " 299 and "word " 304, which is 303
        // once trimmed.
        for (int i = 0; words.Length < length; i++) words.Append(i % 5 == 0 ? "progress " : "word ");
        string text = words.ToString().Trim();
        if (kind == "ok") DialogController.instance!.ShowOkDialog("A title", text, null, DialogShow.STACK);
        else DialogController.instance!.ShowYesNoDialog("A title", text, null, null, DialogShow.STACK);
        // Lets the show animation end first, since a panel still growing would give smaller
        // rectangles.
        menu.host.StepSeconds(0.5f);

        var dialog = menu.Find(kind == "ok" ? "Ok Dialog" : "Yes No Dialog").GetComponent<Dialog>()!;
        var message = dialog.message!.GetComponent<Text>()!;
        // The shorter message must keep every word and differ only by its line breaks; the one of
        // 3000 is cut and must say so by its ending.
        if (length < 1000) Assert.Equal(text, message.text.Replace('\n', ' '));
        else Assert.EndsWith(" ...", message.text);
        var panel = (RectTransform)message.rectTransform.parent!;
        var frame = panel.WorldRect();
        var body = TextBox(message);
        var title = TextBox(dialog.title!.GetComponent<Text>()!);
        AssertInside(View(), frame, "the panel");
        AssertInside(frame, body, "the message");
        Assert.False(Overlap(body, title), "the message " + body + " runs over the title " + title);
        string[] buttons = kind == "ok" ? ["Ok"] : ["Yes", "No"];
        foreach (var name in buttons)
        {
            var button = ((RectTransform)panel.Find(name)!).WorldRect();
            AssertInside(frame, button, "the " + name + " button");
            Assert.False(Overlap(body, button), "the message " + body + " runs over the " + name + " button " + button);
        }
    }

    [Fact]
    public void TheClaimButtonsOfTheAwardsLieInsideThePanelFrame()
    {
        // Writes every achievement as unlocked, complete and not yet rewarded, so that each one
        // offers its Claim button. The loop itself creates the cached instance, so Forget must
        // follow the writes and come before the menu opens, or the old progress would be shown.
        foreach (var a in GameAchievements.instance.achievements)
            CPlayerPrefs.SetString(PrefKeys.Achievement(a.id), "{\"id\":\"" + a.id + "\",\"isUnlocked\":true,\"currentStep\":" + a.totalStep + ",\"totalStep\":" + a.totalStep + ",\"isRewardReceived\":false}");
        GameAchievements.Forget();
        menu = new MenuSceneHost(540, 960);
        menu.Open(SceneIndex.HOME);
        menu.Click("Awards Button");

        var card = menu.Find("Achievements Card").GetComponent<Image>()!;
        var frame = card.rectTransform.WorldRect();
        var inside = Inset(frame, card.sprite!.RimWidth(card.rectTransform.sizeDelta) * card.rectTransform.lossyScale.X);
        AssertInside(View(), frame, "the awards card");
        int claims = 0;
        foreach (var child in card.transform.Children)
        {
            if (!child.gameObject.activeSelf) continue;
            if (child.gameObject.name.EndsWith(" Claim", StringComparison.Ordinal))
            {
                claims++;
                AssertInside(inside, ((RectTransform)child).WorldRect(), child.gameObject.name);
            }
            else if (child.gameObject.GetComponent<Text>() is { } label && label.text.Length > 0)
            {
                AssertInside(inside, TextBox(label), child.gameObject.name);
            }
            else if (child.gameObject.name == "Achievements Close Button")
            {
                AssertInside(inside, ((RectTransform)child).WorldRect(), child.gameObject.name);
            }
        }
        // One claim button for each achievement: without this count the loop would also pass on a
        // card that shows none.
        Assert.Equal(GameAchievements.instance.achievements.Count, claims);
    }

    [Theory]
    [InlineData(3, 11, 540, 960)]
    [InlineData(4, 68, 540, 960)]
    [InlineData(3, 11, 1280, 720)]
    [InlineData(4, 68, 1280, 720)]
    [InlineData(4, 68, 1920, 1080)]
    [InlineData(4, 68, 900, 600)]
    [InlineData(4, 68, 480, 480)]
    public void TheDecoyNoteHidesNoSlot(int world, int level, int width, int height)
    {
        string record = File.ReadAllText(Path.Combine(Application.dataPath, LevelLibrary.ResourcePath(world, level)));
        game = new GameSceneHost(width, height);
        game.WriteLevelText(world, level, record);
        game.Open(world, level);

        // The note is about pieces the board does not need, so a level without one would leave
        // nothing to test. The check below that there are slots likewise keeps the last loop from
        // passing on an empty board.
        Assert.Contains(game.Board.pieces, p => p.isRedundant);
        var note = game.Controller.decoyGuide!.content!;
        Assert.True(note.activeInHierarchy, "the decoy note is not shown");
        var box = note.rectTransform.WorldRect();
        AssertInside(View(), box, "the decoy note");
        Assert.False(Overlap(box, game.Find("Top Bar").rectTransform.WorldRect()), "the note covers the top bar");
        Assert.NotEmpty(game.Board.slots);
        foreach (var (cell, slot) in game.Board.slots)
            Assert.False(Overlap(box, slot.rectTransform.WorldRect()), "the decoy note hides the slot " + cell);
    }
}
