using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// A backdrop of copies of one tile, laid edge to edge outwards from the container's centre in all
/// four quarters: <see cref="numRight"/> columns and <see cref="numTop"/> rows in each quarter.
/// </summary>
public sealed class GridTile : Component
{
    /// <summary>The tile to copy; the size of its rectangle is the step between copies.</summary>
    public ITemplate? tile;

    public int numTop;
    public int numBottom;
    public int numRight;
    public int numLeft;
    public Vector3 centerPosition;
    public Transform? parentTransform;

    protected override void Awake()
    {
        if (tile == null || parentTransform == null || numRight < 1 || numTop < 1) return;
        // The first copy is measured, then used as the first of its four.
        var first = tile.Instantiate(parentTransform);
        var size = first.transform is RectTransform rect ? rect.sizeDelta : Vector2.One;
        float w = size.X, h = size.Y;
        bool firstUsed = false;
        for (int i = 0; i < numRight; i++)
        for (int b = 0; b < numTop; b++)
        {
            float x = w * 0.5f + w * i;
            float y = h * 0.5f + h * b;
            Place(firstUsed ? tile.Instantiate(parentTransform) : first, x, y);
            firstUsed = true;
            Place(tile.Instantiate(parentTransform), -x, y);
            Place(tile.Instantiate(parentTransform), x, -y);
            Place(tile.Instantiate(parentTransform), -x, -y);
        }
    }

    private static void Place(GameObject copy, float x, float y)
    {
        copy.transform.localScale = Vector3.One;
        copy.transform.localPosition = new Vector3(x, y, 0f);
    }
}
