using Tessel.Platform;

namespace Tessel.Tests.Rewards;

/// <summary>The advertising manager of the running world on a simulated network, and a way to let its notifications land.</summary>
internal static class AdsTestKit
{
    public static AdsManager Start(IAdNetwork network, Action<AdsManager>? init = null)
    {
        Assert.Null(AdsManager.instance);
        return AdsManager.Ensure(m =>
        {
            m.network = network;
            init?.Invoke(m);
        });
    }

    public static SimulatedAdNetwork Network(AdFill fill = AdFill.Fill, int failFirst = 0, float rewardedSeconds = 5f, float closeAfter = 2f) =>
        new(new SimulatedAdOptions { loadDelay = TimeSpan.Zero, fill = fill, failFirst = failFirst, rewardedSeconds = rewardedSeconds, interstitialCloseAfter = closeAfter });

    /// <summary>Waits for the network's notifications to be delivered, then runs a frame so the main thread takes them in.</summary>
    public static void Settle(SimulatedAdNetwork network, HeadlessHost host)
    {
        for (int round = 0; round < 4; round++)
        {
            Assert.True(network.WaitUntilDelivered(TimeSpan.FromSeconds(5)), "The network's notifications did not arrive.");
            host.Step();
        }
    }
}
