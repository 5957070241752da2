/*
 * Starts the game executable with its showcase scene in a window, drives it with xdotool where
 * input is needed, and judges it by its exit code and the PNG it leaves behind. Each test waits
 * for the process to end before it loads the picture, then lets a ShowcaseView built for the
 * window's size turn scene positions into the pixels to sample. The mouse and resize tests must
 * see the first frame before they look up the window id, since their commands are aimed at that
 * id.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Window;

/// <summary>
/// The real executable in a real window: what it draws, and a drag made with real mouse events.
/// </summary>
public sealed class ShowcaseWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so screenshots and game data from one test cannot
    /// be picked up by another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tessel-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void ScreenshotAfterSomeFramesShowsTheHexagonsTheButtonAndTheBackground()
    {
        // With --frames 20 the game ends by itself, so this test needs no input tool.
        string shot = Path.Combine(folder, "showcase.png");
        using var game = GameProcess.Start(["--showcase", "--size", "540x960", "--screenshot", shot, "--frames", "20", "--data-dir", Path.Combine(folder, "data")]);
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("first frame drawn", game.Output);

        var image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.width, image.height));
        var view = new ShowcaseView(540, 960);
        // A regular hexagon with corners at its left and right is √3/2 times as high as it is
        // wide: a width of 100 gives about 86.6. The 1.08 below steps slightly more than one cell
        // height, into the neighbouring cell.
        float cellHeight = ShowcaseScene.ClusterHexWidth * MathF.Sqrt(3) / 2;

        ShowcaseView.AssertColour(image, (4, 4), ShowcaseScene.Background, 2, "The background");
        // The number after the colour is the tolerance: 2 for plain background, more for drawn
        // shapes.
        ShowcaseView.AssertColour(image, view.Pixel(ShowcaseScene.ClusterCentre), ShowcaseScene.Yellow, 12, "The centre cell");
        ShowcaseView.AssertColour(image, view.Pixel(ShowcaseScene.ClusterCentre + new Vector2(0, cellHeight * 1.08f)), ShowcaseScene.Orange, 12, "The top cell");
        ShowcaseView.AssertColour(image, view.Pixel(ShowcaseScene.ClusterCentre - new Vector2(0, cellHeight * 1.08f)), ShowcaseScene.Blue, 12, "The bottom cell");
        // Away from the labels, which sit in the middle of the hexagon and the button.
        ShowcaseView.AssertColour(image, view.Pixel(ShowcaseScene.DraggableStart + new Vector2(0, 40)), ShowcaseScene.SkyBlue, 16, "The draggable hexagon");
        ShowcaseView.AssertColour(image, view.Pixel(ShowcaseScene.ButtonPosition - new Vector2(140, 0)), ShowcaseScene.Blue, 16, "The button");
        // The gap between the panel and the hexagon's corner is plain background.
        ShowcaseView.AssertColour(image, view.Pixel(ShowcaseScene.DraggableStart + new Vector2(ShowcaseScene.DraggableWidth * 0.5f + 20, 0)), ShowcaseScene.Background, 2, "Beside the hexagon");
    }

    [WindowFact(needsXdotool: true)]
    public void DraggingTheHexagonWithTheMouseMovesItByTheMouseTravel()
    {
        string shot = Path.Combine(folder, "after-drag.png");
        using var game = GameProcess.Start(["--showcase", "--size", "540x960", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data")]);
        game.WaitForFirstFrame();
        string window = FindWindow(game);

        var view = new ShowcaseView(540, 960);
        // Press off the centre, so keeping the grip offset matters.
        var grip = ShowcaseScene.DraggableStart + new Vector2(30, 20);
        // Scene y grows upwards, as the top and bottom cells in the test above show, so this drag
        // goes right and down.
        var travel = new Vector2(170, -80);
        var (x0, y0) = view.Pixel(grip);
        var (x1, y1) = view.Pixel(grip + travel);

        // The button events carry no position, so the pointer has to be on the grip before the
        // press.
        Xdo("mousemove", "--window", window, $"{x0}", $"{y0}");
        Thread.Sleep(100);
        Xdo("mousedown", "1");
        Thread.Sleep(60);
        const int steps = 12;
        for (int i = 1; i <= steps; i++)
        {
            // Multiplying before dividing keeps the path even and ends it exactly on target: for a
            // distance of 170 pixels, step 1 gives 170 * 1 / 12 = 14 and step 12 gives 170.
            // Dividing first would turn 1 / 12 into 0 in whole numbers.
            Xdo("mousemove", "--window", window, $"{x0 + (x1 - x0) * i / steps}", $"{y0 + (y1 - y0) * i / steps}");
            Thread.Sleep(25);
        }
        Thread.Sleep(60);
        Xdo("mouseup", "1");
        Thread.Sleep(300);
        // Escape is the back key, and the showcase quits on it, writing the screenshot of its last frame.
        // Like the button, the key is held across a frame or the window never sees it down.
        Xdo("keydown", "Escape");
        Thread.Sleep(60);
        Xdo("keyup", "Escape");
        Assert.Equal(0, game.WaitForExit());

        var image = PngImage.Load(shot);
        // The grip offset is left out on purpose: the centre must move by the travel alone. A
        // hexagon that jumped its centre to the pointer would end 30 right and 20 up of this, and
        // the corner checks below would fail.
        var movedTo = ShowcaseScene.DraggableStart + travel;
        ShowcaseView.AssertColour(image, view.Pixel(ShowcaseScene.DraggableStart + new Vector2(0, 40)), ShowcaseScene.Background, 2, "Where the hexagon was");
        ShowcaseView.AssertColour(image, view.Pixel(movedTo + new Vector2(0, 40)), ShowcaseScene.SkyBlue, 16, "Where the hexagon was dragged");
        // Its right-hand corner followed exactly: just inside it is hexagon, just outside background.
        float half = ShowcaseScene.DraggableWidth * 0.5f;
        ShowcaseView.AssertDiffers(image, view.Pixel(movedTo + new Vector2(half - 8, 0)), ShowcaseScene.Background, 40, "Just inside the hexagon's corner");
        ShowcaseView.AssertColour(image, view.Pixel(movedTo + new Vector2(half + 8, 0)), ShowcaseScene.Background, 2, "Just past the hexagon's corner");
    }

    [WindowFact(needsXdotool: true)]
    public void AResizedWindowDrawsAtItsNewSizeWithTheSceneInTheMiddle()
    {
        string shot = Path.Combine(folder, "resized.png");
        using var game = GameProcess.Start(["--showcase", "--size", "540x960", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data")]);
        game.WaitForFirstFrame();
        string window = FindWindow(game);

        Xdo("windowsize", window, "900", "800");
        Thread.Sleep(400);
        // The Escape events name no window and go to whichever has the keyboard focus. Without a
        // window manager that can follow the pointer, so the pointer is put inside first.
        Xdo("mousemove", "--window", window, "20", "20");
        Xdo("keydown", "Escape");
        Thread.Sleep(60);
        Xdo("keyup", "Escape");
        Assert.Equal(0, game.WaitForExit());

        var image = PngImage.Load(shot);
        Assert.Equal((900, 800), (image.width, image.height));
        var view = new ShowcaseView(900, 800);
        ShowcaseView.AssertColour(image, view.Pixel(ShowcaseScene.ClusterCentre), ShowcaseScene.Yellow, 12, "The centre cell");
        ShowcaseView.AssertColour(image, view.Pixel(ShowcaseScene.DraggableStart + new Vector2(0, 40)), ShowcaseScene.SkyBlue, 16, "The draggable hexagon");
        // If the 540 by 960 shape is kept at a height of 800, the scene is 450 wide and leaves 225
        // pixels on either side, so x = 60 lies in the margin.
        ShowcaseView.AssertColour(image, (60, 400), ShowcaseScene.Background, 2, "The side of a wide window");
    }

    private static string FindWindow(GameProcess game)
    {
        // --sync makes xdotool wait until a match appears, and the anchored pattern leaves out
        // windows that merely have Tessel in a longer title.
        var (status, output) = Command.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Tessel$");
        Assert.True(status == 0, $"xdotool found no Tessel window: {output}\nGame output:\n{game.Output}");
        // xdotool prints one id per line; the first is taken if several windows match.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
    }

    private static void Xdo(params string[] arguments)
    {
        // A failed command stops the test here, at its cause, and not later at a puzzling pixel.
        var (status, output) = Command.Run("xdotool", arguments);
        Assert.True(status == 0, $"xdotool {string.Join(' ', arguments)} failed: {output}");
    }
}
