using System.Globalization;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The achievements seen from home: one row each with its progress, and a claim button once it
/// is complete and its reward not yet received.
/// </summary>
public sealed class AchievementsPanel : Component
{
    public const string ReceivedText = "Received";

    /// <summary>One shown achievement: its id and the labels and button that show its state.</summary>
    public sealed class Row
    {
        public string id = "";
        public Text? progress;
        public GameObject? claim;
    }

    public readonly List<Row> rows = new();

    public void Show()
    {
        Refresh();
        gameObject.SetActive(true);
    }

    public void Claim(string id)
    {
        GameAchievements.instance.ReceiveReward(id);
        Refresh();
    }

    public void Refresh()
    {
        var list = GameAchievements.instance;
        foreach (var row in rows)
        {
            var a = list.GetAchievement(row.id);
            if (a == null) continue;
            bool claimable = a.isUnlocked && !a.reward.received;
            if (row.claim != null) row.claim.SetActive(claimable);
            if (row.progress != null)
            {
                row.progress.gameObject.SetActive(!claimable);
                row.progress.text = a.reward.received ? ReceivedText
                    : a.currentStep.ToString(CultureInfo.InvariantCulture) + " / " + a.totalStep.ToString(CultureInfo.InvariantCulture);
            }
        }
    }
}
