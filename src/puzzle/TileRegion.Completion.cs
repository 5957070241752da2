using System.Collections;
using Tessel.Platform;

namespace Tessel;

// Completion: the saved placement, the fade of the placed cells and the report to the controller.
public sealed partial class TileRegion
{
    public const float FADE_SECONDS = 0.5f;
    public const float FADE_STEP_SECONDS = 0.03f;

    private static readonly WaitForSeconds FadeStep = new(FADE_STEP_SECONDS);
    private static readonly WaitForSeconds CelebrationLead = new(BoardCelebration.LEAD_SECONDS);

    /// <summary>Lights the finished board up before it fades; none on a board without one.</summary>
    public BoardCelebration? celebration;

    private Coroutine? fade;

    /// <summary>
    /// Orders cells by column plus row of the slot each covers, compared as single-precision sums.
    /// </summary>
    public sealed class TileComparer : IComparer<Tile>
    {
        public static readonly TileComparer instance = new();

        public int Compare(Tile? x, Tile? y)
        {
            float fx = Key(x), fy = Key(y);
            return fx < fy ? -1 : fx > fy ? 1 : 0;
        }

        private static float Key(Tile? t) => t == null ? float.NegativeInfinity : t.boardPosition.X + t.boardPosition.Y;
    }

    /// <summary>
    /// When every slot is covered: saves the placement, lights the board up and then fades the
    /// placed cells out from the upper right to the lower left, removes the hint pieces and
    /// reports the number of cells. <paramref name="landed"/> is the piece whose landing finished it.
    /// </summary>
    public void CheckGameComplete(Piece? landed = null)
    {
        if (!IsComplete()) return;

        SavePrefs();
        var cells = GetTileOnBoard();
        SortDescendingStable(cells, TileComparer.instance);
        if (celebration != null)
        {
            celebration.Celebrate(cells, landed);
            fade = StartCoroutine(FadeAfterCelebration(cells));
        }
        else fade = StartCoroutine(FadeTiles(cells));

        hintPieces.Clear();
        var hints = MonoUtils.instance?.hintPiecesTransform;
        if (hints != null)
            for (int i = 0; i < hints.childCount; i++) GameObject.Destroy(hints.GetChild(i).gameObject);

        MainController.instance?.OnComplete(cells.Count);
    }

    /// <summary>Every slot of the board is covered.</summary>
    public bool IsComplete()
    {
        if (slotOrder.Count == 0) return false;
        for (int i = 0; i < slotOrder.Count; i++)
            if (!slotOrder[i].hasCover) return false;
        return true;
    }

    /// <summary>Stops a completion fade still under way; the cells it faded come back as their pieces land in the tray.</summary>
    public void CancelCompletionFade()
    {
        StopCoroutine(fade);
        fade = null;
        celebration?.Stop();
    }

    // The light runs ahead of the fade; the last cell is still gone before the completion dialog opens.
    private IEnumerator FadeAfterCelebration(List<Tile> cells)
    {
        yield return CelebrationLead;
        yield return FadeTiles(cells);
    }

    /// <summary>The cells of every piece on the board, piece by piece in id order, each in its cell order.</summary>
    public List<Tile> GetTileOnBoard()
    {
        var result = new List<Tile>();
        foreach (var piece in pieces)
            if (piece.status == Piece.Status.OnBoard) result.AddRange(piece.tiles);
        return result;
    }

    /// <summary>Refills the saved placement from the pieces that lie on the board, in id order.</summary>
    public void SavePrefs() => levelPrefs.piecesPrefs = CurrentPlacement().piecesPrefs;

    /// <summary>Fades the cells out one after the other, <see cref="FADE_STEP_SECONDS"/> of game time apart, each over <see cref="FADE_SECONDS"/> of real time.</summary>
    public IEnumerator FadeTiles(List<Tile> fadedTiles)
    {
        ArgumentNullException.ThrowIfNull(fadedTiles);
        foreach (var tile in fadedTiles)
        {
            tile.GetComponent<Image>()?.CrossFadeAlpha(0f, FADE_SECONDS, true);
            yield return FadeStep;
        }
    }

    /// <summary>An insertion sort, largest first, that keeps equal cells in the order they came.</summary>
    private static void SortDescendingStable(List<Tile> cells, IComparer<Tile> comparer)
    {
        for (int i = 1; i < cells.Count; i++)
        {
            var cell = cells[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(cells[j], cell) < 0)
            {
                cells[j + 1] = cells[j];
                j--;
            }
            cells[j + 1] = cell;
        }
    }
}
