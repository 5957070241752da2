namespace Tessel.Platform;

/// <summary>Clips what its object's children draw to its rectangle (the viewport of a scroll view).</summary>
public sealed class RectMask : Component
{
}
