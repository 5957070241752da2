/*
 * Checks small helpers: calls to the host activity, the off-screen test, a change of alpha and
 * timed destruction. The host is a static that one test replaces with a recorder and puts back,
 * while the others build a headless world and move it on with Step.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Util;

public class UtilityTests
{
    private sealed class RecordingHost : IHostActivity
    {
        public readonly List<string> calls = new();
        public object?[] lastArgs = Array.Empty<object?>();

        public void Call(string methodName, params object?[] args)
        {
            lastArgs = args;
            // Records the type beside each value, so the number 3 can be told from the text "3".
            calls.Add(methodName + "(" + string.Join(",", args.Select(a => a + ":" + a?.GetType().Name)) + ")");
        }

        public T Call<T>(string methodName, params object?[] args)
        {
            // Goes through the plain Call so that questions to the host land in the same list, in
            // order.
            Call(methodName, args);
            // The detour through object is needed to turn a bool into an open type T. It works
            // only when T is bool; another type throws an InvalidCastException.
            return (T)(object)(args[0] as string == "com.installed");
        }
    }

    [Fact]
    public void HostCallsUseTheHostsMethodNamesAndArguments()
    {
        var old = CUtils.host;
        var host = new RecordingHost();
        CUtils.host = host;
        try
        {
            Assert.True(CUtils.IsAppInstalled("com.installed"));
            Assert.False(CUtils.IsAppInstalled("com.other"));
            CUtils.OpenStore();
            CUtils.OpenStore("com.promoted");
            CUtils.ShowToast("Hello");
            CUtils.PushNotification(3);
            Assert.IsType<int>(host.lastArgs[0]);
        }
        finally { CUtils.host = old; }
        // The list is compared in order and letter for letter. OpenStore has two routes: without
        // an argument it calls linkGooglePlay, with one it calls OpenStore.
        Assert.Equal(new[]
        {
            "isAppInstalled(com.installed:String)",
            "isAppInstalled(com.other:String)",
            "linkGooglePlay()",
            "OpenStore(com.promoted:String)",
            "showToast(Hello:String)",
            "pushNotificaiton(3:Int32)",
        }, host.calls);
        // The host found at the start must be the desktop one, which holds only as long as other
        // tests restore what they replace.
        Assert.IsType<DesktopHostActivity>(old);
    }

    /// <summary>
    /// The limits are 1.5 + 0.5 = 2 across and 2 + 0.5 = 2.5 up and down. A point exactly on a
    /// limit, corner included, still counts as on screen.
    /// </summary>
    [Theory]
    // UI camera half-extents 1.5 x 2 (a 300 x 400 design box on a 300 x 400 screen); padding 0.5
    [InlineData(0f, 0f, false)]
    [InlineData(2f, 0f, false)]
    [InlineData(-2f, 0f, false)]
    [InlineData(2.0001f, 0f, true)]
    [InlineData(-2.0001f, 0f, true)]
    [InlineData(0f, 2.5f, false)]
    [InlineData(0f, -2.5f, false)]
    [InlineData(0f, 2.5001f, true)]
    [InlineData(0f, -2.5001f, true)]
    [InlineData(2f, 2.5f, false)]
    [InlineData(3f, -3f, true)]
    public void AWorldPositionIsOutOfScreenOnlyBeyondThePaddedEdge(float x, float y, bool outside)
    {
        var host = new HeadlessHost(300, 400);
        var go = new GameObject("ui camera");
        go.AddComponent<Camera>();
        go.AddComponent<UICamera>(c => { c.minWidth = c.maxWidth = 300; c.minHeight = 400; c.maxHeight = 500; });
        Assert.Equal((1.5f, 2f), (UICamera.instance!.width, UICamera.instance.height));
        Assert.Equal(outside, CUtils.IsOutOfScreen(new Vector3(x, y, 7), 0.5f));
        GameObject.Destroy(go);
        host.Step();
        // Once the camera is gone there is no size to measure against, and the call throws instead
        // of answering.
        Assert.Throws<InvalidOperationException>(() => CUtils.IsOutOfScreen(Vector3.Zero, 0));
    }

    [Fact]
    public void SetColorAlphaKeepsTheColourAndDestroyAfterTimeWaitsFromItsStart()
    {
        var host = new HeadlessHost();
        var image = GameObject.CreateRect("cell").AddComponent<Image>();
        image.color = new Color(0.1f, 0.2f, 0.3f, 0.9f);
        image.SetColorAlpha(0.25f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), image.color);

        // These steps pass before the spark exists. If its wait ran from the start of the world,
        // it would end too early and fail the check after 30 steps.
        host.Step(10);
        var spark = new GameObject("spark");
        spark.AddComponent<DestroyAfterTime>(d => d.time = 0.5f);
        host.Step(30);
        Assert.False(spark.isDestroyed);
        // The spark outlives 30 steps and goes on the 31st, so a change in step length or in the
        // comparison shows here.
        host.Step();
        Assert.True(spark.isDestroyed);
    }
}
