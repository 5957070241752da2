/*
 * Switches a button between two looks from one flag. SetActiveSprite records the flag, passes it
 * to the engine button's interactable and repaints label and images; writing isActive directly
 * repaints nothing.
 */
using Tessel.Platform;

namespace Tessel;

/// <summary>A button with an active and an inactive look: pictures per image and a text colour for each state.</summary>
public class CButton : Component
{
    public Image[] images = [];
    public Sprite?[] activeSprites = [];
    public Sprite?[] inactiveSprites = [];
    public Color activeTextColor;
    public Color inActiveTextColor;
    public Button? button;
    public GameObject? buttonText;
    public bool isActive = true;

    public bool IsActive() => isActive;

    public void SetText(string text)
    {
        if (buttonText != null) CExtension.SetText(buttonText, text);
    }

    public void SetActiveSprite(bool a)
    {
        isActive = a;
        if (button != null) button.interactable = a;
        // Leaving either colour at Color.clear turns recolouring off for both states, so the label
        // keeps its own colour.
        if (buttonText != null && activeTextColor != Color.clear && inActiveTextColor != Color.clear)
        {
            var label = buttonText.GetComponent<Text>();
            if (label != null) label.color = a ? activeTextColor : inActiveTextColor;
        }
        var sprites = a ? activeSprites : inactiveSprites;
        // Image i takes sprite i; with three images and two sprites, the third keeps its picture.
        for (int i = 0; i < images.Length; i++)
            if (images[i] != null && i < sprites.Length) images[i].sprite = sprites[i];
    }
}
