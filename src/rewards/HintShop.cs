using System.Globalization;

namespace Tessel;

/// <summary>What coins buy: a pack of hints, offered when the hints run out and the balance covers it.</summary>
public static class HintShop
{
    public const int PACK_HINTS = 3;
    public const int PACK_PRICE = 100;

    /// <summary>The caption of the button that buys the pack.</summary>
    public static readonly string BuyCaption =
        "Buy " + PACK_HINTS.ToString(CultureInfo.InvariantCulture) + " hints: " + PACK_PRICE.ToString(CultureInfo.InvariantCulture) + " coins";

    public static bool CanBuy => CurrencyController.GetBalance() >= PACK_PRICE;

    /// <summary>"Buy 3 hints for 100 coins?" and what the player has to spend.</summary>
    public static string Offer(int balance) =>
        "Buy " + PACK_HINTS.ToString(CultureInfo.InvariantCulture) + " hints for " + PACK_PRICE.ToString(CultureInfo.InvariantCulture) +
        " coins?\nYou have " + balance.ToString(CultureInfo.InvariantCulture) + " coins.";

    /// <summary>Takes the price and pays the pack, told in a toast; false, with nothing taken, when the balance falls short.</summary>
    public static bool Buy()
    {
        if (!CurrencyController.DebitBalance(PACK_PRICE)) return false;
        Notice.PayHints(PACK_HINTS);
        return true;
    }
}
