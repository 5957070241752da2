using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Scenes;

/// <summary>Plays pieces home with the keys alone on a headless scene, and tells every key it pressed to an optional listener.</summary>
internal sealed class KeyPlayer(HeadlessHost host, Action<Key, bool>? pressed = null)
{
    public KeyboardPlay Keys => KeyboardPlay.instance ?? throw new InvalidOperationException("The scene has no keyboard play.");

    /// <summary>A key pressed and let go; with <paramref name="shift"/> held around it.</summary>
    public void Press(Key key, bool shift = false)
    {
        if (shift) Input.PostKeyDown(Key.Shift);
        host.PressKey(key);
        if (shift) Input.PostKeyUp(Key.Shift);
        host.Step();
        pressed?.Invoke(key, shift);
    }

    /// <summary>Tab until the piece is chosen, Enter, the arrows to its home, Enter; then time for the landing.</summary>
    public void PlaceHome(Piece piece)
    {
        for (int i = 0; Keys.chosen != piece || !Keys.outlineShown; i++)
        {
            if (i > TileRegion.instance!.pieces.Count) throw new InvalidOperationException("Tab never chose piece " + piece.id + ".");
            Press(Key.Tab);
        }
        Press(Key.Enter);
        if (!Keys.isCarrying) throw new InvalidOperationException("Enter did not pick piece " + piece.id + " up.");
        MoveTo(piece.center);
        Press(Key.Enter);
        host.StepSeconds(0.6f);
    }

    /// <summary>Arrow keys until the carried piece's anchor cell is on <paramref name="cell"/>: columns first, then rows.</summary>
    public void MoveTo(Vector2 cell)
    {
        for (int i = 0; Keys.carriedCell != cell; i++)
        {
            if (i > 40) throw new InvalidOperationException("The arrows never brought the piece to " + cell + "; it stays at " + Keys.carriedCell + ".");
            if (Keys.carriedCell.X != cell.X) Press(Keys.carriedCell.X < cell.X ? Key.Right : Key.Left);
            else Press(Keys.carriedCell.Y < cell.Y ? Key.Up : Key.Down);
        }
    }
}
