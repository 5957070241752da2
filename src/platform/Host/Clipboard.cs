namespace Tessel.Platform;

/// <summary>Where copied text goes. The desktop installs the system clipboard; headless runs keep the text in memory.</summary>
public interface IClipboard
{
    void SetText(string text);

    /// <summary>The text on the clipboard, or null when it holds none.</summary>
    string? GetText();
}

/// <summary>A clipboard of the process alone: what was copied last, read back by whoever asks.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? text;

    public void SetText(string text) => this.text = text;

    public string? GetText() => text;
}

public static class Clipboard
{
    private static IClipboard current = new MemoryClipboard();

    /// <summary>The clipboard copies go to; null puts back one in memory.</summary>
    public static IClipboard Current
    {
        get => current;
        set => current = value ?? new MemoryClipboard();
    }

    public static void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        current.SetText(text);
    }
}
