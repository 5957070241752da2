/*
 * Checks the world and level screens against the saved unlock levels and board records. Each test
 * writes its preferences and GameState first and opens the scene afterwards, then reads cards,
 * buttons and pages by object name. The unlock level is the next one to play: lower levels are
 * done and higher ones are locked. The later tests turn the pages by each kind of input and
 * measure that dragging and gliding allocate no memory.
 */
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

[Collection(PrefsCollection.Name)]
public sealed class SelectionScreenTests : PrefsTestBase
{
    private readonly MenuSceneHost menu = new();

    protected override void CleanUp() => menu.Dispose();

    /// <summary>
    /// Levels done are the unlock level less one, so 21 shows 20/80. The value 81 lies one past the
    /// last level and stands for a finished world.
    /// </summary>
    [Theory]
    [InlineData(1, "0/80")]
    [InlineData(2, "1/80")]
    [InlineData(21, "20/80")]
    [InlineData(80, "79/80")]
    [InlineData(81, "80/80")]
    public void EachWorldCardShowsTheLevelsDoneInOrder(int unlock, string expected)
    {
        LevelController.SetUnlockLevel(3, unlock);
        menu.Open(SceneIndex.WORLDS);
        var card = menu.Find("World 3").GetComponent<ButtonWorld>()!;
        Assert.Equal(3, card.world);
        Assert.Equal(expected, card.progressText!.text);
        // World 1 has no unlock level set here, so a card that read another world's progress would
        // be caught.
        Assert.Equal("0/80", menu.Find("World 1").GetComponent<ButtonWorld>()!.progressText!.text);
    }

    [Fact]
    public void TheWorldCardsStandForWorldsOneToFourByTheirPlaceAndOpenTheLevelsOfTheirWorld()
    {
        menu.Open(SceneIndex.WORLDS);
        var worlds = menu.Find("Worlds").transform;
        // A card takes its world from its place under the parent, so the children that come before
        // the cards have to be skipped. Moving a card or adding a child in front of it changes the
        // numbers.
        Assert.Equal(new[] { 1, 2, 3, 4 }, Enumerable.Range(ButtonWorld.SIBLINGS_BEFORE, 4)
            .Select(i => worlds.GetChild(i).gameObject.GetComponent<ButtonWorld>()!.world));
        menu.Click("World 4");
        Assert.Equal(SceneIndex.LEVELS, menu.ActiveScene);
        Assert.Equal(4, GameState.chosenWorld);
        Assert.Equal("Expert", menu.TextOf("World Text"));
        Assert.Equal("Each Level = 20 Points", menu.TextOf("World Point"));
    }

    /// <summary>
    /// The page is (unlock - 1) / 20 in whole numbers: 20 gives 0, 21 gives 1 and 80 gives 3. For
    /// 81 the sum would be 4, and the screen stays on the last page, 3. The points are five times
    /// the world's number.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 0, "Advanced", 10)]
    [InlineData(2, 20, 0, "Advanced", 10)]
    [InlineData(1, 21, 1, "Beginner", 5)]
    [InlineData(3, 41, 2, "Master", 15)]
    [InlineData(4, 80, 3, "Expert", 20)]
    [InlineData(2, 81, 3, "Advanced", 10)]
    public void TheLevelScreenOpensOnThePageOfTheUnlockLevelAndShowsEveryButtonsState(int world, int unlock, int page, string name, int points)
    {
        LevelController.SetUnlockLevel(world, unlock);
        GameState.chosenWorld = world;
        menu.Open(SceneIndex.LEVELS);
        var snap = menu.Find("Level Pages").GetComponent<SnapScrollRect>()!;
        Assert.Equal(page, snap.index);
        Assert.Equal("Page " + (page + 1), menu.TextOf("Page Name"));
        Assert.Equal(name, menu.TextOf("World Text"));
        Assert.Equal("Each Level = " + points + " Points", menu.TextOf("World Point"));

        // The buttons are numbered page by page, twenty to a page.
        var pages = menu.Find("Level Pages").GetComponent<ScrollRect>()!.content!;
        for (int p = 0; p < 4; p++)
        {
            var buttons = new List<ButtonLevel>();
            pages.GetChild(p).gameObject.GetComponentsInChildren(buttons, includeInactive: true);
            // Expects the level numbers in order within the page as well, so page index 1 must
            // hold 21 to 40.
            Assert.Equal(Enumerable.Range(p * 20 + 1, 20), buttons.Select(b => b.level));
        }
        for (int level = 1; level <= Const.MAX_LEVEL; level++)
        {
            var button = menu.Find("Level " + level).GetComponent<ButtonLevel>()!;
            Assert.Equal(level, button.level);
            Assert.Equal(level.ToString(), button.levelText!.text);
            Assert.Equal(level > unlock, button.lockobject!.activeSelf);
            // With unlock level 81 no button matches, so in a finished world none is marked as
            // next and none is locked.
            Assert.Equal(level == unlock, button.lastunlockedlevel!.activeSelf);
            Assert.Equal(level == unlock ? ButtonLevel.NextColor : ButtonLevel.PlainColor, button.levelText.color);
        }
    }

    [Fact]
    public void ALevelWithAHalfDoneBoardShowsThatItIsInProgress()
    {
        // Levels 1 to 5 are open in world 2, so of the three records below only the one for level
        // 3 may show. The one for world 1, level 4 would light the wrong button if the world were
        // left out of the lookup.
        LevelController.SetUnlockLevel(2, 5);
        Utils.SetLevelProgress(2, 3, "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"}]}");
        Utils.SetLevelProgress(1, 4, "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"}]}");
        // A locked level's record is left from before and shows nothing.
        Utils.SetLevelProgress(2, 9, "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"}]}");
        GameState.chosenWorld = 2;
        menu.Open(SceneIndex.LEVELS);

        for (int level = 1; level <= Const.MAX_LEVEL; level++)
            Assert.Equal(level == 3, menu.Find("Level " + level).GetComponent<ButtonLevel>()!.inProgress!.activeSelf);
    }

    [Fact]
    public void ALockedLevelIgnoresClicksAndAnOpenOneOpensTheBoard()
    {
        LevelController.SetUnlockLevel(1, 3);
        menu.Open(SceneIndex.LEVELS);
        // A value that neither click below would set, so finding it unchanged shows that the
        // locked button wrote nothing.
        GameState.chosenLevel = 7;
        menu.Click("Level 4");
        Assert.Equal(SceneIndex.LEVELS, menu.ActiveScene);
        Assert.Equal(7, GameState.chosenLevel);

        menu.Click("Level 2");
        Assert.Equal(SceneIndex.GAME, menu.ActiveScene);
        Assert.Equal(2, GameState.chosenLevel);
        Assert.Equal(2, MainController.instance!.level);
    }

    [Fact]
    public void SwipesTheWheelTheKeysAndThePageButtonsTurnTheLevelPages()
    {
        menu.Open(SceneIndex.LEVELS);
        var snap = menu.Find("Level Pages").GetComponent<SnapScrollRect>()!;
        menu.Swipe(-200, 4);
        menu.host.StepSeconds(0.3f);
        Assert.Equal(1, snap.index);
        menu.Swipe(-330, 30);
        // The index names the target page and changes before the glide is over, so the turns can
        // follow one another without waiting.
        Assert.Equal(2, snap.index);
        menu.host.PressKey(Key.Left);
        Assert.Equal(1, snap.index);
        // The scroll is only posted here and takes effect in the next frame, hence the step. A
        // negative value turns forward.
        Input.PostScroll(-1);
        menu.host.Step();
        Assert.Equal(2, snap.index);
        menu.Click("\u25B6 Button");
        Assert.Equal(3, snap.index);
        menu.Click("\u25C0 Button");
        Assert.Equal(2, snap.index);
        // Lets the glide finish, because the scroll position is compared only after it has come to
        // rest.
        menu.host.StepSeconds(1.5f);
        // Four pages have three gaps between them, so index 2 rests at 2/3. The markers are
        // numbered from one, which makes marker 3 the lit one.
        Assert.Equal(2f / 3f, menu.Find("Level Pages").GetComponent<ScrollRect>()!.horizontalNormalizedPosition, 4);
        Assert.True(menu.Find("Page Marker 3").activeSelf);
        Assert.False(menu.Find("Page Marker 1").activeSelf);
    }

    [Fact]
    public void DraggingThePagesAndTheirGlideAllocateNothingFrameByFrame()
    {
        menu.Open(SceneIndex.LEVELS);
        var host = menu.host;
        var snap = menu.Find("Level Pages").GetComponent<SnapScrollRect>()!;
        var start = new System.Numerics.Vector2(270, 480);
        host.PressScreen(start);
        // Moves the held pointer between 10 and 190 to the left of the press, so it keeps changing
        // place without returning to the start, and draws too, so that drawing is measured as
        // well.
        void Frame(int k)
        {
            Input.PostPointerMove(start + new System.Numerics.Vector2(-100f - MathF.Sin(k * 0.1f) * 90f, 0));
            host.Step();
            host.Draw();
        }
        // These 200 frames are not measured: they let one-time costs such as growing buffers and
        // first calls pass.
        for (int k = 0; k < 200; k++) Frame(k);
        // The counter covers the current thread only, so work that host.Step did on another thread
        // would go unseen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 200; k < 400; k++) Frame(k);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        host.ReleaseScreen(start + new System.Numerics.Vector2(-190, 0));
        host.Step(3);
        // The glide must be running before the measurement starts, and the same check after the 20
        // frames shows that it ran throughout; otherwise frames at rest would have been measured.
        Assert.True(snap.lerp);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 20; k++)
        {
            host.Step();
            host.Draw();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(snap.lerp);
    }
}
