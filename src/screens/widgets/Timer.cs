using System.Collections;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Delayed tasks in game time. A task runs as a routine of its host, so it is dropped when the
/// host is destroyed before its delay ends (with its scene, for example). There is no cancel:
/// two calls schedule two independent tasks.
/// </summary>
public static class Timer
{
    public delegate void Task();

    /// <summary>The host of the task scheduled last.</summary>
    public static Component? behaviour;

    public static void Schedule(Component host, float delay, Task task)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(task);
        behaviour = host;
        host.StartCoroutine(DoTask(task, delay));
    }

    /// <summary>The routine that waits <paramref name="delay"/> seconds and then runs every callback of <paramref name="task"/>; not started.</summary>
    public static IEnumerator DoTask(Task task, float delay)
    {
        yield return new WaitForSeconds(delay);
        task();
    }
}
