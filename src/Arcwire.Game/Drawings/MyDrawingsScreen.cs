using System.Globalization;
using System.Text;
using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// The "My drawings" screen, opened from the home screen: the SVG files of the drawings folder,
/// read in the background each time it opens (a line counts them as they come), one row per file
/// in name order. A playable file's row shows its lamp count and best score and plays it when
/// pressed; a file that cannot be played shows why, and cannot be pressed. BACK returns to the
/// game's own levels.
/// </summary>
public class MyDrawingsScreen : Behaviour
{
    /// <summary>Rows on one page.</summary>
    public const int RowsPerPage = 7;
    private const int ReasonLineLength = 40;

    // ---- scene references ----
    public Text status = null!;
    public Button[] rowButtons = Array.Empty<Button>();
    public Image[] rowFaces = Array.Empty<Image>();
    public Text[] rowNames = Array.Empty<Text>();
    public Text[] rowDetails = Array.Empty<Text>();
    public Button previousPage = null!, nextPage = null!;
    public Text pageText = null!;
    public Color playableColor, brokenColor, detailColor, problemColor;

    // ---- state ----
    /// <summary>Every file of the folder as last read, in the list's order (empty while reading).</summary>
    public List<PlayerDrawing> entries = new();
    public int page;
    private Task<List<PlayerDrawing>>? reading;
    private int readDone, readTotal;
    private bool fireWasInteractable;

    /// <summary>The background read of the folder while it runs (null once its rows are shown).</summary>
    public Task? Reading => reading;

    /// <summary>True once the folder has been read since the screen opened.</summary>
    public bool IsLoaded => reading is null && gameObject.activeSelf;

    public void Open()
    {
        AudioManager.Instance.PlayButtonSound();
        gameObject.SetActive(true);
        // No firing under the list (the fire key would otherwise start the level below it).
        if (ButtonFire.Instance)
        {
            fireWasInteractable = ButtonFire.Instance.myBtn.interactable;
            ButtonFire.Instance.myBtn.interactable = false;
        }
        entries = new List<PlayerDrawing>();
        page = 0;
        Show();
        var folder = World.Current.GetService<DrawingsFolder>()?.Path;
        if (folder is null)
        {
            status.text = "No drawings folder is set.";
            return;
        }
        readDone = readTotal = 0;
        reading = Task.Run(() => PlayerDrawings.ReadFolder(folder, (done, total) =>
        {
            Volatile.Write(ref readTotal, total);
            Volatile.Write(ref readDone, done);
        }));
        status.text = "Reading the drawings...";
    }

    protected override void Update()
    {
        if (reading is null) return;
        if (!reading.IsCompleted)
        {
            int total = Volatile.Read(ref readTotal);
            status.text = total > 0 ? Dec($"Reading the drawings... {Volatile.Read(ref readDone)} / {total}") : "Reading the drawings...";
            return;
        }
        entries = reading.IsCompletedSuccessfully ? reading.Result : new List<PlayerDrawing>();
        if (!reading.IsCompletedSuccessfully) Log.Error("reading the drawings folder failed: " + reading.Exception?.GetBaseException().Message);
        reading = null;
        Show();
    }

    /// <summary>BACK: closes the list; a drawing being played gives way to the game's own levels.</summary>
    public void Back()
    {
        AudioManager.Instance.PlayButtonSound();
        gameObject.SetActive(false);
        // Leaving a drawing starts the game's level afresh, which makes the fire button ready.
        if (UI_Manager.Instance.drawingRun is not null) UI_Manager.Instance.LeaveDrawings();
        else if (ButtonFire.Instance) ButtonFire.Instance.myBtn.interactable = fireWasInteractable;
    }

    public void NextPage() => TurnPage(+1);
    public void PreviousPage() => TurnPage(-1);

    private void TurnPage(int by)
    {
        int pages = Pages;
        page = Math.Clamp(page + by, 0, pages - 1);
        Show();
    }

    private int Pages => Math.Max(1, (entries.Count + RowsPerPage - 1) / RowsPerPage);

    /// <summary>A row was pressed: play its drawing, the playable drawings after it following.</summary>
    public void Pick(int row)
    {
        int index = page * RowsPerPage + row;
        if (reading is not null || index >= entries.Count || !entries[index].Playable) return;
        AudioManager.Instance.PlayButtonSound();
        var playable = entries.Where(e => e.Playable).ToList();
        gameObject.SetActive(false);
        UI_Manager.Instance.PlayDrawing(playable, playable.IndexOf(entries[index]));
    }

    private void Show()
    {
        int playable = entries.Count(e => e.Playable);
        if (reading is null)
        {
            var folder = World.Current.GetService<DrawingsFolder>()?.Path ?? "";
            status.text = entries.Count == 0
                ? "No drawings yet: put SVG files in\n" + Shorten(folder, 44)
                : Dec($"{playable} of {entries.Count} {(entries.Count == 1 ? "file" : "files")} playable, in\n") + Shorten(folder, 44);
        }
        for (int r = 0; r < rowButtons.Length; r++)
        {
            int index = page * RowsPerPage + r;
            var row = rowButtons[r].gameObject;
            if (index >= entries.Count)
            {
                row.SetActive(false);
                continue;
            }
            row.SetActive(true);
            var e = entries[index];
            rowNames[r].text = Shorten(e.Name, 28);
            if (e.Playable)
            {
                rowDetails[r].text = Dec($"{e.Lamps} lamps   best {PlayerDrawings.BestScore(e)}");
                rowDetails[r].color = detailColor;
                rowFaces[r].color = playableColor;
            }
            else
            {
                rowDetails[r].text = Wrap(e.Problem ?? "", ReasonLineLength, 2);
                rowDetails[r].color = problemColor;
                rowFaces[r].color = brokenColor;
            }
            rowButtons[r].interactable = e.Playable;
        }
        int pages = Pages;
        bool paged = pages > 1;
        previousPage.gameObject.SetActive(paged);
        nextPage.gameObject.SetActive(paged);
        pageText.gameObject.SetActive(paged);
        pageText.text = Dec($"{page + 1} / {pages}");
        previousPage.interactable = page > 0;
        nextPage.interactable = page < pages - 1;
    }

    private static string Shorten(string s, int max) =>
        s.Length <= max ? s : s.StartsWith('/') || s.Contains(System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? "..." + s[^(max - 3)..]
            : s[..(max - 3)] + "...";

    /// <summary>Words into at most <paramref name="lines"/> lines of <paramref name="width"/> characters, the rest cut short with "...".</summary>
    internal static string Wrap(string text, int width, int lines)
    {
        var result = new StringBuilder();
        var line = new StringBuilder();
        int count = 1;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var w = word.Length > width ? word[..(width - 3)] + "..." : word;
            if (line.Length > 0 && line.Length + 1 + w.Length > width)
            {
                if (count == lines)
                {
                    if (line.Length > width - 3) line.Length = width - 3;
                    result.Append(line).Append("...");
                    return result.ToString();
                }
                result.Append(line).Append('\n');
                line.Clear();
                count++;
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(w);
        }
        return result.Append(line).ToString();
    }

    private static string Dec(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
