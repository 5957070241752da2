/*
 * Puts a damaged, odd or linked prefs.json into a temporary folder, opens it with PreferenceStore
 * and checks the values that survive, the files left on disk and the warnings logged. The names of
 * files set aside carry the time, so the constructor fixes the clock and the tests can spell those
 * names out. Many tests then save and open again, because a store that was opened despite damage
 * must also be able to write a good file in its place. The folder beside the data folder holds
 * files that a save must leave untouched.
 */
using System.Text;
using Tessel.Platform;
using Tessel.Tests.Window;

namespace Tessel.Tests.Storage;

/// <summary>
/// Damage to the store file that must neither stop the game nor cost the player more than the
/// damaged part: bad entries, odd file types, planted links and byte-order marks.
/// </summary>
[Collection(PrefsCollection.Name)]
public sealed class StoreDamageTests : PrefsTestBase
{
    /// <summary>
    /// The test runner makes a new instance for each test, so each works in a folder of its own.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("tessel-damage-").FullName;

    private string Folder => Path.Combine(root, "data");

    private string StorePath => Path.Combine(Folder, "prefs.json");

    private string Outside => Path.Combine(root, "outside");

    /// <summary>
    /// The base constructor has already run and reset the clock, so the time set here is the one
    /// that holds during the test.
    /// </summary>
    public StoreDamageTests()
    {
        Directory.CreateDirectory(Folder);
        Directory.CreateDirectory(Outside);
        Clock.Set(new DateTime(2026, 12, 24, 9, 30, 0));
    }

    /// <summary>
    /// Dispose calls this first. The recursive delete removes planted links themselves and does not
    /// follow them to their targets.
    /// </summary>
    protected override void CleanUp() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The entry under test stands between two good ones, so finding "last" proves that reading
    /// went on past the damage.
    /// </summary>
    private static byte[] Store(string values) =>
        Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"good\":{\"int\":7}," + values + ",\"last\":{\"string\":\"kept\"}}}");

    /// <summary>
    /// Each row is well-formed JSON, so only the one entry is refused and not the file. 99999999999
    /// is above the int limit of 2147483647, and 1e39 is above the float limit of about 3.4e38.
    /// </summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        { "an int out of range", "\"bad\":{\"int\":99999999999}" },
        { "an int that is text", "\"bad\":{\"int\":\"5\"}" },
        { "a fraction for an int", "\"bad\":{\"int\":1.5}" },
        { "two kinds at once", "\"bad\":{\"int\":1,\"string\":\"s\"}" },
        { "an unknown kind", "\"bad\":{\"bool\":true}" },
        { "a bare number", "\"bad\":3" },
        { "odd UTF-16 bytes", "\"bad\":{\"utf16\":\"QQ==\"}" },
        { "a float that is text", "\"bad\":{\"float\":\"0.5\"}" },
        { "a float out of range", "\"bad\":{\"float\":1e39}" },
        { "half a surrogate pair in a text", "\"bad\":{\"string\":\"x\\ud800\"}" },
        { "half a surrogate pair in a key", "\"\\udc00bad\":{\"int\":1}" },
        { "a second entry under one key", "\"good\":{\"int\":8}" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void ABadEntryIsDroppedTheRestKeptAndTheOriginalCopiedAsideOnce(string what, string entry)
    {
        _ = what;
        byte[] contents = Store(entry);
        File.WriteAllBytes(StorePath, contents);

        var store = PreferenceStore.Open(StorePath);

        Assert.Equal(2, store.Count);
        // For the row that repeats the key "good" this decides which entry wins: the first, with
        // 7, stays and the later 8 is dropped.
        Assert.Equal(7, store.GetInt("good"));
        Assert.Equal("kept", store.GetString("last"));
        string copy = StorePath + ".damaged-20261224-093000";
        Assert.Equal(contents, File.ReadAllBytes(copy));
        // Opening does not repair the file. The damaged bytes stay in place until a save, which is
        // why a second open below meets them again.
        Assert.Equal(contents, File.ReadAllBytes(StorePath));
        string line = Assert.Single(LogLines);
        Assert.StartsWith("warning: ", line);
        Assert.Contains(copy, line);
        Assert.Contains("keeps the 2 values it could read and drops the rest", line);

        // Opened again before any save: the same copy serves, with one warning naming it.
        Clock.Set(new DateTime(2026, 12, 24, 9, 31, 0));
        PreferenceStore.Open(StorePath);
        // The clock has moved on a minute, so a second copy would have a name of its own and be
        // counted here.
        Assert.Single(Directory.GetFiles(Folder, "prefs.json.damaged-*"));
        Assert.Contains(copy, LogLines[1]);

        // The save writes just the two values that were read, so the next open finds nothing to
        // warn about.
        store.Save();
        LogLines.Clear();
        var saved = PreferenceStore.Open(StorePath);
        Assert.Equal(2, saved.Count);
        Assert.Empty(LogLines);
    }

    [Theory]
    [InlineData("cut off in the third entry", 2)]
    [InlineData("garbage in the third entry", 2)]
    [InlineData("garbage after the whole store", 3)]
    public void AFileThatStopsBeingJsonKeepsTheEntriesBeforeTheDamage(string what, int kept)
    {
        // There is no file yet, so this is an empty store, used only to produce well-formed bytes
        // that can then be spoilt.
        var store = PreferenceStore.Open(StorePath);
        store.SetInt("a", 1);
        store.SetString("b", "two");
        store.SetFloat("c", 3f);
        byte[] whole = store.ToBytes();
        // Finds a point just past the key "c", after the entries for "a" and "b" are complete. The
        // index counts characters but is used to cut bytes, which agree only while the text before
        // it is ASCII, so keep these keys and values plain.
        int third = Encoding.UTF8.GetString(whole).IndexOf("\"c\"", StringComparison.Ordinal) + 6;
        // The first two cases spoil the entry for "c", which leaves 2 values. In the last the
        // damage follows the closed store, so all 3 are kept, yet the file still counts as
        // damaged.
        byte[] contents = what switch
        {
            "cut off in the third entry" => whole[..third],
            "garbage in the third entry" => [.. whole[..third], .. "#!"u8, .. whole[third..]],
            _ => [.. whole, .. "}}"u8],
        };
        File.WriteAllBytes(StorePath, contents);

        var reread = PreferenceStore.Open(StorePath);

        Assert.Equal(kept, reread.Count);
        Assert.Equal(1, reread.GetInt("a"));
        Assert.Equal("two", reread.GetString("b"));
        Assert.Equal(contents, File.ReadAllBytes(StorePath + ".damaged-20261224-093000"));
        Assert.Contains("cut off or not valid JSON", Assert.Single(LogLines));
    }

    [Fact]
    public void AByteOrderMarkAndUnknownTopLevelMembersAreReadThrough()
    {
        var store = PreferenceStore.Open(StorePath);
        store.SetInt("hint", 4);
        store.SetString("name", "h\u00E9x");
        store.Save();
        string text = File.ReadAllText(StorePath);
        // Half a surrogate pair in a member the store does not use once took the game down.
        text = text.TrimEnd()[..^1] + ",\"v\\ud800ersion\":1}";
        // The added member holds the escape as six plain characters, so encoding the text does not
        // change it, and the half pair appears only when the JSON is read. The three bytes in
        // front are the UTF-8 byte-order mark.
        File.WriteAllBytes(StorePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)]);

        var reread = PreferenceStore.Open(StorePath);

        Assert.Equal(4, reread.GetInt("hint"));
        Assert.Equal("h\u00E9x", reread.GetString("name"));
        // Neither the mark nor the unknown member counts as damage, so there is no warning.
        Assert.Empty(LogLines);
    }

    [Fact]
    public void EscapedPairsReadAsTheirCharacterAndThousandsOfUnreadableNamesAreSkippedQuickly()
    {
        var text = new StringBuilder("{\"version\":1,\"values\":{\"\\ud83d\\ude00\":{\"string\":\"\\ud83d\\ude00!\"}");
        // Even turns add an unreadable key, odd turns a readable key with an unreadable text. That
        // makes 10,000 of each, and all 20,000 must turn up in the dropped list.
        for (int i = 0; i < 20_000; i++) text.Append(i % 2 == 0 ? ",\"\\ud800\":{\"int\":1}" : ",\"x\":{\"string\":\"\\udc00\"}");
        text.Append("}}");
        byte[] bytes = Encoding.UTF8.GetBytes(text.ToString());

        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Reading straight from bytes keeps file access and the copying of damaged files out of
        // the measured time.
        var store = PreferenceStore.FromBytes(bytes, out string? problem, out var dropped);
        watch.Stop();

        // Dropped entries are reported apart from the problem, which stays null as the JSON itself
        // is whole.
        Assert.Null(problem);
        Assert.Equal("\U0001F600!", store.GetString("\U0001F600"));
        Assert.Equal(20_000, dropped.Count);
        // Each refusal once cost an exception, which made such a file take a noticeable pause.
        Assert.True(watch.ElapsedMilliseconds < 150, $"Reading took {watch.ElapsedMilliseconds} ms.");
    }

    public static TheoryData<string> OddFiles => new() { "folder", "pipe", "link to an endless device", "link to an empty device", "oversized file" };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public async Task WhatIsNotARegularFileIsMovedAsideWithoutBeingReadAndSavesWorkAfterwards(string what)
    {
        switch (what)
        {
            // The inner folder makes this one non-empty, so it has to be moved as a whole.
            case "folder": Directory.CreateDirectory(Path.Combine(StorePath, "inner")); break;
            case "pipe": Assert.Equal(0, Command.Run("mkfifo", StorePath).status); break;
            // Reading this device never comes to an end, so the store has to look at the kind of
            // file before it reads.
            case "link to an endless device": File.CreateSymbolicLink(StorePath, "/dev/zero"); break;
            case "link to an empty device": File.CreateSymbolicLink(StorePath, "/dev/null"); break;
            default:
                // Setting the length gives a file one byte over the limit without writing any
                // contents.
                using (var big = new FileStream(StorePath, FileMode.CreateNew)) big.SetLength(PreferenceStore.MaxFileBytes + 1L);
                break;
        }

        // A pipe blocks whoever opens it; the test must fail, not hang, if the store ever does.
        var store = await Task.Run(() => PreferenceStore.Open(StorePath)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(0, store.Count);
        string aside = StorePath + ".unreadable-20261224-093000";
        // Links are not followed, so a link that was moved aside is seen itself and not as the
        // device it points to.
        Assert.NotEqual(FileKind.Missing, FileSystemFacts.KindOf(aside, followLinks: false));
        Assert.Contains(aside, Assert.Single(LogLines));
        store.SetInt("hint", 2);
        store.Save();
        // The save must leave an ordinary file where the folder, pipe or link stood.
        Assert.Equal(FileKind.Regular, FileSystemFacts.KindOf(StorePath, followLinks: false));
        Assert.Equal(2, PreferenceStore.Open(StorePath).GetInt("hint"));
    }

    [Fact]
    public void ATemporaryFilePlantedAsALinkIsNeverWrittenThrough()
    {
        string victim = Path.Combine(Outside, "victim.txt");
        File.WriteAllText(victim, "not the game's");
        // The name a save uses for its temporary file. Writing through a link planted here would
        // overwrite the victim.
        string temp = StorePath + ".tmp";

        // Left before the game starts: removed at open.
        File.CreateSymbolicLink(temp, victim);
        var store = PreferenceStore.Open(StorePath);
        Assert.Equal(FileKind.Missing, FileSystemFacts.KindOf(temp, followLinks: false));

        // Planted while the game runs: the save makes a file of its own.
        File.CreateSymbolicLink(temp, victim);
        store.SetInt("hint", 1);
        store.Save();

        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.Equal(FileKind.Regular, FileSystemFacts.KindOf(StorePath, followLinks: false));
        // The temporary name must be gone after the save, whether as a file or as a link.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName));
        Assert.Equal(1, PreferenceStore.Open(StorePath).GetInt("hint"));
    }

    [Fact]
    public void AStaleTemporaryFileIsRemovedAtOpen()
    {
        // Half a store, as a save that was interrupted would leave it.
        File.WriteAllText(StorePath + ".tmp", "{\"version\":1,");

        PreferenceStore.Open(StorePath);

        // An empty folder shows two things: the leftover is deleted without a copy set aside, and
        // opening alone does not create prefs.json.
        Assert.Empty(Directory.GetFileSystemEntries(Folder));
        Assert.Empty(LogLines);
    }

    [Fact]
    public void AStoreLinkedToAFileElsewhereIsReadButTheSaveReplacesOnlyTheLink()
    {
        string elsewhere = Path.Combine(Outside, "prefs.json");
        var original = PreferenceStore.Open(elsewhere);
        original.SetInt("hint", 9);
        original.Save();
        // Taken before the link exists, to compare with after the save.
        byte[] before = File.ReadAllBytes(elsewhere);
        File.CreateSymbolicLink(StorePath, elsewhere);

        var store = PreferenceStore.Open(StorePath);
        // A link to an ordinary file is read through, unlike the links to devices, which are moved
        // aside.
        Assert.Equal(9, store.GetInt("hint"));
        store.SetInt("hint", 8);
        store.Save();

        // The file elsewhere keeps its 9, while the 8 goes into a new file that takes the place of
        // the link.
        Assert.Equal(before, File.ReadAllBytes(elsewhere));
        Assert.Equal(FileKind.Regular, FileSystemFacts.KindOf(StorePath, followLinks: false));
        Assert.Equal(8, PreferenceStore.Open(StorePath).GetInt("hint"));
    }
}
