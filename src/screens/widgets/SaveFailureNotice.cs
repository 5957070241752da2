using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Tells the player, once a run, that their progress is not reaching the disk and where: a save
/// that fails otherwise leaves only a line in the log, and the game plays on as if all were kept.
/// Lives on the persistent object and waits for a scene with a toast to show it in.
/// </summary>
public sealed class SaveFailureNotice : Component
{
    public const float SECONDS = 10f;

    /// <summary>Set once the notice went up, so a data folder that stays unwritable is told of once.</summary>
    public bool shown;

    protected override void Update()
    {
        if (shown || !CPlayerPrefs.LastSaveFailed || Toast.instance == null) return;
        shown = true;
        Notice.Show(Message(CPlayerPrefs.SaveFolder), SECONDS);
    }

    /// <summary>What happened and what to do, naming the folder.</summary>
    public static string Message(string? folder) =>
        "Your progress cannot be saved: the game cannot write to its data folder " + (folder ?? "") +
        ". Free some disk space or make the folder writable, or start the game with --data-dir and another folder.";

    /// <summary>The quit dialog's line when the last save failed.</summary>
    public static string NotSavedLine(string? folder) =>
        "Your progress could not be saved: the game cannot write to " + (folder ?? "its data folder") + ".";
}
