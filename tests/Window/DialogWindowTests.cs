/*
 * Runs the showcase in a real window and drives it with xdotool, judging each step by pixels read
 * from a screenshot. One pass clicks through to the pause dialog, checks its colours, then presses
 * Escape twice: the first press must leave the game running with the background back, the second
 * must end it with status 0. Fixed sleeps separate input from screenshots, so the order of the
 * steps matters.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Window;

/// <summary>A dialog opened in the real window with real mouse events, seen on screen, and closed with Escape.</summary>
public sealed class DialogWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessel-dialog-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact(needsXdotool: true, needsImport: true)]
    public void ThePauseDialogOpensOverADimmedShowcaseAndEscapeClosesItBeforeItQuits()
    {
        string open = Path.Combine(folder, "open.png"), last = Path.Combine(folder, "last.png");
        // Disposal at the end of the test kills a game that is still running, before Dispose
        // deletes the folder it writes to.
        using var game = GameProcess.Start(["--showcase", "--size", "540x960", "--screenshot", last, "--data-dir", Path.Combine(folder, "data")]);
        game.WaitForFirstFrame();
        string window = X11.FindWindow(game);
        // Must match the size passed to the game, or the computed pixels miss their targets.
        var view = new ShowcaseView(540, 960);

        Click(window, view.Pixel(ShowcaseScene.KitTab));
        Click(window, view.Pixel(ShowcaseKit.PauseButton));
        Thread.Sleep(700);
        X11.Screenshot(window, open);

        var image = PngImage.Load(open);
        var plainPanel = new Vector2(250, -90);
        var (r, g, b, _) = image[4, 4];
        var bg = ShowcaseScene.Background;
        // Each channel must be clearly darker, not merely different: a background channel of 0.5
        // is 127.5, so red must read below 121.5.
        Assert.True(r < bg.r * 255 - 6 && g < bg.g * 255 - 6 && b < bg.b * 255 - 8,
            $"The backdrop at (4, 4) is rgb({r}, {g}, {b}); it should be dimmed below the background.");
        ShowcaseView.AssertColour(image, view.Pixel(plainPanel), KitStyle.Panel, 3, "The dialog panel");
        // Sampled 40 right of -180, at x = -140, to read the plain face beside the icon.
        ShowcaseView.AssertColour(image, view.Pixel(new Vector2(-180 + 40, 60)), KitStyle.Go, 30, "The resume button");
        ShowcaseView.AssertColour(image, view.Pixel(new Vector2(180 + 40, 60)), KitStyle.Neutral, 30, "The home button");
        // The icons are drawn in the light ink on the buttons' faces.
        ShowcaseView.AssertDiffers(image, view.Pixel(new Vector2(-180 + 4, 60)), KitStyle.Go, 80, "The play icon");
        ShowcaseView.AssertDiffers(image, view.Pixel(new Vector2(-17, 60)), KitStyle.Action, 80, "The replay arrow");

        Key(window, "Escape");
        Thread.Sleep(400);
        X11.Screenshot(window, open);
        image = PngImage.Load(open);
        ShowcaseView.AssertColour(image, (4, 4), ShowcaseScene.Background, 2, "The background once the dialog is closed");
        ShowcaseView.AssertColour(image, view.Pixel(plainPanel), ShowcaseScene.Background, 2, "Where the panel was");
        Assert.False(game.HasExited);

        Key(window, "Escape");
        Assert.Equal(0, game.WaitForExit());
        Assert.True(File.Exists(last));
    }

    private static void Click(string window, (int x, int y) at)
    {
        X11.Run("mousemove", "--window", window, $"{at.x}", $"{at.y}");
        Thread.Sleep(120);
        // Held across a frame, or the window never sees the button down.
        X11.Run("mousedown", "1");
        Thread.Sleep(60);
        X11.Run("mouseup", "1");
        Thread.Sleep(200);
    }

    private static void Key(string window, string key)
    {
        // The key events name no window, so the pointer is first brought inside the game's.
        X11.Run("mousemove", "--window", window, "20", "20");
        X11.Run("keydown", key);
        Thread.Sleep(60);
        X11.Run("keyup", key);
    }
}
