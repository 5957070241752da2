using Tessel.Platform;

namespace Tessel;

/// <summary>Shows a caption only while the label it explains has something to say.</summary>
public sealed class CaptionOfLabel : Component
{
    public Text? caption;
    public Text? label;

    protected override void LateUpdate()
    {
        if (caption != null && label != null) caption.enabled = label.text.Length > 0;
    }
}
