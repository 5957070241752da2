namespace Tessel;

/// <summary>The world selection's controller: on the first visit of a day it offers the gift box.</summary>
public sealed class WorldController : BaseController
{
    public const float GIFT_DELAY = 0.5f;

    /// <summary>Shows the gift dialog half a second later; leaving the scene first calls it off.</summary>
    public void OnDailyGiftReached() =>
        Timer.Schedule(this, GIFT_DELAY, () => DialogController.instance?.ShowDialog(DialogType.DailyGift, DialogShow.REPLACE_CURRENT));
}
