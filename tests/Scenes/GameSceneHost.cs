using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Scenes;

/// <summary>
/// The real game scene on a headless host, built on level records written to a temporary data
/// folder. Use it inside a <see cref="Storage.PrefsTestBase"/> test, which gives a fresh store
/// and captures the log; dispose it to put the data folder and the game state back.
/// </summary>
internal sealed class GameSceneHost : IDisposable
{
    private readonly string previousDataPath;
    private readonly string root;

    public readonly HeadlessHost host;

    public GameSceneHost(int width = 540, int height = 960)
    {
        previousDataPath = Application.dataPath;
        root = Path.Combine(Path.GetTempPath(), "tessel-board-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        Application.dataPath = root;
        host = new HeadlessHost(width, height);
        GameScene.Register(host.world.scenes);
        GameState.chosenWorld = 1;
        GameState.chosenLevel = 1;
        GameState.canPlay = true;
    }

    /// <summary>Writes a level record into the data folder.</summary>
    public void WriteLevel(int world, int level, string positions, string pieces) =>
        WriteLevelText(world, level, new GameLevel(positions, pieces).ToJson());

    public void WriteLevelText(int world, int level, string json)
    {
        string path = Path.Combine(root, LevelLibrary.ResourcePath(world, level));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>Writes any file into the data folder, e.g. "audio/select.wav".</summary>
    public void WriteDataFile(string relativePath, byte[] bytes)
    {
        string path = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Opens the game scene on a level and runs its first frame.</summary>
    public void Open(int world = 1, int level = 1)
    {
        GameState.chosenWorld = world;
        GameState.chosenLevel = level;
        host.world.scenes.LoadSceneNow(GameScene.Index);
        host.Step();
        Settle();
    }

    /// <summary>Steps until a scene switched to has appeared and takes input, as a player waits for it.</summary>
    public void Settle()
    {
        for (int i = 0; i < 600 && host.world.scenes.isAppearing; i++) host.Step();
    }

    /// <summary>Opens world 1, level 1 on the given record, after storing <paramref name="saved"/> as its saved board.</summary>
    public TileRegion Build(string positions, string pieces, string? saved = null)
    {
        if (saved != null) Utils.SetLevelData(1, 1, saved);
        WriteLevel(1, 1, positions, pieces);
        Open();
        return Board;
    }

    public TileRegion Board => TileRegion.instance ?? throw new InvalidOperationException("The scene has no board.");

    public MainController Controller => MainController.instance ?? throw new InvalidOperationException("The scene has no controller.");

    public Piece Piece(int id) => Board.pieces[id];

    public Vector3 SlotWorld(Vector2 cell) => Board.slots[cell].transform.position;

    public Vector3 SlotWorld(int col, int row) => SlotWorld(new Vector2(col, row));

    /// <summary>The world point under which a cell of a piece is drawn now.</summary>
    public static Vector3 CellWorld(Piece piece, int cell = 0) => piece.tiles[cell].transform.position;

    /// <summary>
    /// Presses the piece's anchor cell, drags in <paramref name="steps"/> pointer moves until the
    /// lifted anchor sits over <paramref name="anchorTarget"/> (a world point), releases there and
    /// lets the flight finish.
    /// </summary>
    public void DragAnchorTo(Piece piece, Vector3 anchorTarget, int steps = 6)
    {
        var from = CellWorld(piece);
        host.Press(from);
        // While dragged the piece keeps its offset to the pointer, lifted by upDelta.
        var to = anchorTarget - piece.beginPosition - piece.upDelta + piece.beginTouchPosition;
        for (int i = 1; i <= steps; i++) host.Move(Vector3.Lerp(from, to, i / (float)steps));
        host.Release(to);
        host.StepSeconds(0.6f);
    }

    /// <summary>Drags a piece so that its anchor cell lands on the slot at its home coordinates.</summary>
    public void DragHome(Piece piece) => DragAnchorTo(piece, SlotWorld(piece.center));

    /// <summary>A press and a release on a piece's anchor cell, then time for the flight.</summary>
    public void Tap(Piece piece)
    {
        var at = CellWorld(piece);
        host.Press(at);
        host.Release(at);
        host.StepSeconds(0.6f);
    }

    /// <summary>The first object of that name in the scene, searched depth first.</summary>
    public GameObject Find(string name)
    {
        foreach (var root in host.world.Roots)
        {
            var found = Find(root, name);
            if (found != null) return found;
        }
        throw new InvalidOperationException("The scene has no object called '" + name + "'.");
    }

    internal static GameObject? Find(Transform t, string name)
    {
        if (t.gameObject.name == name) return t.gameObject;
        foreach (var child in t.Children)
        {
            var found = Find(child, name);
            if (found != null) return found;
        }
        return null;
    }

    public void Dispose()
    {
        // Destroying the scene clears the board's, controller's and sound player's instances.
        host.world.ClearForSceneLoad();
        Application.dataPath = previousDataPath;
        GameState.chosenWorld = 1;
        GameState.chosenLevel = 1;
        GameState.canPlay = true;
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
