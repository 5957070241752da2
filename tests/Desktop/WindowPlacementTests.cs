/*
 * Writes window.json into a temporary folder, by WindowPlacement.Write or by hand, and checks what
 * WindowPlacement.Read makes of it and how many warnings it logs. The constructor points the
 * shared Log.Sink at a list and Dispose puts the former sink back, which is why the class belongs
 * to the prefs collection and does not run beside its other tests. A last test settles which keys
 * switch to full screen.
 */
using Tessel.Desktop;
using Tessel.Platform;
using Tessel.Tests.Window;

namespace Tessel.Tests.Desktop;

/// <summary>window.json: what the last run left is read back, and whatever cannot be used is one warning and the default.</summary>
[Collection(Storage.PrefsCollection.Name)]
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessel-window-placement-").FullName;
    private readonly List<string> log = new();
    /// <summary>
    /// Field initializers run before the constructor's body, so this catches the sink before it is
    /// replaced.
    /// </summary>
    private readonly Action<string> previousSink = Log.Sink;

    public WindowPlacementTests() => Log.Sink = log.Add;

    public void Dispose()
    {
        Log.Sink = previousSink;
        Directory.Delete(folder, recursive: true);
    }

    private string FilePath => Path.Combine(folder, WindowPlacement.FileName);

    private int Warnings => log.Count(l => l.StartsWith("warning:", StringComparison.Ordinal));

    [Fact]
    public void WhatIsWrittenIsReadBackAndNoFileIsNoWarning()
    {
        Assert.Null(WindowPlacement.Read(folder));
        // The negative x must survive the round trip.
        var placement = new WindowPlacement(-20, 35, 1280, 720, true);
        placement.Write(folder);
        Assert.Equal(placement, WindowPlacement.Read(folder));
        // The write may leave nothing else in the folder, such as a temporary file.
        Assert.Equal([WindowPlacement.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal(0, Warnings);
    }

    /// <summary>
    /// Place and size are judged separately, and each is kept or dropped as a pair: a width of 300
    /// also drops the height, and a width of 900.5 drops the size but keeps the place and
    /// fullScreen. The last row has a bad place, a bad size and a bad fullScreen, and still gives a
    /// single warning.
    /// </summary>
    [Theory]
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": 300, \"height\": 700}", 10, 20, null, null, false)]                 // too narrow
    [InlineData("{\"x\": \"10\", \"y\": 20, \"width\": 900, \"height\": 700}", null, null, 900, 700, false)]          // a place needs both halves
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 900.5, \"height\": 700, \"fullScreen\": true}", 1, 2, null, null, true)]
    [InlineData("{\"x\": 1, \"y\": 9999999, \"width\": 900, \"height\": 9000, \"fullScreen\": \"yes\"}", null, null, null, null, false)]
    public void BadValuesAreLeftOutWithOneWarning(string json, int? x, int? y, int? width, int? height, bool full)
    {
        File.WriteAllText(FilePath, json);
        Assert.Equal(new WindowPlacement(x, y, width, height, full), WindowPlacement.Read(folder));
        Assert.Equal(1, Warnings);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("folder")]
    [InlineData("pipe")]
    [InlineData("large")]
    public void AFileThatCannotBeUsedIsOneWarningAndNoPlacement(string what)
    {
        switch (what)
        {
            case "folder": Directory.CreateDirectory(FilePath); break;
            // Opening a pipe that nobody writes to would block, so a reader that does not look at
            // the kind of file first would hang here rather than fail.
            case "pipe": Assert.Equal(0, Command.Run("mkfifo", FilePath).status); break;
            // The JSON is valid and its size usable. Only the padding, as long as the limit
            // itself, takes the file over it.
            case "large": File.WriteAllText(FilePath, "{\"width\": 900, \"height\": 700, \"pad\": \"" + new string(' ', WindowPlacement.MaxFileBytes) + "\"}"); break;
            // For the other rows the name is itself the file's contents.
            default: File.WriteAllText(FilePath, what); break;
        }
        Assert.Null(WindowPlacement.Read(folder));
        Assert.Equal(1, Warnings);
    }

    /// <summary>
    /// Alt does not turn any key into a full-screen key, as the row for key 32 shows.
    /// </summary>
    [Theory]
    [InlineData(300, false, true)]  // F11
    [InlineData(257, true, true)]   // Alt+Enter
    [InlineData(335, true, true)]   // Alt+Enter on the keypad
    [InlineData(257, false, false)] // Enter alone is the game's
    [InlineData(32, true, false)]
    public void F11AndAltEnterBelongToTheWindow(int key, bool alt, bool window) =>
        Assert.Equal(window, WindowInput.IsFullScreenKey(key, alt));
}
