/*
 * Checks three rules of a frame and of the scene: a requested load waits for the end of the frame,
 * a used key press is hidden from later components, and searches leave out inactive or destroyed
 * objects. The first two tests let components write into a shared list during their updates, so
 * the order of the entries is the order of the steps. They rely on components updating in the
 * order they were created.
 */
using Tessel.Platform;

namespace Tessel.Tests.Platform;

public class SceneQueryAndKeyUseTests
{
    private sealed class Loader : Component
    {
        public List<string>? log;
        public bool load;
        protected override void Update()
        {
            if (!load) return;
            // Cleared before the request, so the load is asked for once and not again in the next
            // frame.
            load = false;
            // Despite its name this returns before the scene is built: the line after it is logged
            // ahead of "built".
            World.Current.scenes.LoadSceneNow(5);
            log!.Add("after the load was asked for");
        }
    }

    private sealed class Later : Component
    {
        public List<string>? log;
        protected override void Update() => log!.Add("later component");
        protected override void LateUpdate() => log!.Add("late step");
    }

    [Fact]
    public void ASceneLoadAskedForDuringAFrameHappensAtItsEndAfterEveryStepOfThatFrame()
    {
        var host = TestScene.Create();
        var log = new List<string>();
        host.world.scenes.Register(5, "Next", () => log.Add("built"));
        var loader = new GameObject("loader").AddComponent<Loader>(l => l.log = log);
        new GameObject("later").AddComponent<Later>(l => l.log = log);
        host.Step();
        // Drops what the first frame logged, so the list holds the frame of the load alone.
        log.Clear();

        loader.load = true;
        host.Step();
        Assert.Equal(new[] { "after the load was asked for", "later component", "late step", "built" }, log);
        Assert.False(host.world.inFrame);
    }

    private sealed class BackTaker : Component
    {
        public List<string>? log;
        public bool take;
        protected override void Update()
        {
            // UseKeyDown reports the press and consumes it, while GetKeyDown only looks.
            if (take ? Input.UseKeyDown(Key.Back) : Input.GetKeyDown(Key.Back)) log!.Add(gameObject.name);
        }
    }

    [Fact]
    public void AKeyPressUsedByOneComponentIsNotSeenByTheNextInTheSameFrame()
    {
        var host = TestScene.Create();
        var log = new List<string>();
        // The taker has to be created first. In the opposite order the other component would see
        // the press before it was used, and both names would be logged.
        new GameObject("taker").AddComponent<BackTaker>(b => { b.log = log; b.take = true; });
        new GameObject("beneath").AddComponent<BackTaker>(b => b.log = log);
        host.Step();
        host.PressKey(Key.Back);
        Assert.Equal(new[] { "taker" }, log);
        // The press stays used after the components are done, so asking again finds nothing.
        Assert.False(Input.UseKeyDown(Key.Back));
    }

    [Fact]
    public void ObjectsAreFoundByTagAndComponentsByTypeActiveOrNot()
    {
        TestScene.Create();
        var root = new GameObject("root");
        var controller = new GameObject("controller", root.transform) { tag = "GameController" };
        var hidden = new GameObject("hidden", root.transform) { tag = "GameController" };
        hidden.SetActive(false);
        var a = controller.AddComponent<Text>();
        var b = hidden.AddComponent<Text>();
        var gone = new GameObject("gone") { tag = "GameController" };
        gone.AddComponent<Text>();
        // No frame is stepped after this, so the searches must leave the object out from the
        // moment Destroy is called.
        GameObject.Destroy(gone);

        Assert.Same(controller, GameObject.FindWithTag("GameController"));
        Assert.Equal(new[] { controller }, GameObject.FindGameObjectsWithTag("GameController"));
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.Equal(new[] { a }, GameObject.FindObjectsOfType<Text>());
        // Including inactive objects brings back the hidden one but not the destroyed one.
        Assert.Equal(new[] { a, b }, GameObject.FindObjectsOfType<Text>(includeInactive: true));
    }
}
