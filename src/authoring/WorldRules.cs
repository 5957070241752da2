namespace Tessel;

/// <summary>
/// What the levels of one world are made of. Pieces counts the pieces a solution needs; decoys
/// come on top of them.
/// </summary>
public sealed record WorldRules(
    int World, string Name,
    int MinSlots, int MaxSlots,
    int MinPieces, int MaxPieces,
    int MinCells, int MaxCells,
    bool StonesAllowed, int MaxDecoys)
{
    public static IReadOnlyList<WorldRules> All { get; } = new[]
    {
        new WorldRules(1, "Beginner", 8, 18, 3, 5, 2, 4, StonesAllowed: false, MaxDecoys: 0),
        new WorldRules(2, "Advanced", 15, 26, 4, 7, 2, 5, StonesAllowed: true, MaxDecoys: 0),
        new WorldRules(3, "Master", 22, 34, 6, 9, 3, 6, StonesAllowed: true, MaxDecoys: 1),
        new WorldRules(4, "Expert", 30, 44, 8, 10, 3, 6, StonesAllowed: true, MaxDecoys: 1),
    };

    public static WorldRules ForWorld(int world)
    {
        if (world < 1 || world > All.Count)
            throw new ArgumentOutOfRangeException(nameof(world), "Worlds are numbered 1 to " + All.Count + ".");
        return All[world - 1];
    }
}
