using System.Collections;
using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game;

public partial class UI_Manager
{
    public int TotalPassLevelNumber
    {
        get => Prefs.GetInt("TotalPassLevelNumber", 0);
        set { Prefs.SetInt("TotalPassLevelNumber", value); Prefs.Save(); }
    }

    public void ShowGameOver() { }
    public void ShowWin() { }
    public void Restart() { }
    public void Continue() { }
    public void RestartGame() { }
    public Vector3 Pos() => Vector3.Zero;
    public void SwitchScreen(bool isBigLevelEnd) { }
    private IEnumerator GameOver() { yield break; }
    private IEnumerator ShowWinOrNextLittleLevel(float timer) { yield break; }
}
