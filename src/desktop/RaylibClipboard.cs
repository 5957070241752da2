using Raylib_cs;
using Tessel.Platform;

namespace Tessel.Desktop;

/// <summary>The system clipboard, through the window's raylib; only used while the window is open.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);

    public string? GetText()
    {
        string text = Raylib.GetClipboardText_();
        return text.Length == 0 ? null : text;
    }
}
