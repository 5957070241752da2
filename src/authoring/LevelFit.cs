using System.Numerics;

namespace Tessel;

/// <summary>
/// The room a shipped level may use: the board area the game scene shows whole, the tray grid it
/// shows whole, and the number of pieces the colour palette can tell apart.
/// </summary>
public static class LevelFit
{
    public const int BOARD_COLUMNS = 10;
    public const int BOARD_ROWS = 7;
    public const int TRAY_COLUMNS = 17;
    public const int TRAY_ROWS = 7;
    public const int MAX_PIECES = 11;

    public static bool IsOnBoardArea(Vector2 cell) =>
        cell.X >= 0 && cell.X < BOARD_COLUMNS && cell.Y >= 0 && cell.Y < BOARD_ROWS;

    public static bool IsOnTrayGrid(Vector2 cell) =>
        cell.X >= 0 && cell.X < TRAY_COLUMNS && cell.Y >= 0 && cell.Y < TRAY_ROWS;

    /// <summary>The tray cells of a piece: its shape moved so that its anchor sits on its tray position.</summary>
    public static List<Vector2> TrayCells(PieceRecord piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        return HexGeometry.TranslateCells(piece.Cells, piece.BottomPosition);
    }
}
