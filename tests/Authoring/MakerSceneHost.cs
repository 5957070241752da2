using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Authoring;

/// <summary>
/// The real level maker scene on a headless host, over a temporary data folder for its start
/// records and a temporary folder for its exports. Use it inside a <see cref="Storage.PrefsTestBase"/>
/// test; dispose it to put the data folder back.
/// </summary>
internal sealed class MakerSceneHost : IDisposable
{
    private readonly string previousDataPath;
    private readonly string previousPersistentPath;
    public readonly string root;
    public readonly string scratch;
    public readonly HeadlessHost host;

    public MakerSceneHost()
    {
        previousDataPath = Application.dataPath;
        previousPersistentPath = Application.persistentDataPath;
        root = Directory.CreateTempSubdirectory("tessel-maker-data-").FullName;
        scratch = Directory.CreateTempSubdirectory("tessel-maker-own-").FullName;
        Application.dataPath = root;
        Application.persistentDataPath = scratch;
        host = new HeadlessHost(540, 960);
        MakeLevelScene.Register(host.world.scenes);
    }

    public void WriteStartRecord(int world, int level, string json)
    {
        string path = Path.Combine(root, MakeLevelController.StartRecordPath(world, level));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>Opens the maker on a level, with a blank grid of <paramref name="columns"/> by <paramref name="rows"/>, and runs its first frame.</summary>
    public MakeLevelController Open(int world = 1, int level = 1, int columns = 2, int rows = 2, string? exportPath = null, bool overwrite = false)
    {
        MakeLevelScene.settings = new MakeLevelSettings(world, level, exportPath, overwrite) { Grid = new Vector2(rows, columns) };
        host.world.scenes.LoadSceneNow(MakeLevelScene.Index);
        host.Step();
        return Maker;
    }

    public MakeLevelController Maker => MakeLevelController.instance ?? throw new InvalidOperationException("The maker is not open.");

    public TileRegion2 Board => TileRegion2.instance ?? throw new InvalidOperationException("The maker has no authoring board.");

    /// <summary>The board cell at (col, row), shown or not.</summary>
    public Tile Cell(int col, int row)
    {
        var container = MonoUtils.instance!.backgroundTilesTransform!;
        for (int i = 0; i < container.childCount; i++)
        {
            var tile = container.GetChild(i).gameObject.GetComponent<Tile>()!;
            if (tile.position == new Vector2(col, row)) return tile;
        }
        throw new InvalidOperationException("The board has no cell (" + col + "," + row + ").");
    }

    /// <summary>Clicks the board cells, as the author does to switch them off or on.</summary>
    public void Click(params (int col, int row)[] cells)
    {
        foreach (var (col, row) in cells) host.Click(Cell(col, row).transform.position);
    }

    public Piece2 Piece(int index) => (Piece2)Board.pieces[index];

    public Vector3 TrayWorld(int col, int row) => Board.bottomSlots[new Vector2(col, row)].transform.position;

    /// <summary>Drags a piece by its anchor cell until the anchor sits at <paramref name="anchorTarget"/>, lets go and lets it fly for <paramref name="flight"/> seconds.</summary>
    public void DragAnchorTo(Piece2 piece, Vector3 anchorTarget, int steps = 5, float flight = 1f)
    {
        var from = piece.tileCenter.transform.position;
        host.Press(from);
        var to = anchorTarget - piece.beginPosition + piece.beginTouchPosition;
        for (int i = 1; i <= steps; i++) host.Move(Vector3.Lerp(from, to, i / (float)steps));
        host.Release(to);
        host.StepSeconds(flight);
    }

    public void Dispose()
    {
        host.world.ClearForSceneLoad();
        MakeLevelScene.settings = new MakeLevelSettings();
        Application.dataPath = previousDataPath;
        Application.persistentDataPath = previousPersistentPath;
        foreach (var dir in new[] { root, scratch })
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
