using Arcwire.Desktop.Audio;
using Arcwire.Engine;

namespace Arcwire.Desktop.App;

/// <summary>
/// What a window's start makes on another thread while the window opens and the renderer is
/// made: the game's scene, whose building (the sounds synthesised, every screen made, the
/// components woken) needs no window. The sound card is opened by the window's thread right after
/// the window (both talk to the display's system libraries, which want one thread at a time) and
/// handed over here before the scene is built, as the scene expects it. The window's thread waits
/// for the scene (<see cref="Wait"/>) before it touches the world; whatever the building threw is
/// thrown there again, where the scene would have been built, so the run ends the way it always
/// did.
/// </summary>
public sealed class EarlyStart : IDisposable
{
    private readonly Task work;
    private Exception? failure;

    private EarlyStart(GameSession session, Action<World> build, Task<RaylibAudioDevice?> sound)
    {
        work = Task.Run(() => Make(session, build, sound));
    }

    /// <summary>Starts building the scene of <paramref name="build"/> in the session's world, once <paramref name="sound"/> is there.</summary>
    public static EarlyStart Begin(GameSession session, Action<World> build, Task<RaylibAudioDevice?> sound) => new(session, build, sound);

    /// <summary>Waits until the scene is built (or that failed).</summary>
    public EarlyStart Wait()
    {
        work.Wait();
        return this;
    }

    /// <summary>What building the scene threw (null: the scene is built); after <see cref="Wait"/>.</summary>
    public Exception? Failure => work.IsCompleted ? failure : throw new InvalidOperationException("the early start is still running");

    /// <summary>Waits for the work (nothing of the world may be touched before).</summary>
    public void Dispose() => Wait();

    private void Make(GameSession session, Action<World> build, Task<RaylibAudioDevice?> sound)
    {
        try
        {
            var world = session.World;
            if (sound.Result is RaylibAudioDevice audio) world.SetService<IAudioDevice>(audio);
            world.LoadScene(() => build(world));
            StartupTimeline.Mark("scene");
        }
        catch (Exception e)
        {
            failure = e;
        }
        finally
        {
            // The window's thread runs every frame from now on.
            World.ClearCurrent();
        }
    }
}
