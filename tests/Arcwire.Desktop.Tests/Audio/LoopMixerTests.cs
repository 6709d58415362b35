using Arcwire.Desktop.Audio;
using Arcwire.Engine;

namespace Arcwire.Desktop.Tests.Audio;

/// <summary>The looping channels: no clicks where a loop starts, stops, starts again or wraps round.</summary>
public sealed class LoopMixerTests
{
    private const int Rate = 44100;

    /// <summary>A hum of whole cycles (45 in its 0.1 s, so it wraps round smoothly), starting and ending loud: a hard cut would click.</summary>
    private static AudioClip Hum(string name = "hum", float hz = 450f, float amplitude = 0.3f)
    {
        int n = Rate / 10;
        return new AudioClip(name, Enumerable.Range(0, n).Select(i => amplitude * MathF.Cos(2 * MathF.PI * hz * i / Rate)).ToArray(), Rate);
    }

    private static float[] Render(LoopMixer m, float seconds)
    {
        var buffer = new float[(int)(seconds * Rate)];
        // In card-sized pieces, as the card asks for them.
        for (int i = 0; i < buffer.Length; i += 512)
            m.Render(buffer.AsSpan(i, Math.Min(512, buffer.Length - i)));
        return buffer;
    }

    /// <summary>The largest jump between neighbouring samples.</summary>
    private static float Jump(float[] s, float previous = 0f)
    {
        float max = MathF.Abs(s[0] - previous);
        for (int i = 1; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i] - s[i - 1]));
        return max;
    }

    // The hum's own steepest step: 0.3 × 2π × 450 / 44100 ≈ 0.019.
    private const float OwnStep = 0.3f * 2 * MathF.PI * 450f / Rate;

    [Fact]
    public void A_loop_rises_from_silence_plays_round_its_end_and_falls_back_to_silence()
    {
        var m = new LoopMixer(Rate);
        m.Play(1, Hum(), 1f);
        Assert.True(m.IsPlaying(1));
        var start = Render(m, 0.5f);                       // five times round the clip
        Assert.True(MathF.Abs(start[0]) < 0.01f, $"first sample {start[0]}");
        Assert.True(start.Skip(Rate / 20).Max() > 0.29f);   // full level after the fade
        Assert.True(Jump(start) <= OwnStep * 1.05f, $"jump {Jump(start)}");

        m.Stop(1);
        Assert.False(m.IsPlaying(1));
        var stop = Render(m, 0.2f);
        Assert.True(Jump(stop, start[^1]) <= OwnStep * 1.05f, $"jump {Jump(stop, start[^1])}");
        int fade = (int)(LoopMixer.FadeOutSeconds * Rate) + 2;
        Assert.True(stop.Skip(fade).All(x => x == 0f));
        Assert.Contains(stop.Take(fade / 2), x => MathF.Abs(x) > 0.1f); // a fade, not a cut
        Assert.False(m.IsSounding);
    }

    [Fact]
    public void Pressed_again_while_it_fades_a_loop_rises_again_where_it_is()
    {
        var m = new LoopMixer(Rate);
        var hum = Hum();
        m.Play(1, hum, 1f);
        var a = Render(m, 0.1f);
        m.Stop(1);
        var b = Render(m, 0.02f);                           // half way down
        m.Play(1, hum, 1f);
        Assert.True(m.IsPlaying(1));
        var c = Render(m, 0.1f);
        var all = a.Concat(b).Concat(c).ToArray();
        Assert.True(Jump(all) <= OwnStep * 1.05f, $"jump {Jump(all)}");
        Assert.True(c.Skip(Rate / 50).Max() > 0.29f);
    }

    [Fact]
    public void A_new_clip_on_a_sounding_channel_waits_for_the_old_one_to_fade()
    {
        var m = new LoopMixer(Rate);
        m.Play(1, Hum("low", 450f), 1f);
        var a = Render(m, 0.1f);
        m.Play(1, Hum("high", 900f), 1f);
        Assert.True(m.IsPlaying(1));
        var b = Render(m, 0.3f);
        Assert.True(Jump(b, a[^1]) <= 2 * OwnStep * 1.05f, $"jump {Jump(b, a[^1])}");
        // Later on only the new clip sounds: its period is half the old one's.
        var tail = b.Skip(b.Length - Rate / 20).ToArray();
        int crossings = 0;
        for (int i = 1; i < tail.Length; i++) if (tail[i - 1] < 0 && tail[i] >= 0) crossings++;
        Assert.InRange(crossings, 43, 47);                  // 900 Hz over 50 ms
    }

    [Fact]
    public void Loops_on_two_channels_add_up_and_stop_one_by_one()
    {
        var m = new LoopMixer(Rate);
        m.Play(1, Hum(amplitude: 0.2f), 1f);
        m.Play(2, Hum(amplitude: 0.2f), 0.5f);
        var both = Render(m, 0.1f);
        Assert.InRange(both.Skip(Rate / 20).Max(), 0.29f, 0.31f);
        m.Stop(1);
        var one = Render(m, 0.2f);
        Assert.InRange(one.Skip(Rate / 10).Max(), 0.09f, 0.11f);
        Assert.True(m.IsPlaying(2));
        Assert.False(m.IsPlaying(1));
    }
}
