using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>Plays the game's five sounds: a looping firing hum and four one-shot effects.</summary>
public class AudioManager : QoSingleMono<AudioManager>
{
    public AudioClip dead = null!, complete = null!, addCoin = null!, button = null!, shoot = null!;
    public AudioSource shootAudio = null!, effectAudio = null!;
    public bool isShooting;

    public void PlayDeadSound() { }
    public void PlayCompleteSound() { }
    public void PlayAddCoinSound() { }
    public void PlayButtonSound() { }
    public void StartShoot() { }
    public void StopShoot() { }
}
