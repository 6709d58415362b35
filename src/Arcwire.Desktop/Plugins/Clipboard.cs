using Raylib_cs;

namespace Arcwire.Desktop.Plugins;

/// <summary>Where copied text goes.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>The system clipboard, through the window; without a window (headless) the text goes nowhere.</summary>
public sealed class WindowClipboard : IClipboard
{
    public void SetText(string text)
    {
        if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text);
    }
}
