/*
 * Checks that advertisement notifications raised on other threads change the game only when a
 * frame runs on the main thread. The first test floods the manager's current advertisements from
 * four workers while the main thread steps frames, and records any log line or hint change that
 * happens elsewhere. The second follows one reward from its notification through the MainThread
 * queue to the next frame.
 */
using Tessel.Platform;
using Tessel.Tests.Scenes;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Rewards;

/// <summary>The network's notifications come from other threads; the game changes only on the main thread, in a frame.</summary>
[Collection(PrefsCollection.Name)]
public sealed class AdThreadTests : GameSceneTestBase
{
    [Fact]
    public void EveryNotificationRaisedFromWorkerThreadsWhileFramesRunTouchesTheGameOnlyOnTheMainThread()
    {
        scene.WriteLevel(1, 2, "0,0|1,0|", "0,0-1,0-1,2|");
        scene.Open(1, 2);
        var network = AdsTestKit.Network();
        var ads = AdsTestKit.Start(network);
        ads.RequestAll();
        AdsTestKit.Settle(network, scene.host);

        var offMain = new List<string>();
        // The test method is synchronous, so this is the thread that also steps the frames below.
        int mainThread = Environment.CurrentManagedThreadId;
        void Check(string what)
        {
            // Several workers could report at the same moment, and List is not made for concurrent
            // writes, hence the lock.
            if (Environment.CurrentManagedThreadId != mainThread) lock (offMain) offMain.Add(what);
        }
        var sink = Log.Sink;
        // The wrapper still passes lines on to the previous sink, which is put back before the
        // assertions.
        Log.Sink = line => { Check("log: " + line); sink(line); };
        GameState.hint.onValueChanged = () => Check("hint");
        int changesBetweenFrames = 0;

        var events = Enum.GetValues<AdEvent>();
        using var stop = new CancellationTokenSource();
        var workers = new Task[4];
        for (int w = 0; w < workers.Length; w++)
        {
            workers[w] = Task.Run(() =>
            {
                for (int round = 0; round < 40 && !stop.IsCancellationRequested; round++)
                {
                    // The current objects, read from a worker as a careless network would.
                    IAd?[] all = [ads.smallBanner, ads.interstitialAd, ads.rewardedAd];
                    // The type test also skips null, which a worker can meet when an advertisement
                    // has not been requested.
                    foreach (var ad in all)
                        if (ad is SimulatedAd simulated)
                            foreach (var e in events) simulated.Deliver(e);
                    Thread.Sleep(1);
                }
            });
        }
        while (!Task.WhenAll(workers).IsCompleted)
        {
            scene.host.Step();
            // Between frames nothing may move: a change seen here came from a worker.
            int afterFrame = GameState.hint.GetValue();
            // The pause gives the workers time to raise events while no frame is running, so a
            // direct change would show in the comparison.
            Thread.Sleep(1);
            if (GameState.hint.GetValue() != afterFrame) changesBetweenFrames++;
        }
        stop.Cancel();
        // The workers have finished, but their last notifications may still be waiting; settling
        // runs them before the hints are judged.
        AdsTestKit.Settle(network, scene.host);
        Log.Sink = sink;

        Assert.Empty(offMain);
        Assert.True(GameState.hint.GetValue() > PrefDefaults.Hint, "The rewards were never paid, so the test proved nothing.");
        Assert.Equal(0, changesBetweenFrames);
    }

    [Fact]
    public void ARewardIsPaidInTheFrameAfterItsNotificationNotBefore()
    {
        scene.WriteLevel(1, 1, "0,0|1,0|", "0,0-1,0-1,2|");
        scene.Open(1, 1);
        var network = AdsTestKit.Network();
        var ads = AdsTestKit.Start(network);
        ads.RequestRewarded();
        AdsTestKit.Settle(network, scene.host);
        int before = GameState.hint.GetValue();
        ((SimulatedAd)ads.rewardedAd!).Notify(AdEvent.EarnedReward);
        Assert.True(network.WaitUntilDelivered(TimeSpan.FromSeconds(5)));
        // The notification has left the network and waits as one queued action, so the hint count
        // must still be the old one.
        Assert.Equal(1, MainThread.Pending);
        Assert.Equal(before, GameState.hint.GetValue());
        scene.host.Step();
        Assert.Equal(before + AdsManager.VIDEO_HINTS, GameState.hint.GetValue());
    }
}
