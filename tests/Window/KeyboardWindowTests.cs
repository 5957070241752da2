using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Scenes;

namespace Tessel.Tests.Window;

/// <summary>
/// A level played in the real window with the keyboard alone, through real key events: every
/// piece that belongs on the board is chosen with Tab, picked up with Enter, carried home with
/// the arrows and dropped with Enter. A headless copy of the same scene, given the same keys, says
/// which keys to press.
/// </summary>
[Collection(Storage.PrefsCollection.Name)]
public sealed class KeyboardWindowTests : WindowTestBase
{
    private const int Width = 540, Height = 960;
    // Eight pieces, one of them a decoy that stays in the tray, and stones on the board.
    private const int World = 3, Level = 11;

    public KeyboardWindowTests() : base("tessel-keys-window-") { }


    private HeadlessHost Mirror()
    {
        PlayerPrefs.Store = new PreferenceStore();
        Log.Sink = mirrorLog.Add;
        var host = new HeadlessHost(Width, Height);
        GameScene.Register(host.world.scenes);
        GameState.chosenWorld = World;
        GameState.chosenLevel = Level;
        host.world.scenes.LoadSceneNow(GameScene.Index);
        host.Step();
        return host;
    }

    private static string XName(Key key) => key switch
    {
        Key.Tab => "Tab",
        Key.Enter => "Return",
        Key.Left => "Left",
        Key.Right => "Right",
        Key.Up => "Up",
        Key.Down => "Down",
        _ => throw new ArgumentException("No key name for " + key),
    };

    [WindowFact(needsXdotool: true, needsImport: true)]
    public void EveryPiecePlacedWithTheKeysAloneCompletesTheLevelAndStoresIt()
    {
        string data = Path.Combine(folder, "data");
        using var game = GameProcess.Start(["--size", $"{Width}x{Height}", "--data-dir", data, "--world", $"{World}", "--level", $"{Level}"]);
        game.WaitForFirstFrame();
        string window = X11.FindWindow(game);
        var mirror = Mirror();
        var board = TileRegion.instance!;
        bool ringChecked = false;

        // The key goes down, is held long enough for a frame to see it, and comes up before the next.
        var player = new KeyPlayer(mirror, (key, _) =>
        {
            X11.Run("keydown", "--window", window, XName(key));
            Thread.Sleep(80);
            X11.Run("keyup", "--window", window, XName(key));
            Thread.Sleep(110);
        });

        var placed = board.pieces.Where(p => !p.isRedundant).ToList();
        foreach (var piece in placed)
        {
            if (!ringChecked)
            {
                player.Press(Key.Tab);
                while (player.Keys.chosen != piece) player.Press(Key.Tab);
                player.Press(Key.Enter);
                Thread.Sleep(400);
                mirror.StepSeconds(0.4f);
                CheckRing(mirror, window, piece);
                ringChecked = true;
                player.MoveTo(piece.center);
                player.Press(Key.Enter);
                mirror.StepSeconds(0.6f);
            }
            else
            {
                player.PlaceHome(piece);
            }
            Thread.Sleep(600);
            Assert.Equal(Piece.Status.OnBoard, piece.status);
        }
        Assert.Contains(board.pieces, p => p.isRedundant && p.status == Piece.Status.OnBottom);

        int cells = placed.Sum(p => p.tiles.Count);
        string line = $"Level complete: World {World}, level {Level}, {cells} cells";
        Assert.Contains(line, mirrorLog);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!game.Output.Contains(line) && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.Contains(line, game.Output);

        PlayerPrefs.Store = PreferenceStore.Open(Path.Combine(data, PreferenceStore.DefaultFileName));
        Assert.Equal(MainController.instance!.levelPrefs!.ToJson(), Utils.GetLevelData(World, Level));
    }

    /// <summary>The window shows the ring just below the lowest cell of the piece the keys carry.</summary>
    private void CheckRing(HeadlessHost mirror, string window, Piece piece)
    {
        string shot = Path.Combine(folder, "carried.png");
        X11.Screenshot(window, shot);
        var image = PngImage.Load(shot);
        var lowest = piece.tiles.OrderBy(t => t.transform.position.Y).First().transform.position;
        // Halfway across the ring: the cell's apothem, plus half of what the outline cell adds to it, in world units.
        // The board may be drawn larger than board size: the piece's cells have its scale.
        float apothem = Tile.HEIGHT * 0.5f * piece.tiles[0].transform.lossyScale.Y;
        var below = lowest - new Vector3(0, apothem * (1f + (BoardTemplates.CHOICE_OUTLINE_SCALE - 1f) * 0.5f), 0);
        var s = mirror.ToScreen(below);
        var pixel = ((int)MathF.Round(s.X), (int)MathF.Round(Height - s.Y));
        ShowcaseView.AssertColour(image, pixel, BoardTemplates.ChoiceOutlineColour, 40, "The ring around the carried piece");
    }
}
