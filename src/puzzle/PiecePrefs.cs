namespace Tessel;

/// <summary>Where one piece lay on the board: its id and its anchor cell's slot as column "," row.</summary>
public sealed class PiecePrefs
{
    public PiecePrefs()
    {
    }

    public PiecePrefs(int id, string boardPosition)
    {
        this.id = id;
        this.boardPosition = boardPosition;
    }

    // Properties in this order give the stored JSON its member order: "id", then "boardPosition".
    public int id { get; set; }

    public string? boardPosition { get; set; }
}
