namespace Tessel.Platform;

/// <summary>
/// The game's few log lines. They go to standard error by default; tests swap the sink to
/// read what was said.
/// </summary>
public static class Log
{
    private static Action<string> sink = line => Console.Error.WriteLine(line);

    public static Action<string> Sink
    {
        get => sink;
        set => sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Info(string message) => sink(message);

    public static void Warning(string message) => sink("warning: " + message);

    public static void Error(string message) => sink("error: " + message);
}
