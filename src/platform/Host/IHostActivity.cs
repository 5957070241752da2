namespace Tessel.Platform;

/// <summary>
/// The application that hosts the game, reached by method name with plain arguments, as a
/// phone's activity is reached through an engine's bridge. Calls run synchronously on the
/// caller's thread.
/// </summary>
public interface IHostActivity
{
    /// <summary>Calls a host method that returns nothing.</summary>
    /// <exception cref="MissingMethodException">The host has no method by that name.</exception>
    /// <exception cref="ArgumentException">The arguments do not fit the method.</exception>
    void Call(string methodName, params object?[] args);

    /// <summary>Calls a host method that returns a value of type T.</summary>
    /// <exception cref="MissingMethodException">The host has no method by that name returning T.</exception>
    /// <exception cref="ArgumentException">The arguments do not fit the method.</exception>
    T Call<T>(string methodName, params object?[] args);
}
