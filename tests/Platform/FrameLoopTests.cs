/*
 * Checks what one host step does to a component and how pointer input finds its target. The first
 * test has a recording component add a line to a static log from each lifecycle method and
 * compares that log after every step, so order counts as well as content. The second sends clicks,
 * presses, moves and releases at overlapping boxes and reads the event text each probe gathered.
 */
using System.Collections;
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Platform;

public class FrameLoopTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so the log outlives the component and is shared by all instances; it has to be
        /// cleared before each stretch that is compared.
        /// </summary>
        public static readonly List<string> log = new();
        public string label = "";

        protected override void Awake() => log.Add(label + ":awake");
        protected override void Start()
        {
            log.Add(label + ":start");
            StartCoroutine(Routine());
        }
        protected override void Update() => log.Add(label + ":update");
        protected override void LateUpdate() => log.Add(label + ":late");
        protected override void OnDestroy() => log.Add(label + ":destroy");

        /// <summary>
        /// The part before the yield runs in the frame that starts the routine, ahead of the first
        /// update; the rest runs in the next frame, between update and late update.
        /// </summary>
        private IEnumerator Routine()
        {
            log.Add(label + ":routine0");
            yield return null;
            log.Add(label + ":routine1");
        }
    }

    [Fact]
    public void StepsRunInTheWrittenOrderAndDestructionWaitsForTheEndOfTheFrame()
    {
        var host = TestScene.Create();
        Recorder.log.Clear();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { ":awake" }, Recorder.log);

        MainThread.Post(() => Recorder.log.Add("posted"));
        host.Step();
        Assert.Equal(new[] { ":awake", "posted", ":start", ":routine0", ":update", ":late" }, Recorder.log);

        Recorder.log.Clear();
        host.Step();
        Assert.Equal(new[] { ":update", ":routine1", ":late" }, Recorder.log);

        Recorder.log.Clear();
        // Destroy marks the object at once but runs no callback; that comes at the end of the next
        // step.
        GameObject.Destroy(go);
        Assert.True(go.isDestroyed);
        Assert.Empty(Recorder.log);
        host.Step();
        // As in a game engine, a destroyed object finishes the frame before it goes.
        Assert.Equal(new[] { ":update", ":late", ":destroy" }, Recorder.log);
        Recorder.log.Clear();
        host.Step();
        Assert.Empty(Recorder.log);
        Assert.DoesNotContain(go.transform, host.world.Roots);
    }

    [Fact]
    public void PressGoesToTheTopmostHexAndDragAndReleaseFollowThePress()
    {
        var host = TestScene.Create();
        var below = TestScene.Box("below", Vector3.Zero, new Vector2(2, 2));
        var hex = TestScene.Box("hex", Vector3.Zero, new Vector2(0.84f, 0.72744f), shape: SpriteShape.Hexagon);
        var probe = hex.gameObject.AddComponent<PointerRoutingTests.Probe>();
        var under = below.gameObject.AddComponent<PointerRoutingTests.Probe>();

        // The box corner lies outside the hexagon, so it falls through to the square below.
        host.Click(new Vector3(0.40f, 0.34f, 0));
        Assert.Equal("down up click", under.Events);
        Assert.Equal("", probe.Events);

        host.Press(Vector3.Zero);
        // From here the pointer is outside both boxes, yet the hexagon's probe goes on receiving
        // events because it took the press. Releasing away from it gives end and up, but no click.
        host.Move(new Vector3(2.5f, 0, 0));
        host.Move(new Vector3(3, 1, 0));
        host.Release(new Vector3(3, 1, 0));
        Assert.Equal("down begin drag drag end up", probe.Events);
    }
}
