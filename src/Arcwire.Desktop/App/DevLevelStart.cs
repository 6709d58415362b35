using System.Globalization;
using Arcwire.Engine;
using Arcwire.Game;

namespace Arcwire.Desktop.App;

/// <summary>
/// The developer start at a chosen little level (<c>--dev --level N</c>): the run opens at little
/// level N itself, under the home screen, with the light row of its big level showing the little
/// levels before it as passed, as if the player had just won them.
///
/// The player's saves are never touched by such a run: the world plays on an
/// <see cref="OverlayStore"/> whose saved progress reads N, so the game restores N's big level by its
/// own rule, and whatever the run wins, earns or wipes stays in memory. Its first frame then moves
/// on from the big level's first little level to N, the same step the game takes between little
/// levels.
/// </summary>
public static class DevLevelStart
{
    /// <summary>The saved progress the game starts from: the little level to play next.</summary>
    public const string ProgressKey = "CurrentLevelNumber";

    /// <summary>The store a run that starts at <paramref name="level"/> plays on, over the player's <paramref name="saves"/>.</summary>
    public static IKeyValueStore StoreFor(IKeyValueStore saves, int level)
    {
        var store = new OverlayStore(saves);
        store.SetInt(ProgressKey, level);
        return store;
    }

    /// <summary>The scene builder followed by the step that starts <paramref name="level"/> on the first frame.</summary>
    public static Action<World> Wrap(Action<World> build, int level) => world =>
    {
        build(world);
        world.log.Info($"developer start at little level {level.ToString(CultureInfo.InvariantCulture)}; the saves are read, nothing of this run is written back");
        var go = new GameObject("DevLevelStart");
        go.AddComponent<Starter>().level = level;
    };

    /// <summary>
    /// Moves the first frame's little level on to <see cref="level"/>. It acts in the first
    /// frame's update pass, after every first-frame step (the game's start has restored the saved
    /// big level by then) and before anything is drawn.
    /// </summary>
    public sealed class Starter : Behaviour
    {
        public int level;

        protected override void Update()
        {
            var ui = UI_Manager.Instance;
            if (ui && ui.curLevelNum != level && level >= ui.startBigLevelNum)
                ui.StartLevelInBigLevel(level - ui.startBigLevelNum);
            if (ui && level >= ui.levelSvgs.Length)
                Log.Warning($"--level {level.ToString(CultureInfo.InvariantCulture)}: that little level has no drawing yet, so nothing is there to play");
            Destroy(gameObject);
        }
    }
}
