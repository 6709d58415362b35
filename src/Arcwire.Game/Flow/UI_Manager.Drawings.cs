using System.Globalization;
using Arcwire.Engine;

namespace Arcwire.Game;

// The player's own drawings, played as little levels: each on the catalogue row its lamp count
// chooses, one light in the row, its own best score kept under its file's hash. Coins and score
// count as in the game's levels; the game's progress (little and big level, levels passed, the
// best score of the game) and the level analytics are left alone while a drawing plays.
public partial class UI_Manager
{
    /// <summary>The player's drawings being played; null while the game's own levels play.</summary>
    public DrawingRun? drawingRun;

    /// <summary>The "My drawings" list screen (scene reference).</summary>
    public MyDrawingsScreen? myDrawings;

    /// <summary>The best score shown and kept for what is playing: the drawing's own, or the game's.</summary>
    public int CurrentBestScore
    {
        get => drawingRun is { } run ? Prefs.GetInt(run.Current.BestScoreKey, 0) : LocalBestScore;
        set
        {
            if (drawingRun is { } run)
            {
                Prefs.SetInt(run.Current.BestScoreKey, value);
                Prefs.Save();
            }
            else LocalBestScore = value;
        }
    }

    /// <summary>The level line: "LEVEL n", or the drawing's name.</summary>
    private string LevelTitle()
    {
        if (drawingRun is not { } run) return "LEVEL " + Dec(bigLevelNum + 1);
        var name = run.Current.Name.ToUpper(CultureInfo.InvariantCulture);
        return name.Length > 18 ? name[..15] + "..." : name;
    }

    /// <summary>
    /// Plays drawing <paramref name="index"/> of <paramref name="drawings"/> (playable ones) under
    /// the home screen; the drawings after it follow, one per win.
    /// </summary>
    public void PlayDrawing(IReadOnlyList<PlayerDrawing> drawings, int index)
    {
        drawingRun = new DrawingRun(drawings, index);
        DesTroyCurrentLight();
        CreatLighting(1);
        StartDrawing();
    }

    /// <summary>Back to the game's own levels, where the saved progress stands.</summary>
    public void LeaveDrawings()
    {
        if (drawingRun is null) return;
        drawingRun = null;
        SetCurNum(LoadCurrentNumber());
        DesTroyCurrentLight();
        CreatLighting(curBigLevelCount);
        curTotalScore = 0f;
        hasWatchReward = false;
        StartLevelInBigLevel(0);
        home_BestScore.text = "Best  " + Dec(LocalBestScore);
        localBestScore1 = LocalBestScore;
    }

    /// <summary>After a drawing's win: the next drawing (from the screen switch).</summary>
    private void NextDrawing()
    {
        drawingRun!.Next();
        StartDrawing();
    }

    private void StartDrawing()
    {
        // The catalogue row stands in for the little level: its rings, stages and speeds (which
        // grow with the little level's number) are the drawing's. Nothing of it is saved.
        var row = drawingRun!.Current.Row;
        SetCurNum(row);
        startBigLevelNum = row;
        curTotalScore = 0f;
        hasWatchReward = false;
        StartLevelInBigLevel(0);
        home_BestScore.text = "Best  " + Dec(CurrentBestScore);
        localBestScore1 = CurrentBestScore;
    }
}
