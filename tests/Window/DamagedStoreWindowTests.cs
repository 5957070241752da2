/*
 * Starts the game in its own process on one damaged prefs.json after another and judges each run
 * by its exit status, its output and the files it leaves. Table pairs each way of damaging the
 * store with what must survive; the main test makes a throwaway root per entry, with data, outside
 * and home folders, lets the game draw three frames, then compares. Snapshot turns the outside
 * folder into text before and after the run, so a write through a link shows as a difference. A
 * second test covers a data folder that cannot exist because a file has its name.
 */
using System.Globalization;
using System.Text;
using Tessel.Platform;
using Xunit.Abstractions;

namespace Tessel.Tests.Window;

/// <summary>
/// The real game started on each kind of damaged store: it draws its first frame, exits with 0,
/// keeps the damaged file aside, and writes nothing outside its data folder.
/// </summary>
public sealed class DamagedStoreWindowTests(ITestOutputHelper output)
{
    /// <summary>One damaged data folder: how to make it, and what must be kept aside.</summary>
    public sealed record Damage(string Name, Action<string, string> Make, string? KeptAside = null, bool KeepsHint = false);

    private static string Store(string data) => Path.Combine(data, "prefs.json");

    private static void Write(string data, string text) => File.WriteAllText(Store(data), text);

    /// <summary>A store as the game writes it, with a good value and a saved board cipher text.</summary>
    private static string GoodStore(string extraEntry = "") =>
        "{\"version\":1,\"values\":{\"hint\":{\"string\":\"" + CPlayerPrefs.encrypt("hint", "3") + "\"}" + extraEntry + "}}";

    /// <summary>
    /// Make receives the data folder and then the outside folder. KeptAside is the word in the name
    /// of the copy to look for, and null leaves copies unchecked; KeepsHint demands that "hint" is
    /// still in the store afterwards. The two cuts differ in what they leave: 30 characters end
    /// right after "hint": with no value, while dropping the last 12 ends after "score": with the
    /// hint entry whole. Doubled backslashes write a surrogate as a JSON escape, whereas the saved
    /// board encrypts a real lone surrogate. Opening a pipe to read waits for a writer, and
    /// /dev/zero has no end.
    /// </summary>
    public static IReadOnlyList<Damage> Table { get; } =
    [
        new("empty file", (d, _) => Write(d, ""), "unreadable"),
        new("truncated", (d, _) => Write(d, GoodStore()[..30]), "unreadable"),
        new("truncated after a value", (d, _) => Write(d, GoodStore(",\"score\":{\"int\":45}")[..^12]), "damaged", KeepsHint: true),
        new("garbage", (d, _) => File.WriteAllBytes(Store(d), Garbage()), "unreadable"),
        new("wrong shape", (d, _) => Write(d, "[{\"hint\":3}]"), "unreadable"),
        new("wrong version", (d, _) => Write(d, "{\"version\":2,\"values\":{}}"), "unreadable"),
        new("deep nesting", (d, _) => Write(d, new string('[', 100_000)), "unreadable"),
        new("byte-order mark", (d, _) => File.WriteAllBytes(Store(d), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(GoodStore())]), KeepsHint: true),
        new("half surrogate in a top-level name", (d, _) => Write(d, GoodStore()[..^1] + ",\"v\\ud800ersion\":1}"), KeepsHint: true),
        new("half surrogate in a key", (d, _) => Write(d, GoodStore(",\"\\udc00\":{\"int\":1}")), "damaged", KeepsHint: true),
        new("half surrogate in a text", (d, _) => Write(d, GoodStore(",\"name\":{\"string\":\"\\ud800\"}")), "damaged", KeepsHint: true),
        new("entry out of range", (d, _) => Write(d, GoodStore(",\"score\":{\"int\":99999999999}")), "damaged", KeepsHint: true),
        new("value that does not decipher", (d, _) => Write(d, GoodStore(",\"num_move_1_1\":{\"string\":\"edited by hand\"}")), KeepsHint: true),
        new("saved board with half a surrogate", (d, _) => Write(d, GoodStore(",\"level_data_1_1\":{\"string\":\"" +
            CPlayerPrefs.encrypt("level_data_1_1", "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"\ud800\"}]}") + "\"}"))),
        new("huge text value", (d, _) => Write(d, GoodStore(",\"big\":{\"string\":\"" + new string('x', 8_000_000) + "\"}"))),
        new("over the size cap", (d, _) => { using var f = new FileStream(Store(d), FileMode.CreateNew); f.SetLength(PreferenceStore.MaxFileBytes + 1L); }, "unreadable"),
        new("directory", (d, _) => Directory.CreateDirectory(Path.Combine(Store(d), "inner")), "unreadable"),
        new("pipe", (d, _) => Command.Run("mkfifo", Store(d)), "unreadable"),
        new("link to an endless device", (d, _) => File.CreateSymbolicLink(Store(d), "/dev/zero"), "unreadable"),
        new("link to a file outside", (d, o) => { File.WriteAllText(Path.Combine(o, "elsewhere.json"), GoodStore()); File.CreateSymbolicLink(Store(d), Path.Combine(o, "elsewhere.json")); }, KeepsHint: true),
        new("temporary file linked outside", (d, o) => { Write(d, GoodStore()); File.CreateSymbolicLink(Store(d) + ".tmp", Path.Combine(o, "victim.txt")); }, KeepsHint: true),
        new("dangling temporary link", (d, o) => File.CreateSymbolicLink(Store(d) + ".tmp", Path.Combine(o, "absent.txt"))),
        new("leftover temporary file", (d, _) => { Write(d, GoodStore()); File.WriteAllText(Store(d) + ".tmp", "{\"version\":1,"); }, KeepsHint: true),
    ];

    private static byte[] Garbage()
    {
        var bytes = new byte[4096];
        // The fixed seed gives the same bytes on each run with the same runtime, so a failure can
        // be repeated.
        new Random(8).NextBytes(bytes);
        return bytes;
    }

    [WindowFact]
    public void TheGameStartsOnEveryDamagedStoreAndWritesOnlyInItsDataFolder()
    {
        var failures = new List<string>();
        // A few at a time: each start waits mostly on the display, not on the processor.
        for (int first = 0; first < Table.Count; first += 4)
        {
            // The whole batch is started before any run is waited for, which is what makes the
            // starts overlap. The 23 entries give five batches of four and one of three.
            var runs = new List<(Damage damage, string root, GameProcess game)>();
            foreach (var damage in Table.Skip(first).Take(4))
            {
                string root = Directory.CreateTempSubdirectory("tessel-damaged-").FullName;
                string data = Path.Combine(root, "data"), outside = Path.Combine(root, "outside"), home = Path.Combine(root, "home");
                Directory.CreateDirectory(data);
                Directory.CreateDirectory(outside);
                Directory.CreateDirectory(home);
                File.WriteAllText(Path.Combine(outside, "victim.txt"), "not the game's");
                damage.Make(data, outside);
                // Taken after Make, which may itself put files in the outside folder, and stored
                // beside that folder so that it does not appear in the later snapshot.
                File.WriteAllText(Path.Combine(root, "outside.snapshot"), Snapshot(outside));
                // Both home variables point at a folder that must stay empty, so a write that
                // ignores --data-dir is noticed. Caches are sent into the data folder and Mesa's
                // shader cache is turned off, or the graphics libraries could cause a false alarm.
                var game = GameProcess.Start(["--data-dir", data, "--frames", "3"],
                    new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = home, ["XDG_CACHE_HOME"] = Path.Combine(data, "cache"), ["MESA_SHADER_CACHE_DISABLE"] = "true" });
                runs.Add((damage, root, game));
            }
            foreach (var (damage, root, game) in runs)
            {
                try
                {
                    string data = Path.Combine(root, "data");
                    int status = game.WaitForExit();
                    // Drops the lines that say nothing about the damage, leaving the game's own
                    // remarks for the table row in the test output.
                    string said = string.Join(" / ", game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                        .Where(l => l != "first frame drawn" && !l.StartsWith("No sound device", StringComparison.Ordinal)));
                    output.WriteLine($"| {damage.Name} | {(said.Length == 0 ? "(nothing)" : said.Replace(root, "..."))} |");

                    // Problems are collected instead of asserted, so one run reports all its
                    // faults and the other entries are still tried.
                    var problems = new List<string>();
                    if (status != 0) problems.Add("exit status " + status);
                    if (!game.Output.Contains("first frame drawn", StringComparison.Ordinal)) problems.Add("no first frame");
                    if (Snapshot(Path.Combine(root, "outside")) != File.ReadAllText(Path.Combine(root, "outside.snapshot"))) problems.Add("a file outside the data folder changed");
                    if (Directory.EnumerateFileSystemEntries(Path.Combine(root, "home")).Any()) problems.Add("something was written to the home folder");
                    // Links are not followed here, so a link left in place counts as a problem
                    // even if its target is a regular file. It also means the game must have
                    // created a store where the entry made none.
                    if (FileSystemFacts.KindOf(Store(data), followLinks: false) != FileKind.Regular) problems.Add("the store is not a regular file after the run");
                    // File system entries are counted, not just files, because the thing set aside
                    // may be a directory or a pipe. Both zero and two matches fail.
                    if (damage.KeptAside != null && Directory.GetFileSystemEntries(data, "prefs.json." + damage.KeptAside + "-*").Length != 1)
                        problems.Add("no single \"" + damage.KeptAside + "\" copy kept aside");
                    if (damage.KeepsHint && !(File.Exists(Store(data)) && File.ReadAllText(Store(data)).Contains("\"hint\"", StringComparison.Ordinal)))
                        problems.Add("the good \"hint\" value was lost");
                    if (problems.Count > 0) failures.Add($"{damage.Name}: {string.Join(", ", problems)}. Output:\n{game.Output}");
                }
                finally
                {
                    // The process goes first, so that it cannot write into the folder while it is
                    // being deleted.
                    game.Dispose();
                    Directory.Delete(root, recursive: true);
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [WindowFact]
    public void AFileInPlaceOfTheDataFolderIsOneSentenceAndStatusTwo()
    {
        string root = Directory.CreateTempSubdirectory("tessel-damaged-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "Tessel"), "not a folder");
            // Without --data-dir the game works out its folder from XDG_DATA_HOME, which leads to
            // the path just taken by a plain file.
            using var game = GameProcess.Start(["--frames", "3"], new Dictionary<string, string?> { ["XDG_DATA_HOME"] = root, ["HOME"] = root });

            Assert.Equal(2, game.WaitForExit());
            string line = Assert.Single(game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // Only the start is compared, since the reason in the brackets is left open.
            Assert.StartsWith($"The data folder {Path.Combine(root, "Tessel")} cannot be used (", line);
            Assert.Equal("not a folder", File.ReadAllText(Path.Combine(root, "Tessel")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Every entry under a folder with its kind, link target and bytes, as one text to compare.</summary>
    private static string Snapshot(string folder)
    {
        var text = new StringBuilder();
        // Enumeration order is not guaranteed, so the paths are sorted to make two snapshots of an
        // unchanged folder equal.
        foreach (var path in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(path);
            text.Append(path).Append(' ').Append(info.LinkTarget ?? "");
            // A link contributes its target and not the bytes behind it. Exists is false on a
            // FileInfo for a directory, so directories are not read either.
            if (info.LinkTarget == null && info.Exists) text.Append(' ').Append(Convert.ToBase64String(File.ReadAllBytes(path)));
            // With the write time included, a file rewritten with the same bytes still changes the
            // text.
            text.Append(File.GetLastWriteTimeUtc(path).Ticks.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return text.ToString();
    }
}
