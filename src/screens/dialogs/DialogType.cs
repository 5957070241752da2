namespace Tessel;

/// <summary>The kinds of dialog; the value is also the index of the kind's template in <see cref="DialogController.baseDialogs"/>.</summary>
public enum DialogType
{
    QuitGame = 0,
    Pause = 1,
    Settings = 2,
    YesNo = 3,
    Ok = 4,
    InviteFriends = 6,
    PromoteQuit = 7,
    Complete = 8,
    DailyGift = 9,
    LevelGift = 10,
}

/// <summary>What happens to the dialog already on top when another is shown.</summary>
public enum DialogShow
{
    /// <summary>The new dialog is dropped unshown while another is current.</summary>
    DONT_SHOW_IF_OTHERS_SHOWING = 0,
    /// <summary>The current dialog closes and the new one takes its place.</summary>
    REPLACE_CURRENT = 1,
    /// <summary>The current dialog is hidden until the new one closes.</summary>
    STACK = 2,
    /// <summary>The given dialog, already in the stack, becomes current and is shown again.</summary>
    SHOW_PREVIOUS = 3,
    /// <summary>The new dialog opens on top; the current one stays visible beneath it.</summary>
    OVER_CURRENT = 4,
}
