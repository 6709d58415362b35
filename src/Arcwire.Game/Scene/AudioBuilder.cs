namespace Arcwire.Game.Scene;

/// <summary>The five sounds, made at start-up, and the mix of the two channels.</summary>
public static class AudioBuilder
{
    public static void Build(SceneContext ctx)
    {
        var audio = ctx.audio;
        audio.shoot = SoundSynth.Shoot();
        audio.dead = SoundSynth.Dead();
        audio.complete = SoundSynth.Complete();
        audio.addCoin = SoundSynth.AddCoin();
        audio.button = SoundSynth.Button();
        audio.shootVolume = 0.8f;
        audio.effectVolume = 1f;
    }
}
