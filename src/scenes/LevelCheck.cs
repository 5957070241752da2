using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The home scene's background preparation: it makes sure every world's level records are in the
/// data folder before the player can reach them, reporting its way through the worlds.
/// </summary>
public static class LevelCheck
{
    public static Task Prepare(IProgress<float> progress, CancellationToken token) => Task.Run(() =>
    {
        int total = LevelLibrary.WORLD_COUNT * Const.MAX_LEVEL, done = 0;
        for (int world = 1; world <= LevelLibrary.WORLD_COUNT; world++)
        {
            int missing = 0, first = 0;
            for (int level = 1; level <= Const.MAX_LEVEL; level++)
            {
                token.ThrowIfCancellationRequested();
                if (!Resources.Exists(LevelLibrary.ResourcePath(world, level)))
                {
                    missing++;
                    if (first == 0) first = level;
                }
                progress.Report(++done / (float)total);
            }
            if (missing > 0)
                throw new FileNotFoundException(
                    $"{missing} level record(s) of world {world} are missing from {Application.dataPath}, the first being level {first}. Reinstall the game's data folder");
        }
    }, token);
}
