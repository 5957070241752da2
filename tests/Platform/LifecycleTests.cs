using Tessel.Platform;

namespace Tessel.Tests.Platform;

public class LifecycleTests
{
    private sealed class Probe : Component
    {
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
        Assert.Equal(4, probe.log.Count);
    }

    [Fact]
    public void PauseAndResumeReachEveryLiveComponentAndSceneLoadsReachSurvivorsAndNewcomers()
    {
        var host = TestScene.Create();
        Probe? built = null;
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
        Assert.Equal("destroy", left.log[^1]);
        Assert.DoesNotContain(left.log, l => l.StartsWith("loaded"));
        Assert.Equal("loaded 2 World", kept.log[^1]);
        Assert.Equal(new[] { "awake", "loaded 2 World" }, built!.log);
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
        host.Step(29);
        Assert.False(go.isDestroyed);
        host.Step();
        Assert.True(go.isDestroyed);
        Assert.Equal("destroy", probe.log[^1]);

        Debugger.IsStrict = false;
        var lines = new List<string>();
        var sink = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            new GameObject("broken").AddComponent<Throwing>();
            var healthy = new GameObject("healthy").AddComponent<Probe>();
            host.Step(2);
            Assert.Equal(2, lines.Count(l => l.Contains("'Throwing' on 'broken'")));
            Assert.Equal(new[] { "awake", "start", "update", "update" }, healthy.log);
        }
        finally
        {
            Log.Sink = sink;
            Debugger.IsStrict = true;
        }
    }

    private sealed class Throwing : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken step");
    }
}
