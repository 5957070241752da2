using System.Globalization;
using System.Numerics;
using System.Text;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The level maker: the author switches grid cells off to shape the board, records it, then hides
/// the cells of one piece at a time and records each as a piece (decoys too), lays the pieces out
/// in the tray, drags them into place and exports the record. Every command writes the text it
/// built to the log, and the checker's verdict on the record so far is shown after each one.
/// </summary>
public sealed partial class MakeLevelController : BaseController
{
    /// <summary>Where the start records live, under the game's data folder.</summary>
    public const string START_RECORDS = "make-levels";

    /// <summary>The tray layouts are repeatable: the same pieces always start in the same places.</summary>
    public const int TRAY_SEED = 1;

    public TileRegion2? tileRegion;
    public GameLevel gameLevel = new();
    public int world = 1;
    public int level = 1;
    public LevelPrefs levelPrefs = LevelPrefs.Empty();
    public readonly List<Tile> listSlots = new();

    public static MakeLevelController? instance { get; private set; }

    public readonly List<List<Tile>> pieces = new();
    public int totalTiles;
    public string redundantPiece = "";

    /// <summary>Shows the last note: a missing start record, a refused command, where the export went.</summary>
    public Text? noteText;

    /// <summary>Shows what the checker says of the record so far.</summary>
    public Text? reportText;

    /// <summary>Where the cells of recorded pieces are marked in their piece's colour, over the board.</summary>
    public Transform? cutMarks;

    /// <summary>The mark shown on a cell of a recorded piece; tinted with the piece's colour.</summary>
    public ITemplate? cutMark;

    /// <summary>Where Export writes; null for the maker's own data folder.</summary>
    public string? exportPath;

    /// <summary>Export may write into the game's shipped levels only when this is set.</summary>
    public bool overwriteShippedLevels;

    /// <summary>The last note shown, for tests and the log.</summary>
    public string note { get; private set; } = "";

    /// <summary>The first line of the note area: what the maker started from, a start record or the blank grid.</summary>
    public string startLine { get; private set; } = "";

    // What the grid was built from, kept for a session that is left to try the level and comes back.
    private GameLevel startRecord = new();

    // Stones are not shown on the authoring board; these entries of the start record are written
    // back with the board so that they survive a round trip.
    private readonly List<string> keptStones = new();

    private (Key key, string name, Action<MakeLevelController> command)[] shortcuts = [];

    /// <summary>The record's path under the data folder: make-levels/World_W/Level_L.json.</summary>
    public static string StartRecordPath(int world, int level) =>
        START_RECORDS + "/World_" + world.ToString(CultureInfo.InvariantCulture) + "/Level_" + level.ToString(CultureInfo.InvariantCulture) + ".json";

    public string LevelName => LevelLibrary.LevelName(world, level);

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        Utils.LevelMakerActive = true;
        shortcuts =
        [
            (Key.P, "Board", static c => c.GeneratePositions()),
            (Key.K, "Piece", static c => c.GeneratePieces()),
            (Key.D, "Decoy", static c => c.GetRedundant()),
            (Key.A, "Arrange", static c => c.ArrangeTray()),
            (Key.T, "Tray", static c => c.AdjustPieces()),
            (Key.H, "Hint", static c => c.ShowHint()),
            (Key.S, "Save", static c => c.OnComplete()),
            (Key.E, "Export", static c => c.ExportFromKeyboard()),
            (Key.C, "Clear", static c => c.ClearGrid()),
            (Key.F, "Fill", static c => c.FillGrid()),
            (Key.I, "Invert", static c => c.InvertGrid()),
            (Key.Enter, "Play", static c => c.Play()),
        ];
    }

    protected override void OnDestroy()
    {
        arranging?.Cancel();
        arranging = null;
        if (instance != this) return;
        instance = null;
        Utils.LevelMakerActive = false;
    }

    protected override void Start()
    {
        base.Start();
        var session = MakeLevelScene.resume;
        MakeLevelScene.resume = null;
        if (session != null && session.World == world && session.Level == level)
        {
            Resume(session);
            return;
        }
        gameLevel = LoadStartRecord();
        startRecord = new GameLevel(gameLevel.positions, gameLevel.pieces);
        levelPrefs = LevelPrefs.FromJson(Utils.GetLevelData(world, level), LevelName + " in the level maker");
        var board = tileRegion ?? throw new InvalidOperationException("The level maker has no authoring board; give it its TileRegion2.");
        board.Testing();
        board.Testing2();
        if (gameLevel.pieces.Length > 0)
        {
            try
            {
                board.LoadPieces(gameLevel);
            }
            catch (LevelFormatException e)
            {
                Note("The start record's pieces could not be read (" + e.Problem + "); cut the board anew.", log: true);
                gameLevel.pieces = "";
                startRecord.pieces = "";
            }
        }
        LoadListSlots();
        ShowNote();
        Refresh();
    }

    /// <summary>Builds the grid again from what the session started with, then puts back the state it was left in.</summary>
    private void Resume(MakerSession session)
    {
        startRecord = session.Start;
        startLine = session.StartLine;
        keptStones.AddRange(session.KeptStones);
        history = session.History;
        gameLevel = new GameLevel(startRecord.positions, startRecord.pieces);
        levelPrefs = LevelPrefs.FromJson(Utils.GetLevelData(world, level), LevelName + " in the level maker");
        var board = tileRegion ?? throw new InvalidOperationException("The level maker has no authoring board; give it its TileRegion2.");
        board.Testing();
        board.Testing2();
        if (gameLevel.pieces.Length > 0) board.LoadPieces(gameLevel);
        LoadListSlots();
        if (session.State != null) Restore(session.State);
        Note(session.Note);
        Refresh();
    }

    protected override void Update()
    {
        // With Control held only its own commands count, so Ctrl+E exports nothing by mistake.
        if (Input.GetKey(Key.Control))
        {
            if (Input.GetKeyDown(Key.Z))
            {
                if (Input.GetKey(Key.Shift)) Redo();
                else Undo();
            }
            else if (Input.GetKeyDown(Key.Y)) Redo();
            return;
        }
        if (Input.GetKeyDown(Key.Back))
        {
            Application.Quit();
            return;
        }
        for (int i = 0; i < shortcuts.Length; i++)
        {
            if (!Input.GetKeyDown(shortcuts[i].key)) continue;
            Command(shortcuts[i].name, shortcuts[i].command);
            return;
        }
    }

    /// <summary>
    /// The start record of the chosen level. A missing or damaged one starts a blank grid and says
    /// so, and so does a board text that cannot be read; the file itself is left as it is.
    /// </summary>
    private GameLevel LoadStartRecord()
    {
        string path = StartRecordPath(world, level);
        var status = Resources.TryLoadText(path, LevelLibrary.MAX_FILE_BYTES, out string json, out string problem, out _);
        if (status == OutsideFileStatus.Missing)
        {
            startLine = "Start: the blank grid; there is no start record data/" + path + ".";
            Note("No start record at data/" + path + ": starting on a blank grid.", log: true);
            return new GameLevel();
        }
        if (status != OutsideFileStatus.Read)
        {
            startLine = "Start: the blank grid, since the start record data/" + path + " could not be read.";
            Note("The start record data/" + path + " could not be read (" + problem + "): starting on a blank grid.", log: true);
            return new GameLevel();
        }
        var record = ReadStartRecord(json, "data/" + path, keptStones, out string? note);
        if (note != null)
        {
            startLine = "Start: the blank grid, since the start record data/" + path + " is damaged.";
            Note(note, log: true);
            return record;
        }
        startLine = "Start: the start record data/" + path + StartMakeUp(record) + ".";
        Log.Info("Level maker: " + startLine);
        return record;
    }

    /// <summary>" (12 slots, 3 pieces)", or ", on the blank grid" for a record without a board.</summary>
    private static string StartMakeUp(GameLevel record)
    {
        int pieceCount = CUtils.BuildListFromString<string>(record.pieces, LevelRecordReader.ENTRY_SEPARATOR).Count;
        if (record.positions.Length == 0)
            return ", on the blank grid" + (pieceCount > 0 ? " with " + CUtils.Count(pieceCount, "piece") : "");
        int slots = 0;
        foreach (var entry in LevelRecordReader.ReadPositions(record.positions))
            if (!entry.IsStone) slots++;
        return " (" + CUtils.Count(slots, "slot") + ", " + CUtils.Count(pieceCount, "piece") + ")";
    }

    /// <summary>
    /// The record a start record's text gives, with the entries of its stones added to
    /// <paramref name="stones"/>. A text that is no record, a record too large for play, or a board
    /// text that cannot be read gives a blank record and the <paramref name="note"/> that says so,
    /// naming the file as <paramref name="file"/>. Never throws for any text.
    /// </summary>
    public static GameLevel ReadStartRecord(string json, string file, List<string> stones, out string? note)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(stones);
        note = null;
        GameLevel record;
        try
        {
            record = GameLevel.FromJson(json);
        }
        catch (LevelFormatException e)
        {
            note = "The start record " + file + " is damaged (" + e.Problem + "): starting on a blank grid.";
            return new GameLevel();
        }
        // Refused whole before the board or a piece is built: a record this large is no level.
        if (LevelRecordReader.SizeProblem(record) is { } tooLarge)
        {
            note = "The start record " + file + " is damaged (" + tooLarge + "): starting on a blank grid.";
            return new GameLevel();
        }
        if (record.positions.Length == 0) return record;
        try
        {
            var entries = CUtils.BuildListFromString<string>(record.positions, LevelRecordReader.ENTRY_SEPARATOR);
            LevelRecordReader.ReadPositions(record.positions);
            foreach (var entry in entries)
                if (entry.Split(LevelRecordReader.FIELD_SEPARATOR).Length > 2) stones.Add(entry);
        }
        catch (LevelFormatException e)
        {
            note = "The board of " + file + " could not be read (" + e.Problem + "): starting on a blank grid.";
            return new GameLevel();
        }
        return record;
    }

    /// <summary>Collects the shown cells of the board's cell container, in child order.</summary>
    public void LoadListSlots()
    {
        listSlots.Clear();
        var container = MonoUtils.instance?.backgroundTilesTransform;
        if (container == null) return;
        for (int i = 0; i < container.childCount; i++)
        {
            var tile = container.GetChild(i).gameObject.GetComponent<Tile>();
            if (tile != null && tile.isActive) listSlots.Add(tile);
        }
    }

    /// <summary>Records the shown cells as the board.</summary>
    public void GeneratePositions()
    {
        if (Busy()) return;
        LoadListSlots();
        var text = new StringBuilder();
        foreach (var slot in listSlots) AppendCell(text, slot.position).Append('|');
        if (listSlots.Count == 0)
        {
            Log.Info("");
            Note("No cell is shown, so there is no board to record: show the board's cells and press Board again.");
            Refresh();
            return;
        }
        foreach (var stone in keptStones) text.Append(stone).Append('|');
        gameLevel.positions = text.ToString();
        Log.Info(gameLevel.positions);
        Note("Board recorded: " + listSlots.Count + " slots.");
        Refresh();
    }

    /// <summary>True if the very cell is part of a recorded piece.</summary>
    public bool HasElement(Tile tile)
    {
        foreach (var piece in pieces)
            if (piece.Contains(tile)) return true;
        return false;
    }

    /// <summary>The hidden slots that no recorded piece holds yet, in slot order.</summary>
    private List<Tile> Selection()
    {
        var selection = new List<Tile>();
        foreach (var slot in listSlots)
            if (!slot.isActive && !HasElement(slot)) selection.Add(slot);
        return selection;
    }

    /// <summary>Records the hidden, unrecorded slots as one piece; once every slot is in a piece the pieces go to the tray.</summary>
    public void GeneratePieces()
    {
        if (Busy()) return;
        var selection = Selection();
        if (selection.Count == 0)
        {
            Note("No cell is hidden for a new piece: click the cells of the piece, then press Piece.");
            return;
        }
        totalTiles += selection.Count;
        pieces.Add(selection);
        MarkCut(pieces.Count - 1, selection);

        var text = new StringBuilder();
        foreach (var piece in pieces)
        {
            foreach (var cell in piece) AppendCell(text, cell.position).Append('-');
            text.Append("0,0|");
        }
        text.Append(redundantPiece);
        string built = text.ToString();
        Log.Info(built);
        Note("Piece " + pieces.Count + " recorded: " + selection.Count + " cells; " + totalTiles + " of " + listSlots.Count + " slots are in pieces.");

        if (totalTiles == listSlots.Count) StorePieces(built);
        Refresh();
    }

    /// <summary>Marks the cells of a recorded piece in its colour, so the author sees the cut so far.</summary>
    private void MarkCut(int index, List<Tile> cells)
    {
        if (cutMarks == null || cutMark == null) return;
        var looks = MonoUtils.instance?.tileSprites;
        foreach (var cell in cells)
        {
            var mark = cutMark.Instantiate(cutMarks);
            mark.transform.position = cell.transform.position;
            var image = mark.GetComponent<Image>();
            if (image != null && looks != null && looks.Count > 0) image.color = looks[index % looks.Count].color.WithAlpha(CUT_MARK_OPACITY);
        }
    }

    /// <summary>Faint enough that the cell's own state, shown or hidden, still reads through.</summary>
    public const float CUT_MARK_OPACITY = 0.55f;

    /// <summary>
    /// Stores a finished cut and lays its pieces out in the tray: the tray packer gives them places
    /// apart, and the new cut replaces whatever pieces the tray held, so no piece is there twice.
    /// </summary>
    private void StorePieces(string built)
    {
        gameLevel.pieces = built;
        var records = LevelRecordReader.ReadPieces(built);
        var shapes = new List<IReadOnlyList<Vector2>>(records.Count);
        foreach (var record in records) shapes.Add(record.Cells);
        Arrange(shapes, anchors => LoadCut(records, anchors));
    }

    private void LoadCut(IReadOnlyList<PieceRecord> records, Vector2[]? anchors)
    {
        if (anchors != null)
        {
            var text = new StringBuilder();
            for (int i = 0; i < records.Count; i++) AppendPiece(text, records[i].Cells, anchors[i], records[i].IsRedundant);
            gameLevel.pieces = text.ToString();
            Log.Info("Laid out in the tray: " + gameLevel.pieces);
        }
        var board = tileRegion!;
        int replaced = board.pieces.Count;
        board.ClearPieces();
        board.LoadPieces(gameLevel);
        Note("Every slot is in a piece: the " + board.pieces.Count + " pieces are in the tray" +
            (replaced > 0 ? ", in place of the " + replaced + " that were there" : "") +
            (anchors == null ? ", on top of each other, since they do not fit apart: drag them apart." : "."));
        Refresh();
    }

    /// <summary>Nodes the tray packer may visit on the main thread: a few milliseconds, which settles almost every cut.</summary>
    public const int QUICK_PACK_NODES = 2000;

    /// <summary>True while the tray packer works on a layout away from the main thread.</summary>
    public bool isArranging => arranging != null;

    private CancellationTokenSource? arranging;

    /// <summary>
    /// Finds tray places for the shapes and hands them (null when they do not fit apart) to
    /// <paramref name="done"/> on the main thread. A quick search runs at once; a cut it cannot
    /// settle is searched in full on a worker, which can take a good part of a second, while the
    /// window goes on drawing. The full search starts afresh with the same seed, so the layout is
    /// the one a single search would have found.
    /// </summary>
    private void Arrange(List<IReadOnlyList<Vector2>> shapes, Action<Vector2[]?> done)
    {
        var quick = TrayPacker.Pack(shapes, new Random(TRAY_SEED), TileRegion2.TRAY_COLUMNS, TileRegion2.TRAY_ROWS, attempts: 1, nodeBudget: QUICK_PACK_NODES);
        if (quick != null)
        {
            done(quick);
            return;
        }
        var cancel = new CancellationTokenSource();
        arranging = cancel;
        Note(ArrangingNote);
        var token = cancel.Token;
        Task.Run(() => TrayPacker.Pack(shapes, new Random(TRAY_SEED), TileRegion2.TRAY_COLUMNS, TileRegion2.TRAY_ROWS, cancel: token), token)
            .ContinueWith(search => MainThread.Post(() =>
            {
                // The scene may have closed, and with it this maker, while the search ran.
                if (token.IsCancellationRequested || arranging != cancel) return;
                arranging = null;
                cancel.Dispose();
                if (search.IsFaulted) Log.Error("The tray packer failed: " + search.Exception!.GetBaseException().Message);
                done(search.IsCompletedSuccessfully ? search.Result : null);
                LayoutApplied();
            }), TaskScheduler.Default);
    }

    public const string ArrangingNote = "Arranging the pieces in the tray...";

    /// <summary>True, with a note, while the tray is being arranged: the commands wait for the layout rather than work on pieces about to be replaced.</summary>
    private bool Busy()
    {
        if (arranging == null) return false;
        Note("Still arranging the pieces in the tray: try again in a moment.");
        return true;
    }

    /// <summary>Records the hidden, unrecorded slots as a decoy piece; they stay free for the next piece.</summary>
    public void GetRedundant()
    {
        if (Busy()) return;
        var selection = Selection();
        if (selection.Count == 0)
        {
            Note("No cell is hidden for a decoy: click its cells, then press Decoy.");
            return;
        }
        var cells = new StringBuilder();
        foreach (var cell in selection) AppendCell(cells, cell.position).Append('-');
        string entry = cells.Append("0,0-r|").ToString();
        // A second press on the same cells would put the same decoy in the level twice.
        if (CUtils.BuildListFromString<string>(redundantPiece, LevelRecordReader.ENTRY_SEPARATOR).Contains(entry.TrimEnd('|')))
        {
            Log.Info(redundantPiece);
            Note("These cells are already recorded as a decoy.");
            return;
        }
        redundantPiece += entry;
        Log.Info(redundantPiece);
        Note("Decoy recorded: " + selection.Count + " cells. Show them again, or hide more cells for the next piece.");
        Refresh();
    }

    /// <summary>Records the pieces with the tray places they lie on now.</summary>
    public void AdjustPieces()
    {
        if (Busy()) return;
        var text = new StringBuilder();
        foreach (var piece in tileRegion?.pieces ?? new List<Piece>())
        {
            var tray = piece.boardPositions.Count > 0 ? piece.boardPositions[0] : piece.bottomPosition;
            AppendPiece(text, piece.defaultPositions, tray, piece.isRedundant);
        }
        gameLevel.pieces = text.ToString();
        Log.Info(gameLevel.pieces);
        Note("Tray places recorded for " + (tileRegion?.pieces.Count ?? 0) + " pieces.");
        Refresh();
    }

    /// <summary>Lays the pieces out in the tray so that none overlaps or touches another, then records their places.</summary>
    public void ArrangeTray()
    {
        if (Busy()) return;
        var board = tileRegion;
        if (board == null || board.pieces.Count == 0)
        {
            Note("There are no pieces in the tray to arrange yet.");
            return;
        }
        var shapes = new List<IReadOnlyList<Vector2>>(board.pieces.Count);
        foreach (var piece in board.pieces) shapes.Add(piece.defaultPositions);
        Arrange(shapes, anchors =>
        {
            if (anchors == null || anchors.Length != board.pieces.Count)
            {
                Note("The pieces do not fit apart in the tray: make them fewer or smaller.");
                return;
            }
            for (int i = 0; i < board.pieces.Count; i++)
                if (board.pieces[i] is Piece2 piece) piece.MoveToTrayCell(anchors[i]);
            AdjustPieces();
            Note("Pieces arranged apart in the tray and their places recorded.");
            Refresh();
        });
    }

    public void ShowHint()
    {
        if (Busy()) return;
        if (tileRegion?.ShowHint() != true) Note("No piece in the tray is left without a hint.");
    }

    public void ApplyLevel()
    {
    }

    /// <summary>
    /// Tries the level in the game's own board, as the pieces lie in the tray now: the maker is
    /// kept as it is (cells, cut, tray, undo steps) and comes back so when the board is left.
    /// Nothing is written: the board plays from a store in memory.
    /// </summary>
    public void Play()
    {
        if (Busy()) return;
        if (gameLevel.positions.Length == 0)
        {
            Note("Nothing to play yet: record the board with Board (P) and cut it into pieces first.");
            return;
        }
        string tray = TrayText();
        if (tray.Length == 0)
        {
            Note("Nothing to play yet: cut the board into pieces; they go to the tray once every slot is in one.");
            return;
        }
        var record = new GameLevel(gameLevel.positions, tray);
        try
        {
            LevelRecordReader.Read(record);
        }
        catch (LevelFormatException e)
        {
            Note("The level cannot be played: " + e.Problem);
            return;
        }
        var session = new MakerSession(world, level, startRecord, keptStones.ToArray(), startLine, history)
        {
            State = Capture(),
            Note = "Back from playing the level; the record is as it was.",
        };
        if (!LevelTrial.Begin(record, LevelName, world, level, LevelTrial.Return.ToMaker))
        {
            Note("The level cannot be played in this build: it has no game scene.");
            return;
        }
        MakeLevelScene.resume = session;
        Log.Info("Level maker: playing " + LevelName + ": " + record.ToJson());
    }

    public void OnComplete()
    {
        bool saved = SavePrefs();
        Log.Info("On Complete");
        Note(saved ? "Saved." : "Not saved: the level maker cannot write to " + CPlayerPrefs.SaveFolder + "; make that folder writable, or choose another with --data-dir.");
    }

    /// <summary>Stores the saved board state in the maker's own store, under the maker's world and level; false when it did not reach the disk.</summary>
    public bool SavePrefs()
    {
        Utils.SetLevelData(world, level, levelPrefs.ToJson());
        return CPlayerPrefs.Save();
    }

    private void ExportFromKeyboard() => Export(force: Input.GetKey(Key.Shift));

    /// <summary>
    /// Records the tray places, checks the record and writes it to <see cref="exportPath"/>. A record
    /// the checker rejects is written only when forced; one without a board never is.
    /// </summary>
    public bool Export(bool force = false)
    {
        if (Busy()) return false;
        if (tileRegion != null && tileRegion.pieces.Count > 0) AdjustPieces();
        if (gameLevel.positions.Length == 0)
        {
            Note("Nothing to export yet: record the board with Board (P) first.", log: true);
            return false;
        }
        var report = LevelRecordChecker.Check(gameLevel, LevelName);
        if (report.Slots == 0 && report.Solutions < 0)
        {
            Note("Not exported: the record cannot be read (" + report.Problems[0] + ").", log: true);
            return false;
        }
        if (!report.Passed && !force)
        {
            foreach (var problem in report.Problems) Log.Warning(problem);
            Note("Not exported: " + report.Problems[0] + " Fix it, or force the export with Shift+E.", log: true);
            return false;
        }
        string path = exportPath ?? DefaultExportPath(world, level);
        try
        {
            LevelExport.Write(path, gameLevel, Application.dataPath, overwriteShippedLevels);
        }
        catch (LevelExportException e)
        {
            Note("Not exported: " + e.Message, log: true);
            return false;
        }
        Log.Info("Exported " + LevelName + " to " + Path.GetFullPath(path) + ": " + gameLevel.ToJson());
        Note("Exported to " + Path.GetFullPath(path) + (report.Passed ? "." : ", although the checker rejects it."));
        return true;
    }

    /// <summary>Where an export goes when no file was named: the maker's own data folder.</summary>
    public static string DefaultExportPath(int world, int level) =>
        Path.Combine(Application.persistentDataPath, "exports", "World_" + world.ToString(CultureInfo.InvariantCulture),
            "Level_" + level.ToString(CultureInfo.InvariantCulture) + ".json");

    // Notes go to the screen; only those a person reading the log needs go there too, since the
    // log is where the commands' texts are copied from.
    private void Note(string text, bool log = false)
    {
        note = text;
        if (log) Log.Info("Level maker: " + text);
        ShowNote();
    }

    /// <summary>The note area: the start used, always, and under it the last note.</summary>
    private void ShowNote()
    {
        if (noteText == null) return;
        noteText.text = note.Length == 0
            ? MakerReport.Wrap(startLine, MakerReport.NOTE_LINE_LENGTH)
            : MakerReport.Wrap(startLine, MakerReport.NOTE_LINE_LENGTH) + "\n" + MakerReport.Wrap(note, MakerReport.NOTE_LINE_LENGTH);
    }

    /// <summary>Shows the checker's verdict on the record so far.</summary>
    public void Refresh()
    {
        if (reportText != null) reportText.text = MakerReport.Describe(this);
    }

    /// <summary>The cells of every shown board cell that no piece holds yet: for the report.</summary>
    internal int ShownCellCount()
    {
        int shown = 0;
        var container = MonoUtils.instance?.backgroundTilesTransform;
        if (container == null) return 0;
        for (int i = 0; i < container.childCount; i++)
            if (container.GetChild(i).gameObject.GetComponent<Tile>() is { isActive: true }) shown++;
        return shown;
    }

    internal static StringBuilder AppendCell(StringBuilder text, Vector2 cell) =>
        text.Append(((int)cell.X).ToString(CultureInfo.InvariantCulture)).Append(',').Append(((int)cell.Y).ToString(CultureInfo.InvariantCulture));

    private static void AppendPiece(StringBuilder text, IReadOnlyList<Vector2> cells, Vector2 tray, bool redundant)
    {
        foreach (var cell in cells) AppendCell(text, cell).Append('-');
        AppendCell(text, tray);
        if (redundant) text.Append("-r");
        text.Append('|');
    }
}
