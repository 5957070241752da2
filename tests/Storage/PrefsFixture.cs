using Tessel.Platform;

namespace Tessel.Tests.Storage;

// The preference facades, the log and the clock are process-wide, so every test that touches
// them runs in this one collection, alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PrefsCollection
{
    public const string Name = "Preferences";
}

/// <summary>
/// Gives each test a fresh in-memory store, the game's cipher settings, a captured log and the
/// system clock, and puts everything back afterwards.
/// </summary>
public abstract class PrefsTestBase : IDisposable
{
    private readonly Action<string> previousSink;
    private readonly PreferenceStore previousStore;

    protected readonly List<string> LogLines = [];

    protected PrefsTestBase()
    {
        previousSink = Log.Sink;
        previousStore = PlayerPrefs.Store;
        Log.Sink = LogLines.Add;
        PlayerPrefs.Store = new PreferenceStore();
        CPlayerPrefs.DeleteAll(); // also forgets which damaged keys were already reported
        ResetSwitches();
        Clock.Reset();
        GameState.hint.onValueChanged = null;
    }

    /// <summary>Undoes what a test class set up beyond the shared state.</summary>
    protected virtual void CleanUp()
    {
    }

    public void Dispose()
    {
        CleanUp();
        ResetSwitches();
        Clock.Reset();
        PlayerPrefs.Store = previousStore;
        Log.Sink = previousSink;
        GC.SuppressFinalize(this);
    }

    private static void ResetSwitches()
    {
        CPlayerPrefs.setSalt(PrefsCipherSettings.Salt);
        CPlayerPrefs.useRijndael(true);
        CPlayerPrefs.useXor(false);
        CPlayerPrefs.useHashKey(false);
    }
}
