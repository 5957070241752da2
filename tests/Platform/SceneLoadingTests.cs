/*
 * Checks how scenes are loaded and switched, and how work from other threads reaches the main
 * thread. A scene is registered with a build action and, for background loads, a prepare task that
 * reports progress; the tests hold that task at chosen points and step the host to see what a
 * frame makes of it. Building happens only after the preparation has succeeded and the switch is
 * allowed. Small components record progress, updates and scene notifications for the assertions.
 */
using System.Collections;
using Tessel.Platform;

namespace Tessel.Tests.Platform;

public class SceneLoadingTests
{
    private sealed class Loader : Component
    {
        public AsyncOperation? operation;
        public readonly List<float> shown = new();
        public Image? bar;

        /// <summary>
        /// Polls the operation once a frame and copies its progress into the bar. The loop does not
        /// see the final 1, because the switch destroys this component together with its scene.
        /// </summary>
        public IEnumerator Load(string scene)
        {
            operation = gameObject.world.scenes.LoadSceneAsync(scene);
            while (!operation.isDone)
            {
                bar!.fillAmount = operation.progress;
                shown.Add(operation.progress);
                yield return null;
            }
        }
    }

    /// <summary>
    /// Placed on an object kept across the switch, it counts its updates and notes the scenes it is
    /// told about.
    /// </summary>
    private sealed class Survivor : Component
    {
        public readonly List<string> loaded = new();
        public int updates;
        protected override void Update() => updates++;
        protected override void OnSceneLoaded(int sceneIndex, string sceneName) => loaded.Add(sceneIndex + " " + sceneName);
    }

    [Fact]
    public void ABackgroundLoadReportsProgressOverSeveralFramesThenSwitchesKeepingTheSurvivors()
    {
        var host = TestScene.Create();
        // The two semaphores run the preparation in lockstep with the test: gate lets it take one
        // step, and reported tells the test that the step's progress is in. Without them the
        // frames could miss an intermediate value.
        var gate = new SemaphoreSlim(0);
        var reported = new SemaphoreSlim(0);
        bool homeBuilt = false;
        host.world.scenes.Register(new SceneDefinition(1, "Home", () =>
        {
            homeBuilt = true;
            new GameObject("home controller");
        })
        {
            prepare = async (progress, token) =>
            {
                for (int step = 1; step <= 3; step++)
                {
                    await gate.WaitAsync(token);
                    progress.Report(step / 4f);
                    reported.Release();
                }
                // A fourth permit is needed after the last report, so the load is still unfinished
                // while the third value is checked.
                await gate.WaitAsync(token);
            },
        });
        var persistent = new GameObject("persistent");
        GameObject.DontDestroyOnLoad(persistent);
        var survivor = persistent.AddComponent<Survivor>();
        var splash = new GameObject("splash");
        var bar = TestScene.Box("bar", default, new System.Numerics.Vector2(4, 0.2f), splash.transform);
        var loader = splash.AddComponent<Loader>(l => l.bar = bar);
        loader.StartCoroutine(loader.Load("Home"));

        host.Step(3);
        Assert.False(homeBuilt);
        for (int step = 1; step <= 3; step++)
        {
            gate.Release();
            // This blocks the main thread, so the preparation has to get on without any frame
            // being run.
            Assert.True(reported.Wait(TimeSpan.FromSeconds(10)));
            host.Step(2);
            // The preparation's own share fills the first nine tenths: reports of 0.25, 0.5 and
            // 0.75 show as 0.225, 0.45 and 0.675.
            Assert.Equal(step / 4f * 0.9f, bar.fillAmount, 5);
            Assert.False(homeBuilt);
            Assert.False(loader.operation!.isDone);
        }

        gate.Release();
        // Waits for the task without stepping, so that the one frame that follows is the one that
        // switches.
        Assert.True(SpinWait.SpinUntil(() => loader.operation!.preparation!.IsCompleted, TimeSpan.FromSeconds(10)));
        int updatesBefore = survivor.updates;
        host.Step();
        Assert.True(homeBuilt);
        Assert.True(loader.operation!.isDone);
        Assert.Equal(1f, loader.operation.progress);
        // The loader went with the splash object, but its plain fields can still be read below.
        Assert.True(splash.isDestroyed);
        Assert.False(persistent.isDestroyed);
        Assert.Equal(new[] { "1 Home" }, survivor.loaded);
        // The old scene's roots are gone, and the survivor comes before the object the new scene
        // built.
        Assert.Equal(new[] { "persistent", "home controller" }, host.world.Roots.Select(r => r.gameObject.name));
        host.Step();
        // The survivor updates once in the frame of the switch and once in the next, so the switch
        // neither skips nor repeats an update.
        Assert.Equal(updatesBefore + 2, survivor.updates);
        // Progress only grows while loading, and the bar saw the steps in between.
        Assert.Equal(loader.shown.OrderBy(p => p), loader.shown);
        Assert.Contains(0.45f, loader.shown.Select(p => MathF.Round(p, 4)));
    }

    [Fact]
    public void ALoadHeldBackWaitsAtNinetyPercentUntilItMaySwitch()
    {
        var host = TestScene.Create();
        host.world.scenes.Register(new SceneDefinition(3, "Levels", () => new GameObject("levels"))
        {
            prepare = (progress, _) => { progress.Report(1f); return Task.CompletedTask; },
        });
        var op = host.world.scenes.LoadSceneAsync(3);
        // This has to be set before the next frame, which could otherwise switch as soon as it
        // finds the preparation finished.
        op.allowSceneActivation = false;
        Assert.True(SpinWait.SpinUntil(() => op.preparation!.IsCompleted, TimeSpan.FromSeconds(10)));
        // A preparation that reported everything done is not ready until it has returned.
        Assert.True(op.progress < SceneManager.ReadyProgress);
        // It takes a frame to notice the finished preparation. Progress then stands at 0.9 and
        // stays there for as long as the switch is held back.
        host.Step(5);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal("levels", Assert.Single(host.world.Roots).gameObject.name);
    }

    [Fact]
    public void AFailedPreparationKeepsTheCurrentSceneAndSaysWhyOnTheOperationAndInTheLog()
    {
        var host = TestScene.Create();
        new GameObject("splash");
        host.world.scenes.Register(new SceneDefinition(3, "Levels", () => new GameObject("levels"))
        {
            prepare = (progress, _) =>
            {
                progress.Report(0.5f);
                // The failure arrives through the returned task. Its message ends up in the
                // operation's error, behind the name of the scene.
                return Task.FromException(new IOException("The level records are missing; reinstall the game's data folder."));
            },
        });
        var lines = new List<string>();
        var sink = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            var op = host.world.scenes.LoadSceneAsync(3);
            var told = new List<AsyncOperation>();
            op.completed.Add(told.Add);
            // IsCompleted is also true for a task that failed, so the wait ends here as well.
            Assert.True(SpinWait.SpinUntil(() => op.preparation!.IsCompleted, TimeSpan.FromSeconds(10)));
            host.Step(3);
            Assert.True(op.isFailed);
            Assert.False(op.isDone);
            Assert.True(op.progress < SceneManager.ReadyProgress);
            Assert.Equal("The scene 'Levels' could not be loaded: The level records are missing; reinstall the game's data folder.", op.error);
            // Listeners are told about a failure too, and just once although three frames have
            // passed; they have to look at isFailed to tell the outcome.
            Assert.Equal(new[] { op }, told);
            Assert.Contains(lines, l => l.StartsWith("error: ") && l.Contains(op.error!));
            // The build action was not run, so the roots are those from before the load.
            Assert.Equal(new[] { "Main Camera", "splash" }, host.world.Roots.Select(r => r.gameObject.name));
        }
        finally { Log.Sink = sink; }
    }

    /// <summary>
    /// Writes a mark at each update, which shows whether posted work ran before or after the
    /// components.
    /// </summary>
    private sealed class UpdateMarker : Component
    {
        public List<string>? log;
        protected override void Update() => log!.Add("update");
    }

    [Fact]
    public void WorkPostedFromOtherThreadsRunsOnTheMainThreadAtTheStartOfTheNextFrame()
    {
        var host = TestScene.Create();
        var log = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        // This set, the counter and the log have no lock. That works because the posted actions
        // run one after another on the main thread.
        var threads = new HashSet<int>();
        int ran = 0;
        new GameObject("marker").AddComponent<UpdateMarker>(m => m.log = log);

        var posters = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 50; i++)
                MainThread.Post(() =>
                {
                    threads.Add(Environment.CurrentManagedThreadId);
                    ran++;
                    // Consecutive runs collapse into a single entry, so 200 actions leave one
                    // "posted", and an update in between would show up as a second.
                    if (log.Count == 0 || log[^1] != "posted") log.Add("posted");
                });
        })).ToArray();
        Assert.True(SpinWait.SpinUntil(() => posters.All(p => p.IsCompleted), TimeSpan.FromSeconds(10)));
        // Posting only queues the work; none of it runs before a frame does.
        Assert.Equal(0, ran);

        // The inner action is queued while the outer one runs, and must wait for the following
        // frame. Work that posts itself again therefore cannot hold up a frame.
        MainThread.Post(() => MainThread.Post(() => log.Add("posted by posted work")));
        host.Step();
        Assert.Equal(200, ran);
        Assert.Equal(new[] { mainThread }, threads);
        Assert.Equal(new[] { "posted", "update" }, log);
        host.Step();
        Assert.Equal(new[] { "posted", "update", "posted by posted work", "update" }, log);
    }

    private sealed class PiecesLaidOutAtStart : Component
    {
        public int updates;
        /// <summary>
        /// The piece exists only once Start has run, so finding it in the draw list proves that
        /// Start came before drawing.
        /// </summary>
        protected override void Start() => TestScene.Box("piece", System.Numerics.Vector3.Zero, new System.Numerics.Vector2(1, 1), transform);
        protected override void Update() => updates++;
    }

    [Fact]
    public void AScenesStartStepsRunBeforeItsFirstDrawingAndItsUpdatesFromTheNextFrameOn()
    {
        var host = TestScene.Create();
        PiecesLaidOutAtStart? board = null;
        // The build action assigns board anew at each load, so the assertions look at the latest
        // instance.
        host.world.scenes.Register(new SceneDefinition(1, "Board", () => board = GameObject.CreateRect("board").AddComponent<PiecesLaidOutAtStart>()));
        host.world.scenes.LoadScene("Board");
        host.Step();
        host.Draw();
        Assert.Contains(host.drawList.Items, i => i.image?.gameObject.name == "piece");
        // The switch comes after the updates of its frame, so the new component has started but
        // has not been updated yet.
        Assert.Equal(0, board!.updates);

        // Loading the same scene again builds and starts it afresh.
        host.world.scenes.LoadScene("Board");
        host.Step();
        host.Draw();
        Assert.Contains(host.drawList.Items, i => i.image?.gameObject.name == "piece");
        // The zero belongs to the second board, which shows that the component was built again and
        // not reused.
        Assert.Equal(0, board!.updates);
        host.Step();
        Assert.Equal(1, board.updates);
    }
}
