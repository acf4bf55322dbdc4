using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Sound;

/// <summary>
/// Plays a random clip on this object's source when asked; below height −<see cref="waterLevel"/> of
/// <see cref="externalPoint"/> the underwater clips are used instead (when there are any).
/// </summary>
public sealed class PlayRandomSound : Component
{
    public AudioClip[] sounds = Array.Empty<AudioClip>();
    public Transform? externalPoint;
    public float _volume;
    public bool randomPan;
    private AudioSource? _audio;
    public AudioClip[] waterSounds = Array.Empty<AudioClip>();
    public float waterLevel = 15f;

    public void PlaySound()
    {
        _audio = GetComponent<AudioSource>();
        if (_audio == null)
        {
            return;
        }

        if (_volume < 1f)
        {
            _audio.Volume = _volume;
        }

        _audio.Clip = RandomSound();
        _audio.Play();
        if (randomPan)
        {
            _audio.PanStereo = Random.Value < 0.5f ? -1f : 1f;
        }
    }

    private AudioClip RandomSound()
    {
        if (waterSounds.Length == 0)
        {
            return sounds[Random.Range(0, sounds.Length)];
        }

        return externalPoint!.Position.Y < -waterLevel
            ? waterSounds[Random.Range(0, waterSounds.Length)]
            : sounds[Random.Range(0, sounds.Length)];
    }
}
