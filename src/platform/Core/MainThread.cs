using System.Collections.Concurrent;

namespace Tessel.Platform;

/// <summary>
/// Hands work from other threads (downloads, the ad network's callbacks) to the main thread,
/// where it runs at the start of the next frame, in the order it was posted.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> queue = new();
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>
    /// Called on the posting thread after each post, so a host that sleeps while nothing
    /// happens can wake for the work. Must be safe from any thread.
    /// </summary>
    public static Action? Posted { get; set; }

    /// <summary>Safe from any thread.</summary>
    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        queue.Enqueue(work);
        Posted?.Invoke();
    }

    public static int Pending => queue.Count;

    internal static void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    internal static void Clear()
    {
        while (queue.TryDequeue(out _)) { }
    }

    /// <summary>Runs what was posted before this call began; work posted meanwhile waits for the next frame.</summary>
    internal static void Drain()
    {
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Error("Work handed to the main thread failed: " + e.Message); }
        }
    }
}
