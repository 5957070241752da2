using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

/// <summary>
/// A click belongs to the screen it was pressed on, and a screen that is still appearing takes
/// no presses of the pointer or the keys: the chain of menus, driven as a quick player drives it.
/// </summary>
[Collection(PrefsCollection.Name)]
public sealed class ScreenAppearTests : PrefsTestBase
{
    private readonly MenuSceneHost menu = new();
    private readonly List<string> appeared = new();

    public ScreenAppearTests()
    {
        menu.Scenes.sceneAppeared.Add((_, name) => appeared.Add(name));
        // Today's gift has been taken, so no gift dialog opens over the world screen.
        CPlayerPrefs.SetInt(PrefKeys.DayAction(WorldScene.DailyGiftAction), DayAction.Today());
    }

    protected override void CleanUp() => menu.Dispose();

    private HeadlessHost Host => menu.host;

    /// <summary>Home, then Play clicked: the world screen has just been switched to and is appearing. Returns where Play was on the screen.</summary>
    private Vector2 ClickPlayOnHome()
    {
        menu.Open(SceneIndex.HOME);
        appeared.Clear();
        var play = Host.ToScreen(menu.Find("Play Button").transform.position);
        Host.PressScreen(play);
        Host.ReleaseScreen(play);
        Host.Step();
        Assert.Equal(SceneIndex.WORLDS, menu.ActiveScene);
        Assert.True(menu.Scenes.isAppearing);
        return play;
    }

    [Fact]
    public void TheSecondClickOfADoubleClickOnPlayIsNotTakenByTheWorldCardThatTookItsPlace()
    {
        var play = ClickPlayOnHome();
        // World 3's card lies where Play was.
        Assert.Equal("World 3", Host.world.pointer.RaycastTopmost(play)?.name);
        Host.PressScreen(play);
        Host.ReleaseScreen(play);
        Host.StepSeconds(1f);
        Assert.Equal(SceneIndex.WORLDS, menu.ActiveScene);
        Assert.Equal(1, GameState.chosenWorld);

        // Once the screen has appeared, the same click opens the world.
        Host.PressScreen(play);
        Host.ReleaseScreen(play);
        Host.Step();
        Assert.Equal(SceneIndex.LEVELS, menu.ActiveScene);
        Assert.Equal(3, GameState.chosenWorld);
    }

    [Fact]
    public void APressOnOneScreenReleasedAfterTheNextHasAppearedClicksNothingThere()
    {
        menu.Open(SceneIndex.HOME);
        var play = menu.Find("Play Button").transform.position;
        Host.Press(play);
        // Enter plays while the button is still held down.
        Host.PressKey(Key.Enter);
        Host.Step();
        Assert.Equal(SceneIndex.WORLDS, menu.ActiveScene);
        menu.Settle();
        Host.Release(play);
        Host.StepSeconds(0.5f);
        Assert.Equal(SceneIndex.WORLDS, menu.ActiveScene);
        Assert.Null(Host.world.PressedObject);
    }

    [Theory]
    [InlineData(Key.Back)]
    [InlineData(Key.Digit3)]
    public void AKeyPressedWhileTheIncomingScreenAppearsDoesNothingThereAndActsOnceItHasAppeared(Key key)
    {
        ClickPlayOnHome();
        Host.PressKey(key);
        Host.StepSeconds(0.5f);
        Assert.Equal(SceneIndex.WORLDS, menu.ActiveScene);

        Host.PressKey(key);
        Host.Step();
        Assert.Equal(key == Key.Back ? SceneIndex.HOME : SceneIndex.LEVELS, menu.ActiveScene);
    }

    [Fact]
    public void TheIncomingScreenFadesInOverItsTimeAndIsAnnouncedOnlyOnceItTakesInput()
    {
        ClickPlayOnHome();
        Assert.Empty(appeared);
        var title = menu.Find("Title").GetComponent<Text>()!;
        Host.StepSeconds(SceneIndex.APPEAR_SECONDS / 2);
        Assert.True(menu.Scenes.isAppearing);
        Assert.InRange(TitleAlpha(title), 0.2f, 0.95f);
        Assert.Empty(appeared);

        Host.StepSeconds(SceneIndex.APPEAR_SECONDS / 2 + 0.02f);
        Assert.False(menu.Scenes.isAppearing);
        Assert.Equal(1f, TitleAlpha(title), 3);
        Assert.Equal(new[] { WorldScene.Name }, appeared);
    }

    private float TitleAlpha(Text title)
    {
        Host.Draw();
        for (int i = 0; i < Host.drawList.Count; i++)
            if (Host.drawList[i].text == title) return Host.drawList[i].color.a / title.color.a;
        throw new InvalidOperationException("The title is not drawn.");
    }

    [Fact]
    public void TheFirstScreenOfARunTakesInputAtOnce()
    {
        menu.Scenes.LoadSceneNow(SceneIndex.HOME);
        Assert.False(menu.Scenes.isAppearing);
        Assert.Equal(new[] { SceneIndex.HOME_NAME }, appeared);
        Host.Step();
        menu.host.Click(menu.Find("Play Button").transform.position);
        Host.Step();
        Assert.Equal(SceneIndex.WORLDS, menu.ActiveScene);
    }
}
