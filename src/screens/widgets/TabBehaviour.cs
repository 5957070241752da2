/*
 * Arrays matched by index describe the tabs, and tabButtons sets how many there are. TabChanged
 * passes to SetCurrentTab, which calls the virtual hooks for each index; by default they switch
 * that tab's content and highlight through SetTab.
 */
using Tessel.Platform;

namespace Tessel;

/// <summary>Tabs: the selected tab's content and highlight show, the others' hide.</summary>
public class TabBehaviour : Component
{
    public GameObject?[] tabButtons = [];
    public GameObject?[] tabContents = [];
    public GameObject?[] tabNameObjects = [];
    public GameObject?[] selectedTabs = [];
    public string[] tabName = [];
    public int currentTab;

    protected override void Start()
    {
        // Adopts the first content already active as the current tab and switches nothing; with
        // none active, currentTab keeps its value.
        for (int i = 0; i < tabContents.Length; i++)
        {
            if (tabContents[i] is not { } content || !content.activeSelf) continue;
            currentTab = i;
            break;
        }
    }

    public void TabChanged(int index) => SetCurrentTab(index);

    /// <summary>Applies the tab, even when it is already the current one.</summary>
    public void SetCurrentTab(int index)
    {
        currentTab = index;
        for (int i = 0; i < tabButtons.Length; i++)
        {
            TabVisible(i);
            if (i == index) TabSelected(i);
            else TabUnselected(i);
        }
    }

    public virtual void TabVisible(int index)
    {
    }

    public virtual void TabSelected(int index) => SetTab(index, true);

    public virtual void TabUnselected(int index) => SetTab(index, false);

    private void SetTab(int index, bool on)
    {
        // Either array may be shorter than tabButtons or hold nulls; such entries are skipped.
        if (index < tabContents.Length) tabContents[index]?.SetActive(on);
        if (index < selectedTabs.Length) selectedTabs[index]?.SetActive(on);
    }
}
