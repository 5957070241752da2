using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Fires its callbacks when its scene starts, at most once every <see cref="dayInterval"/>
/// calendar days per action name; the day it last fired is stored under "day_action_" + name.
/// </summary>
public sealed class DayAction : Component
{
    public int dayInterval = 1;
    public string actionName = "";
    public readonly List<Action> onActionReached = new();

    /// <summary>The whole days since 1970-01-01 on the local wall clock; a new one begins at local midnight.</summary>
    public static int Today() => (int)Math.Floor(CUtils.GetCurrentTimeInDays());

    protected override void Start()
    {
        int today = Today();
        string key = PrefKeys.DayAction(actionName);
        int last = CPlayerPrefs.GetInt(key, PrefDefaults.DayAction);
        // A clock set back makes the difference negative: nothing until it passes the stored day again.
        if (today - last < dayInterval) return;
        CPlayerPrefs.SetInt(key, today);
        for (int i = 0; i < onActionReached.Count; i++) onActionReached[i]();
    }
}
