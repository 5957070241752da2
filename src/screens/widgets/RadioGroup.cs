using Tessel.Platform;

namespace Tessel;

/// <summary>One choice of several, highlighted; it is stored under <see cref="preferenceKey"/> only on <see cref="SaveChanged"/>.</summary>
public class RadioGroup : Component
{
    public Image?[] highlights = [];
    public string preferenceKey = "";
    public int selectedIndex;

    protected override void Start() => OnItemClick(CPlayerPrefs.GetInt(preferenceKey, 0));

    public void OnItemClick(int index)
    {
        for (int i = 0; i < highlights.Length; i++)
            highlights[i]?.gameObject.SetActive(i == index);
        selectedIndex = index;
    }

    public void SaveChanged() => CPlayerPrefs.SetInt(preferenceKey, selectedIndex);

    public int GetSelectedIndex() => selectedIndex;
}
