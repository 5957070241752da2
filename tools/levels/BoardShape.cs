namespace Tessel.Levels;

/// <summary>A board silhouette placed on the board area: its slots and stones, column-major.</summary>
public sealed class BoardShape
{
    public BoardShape(string family, List<(int C, int R)> slots, List<(int C, int R)> stones)
    {
        Family = family;
        slots.Sort();
        stones.Sort();
        Slots = slots;
        Stones = stones;
    }

    /// <summary>What the silhouette shows ("heart", "ring", ...), used to vary levels.</summary>
    public string Family { get; }

    public List<(int C, int R)> Slots { get; }

    public List<(int C, int R)> Stones { get; }

    public string Key => Cells.Text(Slots) + "/" + Cells.Text(Stones);
}
