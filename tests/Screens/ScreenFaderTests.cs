/*
 * Checks the screen fader's timing, its part in changing scenes, and the choice of a background by
 * level. Fader builds the overlay object, and each fade test then steps the host once before using
 * it and advances time with StepSeconds. The background test needs no scene, since its lookup
 * reads only the list of starting levels.
 */
using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Platform;

namespace Tessel.Tests.Screens;

public class ScreenFaderTests
{
    /// <summary>
    /// The image starts transparent and disabled, so nothing shows before a fade. ScreenFader is
    /// added after the Image and the Animator, and the object is kept across scene loads because a
    /// fade begun in one scene has to finish in the next.
    /// </summary>
    private static ScreenFader Fader()
    {
        var go = GameObject.CreateRect("Screen Fader");
        go.rectTransform.sizeDelta = new Vector2(1000, 2000);
        go.AddComponent<Image>(i => { i.color = Color.black.WithAlpha(0f); i.enabled = false; });
        go.AddComponent<Animator>(a => a.controller = ScreenFader.Controller(Color.black));
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<ScreenFader>();
    }

    [Fact]
    public void AFadeOutCoversTheScreenAndCallsBackAfterItsDurationAndAFadeInClearsIt()
    {
        var host = TestScene.Create();
        var fader = Fader();
        host.Step();
        int calls = 0;
        fader.FadeOut(() => calls++);
        Assert.True(fader.image!.enabled);
        host.StepSeconds(ScreenFader.DURATION - 0.05f);
        Assert.Equal(0, calls);
        // This ends 0.02 seconds past the duration, a little over one frame at sixty a second, so
        // frame rounding cannot hide the callback.
        host.StepSeconds(0.07f);
        Assert.Equal(1, calls);
        Assert.True(fader.IsCovered);
        Assert.Equal(1f, fader.image.color.a, 3);

        fader.FadeIn(() => calls++);
        host.StepSeconds(0.1f);
        Assert.True(fader.image.enabled);
        host.StepSeconds(ScreenFader.DURATION);
        Assert.False(fader.image.enabled);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void GotoSceneLoadsTheSceneOnceCoveredAndTheNewSceneFadesIn()
    {
        var host = TestScene.Create();
        host.world.scenes.Register(2, "Worlds", () => new GameObject("worlds"));
        var fader = Fader();
        host.Step();
        fader.GotoScene(2);
        host.StepSeconds(0.2f);
        Assert.Null(host.world.scenes.activeScene);
        host.StepSeconds(0.25f);
        Assert.Equal(2, host.world.scenes.activeScene!.index);
        // The test never calls FadeIn: the fader outlives the load and clears the screen by
        // itself.
        Assert.False(fader.isDestroyed);
        host.StepSeconds(ScreenFader.DURATION + 0.05f);
        Assert.False(fader.image!.enabled);
        Assert.False(fader.IsCovered);
    }

    [Fact]
    public void LoadSceneWithTheFaderFlagSwitchesAtTheEndOfTheFrameWithoutAFade()
    {
        var host = TestScene.Create();
        host.world.scenes.Register(3, "Levels", () => new GameObject("levels"));
        var fader = Fader();
        host.Step();
        CUtils.LoadScene(3, true);
        host.Step();
        Assert.Equal(3, host.world.scenes.activeScene!.index);
        Assert.False(fader.image!.enabled);
    }

    /// <summary>
    /// Starts of 1, 10 and 40 put level 39 in the second range, as 10 ≤ 39 &lt; 40. A level before
    /// the first start falls back to picture 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(39, 1)]
    [InlineData(40, 2)]
    [InlineData(500, 2)]
    [InlineData(-3, 0)]
    public void TheBackgroundOfALevelIsTheLastRangeStartingAtOrBeforeIt(int level, int picture)
    {
        var changer = new BackgroundChanger { levelIndexes = [1, 10, 40] };
        Assert.Equal(picture, changer.GetLevelIndex(level));
    }
}
