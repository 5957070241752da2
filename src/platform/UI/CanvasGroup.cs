namespace Tessel.Platform;

/// <summary>Opacity and input switches for an object and everything under it.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha
    {
        get => alphaValue;
        set => Changed(ref alphaValue, Math.Clamp(value, 0f, 1f));
    }

    private float alphaValue = 1f;

    /// <summary>Buttons and other controls under the group respond only while this is true.</summary>
    public bool interactable
    {
        get => interactableValue;
        set => Changed(ref interactableValue, value);
    }

    /// <summary>Graphics under the group can be hit by the pointer only while this is true.</summary>
    public bool blocksRaycasts
    {
        get => blocks;
        set => Changed(ref blocks, value);
    }

    private bool interactableValue = true, blocks = true;

    /// <summary>Product of the opacities of the groups enclosing (and on) an object.</summary>
    public static float EffectiveAlpha(GameObject gameObject)
    {
        float a = 1f;
        for (var t = gameObject.transform; t != null; t = t.parent)
        {
            var group = t.gameObject.GetComponent<CanvasGroup>();
            if (group != null && group.enabled) a *= group.alphaValue;
        }
        return a;
    }

    public static bool AllowsInput(GameObject gameObject, bool forInteraction)
    {
        for (var t = gameObject.transform; t != null; t = t.parent)
        {
            var group = t.gameObject.GetComponent<CanvasGroup>();
            if (group == null || !group.enabled) continue;
            if (!group.blocksRaycasts) return false;
            if (forInteraction && !group.interactable) return false;
        }
        return true;
    }
}
