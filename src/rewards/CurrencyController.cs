namespace Tessel;

/// <summary>The coin balance, stored under "coins", and who hears of its changes.</summary>
public static class CurrencyController
{
    public const string CURRENCY = PrefKeys.CURRENCY;
    public const int DEFAULT_CURRENCY = PrefDefaults.Coins;

    public static Action? onBalanceChanged;

    /// <summary>Told the amount of every credit.</summary>
    public static Action<int>? onBallanceIncreased;

    public static int GetBalance() => CPlayerPrefs.GetInt(CURRENCY, DEFAULT_CURRENCY);

    /// <summary>
    /// Adds <paramref name="value"/> to the balance and writes the store at once, so no credit is
    /// lost. The balance stops at the ends of its range instead of wrapping round.
    /// </summary>
    public static void CreditBalance(int value)
    {
        CPlayerPrefs.SetInt(CURRENCY, (int)Math.Clamp((long)GetBalance() + value, int.MinValue, int.MaxValue));
        CPlayerPrefs.Save();
        onBalanceChanged?.Invoke();
        onBallanceIncreased?.Invoke(value);
    }

    /// <summary>
    /// Takes <paramref name="value"/> from the balance and writes the store at once, as a credit
    /// does. A debit the balance cannot cover takes nothing and returns false, so the balance
    /// never goes below zero.
    /// </summary>
    public static bool DebitBalance(int value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        int balance = GetBalance();
        if (value > balance) return false;
        CPlayerPrefs.SetInt(CURRENCY, balance - value);
        CPlayerPrefs.Save();
        onBalanceChanged?.Invoke();
        return true;
    }
}
