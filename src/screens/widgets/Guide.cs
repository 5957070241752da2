using Tessel.Platform;

namespace Tessel;

/// <summary>A one-time tip: shown, then marked done in the store so the game knows it was seen.</summary>
public class Guide : Component
{
    public enum Type
    {
        SwitchBalls = 0,
        TipSkipBall = 1,
        TipSwitchBalls = 2,
        /// <summary>Not every piece of a level is needed.</summary>
        Decoy = 3,
    }

    public Type type;
    public GameObject? content;
    /// <summary>Seconds until the guide hides itself; -1 keeps it up until it is done.</summary>
    public float autoHideAfterTime = -1f;

    public void Show()
    {
        content?.SetActive(true);
        if (autoHideAfterTime != -1f) Invoke(Done, autoHideAfterTime);
    }

    public void Done()
    {
        content?.SetActive(false);
        SetDone(type, true);
    }

    public static void SetDone(Type type, bool isDone) => CPlayerPrefs.SetBool(PrefKeys.GuideDone(type.ToString()), isDone);

    public static bool IsDone(Type type) => CPlayerPrefs.GetBool(PrefKeys.GuideDone(type.ToString()), PrefDefaults.GuideDone);
}
