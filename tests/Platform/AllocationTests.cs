/*
 * Builds a scene with a hundred sprites, a running tween, a looping animator and something to
 * drag, then checks that steady frames of dragging allocate no managed memory. The theory runs
 * once with a free piece, which FollowPointer moves, and once with a scroll view. Both runs build
 * the same scene and differ in where the press lands and in what proves that the drag took effect.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Platform;

public class AllocationTests
{
    private sealed class FollowPointer : Component, IDragHandler
    {
        public void OnDrag(PointerEventData eventData)
        {
            var p = Camera.main!.ScreenToWorldPoint(eventData.position);
            transform.position = new Vector3(p.X, p.Y, 0);
        }
    }

    [Theory]
    [InlineData("piece")]
    [InlineData("scroll view")]
    public void ASteadyDragFrameAllocatesNothing(string dragged)
    {
        var host = TestScene.Create();
        var canvas = GameObject.CreateRect("canvas");
        canvas.transform.localScale = new Vector3(0.01f, 0.01f, 1);
        var hex = new Sprite("hex", SpriteShape.Hexagon);
        for (int i = 0; i < 100; i++)
        {
            var cell = GameObject.CreateRect("cell", canvas.transform);
            cell.rectTransform.sizeDelta = new Vector2(42, 36);
            // Ten to a row, since i / 10 is integer division: i = 37 gives (120, 220).
            cell.rectTransform.anchoredPosition = new Vector2(-300 + i % 10 * 60, 100 + i / 10 * 40);
            cell.AddComponent<Image>().sprite = hex;
        }
        var hint = canvas.transform.GetChild(0).gameObject;
        Tween.Value(hint, 0.2f, 0.65f, 0.6f, hint.GetComponent<Image>()!.SetColorAlpha, TweenLoop.PingPong);
        var pulse = new AnimatorController("pulse");
        pulse.AddState("Pulse", new AnimationClip("pulse", loop: true).Scale("", Ease.SineInOut, (0f, 1f), (0.5f, 1.2f), (1f, 1f)));
        hint.AddComponent<Animator>(a => a.controller = pulse);

        var piece = TestScene.Box("piece", new Vector3(0, -2, 0), new Vector2(0.5f, 0.5f), shape: SpriteShape.Hexagon);
        piece.gameObject.AddComponent<FollowPointer>();
        var viewport = GameObject.CreateRect("viewport", canvas.transform);
        viewport.rectTransform.sizeDelta = new Vector2(720, 300);
        viewport.rectTransform.anchoredPosition = new Vector2(0, -450);
        viewport.AddComponent<Image>();
        viewport.AddComponent<RectMask>();
        var content = GameObject.CreateRect("content", viewport.transform).rectTransform;
        content.sizeDelta = new Vector2(2880, 300);
        var scroll = viewport.AddComponent<ScrollRect>(s => { s.content = content; s.vertical = false; });
        int notes = 0;
        scroll.onDrag.Add(_ => notes++);
        scroll.onValueChanged.Add(_ => notes++);

        // The canvas is scaled by 0.01, so the viewport's anchored y of -450 lies at -4.5 in the
        // world.
        var start = host.ToScreen(dragged == "piece" ? piece.transform.position : new Vector3(0, -4.5f, 0));
        host.PressScreen(start);
        void Frame(int k)
        {
            Input.PostPointerMove(start + new Vector2(MathF.Sin(k * 0.1f) * 80f, MathF.Cos(k * 0.1f) * 20f));
            host.Step();
            host.Draw();
        }
        // These frames take the one-off allocations, so that the next 300 measure the steady
        // state. k carries on between the loops, so the pointer's path doesn't jump.
        for (int k = 0; k < 300; k++) Frame(k);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 300; k < 600; k++) Frame(k);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Frames that had lost the drag might allocate nothing either, so the press must still be
        // held and the drag must have had an effect.
        Assert.NotNull(host.world.PressedObject);
        if (dragged == "piece") Assert.NotEqual(new Vector3(0, -2, 0), piece.transform.position);
        else Assert.True(notes > 300);
    }
}
