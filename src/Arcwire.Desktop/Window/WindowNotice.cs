using System.Numerics;
using Arcwire.Desktop.Rendering;
using Arcwire.Storage;
using Raylib_cs;

namespace Arcwire.Desktop.Window;

/// <summary>
/// A small line at the foot of the game, over everything, for what the player should know about
/// the machine: progress that is not being saved (a full disk, a read-only folder), a damaged save
/// file that was set aside (for the first seconds of play), a screenshot just taken. Unobtrusive:
/// small grey text on a dark band, gone as soon as the reason is.
/// </summary>
internal sealed class WindowNotice
{
    /// <summary>How long the news of a set-aside save file stays up, in milliseconds.</summary>
    private const long SetAsideShownMs = 10_000;

    private readonly SqliteKeyValueStore? store;
    private readonly ScreenshotFolder? screenshots;
    private readonly long setAsideUntil;
    private readonly List<string> lines = new(3);

    public WindowNotice(SqliteKeyValueStore? store, ScreenshotFolder? screenshots)
    {
        this.store = store;
        this.screenshots = screenshots;
        setAsideUntil = store?.SetAsidePath is null ? 0 : Environment.TickCount64 + SetAsideShownMs;
    }

    /// <summary>The lines to show now (empty most of the time).</summary>
    public IReadOnlyList<string> Lines()
    {
        lines.Clear();
        long now = Environment.TickCount64;
        if (screenshots?.Message is string shot && now < screenshots.ShownUntil) lines.Add(shot);
        if (store is not null)
        {
            if (store.SetAsidePath is not null && now < setAsideUntil)
                lines.Add("The save file could not be used and was set aside; a new game begins");
            if (!store.IsOnDisk) lines.Add("Progress can't be saved: the save file can't be used");
            else
            {
                switch (store.Trouble)
                {
                    case SaveTrouble.DiskFull: lines.Add("Progress can't be saved: the disk is full"); break;
                    case SaveTrouble.ReadOnly: lines.Add("Progress can't be saved: the save folder is read-only"); break;
                    case SaveTrouble.Other: lines.Add("Progress can't be saved right now"); break;
                }
            }
        }
        return lines;
    }

    /// <summary>Draws the lines at the foot of <paramref name="box"/> (window pixels), after the game's own drawing.</summary>
    public void Draw(Letterbox box, FontLibrary fonts)
    {
        var shown = Lines();
        if (shown.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        float size = MathF.Max(12f, 18f * box.Scale);
        var font = fonts.For(size).Crisp;
        float spacing = size / 24f, gap = size * 0.35f, padX = size * 0.7f, padY = size * 0.3f;
        // Under the fire button, at the very foot of the game.
        float y = box.Y + box.Height - size * 0.3f - padY;
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            var text = shown[i];
            var measure = Raylib.MeasureTextEx(font, text, size, spacing);
            float width = MathF.Min(measure.X, box.Width - 2 * padX);
            var band = new Rectangle(box.X + (box.Width - width) / 2 - padX, y - measure.Y - padY, width + 2 * padX, measure.Y + 2 * padY);
            Raylib.DrawRectangleRounded(band, 0.5f, 8, new Color(8, 10, 20, 200));
            Raylib.DrawTextEx(font, text, new Vector2(band.X + padX, band.Y + padY), size, spacing, new Color(200, 206, 220, 235));
            y = band.Y - gap;
        }
        Rlgl.DrawRenderBatchActive();
    }
}
