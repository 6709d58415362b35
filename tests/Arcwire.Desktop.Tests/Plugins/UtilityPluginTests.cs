/*
 * Exercises the CommomUtils calls with the desktop plug-ins registered: vibration, which shows as
 * a camera shake, the clipboard, and the phone-only queries and requests. The calls are static and
 * take no world, so each test first creates a PluginWorld and builds the game, and the class stays
 * in the collection that does not run in parallel.
 */
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game;
using ZRSDK;

namespace Arcwire.Desktop.Tests.Plugins;

[Collection(GameSceneCollection.Name)]
public sealed class UtilityPluginTests
{
    [Fact]
    public void A_vibration_shakes_the_camera_for_its_milliseconds_and_puts_it_back()
    {
        using var p = new PluginWorld();
        p.BuildGame();
        var camera = Camera.main!;
        // Read before the vibration, as the camera must come back to exactly this position.
        var rest = camera.transform.position;
        CommomUtils.Vibrator(100);
        var shake = camera.GetComponent<CameraShake>()!;
        Assert.True(shake.IsShaking);
        float largest = 0f;
        for (int i = 0; i < 5; i++)
        {
            p.host.RunFrames(1);
            largest = MathF.Max(largest, Vector3.Distance(camera.transform.position, rest));
        }
        // The lower bound shows that the camera moved at all, the upper that it strayed no further
        // than one and a half times the amplitude.
        Assert.InRange(largest, 0.001f, shake.amplitude * 1.5f);
        p.host.RunFor(0.05f);
        Assert.False(shake.IsShaking);
        Assert.Equal(rest, camera.transform.position);
    }

    [Theory]
    [InlineData(false, false)]   // the shake turned off
    [InlineData(true, true)]     // reduced flashing stills it too
    public void With_the_shake_off_or_reduced_flashing_on_a_vibration_leaves_the_camera_still(bool screenShake, bool reducedFlashing)
    {
        using var p = new PluginWorld();
        p.BuildGame();
        var options = GameOptions.Of(p.world);
        options.ScreenShake = screenShake;
        options.ReducedFlashing = reducedFlashing;
        var camera = Camera.main!;
        var rest = camera.transform.position;
        CommomUtils.Vibrator(100);
        p.host.RunFrames(3);
        // The pattern fails to match both when the camera has no CameraShake and when it has an
        // idle one, so either way of staying still passes.
        Assert.False(camera.GetComponent<CameraShake>() is { IsShaking: true });
        Assert.Equal(rest, camera.transform.position);
    }

    [Fact]
    public void Copying_writes_the_clipboard_and_the_queries_answer_no()
    {
        using var p = new PluginWorld();
        p.BuildGame();
        CommomUtils.CopyTextToClipboard("ARCWIRE 3.12");
        Assert.Equal(new[] { "ARCWIRE 3.12" }, p.clipboard.texts);
        Assert.False(CommomUtils.IsAppInstall("com.example"));
        Assert.False(CommomUtils.CheckAndroidPermission("android.permission.CAMERA"));
        // Nothing is read back from these three. An exception that escapes fails the test
        // directly, and one the world caught would show in exceptionCount.
        CommomUtils.GoStore("https://example.com");
        CommomUtils.ShareInstagram("/tmp/x.png");
        CommomUtils.SaveVideo("/tmp/x.mp4");
        Assert.Equal(0, p.world.exceptionCount);
        Assert.NotNull(CommomUtils.context);
    }
}
