using System.Globalization;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The one place the game tells the player something in passing: a reward paid, a page that
/// would not open, progress that is not being saved. The message goes to the toast of the screen
/// on show; asked for between screens, it waits for the next screen's toast.
/// </summary>
public static class Notice
{
    public const float SECONDS = 2f;
    public const float FAILURE_SECONDS = 4f;

    /// <summary>Messages kept for a screen that has no toast yet; more are dropped, the oldest kept.</summary>
    public const int MAX_PENDING = 8;

    private static readonly Queue<Toast.AToast> pending = new();
    private static World? pendingWorld;

    public static void Show(string message, float seconds = SECONDS)
    {
        if (Toast.instance is { } toast && toast.gameObject.isLiveInCurrentWorld)
        {
            toast.ShowMessage(message, seconds);
            return;
        }
        Forget();
        if (pending.Count < MAX_PENDING) pending.Enqueue(new Toast.AToast(message, seconds));
    }

    /// <summary>Hands what waited to a toast that has just come up.</summary>
    internal static void Deliver(Toast toast)
    {
        Forget();
        while (pending.Count > 0)
        {
            var t = pending.Dequeue();
            toast.ShowMessage(t.msg, t.time);
        }
    }

    // Messages of another run of the engine (a test before this one) are not this player's.
    private static void Forget()
    {
        if (pendingWorld == World.Current) return;
        pending.Clear();
        pendingWorld = World.Current;
    }

    /// <summary>"You got 5 hints: you have 10 now".</summary>
    public static string Hints(int count, int total) => Got(count, "hint", total);

    /// <summary>"You got 100 coins: you have 1100 now".</summary>
    public static string Coins(int count, int total) => Got(count, "coin", total);

    private static string Got(int count, string what, int total) =>
        "You got " + count.ToString(CultureInfo.InvariantCulture) + " " + what + (count == 1 ? "" : "s") +
        ": you have " + total.ToString(CultureInfo.InvariantCulture) + " now";

    /// <summary>Adds hints and says so.</summary>
    public static void PayHints(int count)
    {
        GameState.hint.ChangeValue(count);
        if (count > 0) Show(Hints(count, GameState.hint.GetValue()));
    }

    /// <summary>Adds coins and says so.</summary>
    public static void PayCoins(int count)
    {
        CurrencyController.CreditBalance(count);
        if (count > 0) Show(Coins(count, CurrencyController.GetBalance()));
    }

    /// <summary>What the player sees when a page of the game could not be opened in a browser.</summary>
    public static string PageNotOpened(string? address)
    {
        if (!Browser.IsWebAddress(address, out var uri)) return "The page could not be opened: its address is not a web address.";
        return "Could not open " + uri!.Host + ": no web browser could be started on this computer.";
    }

    /// <summary>Tells the player of a page that would not open; the browser's failures are sent here.</summary>
    public static void OnPageNotOpened(string? address) => Show(PageNotOpened(address), FAILURE_SECONDS);
}
