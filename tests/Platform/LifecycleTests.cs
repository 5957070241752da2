/*
 * Checks when a component's callbacks run, from being added to being destroyed. A Probe writes
 * each callback to its own list, and the tests step the host and compare those lists. They cover
 * activation, pause and scene messages, delayed destruction, a component that throws, and a tree
 * that is altered while it is being destroyed. Meddler makes those alterations through one method,
 * called either from its own OnDestroy or by the test right after the parent was marked for
 * destruction.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Platform;

public class LifecycleTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// One list per component, which the test can still read after the object is destroyed.
        /// </summary>
        public readonly List<string> log = new();
        protected override void Awake() => log.Add("awake");
        protected override void Start() => log.Add("start");
        protected override void Update() => log.Add("update");
        protected override void OnDestroy() => log.Add("destroy");
        protected override void OnApplicationPause(bool paused) => log.Add(paused ? "pause" : "resume");
        protected override void OnSceneLoaded(int sceneIndex, string sceneName) => log.Add($"loaded {sceneIndex} {sceneName}");
    }

    [Fact]
    public void InitialiserRunsBeforeAwakeAndStartWaitsUntilTheObjectIsActive()
    {
        var host = TestScene.Create();
        var go = new GameObject("dialog");
        go.SetActive(false);
        string? seenInAwake = null;
        // The log is empty only if Awake has not run yet, so the value caught here tells which
        // came first. Awake itself runs at once even though the object is inactive; only Start and
        // Update wait.
        var probe = go.AddComponent<Probe>(p => seenInAwake = p.log.Count == 0 ? "fresh" : "late");
        Assert.Equal("fresh", seenInAwake);
        Assert.Equal(new[] { "awake" }, probe.log);

        host.Step(3);
        Assert.Equal(new[] { "awake" }, probe.log);
        go.SetActive(true);
        host.Step(2);
        Assert.Equal(new[] { "awake", "start", "update", "update" }, probe.log);

        probe.enabled = false;
        host.Step();
        // Still the four entries from before: a disabled component gets no update.
        Assert.Equal(4, probe.log.Count);
    }

    [Fact]
    public void PauseAndResumeReachEveryLiveComponentAndSceneLoadsReachSurvivorsAndNewcomers()
    {
        var host = TestScene.Create();
        Probe? built = null;
        // The builder runs when scene 2 is loaded, so the variable stays null until then.
        host.world.scenes.Register(2, "World", () => built = new GameObject("controller").AddComponent<Probe>());
        var survivor = new GameObject("persistent");
        GameObject.DontDestroyOnLoad(survivor);
        var kept = survivor.AddComponent<Probe>();
        var left = new GameObject("old scene").AddComponent<Probe>();
        host.Step();

        host.world.NotifyApplicationPause(true);
        host.world.NotifyApplicationPause(false);
        Assert.Equal(new[] { "awake", "start", "update", "pause", "resume" }, kept.log);
        Assert.Equal(new[] { "awake", "start", "update", "pause", "resume" }, left.log);

        host.world.scenes.LoadScene(2);
        host.Step();
        // The old scene is torn down before the load is announced, so its component hears destroy
        // last and no loaded message.
        Assert.Equal("destroy", left.log[^1]);
        Assert.DoesNotContain(left.log, l => l.StartsWith("loaded"));
        Assert.Equal("loaded 2 World", kept.log[^1]);
        // The new scene starts in the step that built it, before it is drawn, and updates from the next one.
        Assert.Equal(new[] { "awake", "loaded 2 World", "start" }, built!.log);
        host.Step();
        Assert.Equal(new[] { "awake", "loaded 2 World", "start", "update" }, built.log);
    }

    [Fact]
    public void ADelayedDestroyWaitsItsGameTimeAndAFailingStepIsLoggedNotFatal()
    {
        var host = TestScene.Create();
        var go = new GameObject("toast");
        var probe = go.AddComponent<Probe>();
        GameObject.Destroy(go, 0.5f);
        // Half a second of game time is 30 steps of 1/60 second, so after 29 the object is still
        // there and the next step removes it.
        host.Step(29);
        Assert.False(go.isDestroyed);
        host.Step();
        Assert.True(go.isDestroyed);
        Assert.Equal("destroy", probe.log[^1]);

        // Strictness is off while a component throws on purpose, so that the error is logged. This
        // setting and the log sink are static, so both are set in the finally block even when an
        // assertion fails.
        Debugger.IsStrict = false;
        var lines = new List<string>();
        var sink = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            new GameObject("broken").AddComponent<Throwing>();
            var healthy = new GameObject("healthy").AddComponent<Probe>();
            host.Step(2);
            // One line for each of the two steps: a component that throws is called again in the
            // next frame, and the others still get their updates.
            Assert.Equal(2, lines.Count(l => l.Contains("'Throwing' on 'broken'")));
            Assert.Equal(new[] { "awake", "start", "update", "update" }, healthy.log);
        }
        finally
        {
            Log.Sink = sink;
            Debugger.IsStrict = true;
        }
    }

    /// <summary>Does one thing to the tree it sits in, from its destroy step or when told.</summary>
    private sealed class Meddler : Component
    {
        /// <summary>
        /// Chooses the case in Do; a name that matches none does nothing there.
        /// </summary>
        public string act = "";
        public bool inOnDestroy;
        public GameObject? sibling;
        public readonly List<Probe> spawned = new();
        /// <summary>
        /// Counts tweens that ran to completion on spawned objects, and has to stay 0 because those
        /// objects go first.
        /// </summary>
        public int callbacks;

        protected override void OnDestroy()
        {
            if (inOnDestroy) Do();
        }

        public void Do()
        {
            // Read before the tree is changed, as detaching clears it. This needs the link to the
            // parent to be intact even during the destroy step.
            var board = transform.parent!;
            switch (act)
            {
                case "detach itself": transform.SetParent(null); break;
                case "move sibling out": sibling!.transform.SetParent(null); break;
                case "destroy sibling": GameObject.Destroy(sibling); break;
                case "spawn sibling": Spawn(board); break;
                case "spawn child": Spawn(transform); break;
                // The object starts as a root and only then moves under the doomed board, so it
                // tests joining the tree and not being created in it.
                case "move in": Spawn(null).transform.SetParent(board); break;
            }
        }

        private GameObject Spawn(Transform? parent)
        {
            var go = new GameObject("spawned", parent);
            spawned.Add(go.AddComponent<Probe>());
            // At 0.05 seconds the tween would end within about three steps, so the ten steps the
            // test runs afterwards would reveal one that outlived its object.
            Tween.MoveTo(go, Vector3.One, 0.05f, () => callbacks++);
            return go;
        }
    }

    [Theory]
    [InlineData("detach itself", true)]
    [InlineData("move sibling out", true)]
    [InlineData("destroy sibling", true)]
    [InlineData("spawn sibling", true)]
    [InlineData("spawn child", true)]
    [InlineData("spawn sibling", false)]
    [InlineData("spawn child", false)]
    [InlineData("move in", false)]
    public void ADestroyedTreeLeavesWholeWhateverIsDoneToItBeforeItGoes(string act, bool inOnDestroy)
    {
        var host = TestScene.Create();
        var board = new GameObject("board");
        var meddlerObject = new GameObject("meddler", board.transform);
        var sibling = new GameObject("sibling", board.transform);
        var siblingProbe = sibling.AddComponent<Probe>();
        // The sibling is created first so that the initialiser can hand it over before any
        // callback of the meddler runs.
        var meddler = meddlerObject.AddComponent<Meddler>(m =>
        {
            m.act = act;
            m.inOnDestroy = inOnDestroy;
            m.sibling = sibling;
        });
        host.Step();

        // This only marks the board; the tree stays linked until the end of the next step, which
        // is what lets Do still find its parent.
        GameObject.Destroy(board);
        // Done before the end of the frame, an object put under the board goes with it.
        if (!inOnDestroy) meddler.Do();
        host.Step();
        // ToList fixes the counts now. A lazy query would be evaluated again after the ten steps
        // and so would match the later counts whatever happened.
        var heard = meddler.spawned.Select(p => p.log.Count).ToList();
        host.Step(10);

        // Objects that were detached to the root must be gone too, so only the scene's camera may
        // be left.
        Assert.Equal(new[] { "Main Camera" }, host.world.Roots.Select(t => t.gameObject.name));
        Assert.Equal(1, host.world.ComponentCount);
        Assert.Equal(0, host.world.TweenCount);
        Assert.Equal(0, meddler.callbacks);
        Assert.Equal("destroy", siblingProbe.log[^1]);
        // The three spawning cases create exactly one object, which also shows that Do ran once
        // and neither twice nor not at all.
        Assert.Equal(act is "spawn sibling" or "spawn child" or "move in" ? 1 : 0, meddler.spawned.Count);
        // Each new object heard its destroy step last and nothing since.
        Assert.Equal(heard, meddler.spawned.Select(p => p.log.Count));
        Assert.All(meddler.spawned, p => Assert.Equal("destroy", p.log[^1]));
    }

    private sealed class Throwing : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken step");
    }
}
