using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>Settings of the page scaling effect: the current page grows to <see cref="scaleTo"/>, the others shrink back.</summary>
public sealed class ScaleItem
{
    public bool enabled;
    public float scaleNormal = 1f;
    public float scaleTo = 1.2f;
    public float time = 0.3f;
}

/// <summary>
/// Turns a scroll view into a paged one that snaps to whole pages: a slow drag settles on the
/// nearest page, a quick flick moves on to the next page in its direction. The mouse wheel, the
/// arrow keys and Page Up/Down also turn the pages. Works horizontally or vertically.
/// </summary>
public sealed class SnapScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>A drag released within this many seconds counts as a flick.</summary>
    public const float FAST_SWIPE_SECONDS = 0.15f;

    /// <summary>A flick picks its page this long after the release, once the content has coasted a little.</summary>
    public const float FAST_SWIPE_DELAY = 0.1f;

    /// <summary>Frame timing is measured in single-precision steps; a drag of exactly the limit must still count as a flick.</summary>
    private const double SwipeTolerance = 1e-4;

    /// <summary>Closer than this (about a tenth of a pixel on a page of the game) the snap lands exactly on its page.</summary>
    public const float SNAP_TOLERANCE = 1e-4f;

    /// <summary>A wheel or trackpad sends many small turns; after a page turn the wheel rests this long.</summary>
    public const float WHEEL_REST_SECONDS = 0.25f;

    public int screens;
    public float[] points = [];
    public int speed = 10;
    public float stepSize;
    public ScrollRect? scroll;
    public bool lerp;
    public float target;
    public int index;
    public GameObject?[] indicators = [];
    public Text? tabName;
    public string tabNamePrefix = "";
    public ScaleItem scaleItem = new();
    public readonly List<Action<int>> onPageChanged = new();
    public float beginDragTimer;
    public int direction;

    /// <summary>Let the wheel, the arrow keys and Page Up/Down turn the pages.</summary>
    public bool useKeys = true;

    /// <summary>While this answers true (a dialog is open, say) the keys and the wheel are left alone.</summary>
    public Func<bool>? inputBlocked;

    /// <summary>
    /// Switch off the pages (the content's children) that lie wholly outside the view, so that
    /// neither the frame nor the drawing visits them, and back on as they come into it. A page
    /// must keep what it draws inside its own rectangle.
    /// </summary>
    public bool hidePagesOutOfView = true;

    /// <summary>A page this close to the view, as a share of its width, counts as in it: the clip's rounding to pixels never shows a page that is off.</summary>
    public const float VIEW_MARGIN = 0.02f;

    private double beginDragTime;
    private double wheelRestUntil;

    protected override void Awake()
    {
        scroll = GetComponent<ScrollRect>();
        if (screens != 0) InitPoints(screens);
    }

    public void InitPoints(int _screens)
    {
        screens = Math.Max(0, _screens);
        points = new float[screens];
        if (screens > 1)
        {
            stepSize = 1f / (screens - 1);
            for (int i = 0; i < screens; i++) points[i] = stepSize * i;
        }
        else stepSize = 0f;
    }

    /// <summary>Jumps to a page at once; out-of-range pages are clamped.</summary>
    public void SetPage(int pageIndex)
    {
        if (!Choose(pageIndex)) return;
        SetPosition(target);
        lerp = false;
        Announce();
        if (scaleItem.enabled) ScaleEffect(index, true);
    }

    /// <summary>Glides to a page; out-of-range pages are clamped.</summary>
    public void MoveToPage(int pageIndex)
    {
        if (!Choose(pageIndex)) return;
        lerp = true;
        Announce();
        if (scaleItem.enabled) ScaleEffect(index, false);
    }

    public void NextPage() => MoveToPage(index + 1);

    public void PreviousPage() => MoveToPage(index - 1);

    /// <summary>Clamps and takes the page; a scroller without pages has nothing to go to.</summary>
    private bool Choose(int pageIndex)
    {
        if (points.Length == 0) return false;
        index = Math.Clamp(pageIndex, 0, points.Length - 1);
        target = points[index];
        return true;
    }

    private void Announce()
    {
        UpdateIndicator();
        for (int i = 0; i < onPageChanged.Count; i++) onPageChanged[i](index);
    }

    public void UpdateIndicator()
    {
        for (int i = 0; i < indicators.Length; i++) indicators[i]?.SetActive(i == index);
        if (tabName != null) tabName.text = TabName(index);
    }

    // Each page's name is made once: turning pages back and forth makes no new strings.
    private string[] tabNames = [];
    private string namedWith = "";

    private string TabName(int page)
    {
        if (!ReferenceEquals(namedWith, tabNamePrefix))
        {
            tabNames = [];
            namedWith = tabNamePrefix;
        }
        if (page >= tabNames.Length) Array.Resize(ref tabNames, Math.Max(page + 1, indicators.Length));
        return tabNames[page] ??= tabNamePrefix + (page + 1);
    }

    /// <summary>The current page grows to the effect's size and every other page returns to normal, at once or by a tween.</summary>
    public void ScaleEffect(int index, bool immediate)
    {
        var content = scroll?.content;
        if (content == null) return;
        for (int i = 0; i < content.childCount; i++)
        {
            float s = i == index ? scaleItem.scaleTo : scaleItem.scaleNormal;
            var scale = new Vector3(s, s, s);
            var child = content.GetChild(i);
            if (immediate) child.localScale = scale;
            else Tween.ScaleTo(child.gameObject, scale, scaleItem.time);
        }
    }

    protected override void Update()
    {
        if (useKeys && (inputBlocked == null || !inputBlocked())) ReadKeys();
        if (!lerp || scroll == null) return;
        float t = Math.Clamp(scroll.elasticity * speed * Time.deltaTime, 0f, 1f);
        float position = GetPosition();
        float next = position + (target - position) * t;
        // The glide is exponential: it would creep towards the page for ever, so it lands once it is this close.
        if (Approximately(next, target) || Math.Abs(next - target) < SNAP_TOLERANCE)
        {
            next = target;
            lerp = false;
        }
        SetPosition(next);
    }

    private void ReadKeys()
    {
        bool horizontal = scroll == null || scroll.horizontal;
        if (Input.GetKeyDown(horizontal ? Key.Right : Key.Down) || Input.GetKeyDown(Key.PageDown)) NextPage();
        else if (Input.GetKeyDown(horizontal ? Key.Left : Key.Up) || Input.GetKeyDown(Key.PageUp)) PreviousPage();
        else if (Input.GetKeyDown(Key.Home)) MoveToPage(0);
        else if (Input.GetKeyDown(Key.End)) MoveToPage(points.Length - 1);

        float wheel = Input.mouseScrollDelta;
        if (wheel == 0f || Time.unscaledTimeAsDouble < wheelRestUntil) return;
        wheelRestUntil = Time.unscaledTimeAsDouble + WHEEL_REST_SECONDS;
        // Turning the wheel towards the player reads on, as it scrolls a page down.
        if (wheel < 0f) NextPage();
        else PreviousPage();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        beginDragTime = Time.timeAsDouble;
        beginDragTimer = Time.time;
    }

    public void OnDrag(PointerEventData eventData) => lerp = false;

    public void OnEndDrag(PointerEventData eventData)
    {
        if (scroll == null) return;
        double dt = Time.timeAsDouble - beginDragTime;
        if (!IsFastSwipe(dt))
        {
            if (Scrolls()) index = FindNearest_SlowSwipe(GetPosition(), points);
            MoveToPage(index);
            return;
        }
        // Content moving towards higher coordinates shows the lower pages. A vertical view reads its
        // own axis: the horizontal speed of a vertical view says nothing about the flick.
        float velocity = scroll.horizontal ? scroll.velocity.X : scroll.velocity.Y;
        direction = velocity > 0 ? -1 : 1;
        Timer.Schedule(this, FAST_SWIPE_DELAY, PickPageAfterFlick);
    }

    private void PickPageAfterFlick()
    {
        if (Scrolls()) index = FindNearest_FastSwipe(GetPosition(), points);
        MoveToPage(index);
    }

    /// <summary>Whether a drag of <paramref name="seconds"/> counts as a flick: up to 0.15 seconds, that limit included.</summary>
    public static bool IsFastSwipe(double seconds) => seconds <= FAST_SWIPE_SECONDS + SwipeTolerance;

    /// <summary>The page whose position is nearest to <paramref name="f"/>; on a tie the lower page wins.</summary>
    public static int FindNearest_SlowSwipe(float f, float[] array)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < array.Length; i++)
        {
            float d = Math.Abs(array[i] - f);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The page a flick from the current page in the current direction settles on.</summary>
    public int FindNearest_FastSwipe(float f, float[] array) => FindNearest_FastSwipe(f, array, index, direction);

    /// <summary>
    /// The page a flick from page <paramref name="from"/> in direction <paramref name="d"/> (+1 on,
    /// -1 back) settles on when released at <paramref name="f"/>: the start page or a neighbour
    /// within a fifth of a page, else the first page ahead of the release, else the end page.
    /// </summary>
    public static int FindNearest_FastSwipe(float f, float[] array, int from, int d)
    {
        // With one page (or none) there is no page distance and nowhere to go.
        if (array.Length < 2) return Math.Clamp(from, 0, Math.Max(0, array.Length - 1));
        float threshold = (array[1] - array[0]) * 0.2f;
        int fallback = d == 1 ? array.Length - 1 : 0;
        int step = d >= 0 ? 1 : -1;
        for (int i = from; i >= 0 && i < array.Length; i += step)
        {
            float delta = array[i] - f;
            if (Math.Abs(i - from) <= 1 && Math.Abs(delta) < threshold) return i;
            if ((d == 1 && delta > 0) || (d == -1 && delta < 0)) return i;
        }
        return fallback;
    }

    /// <summary>
    /// Runs after the scroll view has moved its content for the frame (the view is added first),
    /// so the pages are set for the place the frame will be drawn at.
    /// </summary>
    protected override void LateUpdate() => ShowPagesInView();

    /// <summary>
    /// Turns on the pages that reach into the view and off those wholly outside it. A page that
    /// holds the pointer's press stays on, so the release reaches the button that took it.
    /// </summary>
    public void ShowPagesInView()
    {
        if (!hidePagesOutOfView || scroll?.content is not { } content) return;
        var view = (scroll.viewport ?? scroll.rectTransform).WorldRect();
        float margin = Math.Abs(view.width) * VIEW_MARGIN;
        float left = Math.Min(view.x, view.xMax) - margin, right = Math.Max(view.x, view.xMax) + margin;
        float bottom = Math.Min(view.y, view.yMax) - margin, top = Math.Max(view.y, view.yMax) + margin;
        var pressed = World.Current.PressedObject;
        var pages = content.Children;
        for (int i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            bool show = true;
            if (page is RectTransform r)
            {
                var at = r.WorldRect();
                show = Math.Max(at.x, at.xMax) > left && Math.Min(at.x, at.xMax) < right
                    && Math.Max(at.y, at.yMax) > bottom && Math.Min(at.y, at.yMax) < top;
            }
            if (!show && pressed != null && pressed.transform.IsChildOf(page)) show = true;
            if (page.gameObject.activeSelf != show) page.gameObject.SetActive(show);
        }
    }

    private bool Scrolls() => scroll != null && (scroll.horizontal || scroll.vertical);

    private float GetPosition() =>
        scroll == null ? 0f : scroll.horizontal ? scroll.horizontalNormalizedPosition : scroll.verticalNormalizedPosition;

    private void SetPosition(float value)
    {
        if (scroll == null) return;
        if (scroll.horizontal) scroll.horizontalNormalizedPosition = value;
        else scroll.verticalNormalizedPosition = value;
    }

    /// <summary>Equal within float tolerance, as game engines compare positions.</summary>
    public static bool Approximately(float a, float b) =>
        Math.Abs(b - a) < Math.Max(1e-6f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8f);
}
