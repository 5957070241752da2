/*
 * Writes the stored balance as text on its own object in Start, then rereads it whenever
 * CurrencyController.onBalanceChanged fires, until OnDestroy.
 */
using System.Globalization;
using Tessel.Platform;

namespace Tessel;

/// <summary>A label that shows the coin balance and follows its changes.</summary>
public sealed class CurrencyBallance : Component
{
    private Action? handler;

    protected override void Start()
    {
        // A repeated Start removes this delegate before adding it, so one subscription remains.
        handler ??= UpdateBalance;
        UpdateBalance();
        CurrencyController.onBalanceChanged -= handler;
        CurrencyController.onBalanceChanged += handler;
    }

    protected override void OnDestroy()
    {
        // The static delegate list outlives this label and would keep calling it.
        if (handler != null) CurrencyController.onBalanceChanged -= handler;
    }

    private void UpdateBalance() => CExtension.SetText(gameObject, CurrencyController.GetBalance().ToString(CultureInfo.InvariantCulture));
}
