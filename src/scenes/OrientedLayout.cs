using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// A menu scene's lying design beside its upright one: each entry keeps the place and size an
/// object was built with (upright) and the ones it takes in the lying box, and the layout puts
/// every entry in its place whenever the scene's camera turns.
/// </summary>
public sealed class OrientedLayout
{
    private readonly struct Entry(RectTransform rect, Vector2 uprightAt, Vector2 uprightSize, Vector3 uprightScale,
        Vector2 lyingAt, Vector2 lyingSize, Vector3 lyingScale)
    {
        public void Apply(bool lying)
        {
            rect.anchoredPosition = lying ? lyingAt : uprightAt;
            rect.sizeDelta = lying ? lyingSize : uprightSize;
            rect.localScale = lying ? lyingScale : uprightScale;
        }
    }

    private readonly List<Entry> entries = new();
    private readonly List<Action<bool>> then = new();

    /// <summary>In the lying box <paramref name="thing"/> sits at <paramref name="position"/>, with its size and scale as built unless given.</summary>
    public OrientedLayout Lying(Component thing, Vector2 position, Vector2? size = null, float? scale = null)
    {
        ArgumentNullException.ThrowIfNull(thing);
        return Lying(thing.rectTransform, position, size, scale);
    }

    public OrientedLayout Lying(RectTransform rect, Vector2 position, Vector2? size = null, float? scale = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var lyingScale = scale is { } s ? new Vector3(s, s, 1) : rect.localScale;
        entries.Add(new Entry(rect, rect.anchoredPosition, rect.sizeDelta, rect.localScale, position, size ?? rect.sizeDelta, lyingScale));
        return this;
    }

    /// <summary>Work to do after the entries are placed, told whether the box is lying.</summary>
    public OrientedLayout Then(Action<bool> step)
    {
        then.Add(step);
        return this;
    }

    public void Apply(bool lying)
    {
        for (int i = 0; i < entries.Count; i++) entries[i].Apply(lying);
        for (int i = 0; i < then.Count; i++) then[i](lying);
    }

    /// <summary>Lays the scene out for the camera's box now and again whenever it turns.</summary>
    public void Follow(UICamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Apply(camera.landscape);
        var orientation = camera.GetComponent<DesignOrientation>()
            ?? throw new InvalidOperationException("The menu camera turns with the window only with a DesignOrientation beside it.");
        orientation.onOrientationChanged.Add(Apply);
    }
}
