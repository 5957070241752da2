using Tessel.Platform;

namespace Tessel;

/// <summary>A dialog with tabs: selecting one shows its content and hides the others.</summary>
public class TabDialog : Dialog
{
    public GameObject?[] tabButtons = [];
    public GameObject?[] tabContents = [];
    public GameObject?[] tabNameObjects = [];
    public string[] tabName = [];
    public int currentTab;

    public virtual void TabVisible(int index)
    {
    }

    public virtual void TabSelected(int index)
    {
        if (index < tabContents.Length) tabContents[index]?.SetActive(true);
    }

    public virtual void TabUnselected(int index)
    {
        if (index < tabContents.Length) tabContents[index]?.SetActive(false);
    }

    public void TabChanged(int index)
    {
        currentTab = index;
        for (int i = 0; i < tabButtons.Length; i++)
        {
            TabVisible(i);
            if (i == index) TabSelected(i);
            else TabUnselected(i);
        }
    }

    /// <summary>As <see cref="TabChanged"/>, but nothing happens when the tab is already current.</summary>
    public void SetCurrentTab(int index)
    {
        if (index == currentTab) return;
        TabChanged(index);
    }
}
