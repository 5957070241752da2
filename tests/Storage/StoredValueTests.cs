/*
 * Checks StoredValue, a preference with a default and an event for changes, on the shared
 * GameState.hint and on instances made here. ChangeValue adds to the current value, stores the sum
 * and notifies, while SetValue stores without notifying. The base class empties the store and
 * clears the listeners of hint first, so values and counts start fresh.
 */
using Tessel.Platform;

namespace Tessel.Tests.Storage;

[Collection(PrefsCollection.Name)]
public sealed class StoredValueTests : PrefsTestBase
{
    [Fact]
    public void HintStartsAtFiveAndChangeValueStoresAndNotifiesEveryListenerOnce()
    {
        int first = 0, second = 0;
        GameState.hint.onValueChanged += () => first++;
        GameState.hint.onValueChanged += () => second++;

        Assert.Equal("hint", GameState.hint.key);
        Assert.Equal(5, GameState.hint.GetValue());

        // With nothing stored the change is added to the default: 5 - 1 = 4, and that sum is what
        // gets stored.
        GameState.hint.ChangeValue(-1);
        Assert.Equal(4, CPlayerPrefs.GetInt("hint"));
        Assert.Equal((1, 1), (first, second));

        // SetValue is silent, so both counts stay at 1.
        GameState.hint.SetValue(7);
        Assert.Equal(7, GameState.hint.GetValue());
        Assert.Equal((1, 1), (first, second));

        GameState.hint.ChangeValue(5);
        Assert.Equal(12, GameState.hint.GetValue());
        Assert.Equal((2, 2), (first, second));
    }

    [Fact]
    public void AListenerRemovedIsNotCalledAndNoListenerIsFine()
    {
        int calls = 0;
        void Listener() => calls++;
        var value = new StoredValue<int>("coins", 1000);

        // No listener has been added yet, so the change must work with an empty event. The two
        // changes give 1000 + 1 + 1 = 1002.
        value.ChangeValue(1);
        value.onValueChanged += Listener;
        value.onValueChanged -= Listener;
        value.ChangeValue(1);

        Assert.Equal(0, calls);
        Assert.Equal(1002, value.GetValue());
    }

    [Fact]
    public void FloatValuesAreEncipheredAndDoublesPlain()
    {
        var volume = new StoredValue<float>("volume", 0.5f);
        var stamp = new StoredValue<double>("stamp_time", 0.25);

        Assert.Equal(0.5f, volume.GetValue());
        Assert.Equal(0.25, stamp.GetValue());
        volume.ChangeValue(0.25f);
        stamp.ChangeValue(0.5);

        Assert.Equal(0.75f, volume.GetValue());
        // The same key is read through both layers: CPlayerPrefs deciphers the text, while
        // PlayerPrefs shows it as stored. The double reads as "0.75" straight from PlayerPrefs, so
        // it was stored plain.
        Assert.Equal("0.75", CPlayerPrefs.GetString("volume"));
        Assert.NotEqual("0.75", PlayerPrefs.GetString("volume"));
        Assert.Equal("0.75", PlayerPrefs.GetString("stamp_time"));
    }
}
