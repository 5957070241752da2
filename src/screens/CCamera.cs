using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Fits a design box, whose width and height may each vary within a range, to the screen: sets
/// the orthographic size of the camera on its object so the box shows whole, and works out the
/// whole visible area in design pixels. <see cref="width"/> and <see cref="height"/> are the
/// fitted box's half-extents in world units (design pixels / 100). Refits whenever the screen's
/// pixel size changes.
/// </summary>
public class CCamera : Component
{
    public bool landscape;
    public float minWidth;
    public float minHeight;
    public float maxWidth;
    public float maxHeight;

    public float virtualWidth;
    public float virtualHeight;
    public int screenWidth;
    public int screenHeight;
    public float aspect;
    public Camera? cam;
    public bool matchWidth;
    public float width;
    public float height;
    public float minAspect;
    public float maxAspect;

    /// <summary>
    /// The box used instead while the window is at least as wide as high, the box set in the fields above
    /// being the upright one; none keeps that one box for every shape of window.
    /// </summary>
    public DesignRange? lyingDesign;

    private DesignRange uprightDesign;

    /// <summary>Told after every fit.</summary>
    public readonly List<Action> onScreenSizeChanged = new();

    protected override void Awake()
    {
        cam = GetComponent<Camera>()
            ?? throw new InvalidOperationException($"The fitting camera on '{gameObject.name}' needs a Camera on the same object.");
        uprightDesign = DesignRange.Of(this);
        DeriveRange();
        UpdateCamera();
    }

    private void DeriveRange()
    {
        matchWidth = minWidth == maxWidth;
        (minAspect, maxAspect) = AspectRange(landscape, minWidth, minHeight, maxWidth, maxHeight);
    }

    /// <summary>Takes the lying box in a window wider than high and the upright one otherwise, when the camera has both.</summary>
    private void FollowWindowShape()
    {
        if (lyingDesign is not { } lying) return;
        bool wide = screenWidth >= screenHeight;
        if (wide == landscape) return;
        (wide ? lying : uprightDesign).ApplyTo(this);
        DeriveRange();
    }

    /// <summary>
    /// Gives the camera another design box (its orientation and ranges, set by <paramref name="design"/>)
    /// and fits it at once, as when it was created.
    /// </summary>
    public void ChangeDesign(Action<CCamera> design)
    {
        ArgumentNullException.ThrowIfNull(design);
        design(this);
        matchWidth = minWidth == maxWidth;
        (minAspect, maxAspect) = AspectRange(landscape, minWidth, minHeight, maxWidth, maxHeight);
        UpdateCamera();
    }

    /// <summary>
    /// The aspect range of a design box: height over width when upright, width over height when
    /// lying, from the squarest to the most stretched box the ranges allow.
    /// </summary>
    public static (float min, float max) AspectRange(bool landscape, float minWidth, float minHeight, float maxWidth, float maxHeight) =>
        landscape
            ? (minWidth / Math.Max(minHeight, maxHeight), maxWidth / Math.Min(minHeight, maxHeight))
            : (minHeight / Math.Max(minWidth, maxWidth), maxHeight / Math.Min(minWidth, maxWidth));

    protected override void Update()
    {
        if (Screen.width != screenWidth || Screen.height != screenHeight || AdsManager.BannerRoom != reservedBelow) UpdateCamera();
    }

    /// <summary>World units kept free below the design box at the last fit, for the banner.</summary>
    public float reservedBelow { get; private set; }

    public void UpdateCamera()
    {
        screenWidth = Screen.width;
        screenHeight = Screen.height;
        FollowWindowShape();
        aspect = landscape ? screenWidth / (float)screenHeight : screenHeight / (float)screenWidth;
        Fit(landscape);
        ReserveBelow(AdsManager.BannerRoom);
        float size = cam!.orthographicSize;
        virtualHeight = size * 200f;
        virtualWidth = landscape ? virtualHeight * aspect : virtualHeight / aspect;
        for (int i = 0; i < onScreenSizeChanged.Count; i++) onScreenSizeChanged[i]();
    }

    public float GetWidth() => width;

    public float GetHeight() => height;

    /// <summary>Refits the box upright from the stored aspect: half-extents and orthographic size only.</summary>
    public void SetUpForPortrait() => Fit(lying: false);

    /// <summary>Refits the box lying from the stored aspect: half-extents and orthographic size only.</summary>
    public void SetUpForLandscape() => Fit(lying: true);

    private void Fit(bool lying)
    {
        float a = Clamp(aspect, minAspect, maxAspect);
        float size;
        if (!lying)
        {
            if (matchWidth)
            {
                width = minWidth / 200f;
                height = a * width;
            }
            else
            {
                height = minHeight / 200f;
                width = height / a;
            }
            size = aspect < maxAspect ? height : width * aspect;
        }
        else
        {
            if (matchWidth)
            {
                width = minWidth / 200f;
                height = width / a;
            }
            else
            {
                height = minHeight / 200f;
                width = a * height;
            }
            size = aspect < minAspect ? width / aspect : height;
        }
        cam!.orthographicSize = size;
    }

    /// <summary>
    /// Widens the view and moves it down so that a strip of <paramref name="reserve"/> world units
    /// lies below the design box, using the room a tall screen leaves there first.
    /// </summary>
    private void ReserveBelow(float reserve)
    {
        reservedBelow = reserve;
        float size = cam!.orthographicSize;
        float boxHalf = height;
        float shift = 0;
        if (reserve > 0)
        {
            size = Math.Max(size, boxHalf + reserve * 0.5f);
            shift = Math.Max(0, boxHalf + reserve - size);
        }
        cam.orthographicSize = size;
        var p = transform.localPosition;
        transform.localPosition = new System.Numerics.Vector3(p.X, -shift, p.Z);
    }

    /// <summary>Lower bound first, as game engines clamp; never throws on a range given the wrong way round.</summary>
    internal static float Clamp(float value, float min, float max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }
}
