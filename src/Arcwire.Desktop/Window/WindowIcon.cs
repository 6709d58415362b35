using Raylib_cs;

namespace Arcwire.Desktop.Window;

/// <summary>
/// The game's mark on the window (title bar, task switcher). Window systems without window icons
/// (macOS takes the bundle's icon, Wayland the launcher entry's) ignore it.
/// </summary>
internal static class WindowIcon
{
    public static void Apply()
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream("icon-128.png");
        if (stream is null) return;
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        var image = Raylib.LoadImageFromMemory(".png", bytes.ToArray());
        if (!Raylib.IsImageValid(image)) return;
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
