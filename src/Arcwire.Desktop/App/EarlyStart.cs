using Arcwire.Desktop.Audio;
using Arcwire.Desktop.Window;
using Arcwire.Engine;

namespace Arcwire.Desktop.App;

/// <summary>
/// What a window's start makes on another thread while the window opens and the renderer is
/// made: the sound card and the game's scene, whose building (the sounds synthesised, every screen
/// made, the components woken) needs no window. The window's thread waits for them
/// (<see cref="Wait"/>) before it touches the world; whatever the building threw is thrown there
/// again, where the scene would have been built, so the run ends the way it always did.
/// </summary>
public sealed class EarlyStart : IDisposable
{
    private readonly Task work;
    private RaylibAudioDevice? audio;
    private Exception? failure;

    private EarlyStart(GameSession session, Action<World> build, WindowLook look)
    {
        work = Task.Run(() => Make(session, build, look));
    }

    /// <summary>Starts opening the sound card and building the scene of <paramref name="build"/> in the session's world.</summary>
    public static EarlyStart Begin(GameSession session, Action<World> build, WindowLook look) => new(session, build, look);

    /// <summary>Waits until the sound card is open and the scene built (or that failed).</summary>
    public EarlyStart Wait()
    {
        work.Wait();
        return this;
    }

    /// <summary>
    /// The sound card, open (null when opening it threw), from now on the caller's to dispose;
    /// after <see cref="Wait"/>.
    /// </summary>
    public RaylibAudioDevice? TakeAudio()
    {
        if (!work.IsCompleted) throw new InvalidOperationException("the early start is still running");
        var taken = audio;
        audio = null;
        return taken;
    }

    /// <summary>What opening the sound card or building the scene threw (null: the scene is built); after <see cref="Wait"/>.</summary>
    public Exception? Failure => work.IsCompleted ? failure : throw new InvalidOperationException("the early start is still running");

    /// <summary>Waits for the work and closes the sound card if nobody took it.</summary>
    public void Dispose()
    {
        Wait();
        TakeAudio()?.Dispose();
    }

    private void Make(GameSession session, Action<World> build, WindowLook look)
    {
        try
        {
            audio = new RaylibAudioDevice(session.Log) { MasterVolume = look.Volume };
            StartupTimeline.Mark("sound device");
            var world = session.World;
            world.SetService<IAudioDevice>(audio);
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
