/*
 * Checks how PreferenceStore loads and saves its JSON file, with a new folder for each test.
 * Values change in memory and reach the disk at Save, so the tests open the path a second time to
 * see what was really written. Failures are handled at two levels: PreferenceStore.Save throws,
 * while PlayerPrefs.Save catches the failure, logs it and returns false. Some tests replace the
 * static PlayerPrefs.Store or set the shared Clock, so they depend on the base class and the
 * collection to keep them apart from other tests.
 */
using System.Text;
using Tessel.Platform;
using Tessel.Tests.Util;

namespace Tessel.Tests.Storage;

[Collection(PrefsCollection.Name)]
public sealed class PreferenceStoreFileTests : PrefsTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this name is new each time and no test finds
    /// another's prefs.json.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tessel-prefs-" + Guid.NewGuid().ToString("N"));

    private string StorePath => Path.Combine(folder, "prefs.json");

    public PreferenceStoreFileTests()
    {
        Directory.CreateDirectory(folder);
    }

    protected override void CleanUp() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void SavedValuesReloadWithTheirKinds()
    {
        var store = PreferenceStore.Open(StorePath);
        store.SetInt("count", -7);
        store.SetInt("max", int.MaxValue);
        store.SetFloat("volume", 0.53f);
        // JSON has no number form for NaN or the infinities, so the store must write them in some
        // other way that still reads back as a float.
        store.SetFloat("odd", float.NaN);
        store.SetFloat("far", float.NegativeInfinity);
        store.SetString("name", "h\u00E9x \"\u2B21\"\n\U0001F600 +/=");
        store.SetString("empty", "");
        store.SetString("we\"ird key\\", "x");
        // Both surrogates here lack their partner. UTF-8 cannot encode them as they are, so a
        // plain write would replace them and the reloaded text would differ.
        store.SetString("lone", "a\uD800b\uDC00");
        store.Save();

        var reloaded = PreferenceStore.Open(StorePath);

        Assert.Equal(9, reloaded.Count);
        Assert.Equal(-7, reloaded.GetInt("count"));
        Assert.Equal(int.MaxValue, reloaded.GetInt("max"));
        Assert.Equal(0.53f, reloaded.GetFloat("volume"));
        Assert.True(float.IsNaN(reloaded.GetFloat("odd")));
        Assert.Equal(float.NegativeInfinity, reloaded.GetFloat("far"));
        Assert.Equal("h\u00E9x \"\u2B21\"\n\U0001F600 +/=", reloaded.GetString("name", "absent"));
        Assert.Equal("", reloaded.GetString("empty", "absent"));
        Assert.Equal("x", reloaded.GetString("we\"ird key\\"));
        Assert.Equal("a\uD800b\uDC00", reloaded.GetString("lone"));
        // The kind survives: an int is not a float or a string.
        Assert.Equal(9f, reloaded.GetFloat("count", 9f));
        // A getter of the wrong kind gives the default and does not convert, in contrast to
        // CPlayerPrefs, where an int can be read as a string.
        Assert.Equal("d", reloaded.GetString("count", "d"));
        Assert.Equal(4, reloaded.GetInt("volume", 4));
        Assert.Empty(LogLines);
    }

    /// <summary>
    /// Attribute strings are kept as UTF-8 and would lose a lone surrogate, so the rows spell units
    /// in braces and Expand turns them into characters. The fifth row has both halves in the wrong
    /// order, which makes no pair; the last has a true pair and must survive too.
    /// </summary>
    [Theory]
    [InlineData("x{D800}")]
    [InlineData("{D800}x")]
    [InlineData("x{DC00}")]
    [InlineData("{DC00}x")]
    [InlineData("{DC00}{D800}")]
    [InlineData("{D83D}{DE00} whole pair")]
    public void TextWithHalfASurrogatePairAnywhereReloadsUnitForUnit(string units)
    {
        string text = CodeUnits.Expand(units);
        var store = PreferenceStore.Open(StorePath);
        store.SetString("text", text);
        store.Save();

        Assert.Equal(text, PreferenceStore.Open(StorePath).GetString("text"));
    }

    [Fact]
    public void SaveReplacesTheFileWholeAndLeavesNoTemporaryFile()
    {
        var store = PreferenceStore.Open(StorePath);
        store.SetString("a", "first");
        store.SetInt("b", 1);
        store.Save();
        // The second save must drop "b" from the file, so saving writes the whole current state
        // and does not merge with what is there.
        store.DeleteKey("b");
        store.SetString("a", "second");
        store.Save();

        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        var reloaded = PreferenceStore.Open(StorePath);
        Assert.Equal("second", reloaded.GetString("a"));
        Assert.False(reloaded.HasKey("b"));
    }

    [Fact]
    public void SaveCreatesAMissingFolderAndAMissingFileIsAnEmptyStore()
    {
        // The folder "new" does not exist yet. Opening must treat that as an empty store without a
        // log line, and Save has to create the folder before it can write.
        string nested = Path.Combine(folder, "new", "prefs.json");
        var store = PreferenceStore.Open(nested);
        Assert.Equal(0, store.Count);

        store.SetInt("hint", 3);
        store.Save();

        Assert.Equal(3, PreferenceStore.Open(nested).GetInt("hint"));
        Assert.Empty(LogLines);
    }

    /// <summary>
    /// The rows fail at different depths: no content, broken JSON, invalid UTF-8, a root that is
    /// not an object, a missing version, an unknown version and values of the wrong shape. Version
    /// 2 is well-formed JSON, yet it is refused because its meaning is not known here.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "empty file", [] },
        { "not JSON", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{") },
        { "not UTF-8", [0xFF, 0xFE, 0x00, 0x7B] },
        { "an array", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "no version", Encoding.UTF8.GetBytes("{\"values\":{}}") },
        { "a newer version", Encoding.UTF8.GetBytes("{\"version\":2,\"values\":{}}") },
        { "values that are a list", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":[]}") },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void AnUnreadableFileIsMovedAsideLoggedAndTheStoreStartsEmpty(string what, byte[] contents)
    {
        _ = what;
        File.WriteAllBytes(StorePath, contents);
        // The clock is fixed because the time becomes part of the new name: 21:05:00 ends it as
        // 210500.
        Clock.Set(new DateTime(2026, 12, 22, 21, 5, 0));

        var store = PreferenceStore.Open(StorePath);

        Assert.Equal(0, store.Count);
        string aside = StorePath + ".unreadable-20261222-210500";
        Assert.False(File.Exists(StorePath));
        // The bytes must be identical, so the contents can still be recovered by hand.
        Assert.Equal(contents, File.ReadAllBytes(aside));
        string line = Assert.Single(LogLines);
        Assert.StartsWith("warning: ", line);
        Assert.Contains(StorePath, line);
        Assert.Contains(aside, line);

        // The store remains usable after the move. Its next save creates a new file at the old
        // path and must leave the one set aside untouched.
        store.SetInt("hint", 2);
        store.Save();
        Assert.Equal(2, PreferenceStore.Open(StorePath).GetInt("hint"));
        Assert.Equal(contents, File.ReadAllBytes(aside));
    }

    [Theory]
    [InlineData("at the open")]
    [InlineData("at the first read")]
    public void AStoreTheGameMayNotReadStaysWhereItIsAndIsNeverSavedOver(string when)
    {
        // A real file with progress is written first, so that there is something to lose.
        var saved = PreferenceStore.Open(StorePath);
        saved.SetInt("hint", 7);
        saved.Save();
        byte[] progress = File.ReadAllBytes(StorePath);
        LogLines.Clear();
        // The tests run as root, whom a mode of 000 does not stop, so the refusal is put in place of the open.
        using var refused = OutsideFile.OverrideOpen(p => p != StorePath ? null
            : when == "at the open" ? throw new UnauthorizedAccessException("Access to the path '" + p + "' is denied.")
            : new RefusingStream());

        var store = PreferenceStore.Open(StorePath);

        Assert.Equal(0, store.Count);
        string line = Assert.Single(LogLines);
        Assert.StartsWith("warning: The preference file \"" + StorePath + "\" cannot be read (the game may not read it: ", line);
        Assert.Contains("It is left as it is", line);
        // A refused read says nothing about the contents, so the file is not moved aside as
        // damaged ones are.
        Assert.Equal([StorePath], Directory.GetFiles(folder));
        store.SetInt("hint", 1);
        // The store started empty and now holds a 1 where the file holds a 7. Saving would
        // overwrite progress that was never read, so Save must throw for as long as the store is
        // in this state.
        var failure = Assert.Throws<IOException>(store.Save);
        Assert.Contains("the game may not read the file there", failure.Message);
        Assert.Equal(progress, File.ReadAllBytes(StorePath));
    }

    /// <summary>A file that opens and then refuses its first read, as some file systems do.</summary>
    private sealed class RefusingStream : MemoryStream
    {
        /// <summary>
        /// The stream is empty, so without this override it would look like an empty file, which is
        /// moved aside, and the test would take the wrong branch. MemoryStream sends span reads of
        /// a derived class through this overload as well.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => throw new UnauthorizedAccessException("Permission denied.");
    }

    [Fact]
    public void ASecondUnreadableFileNeverOverwritesTheFirst()
    {
        // The clock stands still, so both files would get the same name; the second must take the
        // suffix -2. Opening alone moves the file, which is why the returned stores are ignored.
        Clock.Set(new DateTime(2026, 12, 22, 21, 5, 0));
        File.WriteAllText(StorePath, "first damage");
        PreferenceStore.Open(StorePath);
        File.WriteAllText(StorePath, "second damage");
        PreferenceStore.Open(StorePath);

        Assert.Equal("first damage", File.ReadAllText(StorePath + ".unreadable-20261222-210500"));
        Assert.Equal("second damage", File.ReadAllText(StorePath + ".unreadable-20261222-210500-2"));
        Assert.Equal(2, LogLines.Count);
    }

    [Fact]
    public void AFailedSaveIsLoggedAndReportedNotThrown()
    {
        // A file where the store's folder should be: the folder cannot be created.
        string blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "");
        // Opening below a regular file counts as a missing file and logs nothing, so the single
        // line found later comes from the save.
        PlayerPrefs.Store = PreferenceStore.Open(Path.Combine(blocker, "prefs.json"));
        PlayerPrefs.SetInt("hint", 1);

        Assert.False(PlayerPrefs.Save());
        Assert.Contains("could not be saved", Assert.Single(LogLines));
        Assert.Equal(1, PlayerPrefs.GetInt("hint"));
        Assert.True(CPlayerPrefs.Save() == false);
    }

    [Fact]
    public void AFailedWriteKeepsTheOldFileAndTheValuesAndSaysWhichFileFailed()
    {
        PlayerPrefs.Store = PreferenceStore.Open(StorePath);
        PlayerPrefs.SetInt("hint", 3);
        // This good save puts 3 on the disk, which the failed save below must leave intact.
        Assert.True(PlayerPrefs.Save());
        // A folder under the temporary file's name cannot be replaced by a file.
        Directory.CreateDirectory(StorePath + ".tmp");

        PlayerPrefs.SetInt("hint", 4);
        Assert.False(PlayerPrefs.Save());

        string line = Assert.Single(LogLines);
        Assert.Contains($"\"{StorePath}\" could not be written (", line);
        Assert.EndsWith("the game tries again at the next save.", line);
        // After the failure the disk holds 3 and memory holds 4. Neither may be lost, since the
        // old file is the last good copy and the new value is still waiting to be written.
        Assert.Equal(3, PreferenceStore.Open(StorePath).GetInt("hint"));
        Assert.Equal(4, PlayerPrefs.GetInt("hint"));
        Directory.Delete(StorePath + ".tmp");
        // No value is set again before this save. The failed attempt must therefore leave the
        // change pending, or 4 would never reach the file.
        Assert.True(PlayerPrefs.Save());
        Assert.Equal(4, PreferenceStore.Open(StorePath).GetInt("hint"));
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void AMemoryStoreSavesNothing()
    {
        // A store made without a path lives in memory; Save then does nothing and does not throw.
        var store = new PreferenceStore();
        store.SetInt("a", 1);
        store.Save();
        Assert.Null(store.FilePath);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void DamagedValuesInASavedFileLeaveTheGameStartingWithDefaults()
    {
        PlayerPrefs.Store = PreferenceStore.Open(StorePath);
        // Four values are saved and two of them damaged, so the test can show that the damage
        // stays with its own keys.
        GameState.hint.SetValue(2);
        Utils.SetScore(40);
        LevelController.SetUnlockLevel(1, 9);
        CPlayerPrefs.SetBool("sound_enabled", false);
        Assert.True(PlayerPrefs.Save());

        // Someone edits the file by hand: the hint and sound values no longer decipher.
        string text = File.ReadAllText(StorePath);
        // Replacing four Base64 characters changes the first three cipher bytes but keeps the
        // length, so the text still decodes and fails only when deciphered. The second replacement
        // is not Base64 at all.
        text = text.Replace(PlayerPrefs.GetString("hint"), "AAAA" + PlayerPrefs.GetString("hint")[4..])
                   .Replace(PlayerPrefs.GetString("sound_enabled"), "edited by hand");
        File.WriteAllText(StorePath, text);

        // The file is still valid JSON, so it loads normally and is not moved aside; the damage
        // shows when the values are read.
        PlayerPrefs.Store = PreferenceStore.Open(StorePath);

        // The result is the default 5, not the 2 saved above, and the undamaged score and unlocked
        // level come back as they were.
        Assert.Equal(5, GameState.hint.GetValue());
        Assert.True(CPlayerPrefs.GetBool("sound_enabled", true));
        Assert.Equal(40, Utils.GetScore());
        Assert.Equal(9, LevelController.GetUnlockLevel(1));
        Assert.Equal(2, LogLines.Count);
        Assert.Contains(LogLines, l => l.Contains("\"hint\""));
        Assert.Contains(LogLines, l => l.Contains("\"sound_enabled\""));
        Assert.Equal("edited by hand", PlayerPrefs.GetString("sound_enabled"));
    }
}
