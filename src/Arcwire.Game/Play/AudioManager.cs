using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// Plays the game's five sounds: the firing hum looped on its own channel, and four one-shot
/// effects on a second channel, where they may overlap each other without cutting the hum.
/// </summary>
public class AudioManager : QoSingleMono<AudioManager>
{
    public AudioClip dead = null!, complete = null!, addCoin = null!, button = null!, shoot = null!;
    public AudioSource shootAudio = null!, effectAudio = null!;
    public bool isShooting;

    /// <summary>Mix of the two channels (scene values): the hum sits under the effects.</summary>
    public float shootVolume = 1f, effectVolume = 1f;

    protected override void Start()
    {
        shootAudio = gameObject.AddComponent<AudioSource>();
        shootAudio.volume = shootVolume;
        effectAudio = gameObject.AddComponent<AudioSource>();
        effectAudio.volume = effectVolume;
    }

    public void PlayDeadSound() => effectAudio.PlayOneShot(dead);
    public void PlayCompleteSound() => effectAudio.PlayOneShot(complete);
    public void PlayAddCoinSound() => effectAudio.PlayOneShot(addCoin);
    public void PlayButtonSound() => effectAudio.PlayOneShot(button);

    public void StartShoot()
    {
        if (isShooting) return;
        isShooting = true;
        shootAudio.clip = shoot;
        shootAudio.loop = true;
        shootAudio.Play();
    }

    public void StopShoot()
    {
        if (!isShooting) return;
        isShooting = false;
        shootAudio.Stop();
        shootAudio.clip = null;
        shootAudio.loop = false;
    }
}
