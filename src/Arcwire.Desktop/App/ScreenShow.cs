using System.Globalization;
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game;
using Arcwire.Game.Bot;

namespace Arcwire.Desktop.App;

/// <summary>
/// <c>arcwire show SCREEN</c>: the window opens on one screen of the game, with made-up but
/// plausible state (a few big levels played, coins, a best score, lamps lit by a bot that plays
/// carefully), for screenshots and review. The run plays on an <see cref="OverlayStore"/>: the
/// saves are read, nothing is written back.
/// </summary>
public sealed record ScreenShow(string Screen, int? Level = null)
{
    /// <summary>The screens there are, in the order the usage lists them.</summary>
    public static readonly string[] Screens =
        { "home", "play", "options", "game-over", "revive", "recharging", "win", "interstitial", "level" };

    /// <summary>Made-up totals: what a player some big levels in has.</summary>
    public const int Coins = 236, BestScore = 1870, RunScore = 1242;

    /// <summary>The little level shown: the one asked for, else one inside big level 4 (the last of it for the win screen).</summary>
    public int LevelNumber => Level ?? Screen switch
    {
        "win" => LevelStuff.GetNextBigLevelNum(3) - 1,
        _ => LevelStuff.GetNextBigLevelNum(2) + 1,
    };

    /// <summary>The frame from which the screen stands as it is shown (its fades and sequences are done).</summary>
    public int SettledFrame => Screen switch
    {
        "play" or "level" => 45,
        "game-over" or "revive" => 210,
        "recharging" => 250,
        "win" => 260,
        "interstitial" => 130,
        _ => 20,
    };

    /// <summary>The store the run plays on: the saves below, the made-up progress and totals on top, in memory.</summary>
    public IKeyValueStore StoreFor(IKeyValueStore saves)
    {
        var store = DevLevelStart.StoreFor(saves, LevelNumber);
        store.SetInt("CoinNumber", Coins);
        store.SetInt("LocakBestScore", BestScore);
        store.SetInt("LineBestScore", BestScore);
        store.SetInt("TotalPassLevelNumber", LevelStuff.GetNextBigLevelNum(2));
        return store;
    }

    /// <summary>The scene builder followed by the stage hand that puts the scene on this screen.</summary>
    public Action<World> Wrap(Action<World> build) => world =>
    {
        build(world);
        world.log.Info($"show: the {Screen} screen at little level {LevelNumber.ToString(CultureInfo.InvariantCulture)}, with made-up state; nothing of this run is written back");
        var go = new GameObject("ScreenShow");
        go.AddComponent<StageHand>().show = this;
    };

    /// <summary>Moves the game to the screen, frame by frame, through the game's own steps.</summary>
    public sealed class StageHand : Behaviour
    {
        public ScreenShow show = null!;
        private AutoPlayer? bot;
        private int frame;
        /// <summary>Frames the bot plays before the screen's own step (lamps lit behind a card).</summary>
        private const int PlayFrames = 110;

        protected override void Update()
        {
            frame++;
            var ui = UI_Manager.Instance;
            if (!ui) return;
            if (frame == 1)
            {
                int level = show.LevelNumber;
                if (ui.curLevelNum != level && level >= ui.startBigLevelNum) ui.StartLevelInBigLevel(level - ui.startBigLevelNum);
                if (show.Screen == "options") gameObject.World.GetService<OptionsScreen>()?.Open();
                if (show.Screen is "home" or "options") return;
                if (show.Screen is "interstitial" or "play" or "level" or "game-over" or "revive" or "recharging" or "win")
                    bot = new AutoPlayer(gameObject.World);
                return;
            }
            if (frame == PlayFrames && show.Screen is "game-over" or "revive" or "recharging" or "win" or "interstitial") Act(ui);
            if (frame == PlayFrames + 80 && show.Screen == "recharging" && ui.resurrection_Button.gameObject.activeSelf) ui.Resurrection();
        }

        protected override void LateUpdate() => bot?.Step();

        /// <summary>The screen's own step, after the bot has lit some lamps.</summary>
        private void Act(UI_Manager ui)
        {
            bot = null;
            gameObject.World.input.Enqueue(InputEvent.Up(new Vector2(Engine.Screen.referenceWidth / 2f, 140f)));
            var game = GameManager.Instance;
            ui.curTotalScore = RunScore;
            ui.AddLength(0f);
            switch (show.Screen)
            {
                case "interstitial":
                    gameObject.World.GetService<AdPanels>()?.ShowInterstitial(() => { });
                    break;
                case "win":
                    game.StopFire();
                    game.state = GameManager.State.Waiting;
                    ui.ShowWin();
                    break;
                default:
                    // A ring met the line: the fire loop's own ending of the attempt.
                    game.StopFire();
                    game.state = GameManager.State.Waiting;
                    // The plain game-over screen is the one after a revival has been used.
                    ui.hasWatchReward = show.Screen == "game-over";
                    ui.ShowGameOver();
                    break;
            }
        }
    }
}
