/*
 * Builds a canvas of hexagon images, presses the pointer on one of them and times the frames while
 * the pointer circles. DragFrame is the timed unit: it posts a pointer move, steps the host and
 * draws. Run calls it first in a warm-up loop and then in the measured loop, with one frame
 * counter running through both so that the circle goes on without a jump. FollowPointer moves the
 * pressed image and counts its drag events, which Run checks before it trusts the timings.
 */
using System.Diagnostics;
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Bench;

/// <summary>
/// The headless frame loop with drawing over 500 images while the pointer drags one of them in
/// a circle: time per frame and managed bytes allocated per frame in the steady drag.
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    public string Name => "frame";

    private const int Images = 500;
    private const int WarmupFrames = 600;
    private const int MeasuredFrames = 2000;
    private const int WarmupMilliseconds = 1500;

    public void Run(TextWriter output)
    {
        var host = new HeadlessHost(540, 960, strict: true);
        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().orthographicSize = 6.4f;
        cameraObject.AddComponent<UICamera>(DesignBox.Apply);

        var canvas = GameObject.CreateRect("Canvas");
        // At this scale the 720 by 1280 canvas spans 7.2 by 12.8 world units, and 12.8 is twice
        // the orthographic size of 6.4.
        canvas.transform.localScale = new Vector3(0.01f, 0.01f, 1f);
        canvas.rectTransform.sizeDelta = new Vector2(720, 1280);
        canvas.AddComponent<CanvasGroup>();

        var hex = new Sprite("hex", SpriteShape.Hexagon) { bevel = 0.3f };
        GameObject? dragged = null;
        for (int i = 0; i < Images; i++)
        {
            var go = GameObject.CreateRect("cell " + i, canvas.transform);
            go.rectTransform.sizeDelta = new Vector2(42, 36);
            // Fills 25 rows of 20 from the bottom left. Cell 250, the one dragged, has column 10
            // and row 12 and so sits at (0, -120).
            go.rectTransform.anchoredPosition = new Vector2(-320 + (i % 20) * 32, -600 + (i / 20) * 40);
            var image = go.AddComponent<Image>();
            image.sprite = hex;
            image.color = new Color(0.2f + (i % 7) * 0.1f, 0.5f, 0.8f);
            if (i == Images / 2) dragged = go;
        }
        // What else runs every frame of a level: a pulsing hint (endless value tween) and a looping animation.
        var hint = canvas.transform.GetChild(0).gameObject.GetComponent<Image>()!;
        Tween.Value(hint.gameObject, 0.2f, 0.65f, 0.6f, hint.SetColorAlpha, TweenLoop.PingPong);
        var pulse = new AnimatorController("pulse");
        pulse.AddState("Pulse", new AnimationClip("pulse", loop: true)
            .Scale("", Ease.SineInOut, (0f, 1f), (0.5f, 1.1f), (1f, 1f))
            .GraphicColor("", Ease.Linear, (0f, Color.white), (1f, new Color(1f, 1f, 1f, 0.5f))));
        canvas.transform.GetChild(1).gameObject.AddComponent<Animator>(a => a.controller = pulse);

        var follower = dragged!.AddComponent<FollowPointer>();
        dragged.transform.SetAsLastSibling();

        // Taken once before the press, because the image moves afterwards and the circle must stay
        // anchored to the press point.
        var start = host.ToScreen(dragged.transform.position);
        Input.PostPointerDown(start);
        host.Step();
        host.Draw();
        int frame = 0;
        // Long enough for the runtime to finish recompiling the hot methods before measuring.
        var clock = Stopwatch.StartNew();
        // Goes on until both limits are met, so a fast machine runs more than 600 frames to fill
        // the 1500 ms.
        for (; frame < WarmupFrames || clock.ElapsedMilliseconds < WarmupMilliseconds; frame++) DragFrame(host, start, frame);
        int warmup = frame;
        // Without this check a missed press would give the figures of a scene in which nothing is
        // dragged.
        if (!host.world.PressedObject!.Equals(dragged) || follower.steps == 0)
            throw new InvalidOperationException("The drag did not reach the dragged image.");

        // Allocated before the byte counter is read, so the array does not count towards the
        // frames.
        var times = new double[MeasuredFrames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        int collections = GC.CollectionCount(0);
        for (int i = 0; i < MeasuredFrames; i++, frame++)
        {
            long t0 = clock.ElapsedTicks;
            DragFrame(host, start, frame);
            times[i] = (clock.ElapsedTicks - t0) * 1000.0 / Stopwatch.Frequency;
        }
        // Read before the sorting and the report, whose strings would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        collections = GC.CollectionCount(0) - collections;

        // The percentiles are picked by index from the sorted times: 1000 for the median and 1980
        // for the 99th, which leaves 19 slower frames above it.
        Array.Sort(times);
        double total = 0;
        foreach (var t in times) total += t;
        output.WriteLine($"scene: {Images} images, one dragged in a circle, a ping-pong tween, a looping animator, the fitting camera; {MeasuredFrames} frames measured after {warmup} of warm-up");
        output.WriteLine($"draw list: {host.drawList.Count} items a frame");
        output.WriteLine($"time per frame: mean {total / MeasuredFrames:F4} ms, median {times[MeasuredFrames / 2]:F4} ms, 99th percentile {times[MeasuredFrames * 99 / 100]:F4} ms");
        output.WriteLine($"managed bytes allocated per frame: {allocated / (double)MeasuredFrames:F1} ({allocated} in all, {collections} gen-0 collections)");
    }

    private static void DragFrame(HeadlessHost host, Vector2 start, int frame)
    {
        // A full turn takes about 126 frames. At angle 0 the offset is (0, 0), so the drag starts
        // at the press point and circles a centre 120 to its left.
        float angle = frame * 0.05f;
        Input.PostPointerMove(start + new Vector2(MathF.Cos(angle) * 120f - 120f, MathF.Sin(angle) * 120f));
        host.Step();
        host.Draw();
    }

    /// <summary>Keeps its object under the pointer while it is dragged.</summary>
    private sealed class FollowPointer : Component, IDragHandler
    {
        public int steps;

        public void OnDrag(PointerEventData eventData)
        {
            var camera = Camera.main!;
            var p = camera.ScreenToWorldPoint(eventData.position);
            // Z is kept, so the drag moves the image in its own plane.
            transform.position = new Vector3(p.X, p.Y, transform.position.Z);
            steps++;
        }
    }
}
