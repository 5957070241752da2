/*
 * Extends the content switching that TabChanged drives, toggling one marker object per tab index
 * alongside it.
 */
using Tessel.Platform;

namespace Tessel;

/// <summary>The settings: a tabbed dialog whose selected tab is lit.</summary>
public class SettingsDialog : TabDialog
{
    public GameObject?[] selectedTabs = [];

    public override void TabSelected(int index)
    {
        base.TabSelected(index);
        // A tab past the array's end or with a null entry just has no marker.
        if (index < selectedTabs.Length) selectedTabs[index]?.SetActive(true);
    }

    public override void TabUnselected(int index)
    {
        base.TabUnselected(index);
        if (index < selectedTabs.Length) selectedTabs[index]?.SetActive(false);
    }
}
