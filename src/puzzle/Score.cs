using Tessel.Platform;

namespace Tessel;

/// <summary>A label that shows the total score as it stood when the scene started.</summary>
public sealed class Score : Component
{
    public Text? totalScore;

    protected override void Start()
    {
        if (totalScore != null) totalScore.text = Utils.GetScore().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
